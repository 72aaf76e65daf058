/*
 * Builds the slot table and keeps it in step with the game's replies. Start looks up the
 * controllers on its own object, has BuildTable create and wire the parts, then raises hasResponse
 * so that the first SetInitStatus pass runs without a play. A pass compares OldStatus with Status:
 * it first settles what the old status leaves behind, with EndUpOrBonus and EndDoubleOrBonusStep
 * run inline, then opens what the new one asks for. It ends by starting its successor, which waits
 * for hasResponse again. The game-in-process flag keeps the table busy meanwhile, and a won
 * minigame holds the pass for good.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;

namespace Brakmar.Game.Table;

/// <summary>
/// The slot machine table. Assembles the table when the scene starts, then runs the post-reply sequence
/// <see cref="SetInitStatus"/> for as long as the scene lives: wait for an applied reply and for the reels,
/// settle prizes, bonos, gambles and loot, and hand the table to whatever the new status calls for.
/// </summary>
public class MainManager : Component
{
    public const string SCENE = "Main";
    /// <summary>The buttons canvas's child that holds the two bet buttons.</summary>
    public const string BET_BUTTONS = "BetButtons";

    // The play-trap texts: one per reel, or a distribution and a mode; empty when unused.
    public string playTrap_1 = "", playTrap_2 = "", playTrap_3 = "";
    public string playTrapDistribution = "", playTrapMode = "";

    /// <summary>
    /// Created by BuildTable and handed to the controllers that build their own parts of the table.
    /// </summary>
    internal SceneBuilder? _sceneBuilder;
    /// <summary>
    /// Start fills the controllers from here to _cameraManager, and _wins, from components on this
    /// same object. One that the scene lacks stays null and its steps are skipped, which is why the
    /// sequence tests or uses ?. before it calls them.
    /// </summary>
    internal ButtonsManager? _buttonsManager;
    internal GridManager? _gridManager;
    internal BetManager? _betManager;
    internal PaytableManager? _paytableManager;
    internal AdvancesManager? _advancesManager;
    internal RetentionsManager? _retentionsManager;
    internal UpOrBonusManager? _upOrBonusManager;
    internal DoubleOrBonusManager? _doubleOrBonusManager;
    internal AlAbordajeManager? _alAbordajeManager;
    internal ShadowsManager? _shadowsManager;
    internal ArrowsManager? _arrowsManager;
    internal ReelsManager? _reelsManager;
    internal CameraManager? _cameraManager;
    /// <summary>
    /// Found by object name in Awake, not on this object.
    /// </summary>
    internal TransitionManager? _transitionManager;
    internal ParticlesManager? _particlesManager;
    internal WinPresenter? _wins;

    // Set by the scene, as an editor would.
    internal Canvas? _canvasHUD, _doubleOrBonusCanvas, _canvasBG;
    public Canvas? canvasButtons;
    public GameObject? btnPlayContainer;

    /// <summary>
    /// Parent of the shadows and arrows, so BuildTable creates it before either of them.
    /// </summary>
    internal GameObject? _bottomReelsPanel;
    internal GameObject? _bottomBraklingsContainer;
    /// <summary>
    /// Children 2, 3, 1 and 0 of the Braklings object, in the order declared here. They stay null
    /// when the scene has no background canvas.
    /// </summary>
    internal GameObject? _abordajeTitleOFF, _abordajeTitleON, _maleBrakling, _femaleBrakling;
    internal Image? _blackgroundImg;
    internal Button? _btnPlay;
    internal Camera? _camera;
    /// <summary>
    /// Never null: empty until Start. The sequence stops entry 0 when the table returns to normal
    /// play.
    /// </summary>
    internal AudioSource[] _as = [];

    /// <summary>How many passes of the post-reply sequence have finished (tests and the autoplay driver).</summary>
    public int PassesDone { get; private set; }
    /// <summary>The sequence is in its minigame stage and waits for the road out of the table.</summary>
    public bool AwaitingMinigame { get; private set; }

    public Button? btnPlay => _btnPlay;
    public Image? blackgroundImg => _blackgroundImg;
    public ParticlesManager? particlesManager => _particlesManager;

    /// <summary>
    /// Read anew at each use. The routines below copy it and the state into locals, so one run
    /// works on the same pair from start to end.
    /// </summary>
    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    protected override void Awake()
    {
        // The search includes inactive objects, so a transition that is switched off when the
        // scene loads is still found. With none in the scene the field stays null and
        // StartTransition just logs a warning.
        _transitionManager = Engine.FindIncludingInactive(TransitionManager.OBJECT_NAME)?.GetComponent<TransitionManager>();
        _transitionManager?.InitTransitionValues();
    }

    protected override void Start()
    {
        var s = State;
        s.PreviousScene = SCENE;
        // An empty old status makes the first pass skip the closing stages for retentions,
        // up-or-bonus and double-or-bonus, which belong to a play made at this table.
        s.OldStatus = "";
        _camera = GetComponent<Camera>();
        _as = GameObject.GetComponents<AudioSource>().ToArray();
        _buttonsManager = GetComponent<ButtonsManager>();
        _gridManager = GetComponent<GridManager>();
        _betManager = GetComponent<BetManager>();
        _paytableManager = GetComponent<PaytableManager>();
        _advancesManager = GetComponent<AdvancesManager>();
        _retentionsManager = GetComponent<RetentionsManager>();
        _upOrBonusManager = GetComponent<UpOrBonusManager>();
        _doubleOrBonusManager = GetComponent<DoubleOrBonusManager>();
        _alAbordajeManager = GetComponent<AlAbordajeManager>();
        _shadowsManager = GetComponent<ShadowsManager>();
        _arrowsManager = GetComponent<ArrowsManager>();
        _reelsManager = GetComponent<ReelsManager>();
        _cameraManager = GetComponent<CameraManager>();
        _wins = GetComponent<WinPresenter>();
        // Must exist before the first pass: FlyAndCount uses it without a null test.
        _particlesManager = new ParticlesManager();
        Gm.gameNotifications = new GameNotifications();
        // Has to follow the lookups above. BuildTable reaches the controllers through ?., so one
        // not yet looked up would be skipped without any error.
        BuildTable();
        // Busy until the first pass hands the table over, so a press while the buttons appear cannot race it.
        s.ActivateGameInProcess();
        // No play has been made yet. Raising the flag by hand lets the first pass through its
        // opening wait, so it presents the state the game already holds.
        Gm.hasResponse = true;
        StartRoutine(SetInitStatus());
    }

    void BuildTable()
    {
        var sb = _sceneBuilder = new SceneBuilder();
        _bottomReelsPanel = sb.CreateContainer(1, 1, 1, 0, -0.7f, 0, "BottomReelsContainer");
        var reelsPanel = _bottomReelsPanel.Transform;
        var buttons = canvasButtons?.Transform;
        _shadowsManager?.BuildShadows(sb, reelsPanel);
        _advancesManager?.BuildAdvances(sb);
        _arrowsManager?.BuildArrows(sb, reelsPanel);
        _upOrBonusManager?.BuildUpOrBonus(sb);
        if (_doubleOrBonusCanvas is not null) _doubleOrBonusManager?.BuildDoubleOrBonus(sb, _doubleOrBonusCanvas);
        if (buttons is not null)
        {
            // Without a buttons canvas the table gets no reel, camera, advances or bet buttons;
            // the rest is still built.
            _reelsManager?.BuildBottomReelsButtons(sb, buttons);
            _cameraManager?.BuildCameraButtons(sb, buttons);
        }

        if (_canvasBG is not null)
        {
            var braklings = sb.InstantiateObject(AssetsPathLibrary.NEW_BRAKLINGS, 1, 1, 1, 0, 220, 0, "Braklings", _canvasBG.Transform);
            _bottomBraklingsContainer = braklings;
            var bt = braklings.Transform;
            // The figures and titles are taken by position, so the order of the prefab's first
            // four children must match these indices.
            _femaleBrakling = bt.GetChild(0).GameObject;
            _maleBrakling = bt.GetChild(1).GameObject;
            _abordajeTitleOFF = bt.GetChild(2).GameObject;
            _abordajeTitleON = bt.GetChild(3).GameObject;
            _alAbordajeManager?.SetAlAbordaje(_abordajeTitleOFF, _abordajeTitleON, _maleBrakling, _femaleBrakling);
        }

        if (_canvasHUD is not null)
        {
            _paytableManager?.SetPaytables(sb, _canvasHUD.Transform);
            var black = sb.InstantiateObject(AssetsPathLibrary.BLACK_BACKGROUND, 1, 1, 1, 0, 0, 0, "BlackBackground", _canvasHUD.Transform);
            _blackgroundImg = black.GetComponent<Image>();
            // The gambles darken the table, not the marquee: the player watches the prize count into the bank.
            _canvasHUD.Transform.Find(AssetsPathLibrary.MARQUEE)?.SetAsLastSibling();
            // Moved after the marquee, so the win meter ends up as the last child of the HUD
            // canvas, with the marquee just before it and the black background behind both.
            _canvasHUD.Transform.Find(WinMeter.OBJECT_NAME)?.SetAsLastSibling();
        }

        // A Button on the container itself wins over one among its children. With no container or
        // no button the field stays null and the play button's set-up is skipped.
        _btnPlay = btnPlayContainer?.GetComponent<Button>() ?? btnPlayContainer?.GetComponentInChildren<Button>();
        if (_btnPlay is not null)
        {
            var play = _btnPlay;
            play.OnClick.AddListener(() => _buttonsManager?.PlayClick(play));
            // The pattern is false for a null manager too, so the button then refuses clicks
            // instead of failing.
            play.TakesClicksWhile = () => _buttonsManager is { PlayTakesClicks: true };
        }
        if (_btnPlay is not null)
        {
            // Shown by the first pass, like after every play.
            _btnPlay.Transform.LocalScale = Vector3.Zero;
            _btnPlay.Interactable = false;
        }
        // Stage 4 of each pass decides whether the container shows: on for an empty status or
        // retentions, off otherwise.
        btnPlayContainer?.SetActive(false);
        if (buttons is not null) _advancesManager?.BuildButtons(sb, buttons);

        _gridManager?.SetBottomGrid();
        _betManager?.SetBetManager();
        // When the canvas has no child named BET_BUTTONS, the bet buttons go straight onto the
        // canvas.
        if (buttons is not null) _betManager?.SetBetButtons(sb, buttons.Find(BET_BUTTONS) ?? buttons);
    }

    /// <summary>
    /// Gives 0 when the scene has no transition.
    /// </summary>
    public int GetAbordajeMinigameSelection() => _transitionManager?.MyGameSelection ?? 0;

    /// <summary>
    /// Flattens the advances per reel into one list of reel indices, in reel order. With a total of
    /// 3 and counts 2, 0, 1 the result is 0, 0, 2. The total rules the length: with a total of 2
    /// and counts 1, 2, 1 it is cut to 0, 1, and with a total above the sum of the counts the
    /// trailing entries keep 0.
    /// </summary>
    public void SetAutoAdvancesSequence()
    {
        var advances = State.slotPlayResult?.gameStatus?.advances;
        // A missing reply or a negative total becomes 0 and gives an empty sequence; a negative
        // array length would throw.
        int total = Math.Max(0, advances?.totalAdvances ?? 0);
        var sequence = new int[total];
        int k = 0;
        var perReel = advances?.reelsAutomaticSequence ?? [];
        for (int reel = 0; reel < 3 && reel < perReel.Length; reel++)
            for (int n = 0; n < perReel[reel] && k < total; n++) sequence[k++] = reel;
        State.autoAdvancesSequence = sequence;
    }

    /// <summary>One pass of the post-reply sequence; it starts the next pass and ends.</summary>
    public IEnumerator SetInitStatus()
    {
        var gm = Gm;
        var s = State;
        var hud = _buttonsManager;
        var audio = AudioManager.Instance;

        // 1. Reply.
        yield return Wait.Until(() => gm.hasResponse);
        var r = s.slotPlayResult;

        // 2. Reels stop.
        if (s.Status == GameState.RETENTIONS && s.OldStatus == GameState.RETENTIONS) yield return Wait.Seconds(0.25f);
        // A missing reels controller counts as stopped, so a scene without reels does not hang
        // here.
        yield return Wait.Until(() => _reelsManager is null || !_reelsManager.ReelsReeling());
        Zor_Debug.Log("Has Response + Reels Stopped");
        // Lowered once the reply is taken up and the reels are still. Left raised, it would let
        // the next pass run straight through on the same reply.
        gm.hasResponse = false;
        s.SetLootValue();
        // Read again because the waits above span frames; the stages below work on the reply
        // present once the reels have stopped.
        r = s.slotPlayResult;

        // 3. Jackpot of an up-or-bonus.
        if (s.OldStatus == GameState.UP_OR_BONUS && hud is not null) yield return hud.DisplayBigWin();

        // 4. HUD.
        hud?.RefreshMarquee();
        // Comes after RefreshMarquee so that the earlier figure is the one left on show. Stage 7
        // then counts the won bonos in through AnimateBonosPrize.
        if (s.Status == "" && gm.HasPrizedLines() && gm.HasWonBonus() && hud?.BonosText is { } bonosText && r?.gameStatus?.bonus is { } won)
        {
            // The bonos just won are counted in after the line has flickered; until then the counter shows what it had.
            bonosText.Text = Odometer.GroupThousands(GameState.BonosAcross(won).Before);
        }
        btnPlayContainer?.SetActive(s.Status is "" or GameState.RETENTIONS);
        if (s.Status != GameState.ADVANCES) _shadowsManager?.EnableTopShadows();
        if (s.OldStatus == GameState.RETENTIONS)
        {
            // Up-or-bonus and a won minigame keep the player's selected reels (true); any other
            // outcome clears them with the rest (false).
            if (s.Status == GameState.UP_OR_BONUS || (s.Status == "" && gm.HasMinigame()))
            {
                Zor_Debug.Log("Reseting retentions, but keeping old selected reels...");
                _retentionsManager?.ResetRetentions(true);
            }
            else
            {
                Zor_Debug.Log("Reseting retentions...");
                _retentionsManager?.ResetRetentions(false);
            }
        }

        // 5. Minigame won: the transition takes the player out of the table.
        if (gm.HasMinigame())
        {
            // Not released in this branch, so the table stays busy until the player has left it.
            s.ActivateGameInProcess();
            // The camera's position tells which grid was played: down is the bottom grid, up the
            // top one. Stages 7 and 10 choose their line animation the same way.
            if (s.cameraIsDown)
            {
                if (_gridManager is not null) yield return _gridManager.AnimateBottomMinigamePrizedLine(5, 0.2f);
                if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.V_ABORDAJE, true, 0);
            }
            else
            {
                if (_gridManager is not null) yield return _gridManager.AnimateTopPrizedLines(5, 0.2f);
                if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.V_ESCOGE_JUEGO, true, 0);
            }
            // Raised after the line animation and the voice, so whoever polls it does not act
            // while they are still running. Nothing in this class lowers it.
            AwaitingMinigame = true;
            // The endless loop that follows keeps this pass from reaching stage 11: PassesDone
            // does not rise and no further pass starts behind the transition.
            StartTransition();
            while (true) yield return null;
        }

        // 6. Boarding-ship mode.
        Zor_Debug.Log("HasBoardingShipMode: " + gm.HasBoardingShipMode());
        Zor_Debug.Log("AlAbordaje: " + s.alAbordaje);
        Zor_Debug.Log("PreviousScene: " + s.PreviousScene);
        // Entry needs the mode in the reply and either the flag still off or an arrival from
        // another scene, so the entrance does not replay on every pass. Leaving also needs the
        // camera down: with the camera up the flag stays set, and a later pass that finds the
        // camera down plays the exit.
        if (gm.HasBoardingShipMode() && (!s.alAbordaje || s.PreviousScene != SCENE))
        {
            s.SetAlAbordaje();
            audio?.PlaySound(AssetsPathLibrary.FX_ENTRADA_ABORDAJE);
            if (_alAbordajeManager is not null) yield return _alAbordajeManager.AnimateAlAbordaje(true);
        }
        else if (!gm.HasBoardingShipMode() && s.alAbordaje && s.cameraIsDown)
        {
            // The ship sailed off before this play: the figures leave, the loot waits for its next voyage.
            s.SetAlAbordaje();
            if (_alAbordajeManager is not null) yield return _alAbordajeManager.AnimateAlAbordaje(false);
        }

        // 7. Prized lines.
        if (s.Status == "" && gm.HasPrizedLines())
        {
            Zor_Debug.Log("PRIZED LINES");
            // The presenter gets the lines before they flicker; PaidAtOnce below closes the stage
            // after the animation and any bonos count.
            _wins?.TakeLines(r, top: !s.cameraIsDown);
            if (s.cameraIsDown)
            {
                if (_gridManager is not null) yield return _gridManager.AnimateBottomPrizedLine(5, 0.2f);
                if (gm.HasWonBonus())
                {
                    if (hud is not null) yield return hud.AnimateBonosPrize();
                    // Cleared after the count, so that later readers of the reply do not take the
                    // same bonos for a new win.
                    if (s.slotPlayResult?.gameStatus?.bonus is { } b) b.won = 0;
                }
            }
            else
            {
                if (_gridManager is not null) yield return _gridManager.AnimateTopPrizedLines(5, 0.2f);
                if (gm.HasWonBonus() && hud is not null) yield return hud.AnimateBonosPrize();
            }
            if (_wins is not null) yield return _wins.PaidAtOnce();
        }

        // 8. Up-or-bonus ended.
        if (s.OldStatus == GameState.UP_OR_BONUS && s.Status != GameState.UP_OR_BONUS && s.PreviousScene == SCENE)
            yield return EndUpOrBonus();

        // 9. Double-or-bonus ended (or one more step).
        if (s.OldStatus == GameState.DOUBLE_OR_BONUS) yield return EndDoubleOrBonusStep();

        // 10. Next state.
        r = s.slotPlayResult;
        // The first match wins, in the order retentions, advances, up-or-bonus, double-or-bonus,
        // normal play. Of these branches, advances and normal play release the game-in-process
        // flag here; the other three leave it as it is.
        if (gm.HasRetentions())
        {
            Zor_Debug.Log("Retentions...");
            // A missing suggestion is replaced by three zeros, written into the reply as well as
            // the state before the grid and the retentions controller are updated.
            s.selectedRetentions = r!.gameStatus!.retentions!.sugestedRetentions ??= new int[3];
            _gridManager?.UpdateBottomRetentionsGrid();
            _retentionsManager?.SetRetentions();
        }
        else if (gm.HasAdvances())
        {
            Zor_Debug.Log("Advances...");
            if (_advancesManager is not null) yield return _advancesManager.AdvancesInitialAnimation();
            // There is no yield between this and the new sequence, so no other routine gets a turn
            // while the table is free but the sequence is still the old one.
            s.DisableGameInProcess();
            SetAutoAdvancesSequence();
            _advancesManager?.PlayAdvancesIdle();
        }
        else if (gm.HasUpOrBonus())
        {
            Zor_Debug.Log("UpOrBonus...");
            // With up false the gamble is just opening: the winning line flickers and the popup is
            // cast. Otherwise it is already under way and its prize is raised.
            if (r!.gameStatus!.upOrBonus!.up == false)
            {
                if (_gridManager is not null) yield return _gridManager.AnimateBottomPrizedLine(5, 0.25f);
                _upOrBonusManager?.ResetUpOrBonus();
                // Started, not awaited: the pass can finish and its successor be waiting for the
                // player's reply while the popup animates.
                if (_upOrBonusManager is not null) StartRoutine(_upOrBonusManager.CastUpOrBonusAnim());
            }
            else
            {
                if (_upOrBonusManager is not null) _upOrBonusManager.AnimateDoubleOrBonus = false;
                _upOrBonusManager?.RaisePrize();
            }
        }
        else if (gm.HasDoubleOrBonus())
        {
            Zor_Debug.Log("DoubleOrBonus...");
            // True on entry alone. For a further step of the same gamble, stage 9 has already
            // settled the stake and reset the animation.
            if (s.OldStatus != GameState.DOUBLE_OR_BONUS)
            {
                if (_gridManager is not null)
                    yield return s.cameraIsDown ? _gridManager.AnimateBottomPrizedLine(5, 0.25f) : _gridManager.AnimateTopPrizedLines(5, 0.25f);
                if (hud is not null) yield return hud.DisplayBigWin();
                _doubleOrBonusManager?.CastDoubleOrBonusAnimation();
            }
        }
        else
        {
            Zor_Debug.Log("Normal...");
            // HasBigWin is cleared together with the sound on source 0, and left alone when that
            // source is silent.
            if (_as.Length > 0 && _as[0].IsPlaying)
            {
                _as[0].Stop();
                s.HasBigWin = false;
            }
            // Notifications are redeemed before the buttons appear and while the table is still
            // busy, so no play can start under them.
            if (gm.gameNotifications is { } notes && notes.HasNotifications()) yield return notes.ReedemNotifications();
            if (hud is not null)
            {
                var play = _btnPlay;
                if (!s.cameraIsDown)
                {
                    if (_cameraManager?.GoDownButton is { } down)
                    {
                        if (!down.GameObject.ActiveSelf) _cameraManager.EnableGoDownButton();
                        // OfType drops a null play button, so the go-down button still shows
                        // without it.
                        yield return hud.ShowButtons(new[] { play, down }.OfType<Button>());
                    }
                    else if (play is not null) yield return hud.ShowButtons([play]);
                }
                else if (s.Bonos > 0 && _cameraManager?.GoUpButton is { } up)
                {
                    // With the camera down, the way up is offered while there are bonos, and its
                    // button appears before the play button. With no bonos the play button comes
                    // alone.
                    if (!up.GameObject.ActiveSelf) _cameraManager.EnableGoUpButton();
                    yield return hud.ShowButtons([up]);
                    if (play is not null) yield return hud.ShowButtons([play]);
                }
                else if (play is not null) yield return hud.ShowButtons([play]);
            }
            // Released after the buttons have finished appearing, which ends the busy state set by
            // Start.
            s.DisableGameInProcess();
            _betManager?.SetBetIndex();
        }

        // 11. Next pass.
        s.mainSceneLoaded = true;
        // Counts finished passes, so a pass held by a minigame is not included.
        PassesDone++;
        StartRoutine(SetInitStatus());
    }

    void StartTransition()
    {
        // Run beside the sequence, since the calling pass goes on to its endless wait.
        if (_transitionManager is not null) StartRoutine(_transitionManager.AnimateWoods());
        else Zor_Debug.LogWarning("No wood transition in this scene; the minigame road waits for it");
    }

    /// <summary>
    /// Closes the up-or-bonus in one of three ways: won bonos, else coins, else a loss. The pass
    /// waits for it, so the next state opens after the popup has gone. It needs a reply to be
    /// present.
    /// </summary>
    IEnumerator EndUpOrBonus()
    {
        var gm = Gm;
        var s = State;
        var r = s.slotPlayResult!;
        var uob = _upOrBonusManager;
        var audio = AudioManager.Instance;
        var hud = _buttonsManager;
        s.ActivateGameInProcess();
        Zor_Debug.Log("Reseting upOrBonus...");
        if (uob is not null) uob.AnimateDoubleOrBonus = false;
        var bonus = r.gameStatus?.bonus;
        if (gm.HasWonBonus())
        {
            // Both ends count: 250 and 499 set the text to 1, while 249 and 500 leave it as it is.
            if (bonus!.won is >= 250 and <= 499 && uob?._bonosValueON is { } on) on.Text = "1";
            if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.V_BONOS, true, 0);
            uob?.GetsBonosAnimation();
            Zor_Debug.Log("UpOrBonus Bonus Particles Begin...");
            var mm = hud?._marqueeManager;
            // Without a marquee or either label the count is null, and just the particles run.
            yield return FlyAndCount(0, new Vector3(2.22f, 8.95f, 1), 1,
                mm is not null && uob?.GetBonosTMP() is { } from && hud!.BonosText is { } to ? mm.SumBonos(from, to) : null);
            Zor_Debug.Log("Bonos ends...");
            // Must wait for the count: SumBonos reads this same bonus object when it starts, for
            // its start and end figures and its speed.
            bonus.won = 0;
        }
        else if (r.accumulated > 0)
        {
            uob?.GetsCoinsAnimation();
            Zor_Debug.Log("UpOrBonus Acum Particles Begin... ");
            // How many whole bets the prize is worth: 1250 at a bet of 100 gives 12. A bet of 0
            // gives 0 instead of a division by zero.
            int multiplier = s.Bet == 0 ? 0 : unchecked((int)r.accumulated) / s.Bet;
            _wins?.Add(r.accumulated);
            var mm = hud?._marqueeManager;
            yield return FlyAndCount(multiplier, new Vector3(-4.85f, 9, 1), 0,
                mm is not null && uob?._selectedValue is { } from && hud!.BankText is { } to ? mm.SumCoins(from, to) : null);
            // Cleared after the count, because SumCoins reads it for the amount that it shows and
            // then adds to the bank. Cleared earlier, the prize would count as 0.
            r.accumulated = 0;
            Zor_Debug.Log("Bank ends...");
        }
        else
        {
            if (uob?._bonosValueON is { } on) on.Text = "0";
            // The losing sound plays beside the half-second pause; the pause alone sets the length
            // of this step.
            if (audio is not null) StartRoutine(audio.PlaySound(AssetsPathLibrary.FX_NO_SUBE, true, 0));
            yield return Wait.Seconds(0.5f);
        }
        Zor_Debug.Log("Reseting Up Or Bonus");
        yield return Wait.Seconds(0.25f);
        // Not awaited, so the table lights up while the popup hides.
        if (gm.imageManager is { } images && _blackgroundImg is not null) StartRoutine(images.TurnScreenOn(_blackgroundImg));
        if (uob is not null) yield return uob.HidePopup();
        if (_wins is not null) yield return _wins.Settle();
    }

    /// <summary>Coins or bonos fly to the marquee while <paramref name="count"/> moves the prize into it; ends when both have.</summary>
    IEnumerator FlyAndCount(int multiplier, Vector3 destiny, int kind, IEnumerator? count)
    {
        // The callers pass kind 0 with a multiplier for coins, and kind 1 with multiplier 0 for
        // bonos.
        var particles = _particlesManager!;
        // Runs beside the count. The count is awaited first and the particles after it, so the
        // slower of the two sets the length; particles that have already finished add no wait.
        StartRoutine(particles.ThrowSpritesFromAToB(multiplier, destiny, 0.05f, 0.1f, kind));
        Zor_Debug.Log("Particles End...");
        if (count is not null) yield return count;
        yield return Wait.Until(() => particles.ParticlesFinished);
    }

    /// <summary>
    /// Runs after every double-or-bonus step. While the status is still double-or-bonus it settles
    /// the step, readies the next and leaves early; otherwise it also closes the popup, settles the
    /// win meter and may count in a new loot.
    /// </summary>
    IEnumerator EndDoubleOrBonusStep()
    {
        var gm = Gm;
        var s = State;
        var r = s.slotPlayResult!;
        var dob = _doubleOrBonusManager;
        var audio = AudioManager.Instance;
        var hud = _buttonsManager;
        // What the step made of the stake, shown and counted by the gamble's controller; the meter counts a collect beside it.
        if (r.accumulated > 0) _wins?.Add(r.accumulated);
        if (dob is not null) yield return dob.SettleStep();

        if (s.Status == GameState.DOUBLE_OR_BONUS)
        {
            if (dob is not null) yield return dob.ResetGamblingAnimation();
            yield break;
        }
        yield return Wait.Seconds(0.25f);
        if (gm.imageManager is { } images && _blackgroundImg is not null) StartRoutine(images.TurnScreenOn(_blackgroundImg));
        if (dob is not null) yield return dob.HidePopup();
        _gridManager?.ResetTopPrizedLines();
        // Follows HidePopup, so the gamble is not reset while its popup is still on screen.
        dob?.ResetDoubleOrBonus();
        Zor_Debug.Log("Reset Double Or Bonus");
        if (_wins is not null) yield return _wins.Settle();
        Zor_Debug.Log("Loot Truncated: " + s.LootIsTruncated);
        Zor_Debug.Log("Loot Value: " + s.Loot);
        var mode = r.gameStatus?.boardingShipMode;
        // Since the shown loot is 0 here, the last test means that the reply's mode holds a loot
        // above 0 that is not yet on show.
        if (s.Loot == 0 && mode is not null && mode.loot > s.Loot)
        {
            mode.isLoot = false;
            s.HasResetedLoot = true;
            // Runs after both flags are set, and the loot is read after it, so the counter climbs
            // to the recomputed figure and not to the old 0.
            s.SetLootValue();
            long loot = s.Loot;
            if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.V_MAS_BOTIN, true, 0);
            if (hud?.LootText is { } lootText)
            {
                // A truncated loot counts up to 500 bets: a bet of 100 gives 50000, with 2500
                // passed as the count's speed. Bet is widened to long before the multiplication,
                // so a large bet cannot overflow an int.
                long cap = (long)s.Bet * 500;
                yield return s.LootIsTruncated
                    ? Odometer.OdometerItSelf(lootText, 0, cap, 0.01f, cap / 20, false)
                    : Odometer.OdometerItSelf(lootText, 0, loot, 0.01f, loot / 20, false);
            }
        }
    }
}
