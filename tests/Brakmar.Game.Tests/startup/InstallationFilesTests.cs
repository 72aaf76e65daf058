/*
 * Covers what the game reads at startup from its installation: the client key file and the loading
 * tips. The key tests work on a temporary directory that is unique to each test and removed
 * afterwards, calling LoadOrCreate again to show that a good key is kept and a malformed one
 * replaced. The tips tests need no files and pass text straight to LoadingTips.
 */
using Brakmar.Game.Startup;

namespace Brakmar.Game.Tests.Startup;

public sealed class InstallationFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakmar-key-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tips tests never create the directory, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_client_key_is_made_once_and_readable_only_by_its_owner()
    {
        string key = InstallationKey.LoadOrCreate(_dir);
        Assert.True(InstallationKey.IsWellFormed(key));
        Assert.Equal(key, InstallationKey.LoadOrCreate(_dir));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
        // mode must be exactly owner read and write, 0600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, InstallationKey.FileName)));
    }

    /// <summary>
    /// The rows are an empty file, 40 hex digits in upper case, and 39 in lower case, one short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABCDEF0123456789ABCDEF0123456789ABCDEF01")]
    [InlineData("0123456789abcdef0123456789abcdef0123456")]
    public void A_malformed_key_file_is_replaced(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, InstallationKey.FileName), content);
        string key = InstallationKey.LoadOrCreate(_dir);
        Assert.True(InstallationKey.IsWellFormed(key));
        Assert.NotEqual(content, key);
    }

    [Theory]
    [InlineData("uno\ndos\ntres", new[] { "uno", "dos", "tres" })]
    [InlineData("uno\ndos\n", new[] { "uno", "dos" })]
    [InlineData("uno\r\n\r\ndos\r\n", new[] { "uno", "dos" })]
    [InlineData("", new string[0])]
    public void Tips_are_the_non_blank_lines(string text, string[] expected) =>
        Assert.Equal(expected, LoadingTips.Split(text));

    [Fact]
    public void Every_tip_can_be_picked_and_nothing_else()
    {
        // The fixed seed makes the run repeatable, and 200 draws from three tips leave practically
        // no chance of missing one.
        var random = new Random(7);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++) seen.Add(LoadingTips.Pick("a\nb\nc\n", random));
        Assert.Equal(new[] { "a", "b", "c" }, seen.Order());
        Assert.Equal("", LoadingTips.Pick("\n", random));
    }
}
