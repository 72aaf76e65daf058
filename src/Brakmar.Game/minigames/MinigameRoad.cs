using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Minigames;

/// <summary>Where each minigame id leads: its scene, the voice played before it loads and its selector image.</summary>
public static class MinigameRoad
{
    public const string KRAKEN_SCENE = "KrakenMinigame";
    public const string LOOT_SCENE = "LootMinigame";
    public const string MAP_SCENE = "MapMinigame";
    public const string ABORDAJE_SCENE = "AlAbordaje";

    public readonly record struct Entry(string Scene, string Voice, int SelectorIndex);

    static readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal)
    {
        [Constants.KRAKEN_MINIGAME_ID] = new(KRAKEN_SCENE, AssetsPathLibrary.V_KRAKEN, 0),
        [Constants.LOOT_MINIGAME_ID] = new(LOOT_SCENE, AssetsPathLibrary.V_SAQUEO, 1),
        [Constants.MAP_MINIGAME_ID] = new(MAP_SCENE, AssetsPathLibrary.V_MAP, 2),
        [Constants.ABORDAJE_TOP_MINIGAME_ID] = new(ABORDAJE_SCENE, AssetsPathLibrary.V_ABORDAJE, -1),
        [Constants.ABORDAJE_BOT_MINIGAME_ID] = new(ABORDAJE_SCENE, AssetsPathLibrary.V_ABORDAJE, -1),
    };

    /// <summary>The selector images in order: Kraken, Loot, Map.</summary>
    public static readonly string[] SelectorOrder = [Constants.KRAKEN_MINIGAME_ID, Constants.LOOT_MINIGAME_ID, Constants.MAP_MINIGAME_ID];

    public static bool TryGet(string? minigameId, out Entry entry)
    {
        if (minigameId is not null && _byId.TryGetValue(minigameId, out entry)) return true;
        entry = default;
        return false;
    }

    /// <summary>The scene that plays the minigame the session holds, or null when none is pending.</summary>
    public static string? SceneOf(string? minigameId) => TryGet(minigameId, out var e) ? e.Scene : null;
}

/// <summary>Lines that go to the platform log whatever the build (the debug log is for development builds only).</summary>
internal static class PlatformLog
{
    public static void Info(string message) => Brakmar.Game.ClientServices.CurrentConsole.Info(message);
}

/// <summary>Sprites shown lit or unlit by name: the lit form is the plain name followed by "-light".</summary>
internal static class LitImages
{
    public const string LIGHT = "-light";

    /// <summary>Shows the plain or the lit form of the picture's base sprite.</summary>
    public static void SetLit(Image image, string baseName, bool lit)
    {
        var name = lit ? baseName + LIGHT : baseName;
        var sprite = GameManager.Instance.imageManager?.GetSpriteByName(name) ?? image.Engine.Assets.Sprite(name);
        if (sprite is not null) image.Sprite = sprite;
    }

    public static bool IsLit(Image image) => image.Sprite?.Name.EndsWith(LIGHT, StringComparison.Ordinal) == true;
}
