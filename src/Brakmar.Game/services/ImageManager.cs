/*
 * Resolves sprite names into pictures for UI images and world sprites, and supplies routines for
 * fades, scaling and blinking. The constructor takes one snapshot of the engine's sprites and
 * clips and fills the two figure tables, which GameResourcesDatabase.Index later reads to move
 * figure sprites out of its general dictionary. That is why there are two sprite lookups: general
 * pictures come from the database, figures from the snapshot, which still holds them. The routines
 * do nothing until a caller runs them.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;

namespace Brakmar.Game.Services;

/// <summary>
/// Puts pictures on screen by sprite name, finds reel figures and clips by name, and runs the stock
/// transitions: black-screen fades, scale-out and scale-in, two-sprite blinking.
/// </summary>
public class ImageManager
{
    /// <summary>
    /// Changes only when a fade has finished, so during TurnScreenOff it is still false and during
    /// TurnScreenOn still true.
    /// </summary>
    public bool screenIsBlack;
    public Sprite[] sprites;
    public AudioClip[] clips;
    public Dictionary<int, ToggleAssetObject> dictFigureAssets = new();
    public Dictionary<int, ToggleAssetObject> dictTopFigureAssets = new();
    public GameResourcesDatabase? gameResourcesDatabase;

    private readonly Brakmar.Engine.Engine _engine;

    public ImageManager() : this(Brakmar.Engine.Engine.RequireCurrent()) { }

    public ImageManager(Brakmar.Engine.Engine engine)
    {
        _engine = engine;
        var assets = engine.Assets;
        // OfType drops names that give no sprite, so the name searches below never meet a null
        // entry; the clips are filtered the same way.
        sprites = assets.SpriteNames.Select(n => assets.Sprite(n)).OfType<Sprite>().ToArray();
        clips = assets.SoundNames.Select(n => assets.Clip(n)).OfType<AudioClip>().ToArray();
        gameResourcesDatabase = engine.FindObjectOfType<GameResourcesDatabase>(includeInactive: true);
        // Indexer assignment lets a later entry with the same id replace the earlier one instead
        // of throwing.
        foreach (var (id, figure) in ToggleAssetObject.BottomFigures()) dictFigureAssets[id] = figure;
        foreach (var (id, figure) in ToggleAssetObject.TopFigures()) dictTopFigureAssets[id] = figure;
    }

    private GameResourcesDatabase? Database
    {
        get
        {
            // The database may not have existed at construction or may have been destroyed since,
            // so it is searched for again here. The result can still be null.
            if (gameResourcesDatabase is null || gameResourcesDatabase.IsDestroyed)
                gameResourcesDatabase = _engine.FindObjectOfType<GameResourcesDatabase>(includeInactive: true);
            return gameResourcesDatabase;
        }
    }

    /// <summary>
    /// An unknown name, or no database yet, assigns null and so clears the picture that was there.
    /// </summary>
    public void SetSprite(Image image, string imgPath) => image.Sprite = GetSpriteByName(imgPath);

    public void SetSpriteAndFitSize(Image image, string imgPath)
    {
        SetSprite(image, imgPath);
        image.SetNativeSize();
    }

    public void SetSpriteRenderer(SpriteRenderer sprtRenderer, string imgPath, int sortingOrder)
    {
        sprtRenderer.Sprite = GetSpriteByName(imgPath);
        sprtRenderer.SortingOrder = sortingOrder;
    }

    /// <summary>Works on a UI image or a world sprite; anything else is left alone.</summary>
    public void SetSprite(object? sprite, string imgPath, bool setNativeSize, int sortingOrder)
    {
        switch (sprite)
        {
            case Image image:
                SetSprite(image, imgPath);
                if (setNativeSize) image.SetNativeSize();
                break;
            case SpriteRenderer renderer:
                SetSpriteRenderer(renderer, imgPath, sortingOrder);
                break;
        }
    }

    /// <summary>
    /// Finds nothing for sprites that Index moved into the reel or Kraken dictionaries; use
    /// GetFigureSpriteByName for reel figures.
    /// </summary>
    public Sprite? GetSpriteByName(string name) => Database?.GetSprite(name);

    /// <summary>
    /// Scans the snapshot for an exact, case-sensitive name and returns the first match. The cost
    /// grows with the number of sprites, so keep the result rather than asking every frame.
    /// </summary>
    public Sprite? GetFigureSpriteByName(string name)
    {
        foreach (var s in sprites) if (s.Name == name) return s;
        return null;
    }

    public AudioClip? GetAudioClipByName(string name)
    {
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Darkens in six steps (30, 60, 90, 120, 150, 178) and stops at 178 of 255, about 70% black,
    /// so the scene stays faintly visible. The image is left enabled for TurnScreenOn to clear.
    /// </summary>
    public IEnumerator TurnScreenOff(Image img)
    {
        img.Enabled = true;
        int alpha = 0;
        var wait = Wait.Seconds(0.005f);
        while (alpha < 178)
        {
            alpha = Math.Min(alpha + 30, 178);
            img.Color = new Color(0, 0, 0, alpha / 255f);
            yield return wait;
        }
        screenIsBlack = true;
        Zor_Debug.Log("Screen Is Black....");
    }

    /// <summary>
    /// Starts from 178, where TurnScreenOff ends; from any other alpha the first step would jump to
    /// 163. Steps of 15 take twelve rounds, the last clamped from 13 to 0, and then the image is
    /// disabled.
    /// </summary>
    public IEnumerator TurnScreenOn(Image img)
    {
        img.Enabled = true;
        int alpha = 178;
        var wait = Wait.Seconds(0.005f);
        while (alpha > 0)
        {
            alpha = Math.Max(alpha - 15, 0);
            img.Color = new Color(0, 0, 0, alpha / 255f);
            yield return wait;
        }
        screenIsBlack = false;
        img.Enabled = false;
        Zor_Debug.Log("Screen Is Not Black....");
    }

    public IEnumerator HideSprite(Transform trans)
    {
        yield return trans.TweenScale(new Vector3(0, 0, 1), 0.2f);
    }

    /// <summary>
    /// Ends at scale one whatever the scale was before HideSprite, so an object with another
    /// resting scale does not get it back.
    /// </summary>
    public IEnumerator ShowSprite(Transform trans)
    {
        yield return trans.TweenScale(Vector3.One, 0.2f);
    }

    /// <summary>
    /// Never ends by itself: the caller must keep the routine and stop it.
    /// </summary>
    public IEnumerator SwapSpritesAnimation(object sprite, float waitTime, string firstImgPath, string secondImgPath, bool setNativeSize, int sortingOrder)
    {
        var wait = Wait.Seconds(waitTime);
        while (true)
        {
            SetSprite(sprite, firstImgPath, setNativeSize, sortingOrder);
            yield return wait;
            // Asked in every cycle, so a change of the setting takes effect during a running
            // blink. Both waits stay, keeping the cycle at twice waitTime.
            if (!Flashing.Reduced) SetSprite(sprite, secondImgPath, setNativeSize, sortingOrder);
            yield return wait;
        }
    }

    /// <summary>
    /// Lasts repeatTimes × 2 × waitTime: 3 repeats at 0.1 give 0.6 seconds. It ends on the second
    /// picture, or on the first when flashing is reduced, so callers needing a certain final sprite
    /// should set it afterwards. Zero repeats change nothing.
    /// </summary>
    public IEnumerator SwapSpritesAnimation(object sprite, float waitTime, int repeatTimes, string firstImgPath, string secondImgPath, bool setNativeSize, int sortingOrder)
    {
        var wait = Wait.Seconds(waitTime);
        for (int i = 0; i < repeatTimes; i++)
        {
            SetSprite(sprite, firstImgPath, setNativeSize, sortingOrder);
            yield return wait;
            if (!Flashing.Reduced) SetSprite(sprite, secondImgPath, setNativeSize, sortingOrder);
            yield return wait;
        }
    }
}
