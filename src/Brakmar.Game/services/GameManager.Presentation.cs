using Brakmar.Game.Services;

namespace Brakmar.Game;

public partial class GameManager
{
    /// <summary>The image service; a fresh one each time the loading scene starts.</summary>
    public ImageManager imageManager = null!;

    /// <summary>The notification queue; a fresh one when the loading scene, the table or the shop starts.</summary>
    public GameNotifications gameNotifications = null!;

    partial void CreateImageManager() => imageManager = new ImageManager(Engine);

    partial void CreateNotifications() => gameNotifications = new GameNotifications();
}
