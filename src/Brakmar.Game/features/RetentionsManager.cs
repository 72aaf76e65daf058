using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// Holds: the suggested held reels, toggled by tapping a reel (holding a third releases the other two),
/// marked by chains, darker shadows and the lit paying figure. The held spin itself is the reels' and the
/// play cycle's. <see cref="GameState.selectedRetentions"/> is the reply's own suggestion array, edited in place.
/// </summary>
public class RetentionsManager : Component, IAutoplayStep
{
    /// <summary>Five chain images set by the scene: 0, 2, 4 over reels 0, 1, 2; 1 links reels 0 and 1, 3 reels 1 and 2.</summary>
    internal Image?[] _retentionChains = new Image?[5];

    ShadowsManager? _shadowsManager;
    ReelsManager? _reelsManager;
    GridManager? _gridManager;
    ReelsFrameManager? _reelsFrameManager;
    ButtonsManager? _buttonsManager;
    MainManager? _mainManager;

    public const float HINT_OFFSET = 0.2f;

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    protected override void Awake()
    {
        _shadowsManager = GetComponent<ShadowsManager>();
        _reelsManager = GetComponent<ReelsManager>();
        _gridManager = GetComponent<GridManager>();
        _reelsFrameManager = GetComponent<ReelsFrameManager>();
        _buttonsManager = GetComponent<ButtonsManager>();
        _mainManager = GetComponent<MainManager>();
        // Holds kept for a minigame mean nothing once the table comes back: left in place they would stop the
        // next spin from repainting those reels.
        if (!Gm.HasRetentions()) State.selectedRetentions = new int[3];
    }

    /// <summary>Whether chain 0 to 4 is drawn (tests).</summary>
    public bool ChainShown(int chain) => _retentionChains[chain] is { Enabled: true };

    // ---- start ----

    public void SetRetentions()
    {
        _reelsFrameManager?.CastReelsFrameAnimation();
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_RETENTIONS);
        Zor_Debug.Log("Setting Retentions");
        var sel = State.selectedRetentions;
        for (int r = 0; r < 3 && r < sel.Length; r++)
        {
            if (sel[r] != 1) continue;
            _reelsManager?.ProvisionalBounce(1, r, HINT_OFFSET, ReelsManager._reelingSpeed);
            SetRetentionChains(r);
        }
        State.DisableGameInProcess();
        if (_buttonsManager is { } hud && _mainManager?.btnPlay is { } play) StartRoutine(hud.ShowButtons([play]));
    }

    // ---- taps ----

    public void PlayRetention(int reelNum)
    {
        var sel = State.selectedRetentions;
        if ((uint)reelNum > 2 || sel.Length < 3 || !Gm.HasRetentions()) return;
        sel[reelNum]++;
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_RETENTIONS);
        if (sel[reelNum] > 1) sel[reelNum] = 0;
        if (sel[reelNum] == 1)
        {
            if (IsLastRetention())
            {
                // At most two reels are held: holding the third lets the other two go.
                for (int r = 0; r < 3; r++)
                {
                    if (r == reelNum) continue;
                    sel[r] = 0;
                    SetRetentionChains(r);
                }
            }
            _reelsManager?.ProvisionalBounce(1, reelNum, HINT_OFFSET, ReelsManager._reelingSpeed);
        }
        else if (_reelsManager is { } reels) reels.LapDone = true;
        StartRoutine(DisplayChains(reelNum));
        Zor_Debug.Log("Current Retentions: " + string.Join(",", sel));
    }

    IEnumerator DisplayChains(int reelNum)
    {
        if (_reelsManager is { } reels)
        {
            reels.LapDone = true;
            yield return Wait.Until(() => reels.LapDone);
            reels.LapDone = false;
        }
        SetRetentionChains(reelNum);
    }

    public bool IsLastRetention()
    {
        var sel = State.selectedRetentions;
        return sel.Length >= 3 && sel[0] == 1 && sel[1] == 1 && sel[2] == 1;
    }

    // ---- marks ----

    /// <summary>
    /// Redraws the chains after reel <paramref name="r"/> changed. Over a run of taps this shows chain 0, 2 or 4
    /// exactly while its reel is held, chain 1 while reel 0 or 1 is, chain 3 while reel 1 or 2 is.
    /// </summary>
    public void SetRetentionChains(int r)
    {
        var sel = State.selectedRetentions;
        bool Held(int x) => (uint)x < (uint)sel.Length && sel[x] == 1;
        bool Free(int x) => !Held(x);

        // chain 0 over reel 0
        if (r == 0 && Held(0)) On(0, 0);
        else if (Free(0)) Off(0, 0);
        // chain 1 between reels 0 and 1
        if (r is 0 or 1 && Held(r)) On(1, r);
        else if (r is 0 or 1 && Free(0) && Free(1)) Off(1, r);
        // chain 2 over reel 1
        if (r == 1 && Held(1)) On(2, 1);
        else if (Free(1)) Off(2, 1);
        // chain 3 between reels 1 and 2
        if (r is 1 or 2 && Held(r)) On(3, r);
        else if (r is 1 or 2 && Free(1) && Free(2)) Off(3, r);
        // chain 4 over reel 2
        if (r == 2 && Held(2)) On(4, 2);
        else if (Free(2)) Off(4, 2);
    }

    void On(int chain, int reel) => Mark(chain, reel, true);
    void Off(int chain, int reel) => Mark(chain, reel, false);

    void Mark(int chain, int reel, bool on)
    {
        if (_retentionChains[chain] is { } img) img.Enabled = on;
        int level = on ? 0 : ShadowsManager.DEFAULT_LEVEL;
        _shadowsManager?.SetBottomReelShadow(reel, level);
        _shadowsManager?.SetTopReelShadow(reel, level);
        _gridManager?.AnimateFigure(reel, GridManager.GetPrizedFigureFromReelNumber(reel), on);
    }

    // ---- end ----

    /// <summary>Just before the held spin is sent: the marks go, the held reels keep their lower shadows while the others spin.</summary>
    public void RemoveRetentions()
    {
        DisableChains();
        for (int r = 0; r < 3; r++)
        {
            _gridManager?.AnimateFigure(r, GridManager.GetPrizedFigureFromReelNumber(r), false);
            _shadowsManager?.SetTopReelShadow(r, ShadowsManager.DEFAULT_LEVEL);
        }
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
        // The lower shadows marked the held reels during the spin; after it they are plain again.
        for (int r = 0; r < 3; r++) _shadowsManager?.SetBottomReelShadow(r, ShadowsManager.DEFAULT_LEVEL);
        _reelsFrameManager?.StopReelsFrameAnimation();
    }

    public void DisableChains()
    {
        foreach (var c in _retentionChains) if (c is not null) c.Enabled = false;
    }

    // ---- the developer driver ----

    /// <summary>The cautious player keeps the suggested holds and plays.</summary>
    public bool AutoplayStep(bool risk) => State.Status == GameState.RETENTIONS && Minigames.KeyPress.Click(_mainManager?.btnPlay);
}
