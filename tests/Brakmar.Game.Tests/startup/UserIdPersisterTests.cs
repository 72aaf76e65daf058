using Brakmar.Game.Startup;
using Brakmar.Game.Tests.Core;

namespace Brakmar.Game.Tests.Startup;

public sealed class UserIdPersisterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakmar-uid-" + Guid.NewGuid().ToString("N"));
    public UserIdPersisterTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(null, "push-2", "push-2")]    // first run: the file is made
    [InlineData("", "push-2", "push-2")]      // an empty file counts as none
    [InlineData("push-1", "push-2", "push-1")] // later runs keep the first id
    public void Only_the_first_id_ever_received_is_kept(string? existing, string received, string kept)
    {
        string path = UserIdPersister.GetPersistentUserIdFilePath(_dir);
        Assert.Equal(Path.Combine(_dir, "brakmar.user.id"), path);
        if (existing is not null) File.WriteAllText(path, existing);
        UserIdPersister.PersistUserId(received, _dir);
        Assert.Equal(kept, File.ReadAllText(path)); // the id alone: no line end, no byte-order mark
        Assert.Equal(kept.Length, new FileInfo(path).Length);
    }
}
