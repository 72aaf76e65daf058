using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Reels;

/// <summary>
/// The shadows over the bottom reels: one over the cells above the paying row ("top") and one below it
/// ("bottom") for each reel. Their darkness marks held reels; the top ones go while advances show the strip.
/// </summary>
public class ShadowsManager : Component
{
    internal GameObject? _topShadowsContainer, _bottomShadowsContainer;
    internal Image?[] _topShadows = new Image?[3], _bottomShadows = new Image?[3];
    internal Dictionary<int, Color> _dictShadowsOpacity = new();

    public const int DEFAULT_LEVEL = 2;

    protected override void Awake()
    {
        _dictShadowsOpacity[0] = new Color(1, 1, 1, 216f / 255f);
        _dictShadowsOpacity[1] = new Color(1, 1, 1, 0.75f);
        _dictShadowsOpacity[2] = new Color(1, 1, 1, 128f / 255f);
    }

    /// <summary>Scene build: the template "Main-BottomShadow" holds the two containers, "TopShadows" and "BottomShadows", three images each.</summary>
    public void BuildShadows(SceneBuilder sceneBuilder, Transform parent)
    {
        var shadows = sceneBuilder.InstantiateObject(AssetsPathLibrary.NEW_BOTTOM_SHADOW, 1, 1, 1, 0, 0, 0, "Shadows", parent);
        _topShadowsContainer = shadows.Transform.FindDeep("TopShadows")?.GameObject;
        _bottomShadowsContainer = shadows.Transform.FindDeep("BottomShadows")?.GameObject;
        for (int i = 0; i < 3; i++)
        {
            _topShadows[i] = _topShadowsContainer?.Transform.ChildComponent<Image>(i);
            _bottomShadows[i] = _bottomShadowsContainer?.Transform.ChildComponent<Image>(i);
            SetTopReelShadow(i, DEFAULT_LEVEL);
            SetBottomReelShadow(i, DEFAULT_LEVEL);
        }
    }

    public void SetTopReelShadow(int reelNum, int opacity) => SetShadow(_topShadows, reelNum, opacity);
    public void SetBottomReelShadow(int reelNum, int opacity) => SetShadow(_bottomShadows, reelNum, opacity);

    void SetShadow(Image?[] shadows, int reelNum, int opacity)
    {
        if ((uint)reelNum >= (uint)shadows.Length || shadows[reelNum] is not { } img) return;
        if (_dictShadowsOpacity.TryGetValue(opacity, out var c)) img.Color = c;
    }

    /// <summary>The level a shadow shows now (tests).</summary>
    public int TopShadowLevel(int reelNum) => LevelOf(_topShadows[reelNum]);
    public int BottomShadowLevel(int reelNum) => LevelOf(_bottomShadows[reelNum]);

    int LevelOf(Image? img)
    {
        if (img is null) return -1;
        foreach (var (level, c) in _dictShadowsOpacity) if (MathF.Abs(c.A - img.Color.A) < 1e-4f) return level;
        return -1;
    }

    public void EnableTopShadows() => _topShadowsContainer?.SetActive(true);
    public void DisableTopShadows() => _topShadowsContainer?.SetActive(false);
    public void EnableBottomShadows() => _bottomShadowsContainer?.SetActive(true);
    public void DisableBottomShadows() => _bottomShadowsContainer?.SetActive(false);
}
