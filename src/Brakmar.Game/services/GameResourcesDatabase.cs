using Brakmar.Engine;

namespace Brakmar.Game.Services;

/// <summary>
/// The sprites and object templates of the game by name. Created with the first scene and kept for the
/// whole run; reel figures and the Kraken's sprites are moved out of the general dictionary.
/// </summary>
public class GameResourcesDatabase : Component
{
    /// <summary>Sprites and template names supplied by the scene, in order.</summary>
    internal List<Sprite> sprites = new();
    internal List<string> prefabDatabase = new();

    public Dictionary<string, Sprite?> spriteDictionary = new(StringComparer.Ordinal);
    public Dictionary<string, Sprite?> krakenMinigameSprites = new(StringComparer.Ordinal);
    public Dictionary<string, Sprite?> reelsFiguresSprites = new(StringComparer.Ordinal);
    public Dictionary<string, int> prefabDictionary = new(StringComparer.Ordinal);

    public bool IsIndexed { get; private set; }

    protected override void Awake()
    {
        // A scene that brings a second database along (the first scene loaded again) keeps the first one.
        foreach (var other in Engine.FindObjectsOfType<GameResourcesDatabase>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other.IsIndexed && !other.IsDestroyed)
            {
                GameObject.Destroy(GameObject);
                return;
            }
        }
        Index();
    }

    private void Index()
    {
        GameObject.KeepAcrossScenes();
        foreach (var sprite in sprites)
        {
            if (!spriteDictionary.TryAdd(sprite.Name, sprite))
                Zor_Debug.Log("Ya estaba en el diccinario!!: " + sprite.Name);
        }
        Zor_Debug.Log("The spritesDictionary was: " + spriteDictionary.Count);

        var images = GameManager.Instance.imageManager;
        if (images is not null)
        {
            foreach (var figure in images.dictFigureAssets.Values.Concat(images.dictTopFigureAssets.Values))
            {
                Move(figure.ImageNormal, reelsFiguresSprites);
                Move(figure.ImageShinning, reelsFiguresSprites);
            }
        }
        foreach (var name in KrakenSpriteNames.InMoveOrder) Move(name, krakenMinigameSprites);
        Zor_Debug.Log("The spritesDictionary is now: " + spriteDictionary.Count);

        for (int i = 0; i < prefabDatabase.Count; i++) prefabDictionary.TryAdd(prefabDatabase[i], i);
        IsIndexed = true;
    }

    private void Move(string name, Dictionary<string, Sprite?> target)
    {
        spriteDictionary.TryGetValue(name, out var sprite);
        if (!target.TryAdd(name, sprite)) Zor_Debug.Log("Ya estaba en el diccinario!!: " + name);
        spriteDictionary.Remove(name);
    }

    public Sprite? GetSprite(string valueName) => spriteDictionary.GetValueOrDefault(valueName);

    /// <summary>The template registered under that name; the first one when the name is unknown.</summary>
    public string? GetPrefab(string valueName)
    {
        if (prefabDictionary.TryGetValue(valueName, out int i)) return prefabDatabase[i];
        return prefabDatabase.Count > 0 ? prefabDatabase[0] : null;
    }

    /// <summary>Builds a copy of the named template under <paramref name="parent"/>.</summary>
    public GameObject? InstantiatePrefab(string valueName, Transform? parent = null)
    {
        string? template = GetPrefab(valueName);
        return template is null ? null : Engine.Templates.Instantiate(template, parent);
    }

    public void DeleteSprite(string valueName) => spriteDictionary.Remove(valueName);
}
