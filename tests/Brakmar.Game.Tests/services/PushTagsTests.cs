using Brakmar.Game.Services;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.UI;

namespace Brakmar.Game.Tests.Services;

public sealed class PushTagsTests : IDisposable
{
    private readonly GameStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData(PushTagKind.GAME_VERSION, "gameVersion", "1.0.0.0")]
    [InlineData(PushTagKind.UUID, "uuid", "device-9")]
    [InlineData(PushTagKind.CODE, "code", "ABC123")]
    [InlineData(PushTagKind.HAS_VELQUIN, "hasVelquin", "True")]
    public void Each_tag_kind_reaches_the_push_service_under_its_key(PushTagKind kind, string key, string value)
    {
        // The session sets tags through the game's services, as the API client does.
        _stage.Services.PushTags.SetPushTag(kind, value);
        var service = PushServiceManager.Instance.Service;
        Assert.Equal(value, service.Tags[key]);
        Assert.Single(service.Tags);
        // The stand-in keeps them for the next start of the installation.
        Assert.Contains(value, File.ReadAllText(Path.Combine(_stage.Engine.Platform.DataDirectory, "push.tags.json")));
    }
}
