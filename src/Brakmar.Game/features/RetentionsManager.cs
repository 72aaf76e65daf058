using Brakmar.Engine;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// Holds: the suggested held reels, toggled by tapping a reel, marked by chains, darker shadows and the lit
/// paying figure. The held spin itself is the reels' and the play cycle's. The table calls it from the
/// post-reply sequence; until the full feature lands the marks are the chains and the shadows.
/// </summary>
public class RetentionsManager : Component
{
    /// <summary>Five chain images set by the scene: 0, 2, 4 over reels 0, 1, 2; 1 and 3 linking neighbours.</summary>
    internal Image?[] _retentionChains = new Image?[5];

    static GameState State => GameManager.Instance.gameStatus;

    public void SetRetentions()
    {
        GetComponent<ReelsFrameManager>()?.CastReelsFrameAnimation();
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_RETENTIONS);
        Zor_Debug.Log("Setting Retentions");
        ShowMarks();
        State.DisableGameInProcess();
        var main = GetComponent<MainManager>();
        if (GetComponent<ButtonsManager>() is { } hud && main?.btnPlay is { } play) StartRoutine(hud.ShowButtons([play]));
    }

    public void PlayRetention(int reelNum)
    {
        var sel = State.selectedRetentions;
        if ((uint)reelNum >= (uint)sel.Length) return;
        sel[reelNum] = sel[reelNum] >= 1 ? 0 : 1;
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_RETENTIONS);
        if (sel[reelNum] == 1 && IsLastRetention())
            for (int r = 0; r < 3; r++) if (r != reelNum) sel[r] = 0;
        ShowMarks();
        Zor_Debug.Log("Current Retentions: " + string.Join(",", sel));
    }

    public bool IsLastRetention()
    {
        var sel = State.selectedRetentions;
        return sel.Length >= 3 && sel[0] == 1 && sel[1] == 1 && sel[2] == 1;
    }

    void ShowMarks()
    {
        var sel = State.selectedRetentions;
        bool Held(int r) => (uint)r < (uint)sel.Length && sel[r] == 1;
        SetChain(0, Held(0));
        SetChain(1, Held(0) || Held(1));
        SetChain(2, Held(1));
        SetChain(3, Held(1) || Held(2));
        SetChain(4, Held(2));
        var shadows = GetComponent<ShadowsManager>();
        for (int r = 0; r < 3; r++)
        {
            shadows?.SetBottomReelShadow(r, Held(r) ? 0 : ShadowsManager.DEFAULT_LEVEL);
            shadows?.SetTopReelShadow(r, Held(r) ? 0 : ShadowsManager.DEFAULT_LEVEL);
        }
    }

    void SetChain(int chain, bool on)
    {
        if (_retentionChains[chain] is { } img) img.Enabled = on;
    }

    public void RemoveRetentions()
    {
        DisableChains();
        var shadows = GetComponent<ShadowsManager>();
        for (int r = 0; r < 3; r++) shadows?.SetTopReelShadow(r, ShadowsManager.DEFAULT_LEVEL);
    }

    public void ResetRetentions(bool keepRetentions)
    {
        if (!keepRetentions)
        {
            Zor_Debug.Log("NOT KEEPING RETENTIONS");
            State.selectedRetentions = new int[3];
        }
        else Zor_Debug.Log("Keeping retentions");
        DisableChains();
        var shadows = GetComponent<ShadowsManager>();
        for (int r = 0; r < 3; r++) shadows?.SetBottomReelShadow(r, ShadowsManager.DEFAULT_LEVEL);
        GetComponent<ReelsFrameManager>()?.StopReelsFrameAnimation();
    }

    public void DisableChains()
    {
        foreach (var c in _retentionChains) if (c is not null) c.Enabled = false;
    }
}
