/*
 * Covers what the engine offers around the game itself: stored preferences, device facts and
 * opening links. The preference tests put good, partial, damaged or blocked files on disk, then
 * restart the harness or build Preferences directly to see what is read back. The device tests
 * compare the harness's fixed values with an identifier derived by a plain Engine. Link filtering
 * is checked through a static method, with no engine at all.
 */
using Brakmar.Engine.Testing;

namespace Brakmar.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_restart()
    {
        using var h = new EngineHarness();
        var p = h.Engine.Platform.Preferences;
        p.SetInt("RecurringHasBeenRedeemed", 1);
        p.SetString("lastShownPopupDate", "2026-12-23");
        p.SetFloat("volume", 0.75f);
        p.SetInt("gone", 3);
        p.DeleteKey("gone");
        h.Step(); // saved at the end of the frame

        h.Restart();
        // Preferences are fetched again rather than read through p, so the values are those the
        // restarted engine holds.
        var q = h.Engine.Platform.Preferences;
        Assert.Equal(1, q.GetInt("RecurringHasBeenRedeemed"));
        Assert.Equal("2026-12-23", q.GetString("lastShownPopupDate"));
        Assert.Equal(0.75f, q.GetFloat("volume"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(7, q.GetInt("lastShownPopupDate", 7)); // wrong kind reads as the default
    }

    [Fact]
    public void A_half_written_file_never_replaces_a_good_one()
    {
        using var h = new EngineHarness();
        var p = h.Engine.Platform.Preferences;
        p.SetInt("HasNoticedOffers", 1);
        p.Save();
        // A crash during the next save leaves only a partial temporary file behind.
        var dir = h.Engine.Platform.DataDirectory;
        // The partial file sits beside the real one under a temporary name. Loading has to ignore
        // it and still read the value 1 saved before.
        File.WriteAllText(Path.Combine(dir, ".preferences.json.999.tmp"), "{\"HasNoticedOffers\": {\"in");
        h.Restart();
        Assert.Equal(1, h.Engine.Platform.Preferences.GetInt("HasNoticedOffers"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_game_starts_clean()
    {
        using var h = new EngineHarness();
        var path = h.Engine.Platform.Preferences.FilePath;
        File.WriteAllText(path, "{\"a\": {\"int\": 1");
        h.Restart();
        var p = h.Engine.Platform.Preferences;
        // The cut-off text does contain "a", so a missing key shows that nothing is salvaged from
        // a damaged file.
        Assert.False(p.HasKey("a"));
        Assert.Single(Directory.GetFiles(h.DataDirectory, "preferences.json.damaged-*"));
        p.SetInt("a", 2);
        p.Save();
        // A second instance on the same path has nothing in memory, so the 2 must come from disk.
        // This shows the normal file name is usable again once the damaged file has been moved.
        Assert.Equal(2, new Preferences(path).GetInt("a"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_and_keeps_the_values()
    {
        var dir = TestMedia.TempDir();
        var path = Path.Combine(dir, "preferences.json");
        // A directory at the file's own path makes writing fail. Neither the constructor nor Save
        // may throw because of it.
        Directory.CreateDirectory(path); // something in the way of the file
        var log = new EngineLog { WriteToConsole = false, Capture = true };
        var p = new Preferences(path, log);
        p.SetInt("HasNoticedOffers", 1);
        p.Save();
        Assert.True(log.Contains("Preferences not saved"));
        // The values stay marked as unsaved after the failure, and remain readable from memory.
        Assert.True(p.IsDirty);
        Assert.Equal(1, p.GetInt("HasNoticedOffers"));
    }

    [Fact]
    public void Device_facts_and_url_opening_in_tests()
    {
        using var h = new EngineHarness();
        var pf = h.Engine.Platform;
        Assert.Equal("1.0.0-test", pf.AppVersion);
        Assert.False(string.IsNullOrWhiteSpace(pf.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(pf.OperatingSystem));
        Assert.Equal("test-device-0001", pf.DeviceUniqueIdentifier);
        Assert.Equal("test-device-0001", pf.Native.SecureDeviceId);
        Assert.Equal(h.DataDirectory, pf.DataDirectory);
        pf.OpenUrl("https://example.org/faq");
        Assert.Equal(["https://example.org/faq"], h.Urls.Opened);
    }

    [Fact]
    public void Derived_device_id_is_stable_and_does_not_expose_the_machine_id()
    {
        var dir = TestMedia.TempDir();
        // Each call builds a new engine on the same data directory and sets no device identifier,
        // so equal results mean the value does not change from one engine to the next.
        string Id() => new Engine(new EngineOptions { DataDirectory = dir, Clock = new ManualClock() }).Platform.DeviceUniqueIdentifier;
        var a = Id();
        Assert.Equal(a, Id());
        // The comparison runs where this file exists, as on many Linux systems. Elsewhere the test
        // covers stability alone.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a);
    }

    [Theory]
    [InlineData("https://example.org", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_and_mail_links_are_handed_to_the_system(string url, bool allowed) =>
        Assert.Equal(allowed, PlatformServices.IsOpenableUrl(url));
}
