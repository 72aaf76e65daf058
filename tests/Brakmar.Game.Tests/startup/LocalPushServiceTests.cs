/*
 * Exercises the local push service, which keeps a player id and tags in a directory and answers
 * requests for ids later through a scheduler. The tests supply a scheduler that only records the
 * delay and the action, so AskIds can check that nothing was answered early and then run the
 * action by hand. A restart is imitated by making a second service over the same directory.
 */
using Brakmar.Game.Platform.Push;

namespace Brakmar.Game.Tests.Startup;

public sealed class LocalPushServiceTests : IDisposable
{
    private const string AppId = "5f0c3a1e-8d2b-4c6f-9a7e-1b2c3d4e5f60";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakmar-push-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the services a test makes, so AskIds empties it before running the action;
    /// otherwise the next request would find two entries.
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
    /// Returns the ids the service hands over. It fails if the callback runs inside IdsAvailable,
    /// if anything but one action is scheduled, or if the delay is not the 0.25 given to the
    /// constructor.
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
        // The file must hold the bare id, with no line end or other text around it.
        Assert.Equal(first.id, File.ReadAllText(Path.Combine(_dir, LocalPushService.PlayerIdFileName)));
        Assert.NotEqual(first.id, first.token);

        var second = AskIds(NewService());
        Assert.Equal(first.id, second.id);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a uuid")]
    public void A_damaged_id_file_is_replaced_by_a_fresh_id(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, LocalPushService.PlayerIdFileName), content);
        var ids = AskIds(NewService());
        Assert.True(Guid.TryParse(ids.id, out _));
    }

    [Fact]
    public void Tags_are_kept_across_restarts()
    {
        var s = NewService();
        s.SendTag("code", "abc");
        s.SendTag("uuid", "dev-1");
        // Sending a key again replaces its value, and it is the later one that must be on disk for
        // the next service.
        s.SendTag("code", "xyz");
        var again = NewService();
        Assert.Equal("xyz", again.Tags["code"]);
        Assert.Equal("dev-1", again.Tags["uuid"]);
    }

    /// <summary>
    /// Built without NewService, which would already have called Initialize. Asking too early
    /// throws InvalidOperationException; an app id that is not a UUID throws ArgumentException.
    /// </summary>
    [Fact]
    public void Asking_before_initialising_or_with_a_bad_app_id_is_refused()
    {
        var s = new LocalPushService(_dir, (d, a) => _scheduled.Add((d, a)));
        Assert.Throws<InvalidOperationException>(() => s.IdsAvailable((_, _) => { }));
        Assert.Throws<ArgumentException>(() => s.Initialize("brakmar", _ => { }, _ => { }));
    }
}
