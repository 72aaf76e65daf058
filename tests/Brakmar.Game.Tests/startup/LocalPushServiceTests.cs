/*
 * Checks the identity files an installation keeps on disk: the player id and its second copy, the
 * generated keys, and the push tags. Each test works in its own temporary directory, and a restart
 * is played by making another service over that directory. The service's delayed calls land in
 * _scheduled and run when the test invokes them, so no real time passes. The damage tests write
 * good files first, spoil them, and then check both the outcome and what is left on disk.
 */
using Brakmar.Game.Platform.Push;
using Brakmar.Game.Startup;

namespace Brakmar.Game.Tests.Startup;

public sealed class LocalPushServiceTests : IDisposable
{
    private const string AppId = "5f0c3a1e-8d2b-4c6f-9a7e-1b2c3d4e5f60";
    /// <summary>
    /// Not created here, so tests that write files before any service runs create it themselves,
    /// and Dispose must allow for its absence.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakmar-push-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands in for a timer: the service's delay and action are stored here and nothing runs by
    /// itself.
    /// </summary>
    private readonly List<(float delay, Action action)> _scheduled = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private LocalPushService NewService()
    {
        var s = new LocalPushService(_dir, (d, a) => _scheduled.Add((d, a)), 0.25f);
        s.Initialize(AppId, _ => { }, _ => { });
        return s;
    }

    /// <summary>
    /// Plays one full request: ask, check that exactly one action was scheduled with the configured
    /// delay, then run it. The list is emptied first, so that a second call in the same test again
    /// finds a single entry.
    /// </summary>
    private (string id, string token) AskIds(LocalPushService s)
    {
        (string, string)? got = null;
        s.IdsAvailable((id, token) => got = (id, token));
        Assert.Null(got); // the answer never comes in the same call
        var (delay, action) = Assert.Single(_scheduled);
        Assert.Equal(0.25f, delay);
        _scheduled.Clear();
        action();
        return got!.Value;
    }

    [Fact]
    public void One_player_id_per_installation_survives_restarts()
    {
        var first = AskIds(NewService());
        Assert.True(Guid.TryParse(first.id, out _));
        // The file holds the bare id, with no line end or other wrapping.
        Assert.Equal(first.id, File.ReadAllText(Path.Combine(_dir, LocalPushService.PlayerIdFileName)));
        Assert.NotEqual(first.id, first.token);

        var second = AskIds(NewService());
        Assert.Equal(first.id, second.id);
    }

    const string Player = "0b6f7c2e-4d1a-4f3e-9a2b-8c7d6e5f4a3b";

    /// <summary>What a damaged file holds: bytes of another kind, nothing, or the start of a good file.</summary>
    static string Damage(string kind, string good) => kind switch
    {
        "garbage" => "\u0001\u00ffPK not an id",
        "empty" => "",
        _ => good[..(good.Length / 2)],
    };

    /// <summary>
    /// Both identity files are paired with the three kinds of damage. For the id above, of 36
    /// characters, "truncated" leaves the first 18, "0b6f7c2e-4d1a-4f3e".
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { LocalPushService.PlayerIdFileName, "garbage" }, { LocalPushService.PlayerIdFileName, "empty" }, { LocalPushService.PlayerIdFileName, "truncated" },
        { UserIdPersister.FileName, "garbage" }, { UserIdPersister.FileName, "empty" }, { UserIdPersister.FileName, "truncated" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_identity_file_is_restored_from_the_other_and_the_player_stays(string file, string damage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, LocalPushService.PlayerIdFileName), Player);
        File.WriteAllText(Path.Combine(_dir, UserIdPersister.FileName), Player);
        // Written last, over one of the two good files, so the other is still there to restore
        // from.
        File.WriteAllText(Path.Combine(_dir, file), Damage(damage, Player));

        var ids = AskIds(NewService());
        // Comes after the id is known and puts the second copy right; the push service is asked
        // first, as its answer is what gets persisted.
        UserIdPersister.PersistUserId(ids.id, _dir);

        Assert.Equal(Player, ids.id);
        Assert.Equal(Player, File.ReadAllText(Path.Combine(_dir, LocalPushService.PlayerIdFileName)));
        Assert.Equal(Player, File.ReadAllText(Path.Combine(_dir, UserIdPersister.FileName)));
        // The damaged one is kept for support (an empty copy is one never written, not a damaged one).
        bool kept = file == LocalPushService.PlayerIdFileName || damage != "empty";
        Assert.Equal(kept, Directory.GetFiles(_dir, file + PlayerIdentity.DamagedSuffix + "*").Length == 1);
    }

    /// <summary>
    /// A null copyDamage means there is no second file at all. In the last two rows both files
    /// exist and are spoiled in different ways, so neither can restore the other.
    /// </summary>
    [Theory]
    [InlineData("garbage", null)]
    [InlineData("empty", null)]
    [InlineData("truncated", null)]
    [InlineData("garbage", "truncated")]
    [InlineData("truncated", "garbage")]
    public void A_damaged_player_id_that_nothing_can_restore_makes_no_new_player_and_keeps_the_files(string damage, string? copyDamage)
    {
        Directory.CreateDirectory(_dir);
        string push = Path.Combine(_dir, LocalPushService.PlayerIdFileName), copy = Path.Combine(_dir, UserIdPersister.FileName);
        File.WriteAllText(push, Damage(damage, Player));
        if (copyDamage is not null) File.WriteAllText(copy, Damage(copyDamage, Player));
        // Paths and contents are both recorded, so the comparison at the end fails if a file is
        // added, renamed or rewritten.
        var before = Directory.GetFiles(_dir).Select(f => (f, File.ReadAllText(f))).ToArray();

        var e = Assert.Throws<DamagedIdentityException>(() => PlayerIdentity.Resolve(_dir));
        Assert.Contains("No new player was made", e.Message);
        // Through the push service: no id is given, so the game waits instead of starting as someone new.
        var s = NewService();
        bool answered = false;
        s.IdsAvailable((_, _) => answered = true);
        // Running the action raises nothing here: through the service, the failure shows as a
        // callback that never comes.
        Assert.Single(_scheduled).action();
        Assert.False(answered);
        Assert.Equal(before, Directory.GetFiles(_dir).Select(f => (f, File.ReadAllText(f))).ToArray());
    }

    public static TheoryData<string, string> KeyDamages => new()
    {
        { InstallationKey.FileName, "garbage" }, { InstallationKey.FileName, "empty" }, { InstallationKey.FileName, "truncated" },
        { InstallationKey.StoreAccountFile, "garbage" }, { InstallationKey.StoreAccountFile, "empty" }, { InstallationKey.StoreAccountFile, "truncated" },
    };

    [Theory]
    [MemberData(nameof(KeyDamages))]
    public void A_damaged_key_file_is_kept_for_support_and_replaced_only_when_nothing_depends_on_it(string file, string damage)
    {
        Directory.CreateDirectory(_dir);
        bool store = file == InstallationKey.StoreAccountFile;
        // The key is text with two characters to a byte, so 20 bytes give 40 characters and
        // "truncated" leaves 20 of them.
        int bytes = store ? 32 : 20;
        // The directory is empty at this point, so this call creates the key that is damaged next.
        string good = InstallationKey.LoadOrCreate(_dir, file, bytes);
        string path = Path.Combine(_dir, file);
        File.WriteAllText(path, Damage(damage, good));

        if (store)
        {
            // The store account holds purchases paid and not yet credited: a new one would lose them.
            Assert.Throws<DamagedIdentityException>(() => InstallationKey.LoadOrCreate(_dir, file, bytes, replaceDamaged: false));
            // With replaceDamaged false the call throws and also leaves the damaged text under its
            // own name.
            Assert.Equal(Damage(damage, good), File.ReadAllText(path));
            return;
        }
        // The client key only opens the embedded server, which takes whatever key the installation has.
        string fresh = InstallationKey.LoadOrCreate(_dir, file, bytes);
        Assert.True(InstallationKey.IsWellFormed(fresh, bytes * 2));
        Assert.Equal(fresh, File.ReadAllText(path));
        // The damaged text moves to a name with the suffix before the new key takes its place, so
        // exactly one such copy exists.
        Assert.Equal(Damage(damage, good), File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, file + PlayerIdentity.DamagedSuffix + "*"))));
    }

    [Fact]
    public void Tags_are_kept_across_restarts()
    {
        var s = NewService();
        s.SendTag("code", "abc");
        s.SendTag("uuid", "dev-1");
        // Sent under a key already in use: the later value replaces the earlier one, on disk as
        // well.
        s.SendTag("code", "xyz");
        var again = NewService();
        Assert.Equal("xyz", again.Tags["code"]);
        Assert.Equal("dev-1", again.Tags["uuid"]);
    }

    [Fact]
    public void Asking_before_initialising_or_with_a_bad_app_id_is_refused()
    {
        // Initialize is left out on purpose, so the request below must throw instead of scheduling
        // an answer.
        var s = new LocalPushService(_dir, (d, a) => _scheduled.Add((d, a)));
        Assert.Throws<InvalidOperationException>(() => s.IdsAvailable((_, _) => { }));
        // The app id must have the form of a GUID, as AppId has; a plain word is rejected.
        Assert.Throws<ArgumentException>(() => s.Initialize("brakmar", _ => { }, _ => { }));
    }
}
