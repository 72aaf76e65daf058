using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// Advances (nudges): the counter, the idle hint that bounces the reels, the nudges on the bottom reels (one
/// figure per tap, or the machine's own sequence), standing and the send. The reels show the 8-figure strip
/// of the advances grid; a reel nudged k times sits at <see cref="ReelsManager.BottomFigurePositions"/>[k].
/// </summary>
public class AdvancesManager : Component, IAutoplayStep
{
    /// <summary>
    /// PlayAdvance uses this for an automatic nudge that has another to follow; a tapped nudge and
    /// the last of a sequence use _advanceReelingSpeed.
    /// </summary>
    public float _autoAdvanceReelingSpeed = 0.5f;
    public float _advanceReelingSpeed = 0.25f;
    public float _bounceAnimationSpeed = 0.1f;
    public float _tweenerBounceOffset = 24f;
    public float _advancesAnimationDelay = 0.3f;
    internal Canvas? _advancesCanvas;
    internal GameObject? _advancesDisplayContainer;
    public Image? greenDisplay;
    /// <summary>
    /// SetFill writes this together with the picture, and does so even when there is no picture, so
    /// the level can be read without the panel.
    /// </summary>
    public float greenFillAmount;
    internal GameObject? _btnAutoAdvancesContainer, _btnSkipAdvancesContainer;
    internal Button? _btnAutoAdvances, _btnSkipAdvances;
    public Tween? AdvancesIdleTW;
    /// <summary>
    /// Polled by the PlayTW loop. StopTW raises it and PlayTW lowers it when a new hint begins.
    /// </summary>
    public bool AdvancesKilled;
    /// <summary>
    /// Raised by SendAdvances before anything is sent and lowered by ResetAdvances, so nudging,
    /// automatic play and standing are refused from the send until the next opening.
    /// </summary>
    public bool SendingAdvances;
    internal AudioSource? _audioSource;

    Routine? _idle;
    /// <summary>
    /// True from the moment the player stands. ResetAdvances and PaintNudgedGrid lower it; until
    /// then no nudge, automatic start or second stand is accepted.
    /// </summary>
    bool _standing;

    public const string CANVAS_NAME = "CanvasAdvances";
    public const string HINT = "Toca un rodillo (1, 2, 3) para bajarlo una figura";
    public static readonly Vector2 COUNTER_AT = new(0, 440);
    public const float HINT_Y = -792f;
    public const string BT_AUTO_ADVANCES = "bt-autoavances-debug", BT_STAND = "bt-fin-avances";
    public const int MAX_NUDGES_PER_REEL = 4;
    public static readonly Color AutoUsable = Color.White, AutoUsed = new(0.4f, 0.4f, 0.4f, 0.25f);

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? AutoAdvancesButton => _btnAutoAdvances;
    public Button? StandButton => _btnSkipAdvances;

    ButtonsManager? Hud => GetComponent<ButtonsManager>();
    ReelsManager? Reels => GetComponent<ReelsManager>();
    ReelsFrameManager? Frame => GetComponent<ReelsFrameManager>();
    CameraManager? Cameras => GetComponent<CameraManager>();

    protected override void Start() => _audioSource ??= GetComponent<AudioSource>();

    // ---- the panel, built with the table ----

    public void BuildAdvances(SceneBuilder sceneBuilder)
    {
        _advancesCanvas = sceneBuilder.CreateCanvas(CANVAS_NAME, 30, AssetsPathLibrary.DEFAULT_CANVAS, Engine.MainCamera, RenderMode.ScreenSpaceCamera);
        // The counter is painted at the size it shows, so it is drawn at scale 1 (its opening squeezes it from there).
        // It stands above the machine's sign, clear of it and of the paytable.
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DISPLAY_ADVANCES_2, 1, 1, 1, COUNTER_AT.X, COUNTER_AT.Y, 0, "DisplayAdvances", _advancesCanvas.Transform);
        _advancesDisplayContainer = _advancesCanvas.Transform.GetChild(1).GameObject;
        greenDisplay = _advancesDisplayContainer.Transform.ChildComponent<Image>(1);
        // Child 2: what to do, under the AUTO and PLANTARSE buttons, while the player may nudge.
        var hint = Content.UiKit.Text(_advancesCanvas.Transform, "Hint", HINT, new Vector2(0, HINT_Y), new Vector2(1000, 44), 30f,
            Content.UiKit.Cream, TextAlign.Center, Content.UiKit.Ink, shrinkToFit: true);
        hint.RaycastTarget = false;
        hint.GameObject.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
        hint.GameObject.AddComponent<Content.UiKit.ShownWhile>(w => w.When = () => !State.gameInProcess && !State.autoAdvances);
        SetFill(0);
        _advancesCanvas.GameObject.SetActive(false);
    }

    public void BuildButtons(SceneBuilder sceneBuilder, Transform parent)
    {
        // Both buttons are created at scale 0 and stay invisible until the HUD's ShowButtons.
        // PlantarseAnimation relies on this when it reads the scale to tell whether the stand
        // button is on screen.
        _btnAutoAdvancesContainer = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 0, 0, 0, -185, -675, 0, "BtnPlayAutoAdvances", parent);
        _btnAutoAdvances = _btnAutoAdvancesContainer.GetComponent<Button>();
        _btnAutoAdvances?.OnClick.AddListener(PlayAutoAdvances);
        SetSprite(_btnAutoAdvances, BT_AUTO_ADVANCES);
        _btnSkipAdvancesContainer = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 0, 0, 0, 185, -675, 0, "BtnAdvancesPlantarse", parent);
        _btnSkipAdvances = _btnSkipAdvancesContainer.GetComponent<Button>();
        _btnSkipAdvances?.OnClick.AddListener(PlayPlantarse);
        SetSprite(_btnSkipAdvances, BT_STAND);
        // Neither button may take a press before the opening animation has run, because the
        // counters still belong to the previous phase.
        foreach (var b in new[] { _btnAutoAdvances, _btnSkipAdvances }) if (b is not null) b.Interactable = false;
        // They share the bottom deck with the play button: in a tall window they stay with it.
        _btnAutoAdvancesContainer.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
        _btnSkipAdvancesContainer.AddComponent<ScreenAnchor>(a => a.Edge = ScreenEdge.Bottom);
    }

    /// <summary>
    /// Asks the image manager first, then the engine's own assets. When neither knows the name, the
    /// button keeps the picture it has.
    /// </summary>
    static void SetSprite(Button? button, string sprite)
    {
        if (button?.Image is not { } img) return;
        if (Gm.imageManager?.GetSpriteByName(sprite) is not null) Gm.imageManager.SetSpriteAndFitSize(img, sprite);
        else if (img.Engine.Assets.Sprite(sprite) is { } s) { img.Sprite = s; img.SetNativeSize(); }
    }

    public void EnableAdvancesCanvas() => _advancesCanvas?.GameObject.SetActive(true);
    public void DisableAdvancesCanvas() => _advancesCanvas?.GameObject.SetActive(false);

    public void EnableAdvancesButtons()
    {
        _btnAutoAdvancesContainer?.SetActive(true);
        _btnSkipAdvancesContainer?.SetActive(true);
        SetSprite(_btnAutoAdvances, BT_AUTO_ADVANCES);
    }

    public void DisableAdvancesButtons()
    {
        _btnAutoAdvancesContainer?.SetActive(false);
        _btnSkipAdvancesContainer?.SetActive(false);
    }

    Button[] BothButtons => new[] { _btnAutoAdvances, _btnSkipAdvances }.OfType<Button>().ToArray();

    // ---- opening ----

    int TotalAdvances => State.slotPlayResult?.gameStatus?.advances?.totalAdvances ?? 0;

    /// <summary>
    /// Must run before the first nudge of a phase. PlayAutoAdvances refuses while usedAdvances is
    /// above zero, and a leftover _standing or SendingAdvances would block every tap.
    /// </summary>
    public void ResetAdvances()
    {
        GetComponent<ShadowsManager>()?.DisableTopShadows();
        EnableAdvancesCanvas();
        SetFill(0);
        var s = State;
        s.autoAdvances = false;
        s.usedAdvances = 0;
        // One count per bottom reel, left to right. PaintNudgedGrid reads it after the reply, so
        // it has to survive until then.
        s.selectedAdvances = new int[3];
        SendingAdvances = false;
        _standing = false;
    }

    /// <summary>
    /// Each stage is waited for, so the buttons appear only after the counter has filled. The
    /// automatic button is enabled and recoloured last because the previous phase's first nudge
    /// disabled and dimmed it.
    /// </summary>
    public IEnumerator AdvancesInitialAnimation()
    {
        ResetAdvances();
        yield return AnimateTebleru();
        yield return AnimateAdvancesDisplay();
        EnableAdvancesButtons();
        if (Hud is { } hud) yield return hud.ShowButtons(new[] { _btnSkipAdvances, _btnAutoAdvances }.OfType<Button>());
        if (_btnAutoAdvances is { } auto)
        {
            auto.Interactable = true;
            if (auto.Image is { } img) img.Color = AutoUsable;
        }
    }

    IEnumerator AnimateTebleru()
    {
        // Without a display the pulse ends at once and the opening goes on.
        if (_advancesDisplayContainer is not { } display) yield break;
        yield return display.Transform.TweenScale(new Vector3(0.85f, 0.85f, 1), 0.25f);
        yield return display.Transform.TweenScale(Vector3.One, 0.1f);
    }

    IEnumerator AnimateAdvancesDisplay()
    {
        var audio = AudioManager.Instance;
        // The opening voice is waited for but the count's voice is not, so the bar fills as the
        // number is being spoken.
        if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.V_AVANCES_INIT, true, 0);
        audio?.PlaySound(CountVoice(TotalAdvances));
        // Each advance is a quarter of the bar: 3 advances fill it to 0.75 and 4 fill it
        // completely.
        SetFill(0.25f * TotalAdvances);
        yield return Wait.Seconds(0.2f);
        // This loop plays until SendAdvances or PlayAutoAdvances stops the source.
        if (_audioSource is not null) audio?.PlayAudioInLoop(_audioSource, AssetsPathLibrary.T_AVANCES);
    }

    /// <summary>"av1" to "av4" for 1 to 4 advances; no voice for any other number.</summary>
    public static string CountVoice(int total) => total switch
    {
        1 => AssetsPathLibrary.V_AVANCE_1,
        2 => AssetsPathLibrary.V_AVANCE_2,
        3 => AssetsPathLibrary.V_AVANCE_3,
        4 => AssetsPathLibrary.V_AVANCE_4,
        _ => "",
    };

    // ---- the idle hint ----

    public void PlayAdvancesIdle()
    {
        Zor_Debug.Log("PlayAdvancesIdle: " + State.autoAdvances + " " + State.gameInProcess);
        // The hint invites a tap, so it does not start while the machine is nudging or the game is
        // busy.
        if (State.autoAdvances || State.gameInProcess) return;
        Zor_Debug.Log("Init TWEEN");
        // One hint at a time: a loop still waiting from an earlier hint must not wake up beside this one.
        StopRoutine(_idle);
        _idle = StartRoutine(PlayTW());
    }

    /// <summary>
    /// Waits 5 × 0.3 = 1.5 s, then bounces reels 0, 1 and 2 with 0.3 s between them. After reel 2
    /// it rests 3 s plus the usual 0.3 s and starts over at reel 0.
    /// </summary>
    IEnumerator PlayTW()
    {
        AdvancesKilled = false;
        Frame?.CastReelsFrameAnimation();
        yield return Wait.Seconds(5 * _advancesAnimationDelay);
        var between = Wait.Seconds(_advancesAnimationDelay);
        var rest = Wait.Seconds(3f);
        int reel = 0;
        while (!AdvancesKilled)
        {
            if (Reels is not { } reels) yield break;
            reels.ProvisionalBounce(1, reel, _tweenerBounceOffset, _bounceAnimationSpeed);
            // The lap flag ends the wait and is lowered straight after, so the next reel's bounce
            // waits for its own lap.
            yield return Wait.Until(() => reels.LapDone);
            reels.LapDone = false;
            // StopTW raises the same lap flag, so waking up here does not prove that a bounce
            // finished; the loop checks before moving on to another reel.
            if (AdvancesKilled) yield break;
            if (reel < 2)
            {
                reel++;
                yield return between;
            }
            else
            {
                yield return rest;
                reel = 0;
                yield return between;
            }
        }
    }

    /// <summary>
    /// Ends the whole hint but snaps back only the reel it is given. That is why PlantarseAnimation
    /// calls it once per reel, and why PlayAdvance snaps the automatic reel separately.
    /// </summary>
    public void StopTW(int reelNum)
    {
        Zor_Debug.Log("Pausing reel ... " + reelNum);
        // A dip cut short is undone by the snap below; its completion must not start the next one.
        AdvancesIdleTW?.Kill();
        AdvancesIdleTW = null;
        StopRoutine(_idle);
        _idle = null;
        Reels?.ResetReelsBounce(reelNum);
        AdvancesKilled = true;
        if (Reels is { } reels) reels.LapDone = true;
    }

    // ---- nudges ----

    public void PlayAdvance(int reelNum)
    {
        var s = State;
        // The busy flag is not tested here, because in automatic mode this method is called again
        // from a move's completion while that flag is still set.
        if (!Gm.HasAdvances() || SendingAdvances || _standing) return;
        s.ActivateGameInProcess();
        StopTW(reelNum);
        if (s.autoAdvances)
        {
            // In automatic mode the reel passed in gives way to the sequence. With [2, 0, 1] and
            // three advances, successive calls nudge reels 0, 0 and 2.
            int next = GetNextAutoAdvance();
            Zor_Debug.Log("AutoAvances ReelNum: " + next);
            // The sequence can run out before the advances do: [1, 0, 0] with three advances
            // nudges reel 0 once, and the next call stands, giving up the other two.
            if (next < 0)
            {
                AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_AUTO_AVANCES_OFF);
                PlayPlantarse();
                return;
            }
            AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_AUTO_AVANCES_ON);
            // StopTW snapped the reel that was passed in; the one really about to move needs the
            // same before its count changes.
            if (next != reelNum) Reels?.ResetReelsBounce(next);
            reelNum = next;
        }
        // The unsigned cast rejects negative numbers together with those above 2, so the array is
        // never indexed with a bad reel.
        if ((uint)reelNum > 2 || s.selectedAdvances[reelNum] >= MAX_NUDGES_PER_REEL || s.usedAdvances >= TotalAdvances)
        {
            // A reel has no position past four nudges, and no nudge is left to spend: the tap does nothing.
            s.DisableGameInProcess();
            return;
        }
        s.selectedAdvances[reelNum]++;
        s.usedAdvances++;
        // The first nudge of either kind rules out automatic play for the rest of the phase, and
        // the dimmed button shows it.
        if (_btnAutoAdvances is { } auto)
        {
            auto.Interactable = false;
            if (auto.Image is { } img) img.Color = AutoUsed;
        }
        SetAdvancesDisplayValue();

        // With no reel to move, no completion will follow, so the step is closed here: the last
        // nudge sends directly and an earlier one frees the game for the next tap.
        if (Reels is not { } reels || reels.BottomReels[reelNum] is not { } reel)
        {
            if (s.usedAdvances == TotalAdvances) StartRoutine(SendAdvances());
            else s.DisableGameInProcess();
            return;
        }
        // The count has already been raised, so the first nudge goes to position 1 and the fourth
        // to position 4.
        float y = reels.BottomFigurePositions[s.selectedAdvances[reelNum]];
        reel.Transform.KillTweens();
        // Only an automatic nudge with advances still to spend chains into another call. The last
        // one of a sequence ends like a tapped nudge, handing over to BounceReel.
        if (s.usedAdvances < TotalAdvances && s.autoAdvances)
        {
            Zor_Debug.Log("!!!!PlayAdvance!!!!");
            reel.Transform.TweenLocalMoveY(y, _autoAdvanceReelingSpeed).OnComplete(() => PlayAdvance(reelNum));
        }
        else
        {
            Zor_Debug.Log("!!!!BounceReel!!!!");
            int r = reelNum;
            reel.Transform.TweenLocalMoveY(y, _advanceReelingSpeed).OnComplete(() => reels.BounceReel(1, 5, r));
        }
    }

    /// <summary>
    /// With 3 advances and 1 used the bar shows 2 × 0.25 = 0.5. Once all are used the whole panel
    /// is hidden as well as emptied.
    /// </summary>
    public void SetAdvancesDisplayValue()
    {
        var s = State;
        if (s.usedAdvances == TotalAdvances)
        {
            SetFill(0);
            DisableAdvancesCanvas();
        }
        else SetFill((TotalAdvances - s.usedAdvances) * 0.25f);
    }

    void SetFill(float amount)
    {
        greenFillAmount = amount;
        if (greenDisplay is not null) greenDisplay.FillAmount = amount;
    }

    /// <summary>The machine nudges by itself: reel 0 all its nudges, then reel 1, then reel 2.</summary>
    public void PlayAutoAdvances()
    {
        var s = State;
        // Automatic play is all or nothing: one nudge made by hand is enough to refuse it.
        if (s.usedAdvances > 0 || s.autoAdvances || SendingAdvances || _standing || !Gm.HasAdvances()) return;
        var hud = Hud;
        if (hud is not null && _btnAutoAdvances is { } auto) StartRoutine(hud.PressButton(auto));
        if (hud is not null) StartRoutine(hud.HideButtons(new[] { _btnSkipAdvances, Cameras?.GoUpButton }.OfType<Button>()));
        _audioSource?.Stop();
        // A missing sequence counts as empty. If nothing is in it, the "off" sound plays here and
        // the PlayAdvance call below finds no reel and stands.
        var sequence = s.slotPlayResult?.gameStatus?.advances?.reelsAutomaticSequence ?? [];
        AudioManager.Instance?.PlaySound(sequence.Sum() > 0 ? AssetsPathLibrary.FX_AUTO_AVANCES_ON : AssetsPathLibrary.FX_AUTO_AVANCES_OFF);
        Zor_Debug.Log("Playing AutoAdvances...");
        s.ActivateGameInProcess();
        // Has to be set before PlayAdvance, which otherwise would treat 0 as a tap on reel 0. It
        // also lets PlayPlantarse through while the game is marked busy.
        s.autoAdvances = true;
        PlayAdvance(0);
    }

    /// <summary>The first reel, left to right, with nudges left in the reply's sequence; the entry is used up. −1 when none.</summary>
    public int GetNextAutoAdvance()
    {
        var sequence = State.slotPlayResult?.gameStatus?.advances?.reelsAutomaticSequence;
        if (sequence is null) return -1;
        for (int r = 0; r < sequence.Length && r < 3; r++)
        {
            if (sequence[r] <= 0) continue;
            // Counts down inside the reply's own array, so a sequence can be played only once. [0,
            // 2, 1] yields 1, 1, 2 and then −1.
            sequence[r]--;
            return r;
        }
        return -1;
    }

    // ---- standing and the send ----

    public void PlayPlantarse()
    {
        var s = State;
        // A busy game blocks a stand by hand, but not one that ends automatic play, which set the
        // busy flag itself.
        if ((s.gameInProcess && !s.autoAdvances) || _standing || SendingAdvances || !Gm.HasAdvances()) return;
        Zor_Debug.Log("Play Plantarse");
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_RETENTIONS);
        // Raised before the animation starts, so a second press during it is refused.
        _standing = true;
        StartRoutine(PlantarseAnimation());
    }

    IEnumerator PlantarseAnimation()
    {
        State.ActivateGameInProcess();
        var hud = Hud;
        // The automatic mode hid the stand button: pressing it would only bring it back for a moment.
        if (hud is not null && _btnSkipAdvances is { } stand && stand.Transform.LocalScale.X > 0) yield return hud.PressButton(stand);
        if (hud is not null) yield return hud.HideButtons(new[] { _btnAutoAdvances, Cameras?.GoUpButton }.OfType<Button>());
        Frame?.StopReelsFrameAnimation();
        DisableAdvancesCanvas();
        StopTW(0);
        StopTW(1);
        StopTW(2);
        // The failing reels are shown to the end before the request goes out.
        if (Reels is { } reels) yield return reels.ReelsFail();
        yield return SendAdvances();
    }

    /// <summary>
    /// Reached by standing and by the last nudge when there are no reels. The flag is tested and
    /// raised before the first pause, so whichever caller comes second ends without sending.
    /// </summary>
    public IEnumerator SendAdvances()
    {
        Zor_Debug.Log("Trying to send advances...");
        if (SendingAdvances) yield break;
        SendingAdvances = true;
        _audioSource?.Stop();
        Zor_Debug.Log("Sending Advances...");
        Frame?.StopReelsFrameAnimation();
        yield return null;
        if (Hud is { } hud)
        {
            StartRoutine(hud.HideButtons(BothButtons));
            StartRoutine(hud.SendClick());
        }
    }

    /// <summary>
    /// After the reply: the reels stay where the nudges left them; the reply's window is painted onto the
    /// slots each reel shows, so what the player sees is what the server paid.
    /// </summary>
    public void PaintNudgedGrid()
    {
        var s = State;
        var grid = s.slotPlayResult?.grid;
        var painter = GetComponent<GridManager>();
        // The reply must hold 3 reels of 4 rows; any other size is not painted.
        if (grid is not { Length: 12 } || painter is null) return;
        for (int r = 0; r < 3; r++)
        {
            int nudges = Math.Clamp(s.selectedAdvances is { Length: 3 } sel ? sel[r] : 0, 0, MAX_NUDGES_PER_REEL);
            // The reply lists the grid reel by reel, so reel 1, row 2 is entry 6. The window
            // starts at slot 4 with no nudge and moves up one slot per nudge: 1 nudge shows slots
            // 3 to 6, and 4 nudges show 0 to 3. The clamp above keeps the slots within 0 to 7.
            for (int row = 0; row < 4; row++) painter.PaintBottomSlot(r, 4 - nudges + row, grid[4 * r + row]);
        }
        _standing = false;
    }

    // ---- the developer driver ----

    /// <summary>The cautious player lets the machine nudge.</summary>
    public bool AutoplayStep(bool risk) => State.Status == GameState.ADVANCES && KeyPress.Click(_btnAutoAdvances);
}
