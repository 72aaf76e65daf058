using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Minigames;

/// <summary>
/// The ball boarding game "AlAbordaje", on the main camera: a row of prize slots at the top of a ramp, each with a
/// display of what it pays (a multiplier of the initial prize, or the loot). The server decides the slot the ball
/// falls into (its pocket) when it deals the slots. The throw pushes the ball up the ramp with a force that the
/// board's own physics brings into that pocket: the game tries throws in a world of its own (<see cref="ThrowLab"/>)
/// while the displays fill, and the ball then plays the one found, step by step. Now and then, as a throw at random
/// would, the first one rolls back into the return zone and the ball is thrown again. The slot's index goes to the
/// server. The layout is the one <c>AbordajeScene</c> builds.
/// </summary>
public class AbordajeMinigameManager : Component, IAutoplayStep
{
    IMinigamePlayer? MinigamePlayer => ClientServices.Of(Engine).MinigamePlayer;

    public const int MIN_FORCE = 355;
    public const int MAX_FORCE = 599;
    /// <summary>The share of forces drawn at random from the range whose throw rolls back from the launcher.</summary>
    public const double NATURAL_RETURN_SHARE = 0.11;
    /// <summary>Lab steps tried per frame while a throw is being found, so the frame keeps its time.</summary>
    public const int LAB_STEPS_PER_FRAME = 240;
    /// <summary>A throw found takes at most this many steps to reach its pocket or come back (eight seconds):
    /// the slow rolls that a force at random sometimes gives are left out.</summary>
    public const int LONGEST_THROW_STEPS = 480;
    /// <summary>A search's target when the reply names no pocket.</summary>
    const int ANY_POCKET = -3;
    public static readonly string[] btnImagesPath = ["lanzalabola_bottom", "lanzalabola_bottom_light"];
    /// <summary>
    /// These names also serve as a test: ToggleWinnerDisplay and HideAllDisplaysButWinner take a
    /// slot for a loot slot when its sprite's name is in this array, so a loot sprite put on a
    /// display has to be listed here.
    /// </summary>
    public static readonly string[] botinImagesPath = ["multiplicador-botin-01", "multiplicador-botin-02"];
    public static readonly string[] botinMultiplierImagesPath = ["bolita-botin-01", "bolita-botin-02"];
    public const string EMPTY_DISPLAY = "multiplicador-empty";


    internal Canvas? canvasBackground, displaysCanvas;
    public Rigidbody? rb;
    public BallHandler? ballHandler;
    internal Random rnd = new();
    internal int[] turns = [];
    /// <summary>The slot the server decided the ball falls into; −1 when the reply names none (any slot will do).</summary>
    internal int pocket = -1;
    internal int displayIndex = -1;
    public bool HasBonusPrize;
    public bool canThrowBall;
    public bool resetBall;
    public bool ballHasCrossedTheLine;
    public bool valuesDisplayed;
    public float toggleTimeLeft = 1f;
    public double initTime, finalTime;
    internal AudioSource? audioSource;
    internal ButtonsManager? buttonsManager;
    internal WoodPieceAnimation? transitionAnimation;
    internal MarqueeManager? marqueeManager;
    internal Label? tmpBank, tmpLoot, tmpBonos;
    Routine? _buttonBlink, _prizeBlink, _winnerBlink;
    Quaternion _launchRotation = Quaternion.Identity;
    ThrowLab? _lab;
    /// <summary>The throw found for the next press, the one the ball is playing, and the one that follows a throw
    /// that rolls back (from where that one stops).</summary>
    Trajectory? _next, _flight, _afterReturn;
    Routine? _search;
    int _flightStep;
    string _minigameId = Constants.ABORDAJE_BOT_MINIGAME_ID;

    Button? _throwButton;
    Image? _throwImage;
    Transform? _prizePanel;
    Image? _dim;
    Label? _initialPrize, _finalPrize, _bonosInitial, _bonosFinal, _multiplier;
    Image? _bonosInitialImg, _bonosFinalImg, _lootPrize;
    Image[] _displays = [];
    Label[] _displayLabels = [];

    public int DisplayIndex => displayIndex;
    public int Throws { get; private set; }
    /// <summary>The force of the last throw.</summary>
    public int LastForce { get; private set; }
    /// <summary>The slot the server decided; the ball's throws end there.</summary>
    public int Pocket => pocket;
    /// <summary>The next throw is found and the press will throw it at once.</summary>
    public bool ThrowReady => _next is not null;
    public long? CountedPrize { get; private set; }
    public Button? ThrowButton => _throwButton;

    static ImageManager? Images => GameManager.Instance.imageManager;
    static AudioManager? Audio => AudioManager.Instance;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        buttonsManager = GetComponent<ButtonsManager>();
    }

    protected override void Start()
    {
        rnd = ClientServices.Of(Engine).BallRandom();
        var marquee = MarqueeParts.Bind(Engine.Find(AssetsPathLibrary.MARQUEE)?.Transform);
        (marqueeManager, tmpBank, tmpLoot, tmpBonos) = (marquee.Manager, marquee.Bank, marquee.Loot, marquee.Bonos);

        var bg = canvasBackground!.Transform;
        _throwButton = bg.ChildComponent<Button>(3);
        _throwImage = bg.ChildComponent<Image>(3);
        _throwButton?.OnClick.AddListener(ThrowBallClick);
        if (_throwButton is not null) _throwButton.Interactable = false;
        _dim = bg.ChildComponent<Image>(2);
        _prizePanel = bg.GetChild(4);
        _initialPrize = _prizePanel.ChildComponent<Label>(0);
        _finalPrize = _prizePanel.ChildComponent<Label>(1);
        _bonosInitial = _prizePanel.GetChild(2).ChildComponent<Label>(0);
        _bonosInitialImg = _prizePanel.GetChild(2).ChildComponent<Image>(1);
        _bonosFinal = _prizePanel.GetChild(3).ChildComponent<Label>(0);
        _bonosFinalImg = _prizePanel.GetChild(3).ChildComponent<Image>(1);
        _multiplier = _prizePanel.ChildComponent<Label>(4);
        _lootPrize = _prizePanel.ChildComponent<Image>(5);
        var panel = displaysCanvas!.Transform.GetChild(1);
        _displays = Enumerable.Range(0, panel.ChildCount).Select(i => panel.ChildComponent<Image>(i)!).ToArray();
        _displayLabels = Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).ChildComponent<Label>(0)!).ToArray();

        var minigame = GameManager.Instance.gameStatus.slotPlayResult?.minigame;
        _minigameId = minigame?.minigameId ?? Constants.ABORDAJE_BOT_MINIGAME_ID;
        ReadDeal();
        PlatformLog.Info("TurnsCount: " + turns.Length);
        Zor_Debug.Log("Pocket: " + pocket);
        transitionAnimation = Engine.FindObjectOfType<WoodPieceAnimation>(includeInactive: true);
        if (rb is not null)
        {
            rb.Constraints = FreezeConstraints.All;
            _launchRotation = rb.Transform.Rotation;
        }
        // On a tall screen the camera widens just enough to keep the board's width in view.
        if (PanoramicManager.IsPanoramic && GetComponent<Camera>() is { } cam)
            cam.FieldOfView = WidenedFieldOfView(cam.FieldOfView, Engine.Screen.Size.X / Engine.Screen.Size.Y);
        StartRoutine(Workflow());
    }

    static double Now => DateTime.UtcNow.TimeOfDay.TotalSeconds;

    void ReadDeal()
    {
        var play = GameManager.Instance.gameStatus.slotPlayResult?.minigame?.playAbordaje;
        turns = play?.turns ?? [];
        pocket = play is not null && turns.Length > 0 && play.pocket >= 0 && play.pocket < turns.Length ? play.pocket : -1;
        HasBonusPrize = (play?.initialBonusPrize ?? 0) > 0;
    }

    protected override void OnDestroy() => _lab?.Dispose();

    /// <summary>The vertical field of view that shows on a screen of <paramref name="aspect"/> the width a 1080 × 1920 one shows.</summary>
    public static float WidenedFieldOfView(float fieldOfView, float aspect)
    {
        const float reference = 1080f / 1920f;
        // The factor PI / 360 halves the angle and turns it into radians in one step. The
        // half-height grows as the screen narrows: 60 degrees at an aspect of 0.45 gives 0.577 ×
        // 0.5625 / 0.45 = 0.722, and so about 71.6 degrees.
        double half = Math.Tan(fieldOfView * Math.PI / 360) * reference / aspect;
        return (float)(Math.Atan(half) * 360 / Math.PI);
    }

    IEnumerator Workflow()
    {
        if (transitionAnimation is not null)
        {
            var wood = transitionAnimation;
            yield return Wait.Until(() => wood.finished);
        }
        // A top win restored after a restart comes without its ball game: going straight to it is choosing boarding.
        if (turns.Length == 0 && _minigameId == Constants.ABORDAJE_TOP_MINIGAME_ID && buttonsManager is not null)
        {
            yield return buttonsManager.SendMinigameSelection(TransitionManager.BOARDING);
            ReadDeal();
        }
        // The first throw is found while the displays fill.
        if (rb is not null)
        {
            _lab = new ThrowLab();
            _search = StartRoutine(FindThrows());
        }
        var state = GameManager.Instance.gameStatus;
        var r = state.slotPlayResult;
        var play = r?.minigame?.playAbordaje;
        var mode = r?.gameStatus?.boardingShipMode;

        // More loot.
        int increment = mode?.lootIncrement ?? 0;
        long loot = state.Loot;
        Zor_Debug.Log("Loot: " + loot);
        Zor_Debug.Log("LootIncrement: " + increment);
        Zor_Debug.Log("Loot is Truncated: " + state.LootIsTruncated);
        if (increment > 0 && !state.LootIsTruncated && tmpLoot is not null)
        {
            long target = mode!.loot;
            Audio?.PlaySound(AssetsPathLibrary.V_MAS_BOTIN);
            yield return Odometer.OdometerItSelf(tmpLoot, target - increment, target, 0.01f, increment / 20, false);
            state.Loot = target;
        }

        // The initial prize.
        int voice = rnd.Next(3);
        Audio?.PlaySound(voice == 0 ? AssetsPathLibrary.V_ARRIAD_LAS_VELAS : voice == 1 ? AssetsPathLibrary.V_REMAD_CON_FUERZA : AssetsPathLibrary.V_ADELANTE_BRAKMAR);
        int initialPrize = play?.initialPrize ?? 0, initialBonus = play?.initialBonusPrize ?? 0;
        if (HasBonusPrize)
        {
            if (_bonosInitialImg is not null) _bonosInitialImg.Enabled = true;
            if (_bonosInitial is not null)
            {
                _bonosInitial.Enabled = true;
                yield return Odometer.OdometerItSelf(_bonosInitial, 0, GameState.BonosFromUnits(initialBonus), 0.2f, GameState.BonosFromUnits(initialBonus), false);
            }
        }
        else if (_initialPrize is not null) yield return Odometer.OdometerItSelf(_initialPrize, 0, initialPrize, 0.01f, initialPrize / 10, false);

        // The displays.
        if (audioSource is not null) Audio?.PlayAudioInLoop(audioSource, AssetsPathLibrary.FX_TAMBORES);
        var quarter = Wait.Seconds(0.25f);
        for (int i = 0; i < _displays.Length && i < turns.Length; i++)
        {
            Images?.SetSprite(_displays[i], turns[i] <= 0 ? botinImagesPath[rnd.Next(2)] : EMPTY_DISPLAY);
            _displays[i].Enabled = true;
            if (turns[i] > 0)
            {
                _displayLabels[i].Text = turns[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
                _displayLabels[i].Enabled = true;
            }
            yield return quarter;
        }
        audioSource?.Stop();
        if (Audio is { } luck) yield return luck.PlaySound(rnd.Next(2) == 0 ? AssetsPathLibrary.V_SUERTE : AssetsPathLibrary.V_PORODIN, true, 0);
        valuesDisplayed = true;

        // Throwing.
        if (_throwButton is not null && buttonsManager is not null) yield return buttonsManager.ShowButtons([_throwButton]);
        if (Audio is { } call) yield return call.PlaySound(AssetsPathLibrary.V_LANZA_LA_BOLA, true, 0);
        if (audioSource is not null) Audio?.PlayAudioInLoop(audioSource, AssetsPathLibrary.T_BOLA_LOOP);
        StartButtonBlink();
        canThrowBall = true;
        yield return Wait.Until(() => ballHasCrossedTheLine);

        // The winner.
        _prizeBlink = StartRoutine(AnimatePrizedDisplay());
        _winnerBlink = StartRoutine(ToggleWinnerDisplay());
        yield return Wait.Until(() => toggleTimeLeft < 0);
        StopRoutine(_prizeBlink);
        StopRoutine(_winnerBlink);
        HideAllDisplaysButWinner();
        audioSource?.Stop();
        if (Audio is { } praise) yield return praise.PlaySound(rnd.Next(2) == 0 ? AssetsPathLibrary.V_MAGNIFICO : AssetsPathLibrary.V_MUY_BIEN, true, 0);
        Audio?.PlaySound(AssetsPathLibrary.FX_ABORDAJE_PREMIO);

        yield return SendToServer();

        // The final prize, brought to the middle of the screen over the dimmed board.
        Zor_Debug.Log("B");
        if (_dim is not null) _dim.Enabled = true;
        _prizePanel?.TweenLocalMove(new Vector3(0, 120, 0), 0.35f);
        _prizePanel?.TweenScale(1.25f, 0.35f);
        int value = displayIndex >= 0 && displayIndex < turns.Length ? turns[displayIndex] : 0;
        if (HasBonusPrize)
        {
            if (_bonosFinalImg is not null) _bonosFinalImg.Enabled = true;
            long bonos = GameState.BonosFromUnits(initialBonus) * value;
            CountedPrize = 0;
            if (_bonosFinal is not null)
            {
                _bonosFinal.Enabled = true;
                yield return Odometer.OdometerItSelf(_bonosFinal, 0, bonos, 0.2f, GameState.BonosFromUnits(initialBonus), false);
            }
        }
        else if (value < 0)
        {
            // The loot: the whole loot moves from the marquee into the final prize.
            long lootPrize = state.Loot;
            CountedPrize = lootPrize;
            if (_finalPrize is not null && tmpLoot is not null)
            {
                _finalPrize.Text = "0";
                yield return Odometer.SharedOdometer(tmpLoot, _finalPrize, 0, lootPrize, 0.01f, Math.Max(4, lootPrize / 20), false, true);
            }
            if (state.slotPlayResult?.gameStatus?.boardingShipMode is { } m) m.loot = 0;
        }
        else
        {
            long prize = (long)value * initialPrize;
            CountedPrize = prize;
            if (_finalPrize is not null) yield return Odometer.OdometerItSelf(_finalPrize, 0, prize, 0.01f, prize / 20, false);
        }

        if (CountedPrize is > 0 && UI.WinShow.Of(Engine) is { } show) yield return show.Celebrate(CountedPrize.Value, state.Bet, state.slotPlayResult?.playId);

        // Finish.
        state.alAbordaje = false;
        state.DisableGameInProcess();
        var bonus = state.slotPlayResult?.gameStatus?.bonus;
        if (bonus is { won: > 0 })
        {
            if (_bonosFinal is not null && tmpBonos is not null)
                yield return Odometer.SharedOdometer(_bonosFinal, tmpBonos, state.Bonos, GameState.BonosFromUnits(bonus.total), 0.2f, 4, false, true);
            state.Bonos = GameState.BonosFromUnits(bonus.total);
            bonus.won = 0;
            yield return Wait.Seconds(0.25f);
        }
        MinigamePlayer?.CountPlayed(_minigameId, CountedPrize ?? 0);
        // The final prize stays on screen a moment before the table comes back.
        yield return Wait.Seconds(1.5f);
        state.SetLootValue();
        Engine.Scenes.Load("Main");
    }

    /// <summary>
    /// Sends only the slot index and the play's id, never an amount; lines and bets are zero for
    /// this request.
    /// </summary>
    IEnumerator SendToServer()
    {
        var request = new PlayMinigameRequest
        {
            lines = 0,
            betsPerLine = 0,
            payLoad = new PayLoad { turn = displayIndex, playId = GameManager.Instance.gameStatus.slotPlayResult?.playId },
        };
        yield return GameManager.Instance.apiManager.SendToServer(
            APICommands.PrepareMinigamePlay(Constants.ABORDAJE_BOT_MINIGAME_ID, request), APICommands.KIND_PLAY);
    }

    void StartButtonBlink()
    {
        // A blink still running is stopped first, so two never drive the button's picture at once.
        StopRoutine(_buttonBlink);
        if (_throwButton is not null && buttonsManager is not null)
            _buttonBlink = StartRoutine(buttonsManager.AnimateButton(_throwButton, btnImagesPath[0], btnImagesPath[1], 0));
    }

    // ---- the throw ----

    /// <summary>The throw button: pushes the ball up the ramp when throwing is allowed.</summary>
    public void ThrowBallClick()
    {
        if (!canThrowBall) return;
        // Closed before the coroutines start, so a second click straight after the first finds the
        // gate shut and cannot push the ball twice.
        canThrowBall = false;
        StartRoutine(RearmReturnZone());
        StartRoutine(Throw());
    }

    IEnumerator RearmReturnZone()
    {
        // The thrown ball leaves the zone in front of the launcher before it can catch it.
        ballHandler?.SetArmed(false);
        yield return Wait.Seconds(0.2f);
        // The zone switches itself off when it catches the ball, and this is where it comes back
        // on. Without it a second roll-back would go unnoticed and the throw would stay closed.
        ballHandler?.SetArmed(true);
    }

    IEnumerator Throw()
    {
        Audio?.PlaySound(AssetsPathLibrary.FX_BOLA);
        // The press, then the button goes away (both at once would let the press bring it back).
        if (_throwButton is not null && buttonsManager is not null) StartRoutine(PressThenHide(_throwButton, buttonsManager));
        StopRoutine(_buttonBlink);
        _buttonBlink = null;
        if (_throwButton is not null) _throwButton.Interactable = false;
        if (_throwImage is not null)
        {
            Images?.SetSprite(_throwImage, btnImagesPath[0]);
            _throwImage.SetNativeSize();
        }
        Throws++;
        if (rb is not null)
        {
            // Found while the displays filled, or while the ball rolled back: a press seldom waits for it.
            yield return Wait.Until(() => _next is not null);
            // What was found by now is thrown; the search for a throw that rolls back ends here.
            StopRoutine(_search);
            _flight = _next!;
            _next = _afterReturn;
            _afterReturn = null;
            _flightStep = 0;
            LastForce = _flight.Force;
            // The ball is moved by the throw found, not by this world's physics, which would write its own pose over it.
            rb.Constraints = FreezeConstraints.All;
            rb.IsKinematic = true;
            rb.Transform.Rotation = _launchRotation;
        }
        initTime = Now;
        PlatformLog.Info("InitTime: " + initTime);
        yield return Wait.Until(() => finalTime > 0);
        PlatformLog.Info("FinalTime: " + finalTime);
        PlatformLog.Info("Index: " + displayIndex);
        Zor_Debug.Log("Time: " + TimeSpan.FromSeconds(finalTime - initTime));
    }

    /// <summary>
    /// Finds the throws of this game before the first press: one into the pocket, then, one time in about nine (as
    /// often as a force at random does), one that rolls back to the launcher together with one from where it stops
    /// into the pocket. From some of the places a ball stops no force reaches some pockets, so a throw that rolls
    /// back is taken only with its follow-up found, and only if that was done before the press: the press never
    /// waits for it.
    /// </summary>
    IEnumerator FindThrows()
    {
        // Drawn first, so the game's other draws do not depend on how long the search takes.
        bool rollBack = rnd.NextDouble() < NATURAL_RETURN_SHARE;
        int wanted = pocket >= 0 ? pocket : ANY_POCKET;
        var forces = ClientServices.Of(Engine).BallThrowRandom();
        while (_lab is not null)
        {
            Trajectory? found = null;
            yield return Search(_lab.Rest, wanted, forces, allowSlow: true, t => found = t);
            if (found is not null)
            {
                _next = found;
                break;
            }
            PlatformLog.Info("No throw reaches pocket " + pocket);
        }
        if (!rollBack || _lab is null) yield break;
        var backForces = ClientServices.Of(Engine).BallThrowRandom();
        Trajectory? back = null, after = null;
        yield return Search(_lab.Rest, ThrowOutcome.RETURNED, backForces, allowSlow: false, t => back = t);
        if (back is null) yield break;
        yield return Search(back.End, wanted, backForces, allowSlow: false, t => after = t);
        if (after is null || Throws > 0) yield break;
        _afterReturn = after;
        _next = back;
    }

    /// <summary>
    /// Tries throws from <paramref name="start"/> in the lab, each force of the range at most once and drawn as a
    /// throw's is, until one ends in <paramref name="target"/> (a pocket, any pocket, or back at the launcher)
    /// within <see cref="LONGEST_THROW_STEPS"/>; with <paramref name="allowSlow"/> a slower one rather than none.
    /// </summary>
    IEnumerator Search(BallState start, int target, Random forces, bool allowSlow, Action<Trajectory?> into)
    {
        var tried = new bool[MAX_FORCE - MIN_FORCE + 1];
        Trajectory? slow = null;
        for (int left = tried.Length; left > 0 && _lab is not null; left--)
        {
            // The first draw is the plain one; a force already tried gives way to the next untried one.
            int k = forces.Next(MIN_FORCE, MAX_FORCE + 1) - MIN_FORCE;
            while (tried[k]) k = (k + 1) % tried.Length;
            tried[k] = true;
            Trajectory? t = null;
            yield return _lab.Throw(start, _launchRotation, MIN_FORCE + k, r => t = r, LAB_STEPS_PER_FRAME);
            if (t is null || !(t.Outcome == target || target == ANY_POCKET && t.Outcome >= 0)) continue;
            if (t.EventStep <= LONGEST_THROW_STEPS)
            {
                into(t);
                yield break;
            }
            if (allowSlow) slow ??= t;
        }
        into(slow);
    }

    /// <summary>The ball plays the throw found, one physics step at a time.</summary>
    protected override void FixedUpdate()
    {
        if (_flight is not { } f || rb is null) return;
        if (_flightStep < f.Steps)
        {
            rb.Transform.Position = f.Positions[_flightStep];
            rb.Transform.Rotation = f.Rotations[_flightStep];
        }
        if (_flightStep == f.EventStep && f.Outcome >= 0) Caught(f.Outcome);
        _flightStep++;
        if (_flightStep < f.Steps) return;
        _flight = null;
        if (f.Outcome == ThrowOutcome.RETURNED) StartRoutine(BallReturned());
    }

    static IEnumerator PressThenHide(Button button, ButtonsManager hud)
    {
        yield return hud.PressButton(button);
        yield return hud.HideButtons([button]);
    }

    /// <summary>The return zone saw the ball come back: throwing is allowed again.</summary>
    internal IEnumerator BallReturned()
    {
        if (ballHasCrossedTheLine || _flight is not null || canThrowBall) yield break;
        resetBall = true;
        yield return Wait.Until(() => resetBall);
        resetBall = false;
        canThrowBall = true;
        StartButtonBlink();
        if (_throwButton is not null && buttonsManager is not null) yield return buttonsManager.ShowButtons([_throwButton]);
        if (Audio is { } audio) yield return audio.PlaySound(AssetsPathLibrary.V_LANZA_LA_BOLA, true, 0);
    }

    /// <summary>A slot caught the ball. While a throw found in the lab plays, the throw says where it fell.</summary>
    internal void BallInSlot(int index)
    {
        if (_flight is not null) return;
        Caught(index);
    }

    void Caught(int index)
    {
        if (ballHasCrossedTheLine) return;
        finalTime = Now;
        displayIndex = index;
        ballHasCrossedTheLine = true;
        canThrowBall = false;
        if (rb is not null) rb.Constraints |= FreezeConstraints.Position;
    }

    // ---- the winner ----

    IEnumerator AnimatePrizedDisplay()
    {
        var wait = Wait.Seconds(0.3f);
        bool lootWon = displayIndex >= 0 && displayIndex < turns.Length && turns[displayIndex] < 0;
        var winner = displayIndex >= 0 && displayIndex < _displayLabels.Length ? _displayLabels[displayIndex] : null;
        if (lootWon && _lootPrize is not null) _lootPrize.Enabled = true;
        // A slot the server gave no value pays nothing.
        if (!lootWon && _multiplier is not null) _multiplier.Text = "X" + (displayIndex >= 0 && displayIndex < turns.Length ? turns[displayIndex] : 0);
        for (int tick = 0; ; tick++)
        {
            bool show = tick % 2 == 1 || Flashing.Reduced;
            if (lootWon)
            {
                if (_lootPrize is not null) Images?.SetSprite(_lootPrize, show ? botinMultiplierImagesPath[0] : botinMultiplierImagesPath[1]);
            }
            else if (_multiplier is not null) _multiplier.Enabled = show;
            if (winner is not null) winner.Enabled = show;
            yield return wait;
        }
    }

    IEnumerator ToggleWinnerDisplay()
    {
        toggleTimeLeft = 1;
        var winner = displayIndex >= 0 && displayIndex < _displays.Length ? _displays[displayIndex] : null;
        bool lootWinner = winner?.Sprite?.Name is { } n && botinImagesPath.Contains(n);
        PlatformLog.Info("El ganador es botin: " + lootWinner);
        var wait = Wait.Seconds(0.25f);
        for (int tick = 0; toggleTimeLeft >= 0; tick++)
        {
            if (winner is not null)
            {
                if (lootWinner) Images?.SetSprite(winner, Flashing.Lit(tick + 1) ? botinImagesPath[0] : EMPTY_DISPLAY);
                else _displayLabels[displayIndex].Enabled = Flashing.Reduced || !_displayLabels[displayIndex].Enabled;
            }
            toggleTimeLeft -= 0.25f;
            yield return wait;
        }
    }

    void HideAllDisplaysButWinner()
    {
        // The blinks may have stopped while the label or the multiplier was hidden, so both are
        // switched on explicitly.
        if (displayIndex >= 0 && displayIndex < _displayLabels.Length) _displayLabels[displayIndex].Enabled = true;
        if (_multiplier is not null) _multiplier.Enabled = true;
        for (int i = 0; i < _displays.Length; i++)
        {
            // Loot pictures are replaced by the empty one in whichever slot they stand, the
            // winning slot included; other losing slots only lose their number.
            if (_displays[i].Sprite?.Name is { } n && botinImagesPath.Contains(n))
            {
                PlatformLog.Info("Quitar un botin: " + i);
                Images?.SetSprite(_displays[i], EMPTY_DISPLAY);
            }
            else if (i != displayIndex) _displayLabels[i].Enabled = false;
        }
    }

    // ---- keyboard and autoplay ----

    /// <summary>The autoplay's policy: throw whenever throwing is allowed.</summary>
    public bool AutoplayStep(bool risk) => canThrowBall && KeyPress.Click(_throwButton);

    protected override void Update()
    {
        if (!canThrowBall) return;
        if (MinigamePlayer is { PlaysItself: true } || Engine.Input.WasKeyPressed(KeyPress.SPACE)) KeyPress.Click(_throwButton);
    }
}

/// <summary>The return zone in front of the launcher: a ball entering it may be thrown again.</summary>
public class BallHandler : Component
{
    AbordajeMinigameManager? _manager;
    Collider? _zone;

    protected override void Start()
    {
        _manager = Engine.MainCamera?.GetComponent<AbordajeMinigameManager>();
        // A mesh collider is preferred as the zone; the box collider is used only when there is
        // none.
        _zone = GetComponent<MeshCollider>() as Collider ?? GetComponent<BoxCollider>();
    }

    internal void SetArmed(bool armed)
    {
        // Repeats the lookup because the zone may be switched before Start has found it.
        _zone ??= GetComponent<MeshCollider>() as Collider ?? GetComponent<BoxCollider>();
        if (_zone is not null) _zone.Enabled = armed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the manager's own ball counts; anything else entering the zone is ignored.
        if (_manager is null || other.AttachedRigidbody != _manager.rb) return;
        // Switched off at once so that one return is reported once. The zone stays off until the
        // next throw arms it again.
        SetArmed(false);
        _manager.StartRoutine(_manager.BallReturned());
    }
}

/// <summary>A prize slot: the last character of its object's name is its index.</summary>
public class CollisionDetector : Component
{
    /// <summary>
    /// Has to be assigned from outside; while it is null the slot catches nothing.
    /// </summary>
    public GameObject? bola;
    AbordajeMinigameManager? _manager;

    protected override void Awake() => _manager = Engine.MainCamera?.GetComponent<AbordajeMinigameManager>();

    /// <summary>
    /// Only one digit is read, so slots can be numbered 0 to 9: a name ending in "7" gives 7. An
    /// empty name or one without a final digit gives -1.
    /// </summary>
    public int Index => Name.Length > 0 && char.IsAsciiDigit(Name[^1]) ? Name[^1] - '0' : -1;

    protected override void OnTriggerEnter(Collider other)
    {
        // Looks again if Awake found no manager on the main camera, so the slot also works when
        // the manager is added later.
        _manager ??= Engine.MainCamera?.GetComponent<AbordajeMinigameManager>();
        if (_manager is null || bola is null || other.GameObject != bola) return;
        // The slot holds the ball: its open shape stops catching, its lid closes.
        if (GetComponent<MeshCollider>() is { } open) open.Enabled = false;
        if (GetComponent<BoxCollider>() is { } lid) lid.Enabled = true;
        _manager.BallInSlot(Index);
    }
}
