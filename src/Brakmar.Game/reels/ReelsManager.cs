using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Services;

namespace Brakmar.Game.Reels;

/// <summary>
/// Spins and stops the reels of the set in play: blur while spinning, a stop as soon as the server's grid is
/// painted (left to right, each with a short bounce), the bottom reels' nudge positions and bounces, the three
/// tap targets over the bottom reels and the eight lamps of the top lines. It decides no outcome.
/// </summary>
public class ReelsManager : Component
{
    // Set by the scene, as an editor would.
    internal GameObject[] _bottomReels = new GameObject[3];
    internal GameObject[] _topReels = new GameObject[3];
    public Button[] bottomReelButtons = new Button[3];
    internal Image?[] _bottomReelBtnsImages = new Image?[3];
    internal Animator[] _bottomBlurAnimators = new Animator[3], _topBlurAnimators = new Animator[3];
    internal Image[] _bottomBlurImages = new Image[3], _topBlurImages = new Image[3];
    internal Image[] _topPrizedLineNumbersImages = new Image[Constants.TOP_PRIZED_LINES];
    /// <summary>Sprite names of each lamp, off and lit.</summary>
    internal string[] _lampOff = new string[Constants.TOP_PRIZED_LINES], _lampOn = new string[Constants.TOP_PRIZED_LINES];

    public float[] BottomFigurePositions = new float[5];
    internal bool[] _reelsReeling = new bool[3];
    internal Vector3[] _bottomBlurPositions = new Vector3[3], _topBlurPositions = new Vector3[3];
    internal Vector3[] _bottomInitPositions = new Vector3[3];
    bool _positionsRecorded;

    /// <summary>Hand-over between a bounce and the routine that waits for it.</summary>
    public bool LapDone;

    public const string BLUR_STATE = "Spin";
    public const float _reelingSpeed = 0.1f;
    public const float _reelingTime = 0.6f;
    public const float _extraReelingtime = 0.4f;
    public const float _bounceAnimationSpeed = 0.2f;
    public const float _bounceOffset = 10f;
    public const float STOP_BOUNCE = 20f;
    public const float STOP_BOUNCE_TIME = 0.05f;

    GridManager? _gridManager;
    AdvancesManager? _advancesManager;
    RetentionsManager? _retentionsManager;

    public GameObject[] BottomReels => _bottomReels;
    public GameObject[] TopReels => _topReels;

    static GameState State => GameManager.Instance.gameStatus;

    protected override void Start()
    {
        _gridManager = GetComponent<GridManager>();
        _advancesManager = GetComponent<AdvancesManager>();
        _retentionsManager = GetComponent<RetentionsManager>();
        RecordPositions();
    }

    /// <summary>The reels' and blur images' resting places, taken once.</summary>
    internal void RecordPositions()
    {
        if (_positionsRecorded) return;
        _positionsRecorded = true;
        for (int i = 0; i < 3; i++)
        {
            if (_bottomReels[i] is { } r) _bottomInitPositions[i] = r.Transform.LocalPosition;
            if (_bottomBlurImages[i] is { } b) _bottomBlurPositions[i] = b.Transform.LocalPosition;
            if (_topBlurImages[i] is { } t) _topBlurPositions[i] = t.Transform.LocalPosition;
            _reelsReeling[i] = false;
        }
        BottomFigurePositions = [724f, 574f, 424f, 273f, 122f];
    }

    GridManager Grid => _gridManager ??= GetComponent<GridManager>() ?? throw new InvalidOperationException("The table has no GridManager.");

    public void StartReelsAnimation()
    {
        RecordPositions();
        var s = State;
        s.ActivateGameInProcess();
        GetComponent<Table.WinPresenter>()?.RoundStarts();
        Zor_Debug.Log("Starting reels animation... " + Grid.gridUpdated);
        // A repaint without a spin (a gamble step) leaves the flag up; this spin waits for its own reply.
        Grid.gridUpdated = false;
        bool bottom = s.cameraIsDown;
        if (GameManager.Instance.HasRetentions())
        {
            for (int k = 0; k < 3; k++)
                if (s.selectedRetentions is not { Length: > 0 } held || k >= held.Length || held[k] == 0) StartRoutine(AnimateReel(k, bottom));
        }
        else
        {
            for (int k = 0; k < 3; k++) StartRoutine(AnimateReel(k, bottom));
        }
        AudioManager.Instance?.PlaySound(bottom ? AssetsPathLibrary.FX_SPIN_BOTTOM : AssetsPathLibrary.FX_SPIN_TOP);
        ResetReelsPosition();
        StartRoutine(StopReelsAnimation());
    }

    public IEnumerator AnimateReel(int reelNum, bool playingAtBottom)
    {
        _reelsReeling[reelNum] = true;
        var animator = playingAtBottom ? _bottomBlurAnimators[reelNum] : _topBlurAnimators[reelNum];
        var blur = playingAtBottom ? _bottomBlurImages[reelNum] : _topBlurImages[reelNum];
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(BLUR_STATE, 0f);
        }
        if (blur is not null) blur.Enabled = true;
        if (playingAtBottom) CastBottomBlur(reelNum, false);
        else CastTopBlur(reelNum, false);

        yield return Wait.Seconds(_reelingTime);
        yield return Wait.Until(() => Grid.gridUpdated);
        if (reelNum > 0) yield return Wait.Seconds(reelNum * _extraReelingtime);
        if (AudioManager.Instance is { } audio)
            yield return audio.PlaySound(playingAtBottom ? AssetsPathLibrary.FX_STOP_BOTTOM : AssetsPathLibrary.FX_STOP_TOP, false, 0);

        if (animator is not null) animator.Enabled = false;
        if (blur is not null) blur.Enabled = false;
        Zor_Debug.Log("Stopping Reel " + reelNum + "...");
        yield return LastReelBounce(0, 2, reelNum);
        _reelsReeling[reelNum] = false;
    }

    public IEnumerator StopReelsAnimation()
    {
        yield return Wait.Until(() => !ReelsReeling());
        Zor_Debug.Log("All reels have stopped... ");
        Grid.gridUpdated = false;
        Zor_Debug.Log("Grid has been reset...");
    }

    public bool ReelsReeling() => _reelsReeling[0] || _reelsReeling[1] || _reelsReeling[2];

    public void ResetReelsPosition()
    {
        RecordPositions();
        for (int i = 0; i < 3; i++)
        {
            if (_bottomReels[i] is not { } r) continue;
            r.Transform.KillTweens();
            r.Transform.LocalPosition = _bottomInitPositions[i];
        }
    }

    public void CastBottomBlur(int reelNum, bool backwards)
    {
        _ = backwards;
        if (_bottomBlurImages[reelNum] is { } b) b.Transform.LocalPosition = _bottomBlurPositions[reelNum];
    }

    public void CastTopBlur(int reelNum, bool backwards)
    {
        _ = backwards;
        if (_topBlurImages[reelNum] is { } b) b.Transform.LocalPosition = _topBlurPositions[reelNum];
    }

    /// <summary>Down and up (or up and down) by 20 units, 0.05 s each way; always on the bottom reel of that index.</summary>
    public IEnumerator LastReelBounce(int bounces_count, int max_bounces, int reelNum)
    {
        var reel = _bottomReels[reelNum]?.Transform;
        if (reel is null) yield break;
        while (bounces_count < max_bounces)
        {
            float y = reel.LocalPosition.Y + (bounces_count % 2 == 0 ? -STOP_BOUNCE : STOP_BOUNCE);
            var move = reel.TweenLocalMoveY(y, STOP_BOUNCE_TIME);
            bounces_count++;
            yield return move;
        }
    }

    /// <summary>The three bottom reels shake at once.</summary>
    public IEnumerator ReelsFail()
    {
        StartRoutine(LastReelBounce(1, 5, 0));
        StartRoutine(LastReelBounce(1, 5, 1));
        yield return LastReelBounce(1, 5, 2);
    }

    /// <summary>The hint bounce of the bar features: a dip by <paramref name="offset"/> and back, then <see cref="LapDone"/>.</summary>
    public void ProvisionalBounce(int bounces_count, int reelNum, float offset, float speed)
    {
        var advances = _advancesManager ??= GetComponent<AdvancesManager>();
        if (bounces_count == 3 || advances is { AdvancesKilled: true })
        {
            LapDone = true;
            return;
        }
        var reel = _bottomReels[reelNum]?.Transform;
        if (reel is null) { LapDone = true; return; }
        float y = reel.LocalPosition.Y + (bounces_count % 2 == 1 ? -offset : offset);
        var tween = reel.TweenLocalMoveY(y, speed);
        if (advances is not null) advances.AdvancesIdleTW = tween;
        tween.OnComplete(() => ProvisionalBounce(bounces_count + 1, reelNum, offset, speed));
    }

    /// <summary>Four 10-unit bounces after a nudge, then the next advances step.</summary>
    public void BounceReel(int bounces_count, int max_bounces, int reelNum)
    {
        if (bounces_count < max_bounces)
        {
            var reel = _bottomReels[reelNum]?.Transform;
            if (reel is null) return;
            float y = reel.LocalPosition.Y + (bounces_count % 2 == 1 ? -_bounceOffset : _bounceOffset);
            reel.TweenLocalMoveY(y, _bounceAnimationSpeed).OnComplete(() => BounceReel(bounces_count + 1, max_bounces, reelNum));
            return;
        }
        var s = State;
        var advances = _advancesManager ??= GetComponent<AdvancesManager>();
        if (s.usedAdvances == (s.slotPlayResult?.gameStatus?.advances?.totalAdvances ?? 0))
        {
            Zor_Debug.Log("Sending Advances...");
            if (advances is not null) StartRoutine(advances.SendAdvances());
        }
        else
        {
            s.DisableGameInProcess();
            if (GameManager.Instance.HasAdvances())
            {
                Zor_Debug.Log("Playing Idle Advances ...");
                advances?.PlayAdvancesIdle();
            }
        }
    }

    /// <summary>Snaps every bottom reel but <paramref name="reelNum"/> to its nudge position.</summary>
    public void ResetReelsBounce(int reelNum)
    {
        var sel = State.selectedAdvances;
        for (int i = 0; i < 3; i++)
        {
            if (i == reelNum || _bottomReels[i] is not { } r) continue;
            int k = sel is not null && i < sel.Length ? Math.Clamp(sel[i], 0, BottomFigurePositions.Length - 1) : 0;
            r.Transform.KillTweens();
            var p = r.Transform.LocalPosition;
            r.Transform.LocalPosition = new Vector3(p.X, BottomFigurePositions[k], 1);
        }
    }

    public void EnablePrizedLine(int lineNumber) => SetLamp(lineNumber, true);
    public void DisablePrizedLine(int lineNumber) => SetLamp(lineNumber, false);

    /// <summary>Whether a line lamp is lit (index 0 to 7 is line 1 to 8).</summary>
    public bool IsPrizedLineLit(int lineNumber) =>
        (uint)lineNumber < (uint)_topPrizedLineNumbersImages.Length && _topPrizedLineNumbersImages[lineNumber] is { } img
        && img.Sprite?.Name == _lampOn[lineNumber];

    void SetLamp(int lineNumber, bool on)
    {
        if ((uint)lineNumber >= (uint)_topPrizedLineNumbersImages.Length || _topPrizedLineNumbersImages[lineNumber] is not { } img) return;
        var name = on ? _lampOn[lineNumber] : _lampOff[lineNumber];
        if (name is not null && GameManager.Instance.imageManager?.GetSpriteByName(name) is { } sprite) img.Sprite = sprite;
        else img.Sprite = Engine.Assets.Sprite(name ?? "");
    }

    public void BuildBottomReelsButtons(Table.SceneBuilder sceneBuilder, Transform parent)
    {
        _ = sceneBuilder; _ = parent; // the buttons are scene objects; this wires them
        for (int i = 0; i < bottomReelButtons.Length; i++)
        {
            var btn = bottomReelButtons[i];
            if (btn is null) continue;
            btn.OnClick.AddListener(ReelClick);
            _bottomReelBtnsImages[i] = btn.Image;
        }
    }

    /// <summary>A tap on a bottom reel: the reel is the last character of the selected control's name ("1" to "3").</summary>
    public void ReelClick()
    {
        if (State.gameInProcess) return;
        var selected = Engine.Ui.SelectedObject;
        if (selected is null || selected.Name.Length == 0) return;
        int reel = selected.Name[^1] - '1';
        ReelClick(reel);
    }

    public const string REEL_BUTTON_LIT = "bt-rodillo-light";
    /// <summary>While advances are offered the buttons say what a tap does: an arrow down and "AVANZA".</summary>
    public const string REEL_BUTTON_NUDGE = "bt-rodillo-avanza", REEL_BUTTON_NUDGE_LIT = "bt-rodillo-avanza-light";
    // Unlit, the buttons under the reels sit dark like a cabinet's; lit, they say a tap does something.
    static readonly Color ReelButtonUnlit = new(0.45f, 0.45f, 0.5f, 1f);
    Sprite? _reelButtonOff, _reelButtonOn, _nudgeOff, _nudgeOn;
    (bool Lit, bool Nudge)? _reelButtonsShown;

    /// <summary>A tap on a bottom reel does something exactly while advances or holds are offered and nothing is under way.</summary>
    public bool ReelButtonsUsable => !State.gameInProcess && (GameManager.Instance.HasAdvances() || GameManager.Instance.HasRetentions());

    protected override void LateUpdate()
    {
        var shown = (Lit: ReelButtonsUsable, Nudge: GameManager.Instance.HasAdvances());
        if (shown == _reelButtonsShown) return;
        _reelButtonsShown = shown;
        _reelButtonOn ??= Engine.Assets.Sprite(REEL_BUTTON_LIT);
        _nudgeOn ??= Engine.Assets.Sprite(REEL_BUTTON_NUDGE_LIT);
        _nudgeOff ??= Engine.Assets.Sprite(REEL_BUTTON_NUDGE);
        foreach (var image in _bottomReelBtnsImages)
        {
            if (image is null) continue;
            _reelButtonOff ??= image.Sprite;
            var sprite = shown.Nudge ? (shown.Lit ? _nudgeOn : _nudgeOff) : shown.Lit ? _reelButtonOn : _reelButtonOff;
            if (sprite is not null) image.Sprite = sprite;
            image.Color = shown.Lit ? Color.White : ReelButtonUnlit;
        }
    }

    /// <summary>A tap on bottom reel 0, 1 or 2 (keys and tests); anything else is ignored.</summary>
    public void ReelClick(int reel)
    {
        if (State.gameInProcess || (uint)reel > 2) return;
        if (GameManager.Instance.HasAdvances()) (_advancesManager ??= GetComponent<AdvancesManager>())?.PlayAdvance(reel);
        else if (GameManager.Instance.HasRetentions()) (_retentionsManager ??= GetComponent<RetentionsManager>())?.PlayRetention(reel);
    }
}
