using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Features;

/// <summary>
/// The double-or-bonus gamble: a panel over the reels with the prize left, the stake, and the double coins or
/// bonos the stake can become, lit in turn while the player decides. Collect or risk, step by step, until the
/// server ends the gamble; holding the collect control collects step after step.
/// </summary>
public class DoubleOrBonusManager : Component, IAutoplayStep
{
    internal Canvas? _canvasDoubleOrBonus;
    internal PointerEvents? _chargeBtnEventTrigger;
    internal Image? _leftPrizeImg, _coinsPrizeImg, _gamblingPrizeImg, _bonosPrizeImg, _chargeBtnImg, _riskBtnImg;
    internal Label? _leftPrizeValue, _coinsPrizeOnValue, _coinsPrizeOffValue, _gamblingPrizeValue, _bonosPrizeOnValue, _bonosPrizeOffValue;
    internal GameObject? _btnChargeDoubleOrBonusContainer, _btnRiskDoubleOrBonusContainer;
    internal GameObject? _leftPrize, _coinsPrize, _gamblingPrize, _bonosPrize;
    internal Button? _btnChargeDoubleOrBonus, _btnRiskDoubleOrBonus;
    internal Routine? _coinsAndBonosPrizesCoroutine, _fastCollectingCoroutine;
    public float _flickerTime = 0.2f;
    /// <summary>
    /// Its parity decides which option is lit. It carries over from step to step.
    /// </summary>
    internal int _animationCounter;
    /// <summary>
    /// Doubles as the signal between routines: CHOOSING keeps the flicker and the listener waiting,
    /// and any other value ends the step's choice.
    /// </summary>
    public int DoubleOrBonusIndex;
    /// <summary>
    /// Raised when the panel has finished moving in and lowered when it has finished moving out.
    /// Choices are refused while it is false.
    /// </summary>
    internal bool _canvasIsDisplayed;
    /// <summary>
    /// True when the last choice was to collect, false when it was to risk. SettleStep needs it
    /// because the same reply fields can follow either choice.
    /// </summary>
    public bool Keep;
    internal AudioSource[] _as = [];

    // What was in play when the last choice was sent: the reply that ends the gamble carries no record of it.
    long _remainingAtChoice, _stakeAtChoice;
    // One choice per step, from the moment it is made until the next step offers the choice again.
    bool _chosen;

    /// <summary>
    /// The panel waits at this height between gambles. The two displayed heights below serve the
    /// lower and upper camera views.
    /// </summary>
    public const float HIDDEN_Y = 35f;
    public const float DISPLAYED_Y_DOWN = 0f, DISPLAYED_Y_UP = 13f;
    public static readonly Vector3 LeftPrizeAt = new(0, 340, 0), CoinsPrizeAt = new(0, 135, 0),
        GamblingPrizeAt = new(0, 225, 0), BonosPrizeAt = new(-31.1f, -170, 0), StakeInPlayAt = new(0, -11, 1);
    public static readonly Vector3 ChargeButtonAt = new(-215, -395, 0), RiskButtonAt = new(215, -395, 0);

    /// <summary>Outcomes as <see cref="DoubleOrBonusIndex"/>.</summary>
    public const int CHOOSING = 0, COLLECTED = 1, BONOS = 2, DOUBLED = 3, LOST = 4;
    public const string PRIZE_IN = "posible-premio-in", PRIZE_OUT = "posible-premio-out", BONO_IN = "posible-bono-in", BONO_OUT = "posible-bono-out";

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? CollectButton => _btnChargeDoubleOrBonus;
    public Button? RiskButton => _btnRiskDoubleOrBonus;
    public bool IsDisplayed => _canvasIsDisplayed;
    public Label? bonosPrizeOnValue => _bonosPrizeOnValue;
    public Label? bonosPrizeOffValue => _bonosPrizeOffValue;
    public Label? gamblingPrizeValue => _gamblingPrizeValue;
    public Label? coinsPrizeOnValue => _coinsPrizeOnValue;
    public Label? leftPrizeValue => _leftPrizeValue;

    ButtonsManager? Hud => GetComponent<ButtonsManager>();
    MainManager? Main => GetComponent<MainManager>();
    AudioSource? Theme => _as.Length > 0 ? _as[0] : null;
    Button[] BothButtons => new[] { _btnChargeDoubleOrBonus, _btnRiskDoubleOrBonus }.OfType<Button>().ToArray();

    /// <summary>
    /// The first audio source found becomes the theme's; with none, the gamble plays without its
    /// loop.
    /// </summary>
    protected override void Awake() => _as = GameObject.GetComponents<AudioSource>().ToArray();

    // ---- the panel, built with the table ----

    /// <summary>
    /// Children 1 to 4 of the canvas are the boxes (left, coins, stake, bonos); 5 and 6 the collect and risk buttons;
    /// 7 the line that says what a risk can bring, over the buttons while the player chooses.
    /// </summary>
    public void BuildDoubleOrBonus(SceneBuilder sceneBuilder, Canvas doubleOrBonusCanvas)
    {
        var t = doubleOrBonusCanvas.Transform;
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_LEFT_PRIZE, Vector3.One, LeftPrizeAt, "LeftPrize", t);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_COINS_PRIZE, Vector3.One, CoinsPrizeAt, "CoinsPrize", t);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_GAMBLING_PRIZE, Vector3.One, GamblingPrizeAt, "GamblingPrize", t);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_BONOS_PRIZE, Vector3.One, BonosPrizeAt, "BonosPrize", t);
        var charge = sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_CHARGE_BTN, Vector3.One, ChargeButtonAt, "BtnChargeDoubleOrBonus", t);
        var risk = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, Vector3.One, RiskButtonAt, "BtnRiskDoubleOrBonus", t);
        if (risk.GetComponent<Image>() is { } riskImg)
        {
            riskImg.Sprite = Gm.imageManager?.GetSpriteByName("bt-arriesgar") ?? Engine.Assets.Sprite("bt-arriesgar");
            riskImg.SetNativeSize();
        }
        _choiceLine = Content.UiKit.Text(t, "Choice", "", ChoiceLineAt, new Vector2(860, 46), 32f, Content.UiKit.Cream, TextAlign.Center,
            Content.UiKit.Ink, shrinkToFit: true);
        _choiceLine.RaycastTarget = false;
        _choiceLine.GameObject.AddComponent<Content.UiKit.ShownWhile>(w => w.When = () => DoubleOrBonusIndex == CHOOSING && KeyPress.CanClick(CollectButton));
        SetDoubleOrBonus(doubleOrBonusCanvas, charge.GetComponent<Image>(), risk.GetComponent<Image>());
    }

    Label? _choiceLine;
    public static readonly Vector2 ChoiceLineAt = new(0, -290);
    public Label? ChoiceLine => _choiceLine;

    /// <summary>
    /// What a risk can bring, in words: the doubled stake or the stake's bonos, one per 1.000 coins, whole, with the
    /// fraction of a bono as a chance of one more ("ARRIESGA 500: GANA 1.000 O HASTA 1 BONO").
    /// </summary>
    public static string ChoiceText(long stake)
    {
        long whole = stake / 1000;
        bool part = stake % 1000 != 0;
        string bonos = whole == 0 ? "HASTA 1 BONO"
            : part ? whole + " A " + (whole + 1) + " BONOS"
            : whole == 1 ? "1 BONO" : Odometer.GroupThousands(whole) + " BONOS";
        return "ARRIESGA " + Odometer.GroupThousands(stake) + ": GANA " + Odometer.GroupThousands(2 * stake) + " O " + bonos;
    }

    /// <summary>
    /// Adds click and pointer listeners on each call, so it should run once for a given canvas. It
    /// leaves the panel inactive, with its boxes reset and its buttons at scale 0.
    /// </summary>
    public void SetDoubleOrBonus(Canvas canvas, Image? chargeBtnImg, Image? riskBtnImg)
    {
        _canvasDoubleOrBonus = canvas;
        var t = canvas.Transform;
        _leftPrize = t.GetChild(1).GameObject;
        _coinsPrize = t.GetChild(2).GameObject;
        _gamblingPrize = t.GetChild(3).GameObject;
        _bonosPrize = t.GetChild(4).GameObject;
        _btnChargeDoubleOrBonusContainer = t.GetChild(5).GameObject;
        _btnRiskDoubleOrBonusContainer = t.GetChild(6).GameObject;
        _leftPrizeImg = _leftPrize.GetComponent<Image>();
        _coinsPrizeImg = _coinsPrize.GetComponent<Image>();
        _gamblingPrizeImg = _gamblingPrize.GetComponent<Image>();
        _bonosPrizeImg = _bonosPrize.GetComponent<Image>();
        _leftPrizeValue = _leftPrize.Transform.ChildComponent<Label>(0);
        // Both option boxes hold two labels for the same amount, child 0 for the lit look and
        // child 1 for the dark one. The other two boxes have a single label.
        _coinsPrizeOnValue = _coinsPrize.Transform.ChildComponent<Label>(0);
        _coinsPrizeOffValue = _coinsPrize.Transform.ChildComponent<Label>(1);
        _gamblingPrizeValue = _gamblingPrize.Transform.ChildComponent<Label>(0);
        _bonosPrizeOnValue = _bonosPrize.Transform.ChildComponent<Label>(0);
        _bonosPrizeOffValue = _bonosPrize.Transform.ChildComponent<Label>(1);
        _btnChargeDoubleOrBonus = _btnChargeDoubleOrBonusContainer.GetComponent<Button>();
        _btnRiskDoubleOrBonus = _btnRiskDoubleOrBonusContainer.GetComponent<Button>();
        _btnChargeDoubleOrBonus?.OnClick.AddListener(() => PlayChargeDoubleOrBonus(_btnChargeDoubleOrBonus));
        _btnRiskDoubleOrBonus?.OnClick.AddListener(() => PlayRiskDoubleOrBonus(_btnRiskDoubleOrBonus!));
        _chargeBtnEventTrigger = _btnChargeDoubleOrBonusContainer.GetComponent<PointerEvents>();
        _chargeBtnEventTrigger?.Down.AddListener(_ => OnPointerDown(_btnChargeDoubleOrBonus));
        _chargeBtnEventTrigger?.Exit.AddListener(_ => OnPointerExit(_btnChargeDoubleOrBonus));
        _chargeBtnImg = chargeBtnImg;
        _riskBtnImg = riskBtnImg;
        foreach (var b in BothButtons)
        {
            b.Transform.LocalScale = Vector3.Zero;
            b.Interactable = false;
        }
        // The pictures stay off until the stake is in place; DisplayRiskAndChargeValues turns them
        // on.
        if (_chargeBtnImg is not null) _chargeBtnImg.Enabled = false;
        if (_riskBtnImg is not null) _riskBtnImg.Enabled = false;
        PutBoxesBack();
        canvas.GameObject.SetActive(false);
    }

    // ---- numbers ----

    public static void SetIntToString(Label? label, long value, bool setToZeroIfEmpty)
    {
        if (label is null) return;
        // Despite its name, the flag set to true turns zero or less into an empty text; set to
        // false, the number is written whatever it is.
        label.Text = setToZeroIfEmpty && value <= 0 ? "" : Odometer.GroupThousands(value);
    }

    /// <summary>One bono per 1,000 coins of stake; "0 / 1" below 1,000.</summary>
    public static string BonosText(long stake) => stake < 1000 ? "0 / 1" : Odometer.GroupThousands(stake / 1000);

    /// <summary>
    /// Null once the reply has no gamble in it, so readers fall back to 0.
    /// </summary>
    static DoubleOrBonus? Gamble => State.slotPlayResult?.gameStatus?.doubleOrBonus;

    static void Show(Label? label, bool shown)
    {
        if (label is not null) label.Enabled = shown;
    }

    /// <summary>
    /// Falls back from the image manager to the engine's assets, and keeps the current picture when
    /// neither has the name.
    /// </summary>
    void Sprite(Image? img, string name)
    {
        if (img is null) return;
        if (Gm.imageManager?.GetSpriteByName(name) is not null) Gm.imageManager.SetSpriteAndFitSize(img, name);
        else if (Engine.Assets.Sprite(name) is { } s) { img.Sprite = s; img.SetNativeSize(); }
    }

    // ---- opening ----

    public void CastDoubleOrBonusAnimation()
    {
        // The buttons are hidden first, since the panel opens before the stake is known to the
        // player; they come back when the choice is offered.
        if (Hud is { } hud) StartRoutine(hud.HideButtons(BothButtons));
        _canvasDoubleOrBonus?.GameObject.SetActive(true);
        if (Gm.imageManager is { } images && Main?.blackgroundImg is { } black) StartRoutine(images.TurnScreenOff(black));
        StartRoutine(DoubleOrBonusInitAnimation());
    }

    IEnumerator DoubleOrBonusInitAnimation()
    {
        // The move-in runs on its own and reports through _canvasIsDisplayed. HidePopup must have
        // lowered that flag since the last gamble, or this wait passes at once and the animation
        // starts on a moving panel.
        StartRoutine(DisplayPopup());
        yield return Wait.Until(() => _canvasIsDisplayed);

        if (Theme is { } theme) AudioManager.Instance?.PlayAudioInLoop(theme, AssetsPathLibrary.T_DOBLA_BONOS);
        var d = Gamble;
        long remaining = d?.remaining ?? 0, stake = d?.prizeToGamble ?? 0;
        // SetInitialAnimationGamblingPrize: the whole prize shows in the stake box first.
        _gamblingPrize?.SetActive(true);
        // With 5,000 left and a stake of 1,000, the box first shows 5,000; after the pulse the
        // prize left becomes 4,000 and the box 1,000.
        SetIntToString(_gamblingPrizeValue, remaining, false);
        if (_gamblingPrize is { } box)
        {
            yield return box.Transform.TweenScale(new Vector3(0.8f, 0.8f, 1), 0.15f);
            yield return box.Transform.TweenScale(Vector3.One, 0.1f);

            // TranslateObtainedPrizeToGamble: the stake leaves the prize and drops between the two options.
            SetIntToString(_leftPrizeValue, remaining - stake, false);
            SetIntToString(_gamblingPrizeValue, stake, false);
            // The move is not waited for: it takes 0.4 s, as long as the two 0.2 s scalings below,
            // so the box lands as it regains its size.
            box.Transform.TweenLocalMove(StakeInPlayAt, 0.4f);
            yield return box.Transform.TweenScale(new Vector3(2, 2, 1), 0.2f);
            yield return box.Transform.TweenScale(Vector3.One, 0.2f);
        }
        DisplayRiskAndChargeValues(stake);
        // Waited for, so this opening routine lasts until the first step has an outcome.
        yield return DoubleOrBonusGamblingAnimation();
    }

    IEnumerator DisplayPopup()
    {
        if (_canvasDoubleOrBonus is not null)
            yield return _canvasDoubleOrBonus.Transform.TweenMoveY(State.cameraIsDown ? DISPLAYED_Y_DOWN : DISPLAYED_Y_UP, 0.75f);
        // Raised even without a canvas, so the opening cannot hang on it.
        _canvasIsDisplayed = true;
    }

    void DisplayRiskAndChargeValues(long stake)
    {
        _coinsPrize?.SetActive(true);
        _bonosPrize?.SetActive(true);
        Sprite(_coinsPrizeImg, PRIZE_OUT);
        Sprite(_bonosPrizeImg, BONO_IN);
        SetIntToString(_coinsPrizeOnValue, 2 * stake, false);
        SetIntToString(_coinsPrizeOffValue, 2 * stake, false);
        Show(_coinsPrizeOnValue, true);
        Show(_coinsPrizeOffValue, false);
        SetBonosLabels(BonosText(stake));
        if (_choiceLine is not null) _choiceLine.Text = ChoiceText(stake);
        Show(_bonosPrizeOnValue, false);
        Show(_bonosPrizeOffValue, true);
        if (_chargeBtnImg is not null) _chargeBtnImg.Enabled = true;
        if (_riskBtnImg is not null) _riskBtnImg.Enabled = true;
    }

    void SetBonosLabels(string text)
    {
        if (_bonosPrizeOnValue is not null) _bonosPrizeOnValue.Text = text;
        if (_bonosPrizeOffValue is not null) _bonosPrizeOffValue.Text = text;
    }

    // ---- one choice ----

    IEnumerator DoubleOrBonusGamblingAnimation()
    {
        DoubleOrBonusIndex = CHOOSING;
        _chosen = false;
        // Choosing: the table waits for the player (a held collect button chooses at once, below).
        State.DisableGameInProcess();
        StopRoutine(_coinsAndBonosPrizesCoroutine);
        _coinsAndBonosPrizesCoroutine = StartRoutine(AnimateBonosAndCoinsPrizes());
        var s = State;
        if (s.IsMouseDown && Choosable())
        {
            s.IsFastCollecting = true;
            Zor_Debug.Log("MouseIsDown & IsFastCollecting: " + s.IsMouseDown + " " + s.IsFastCollecting);
            PlayChargeDoubleOrBonus(_btnChargeDoubleOrBonus);
        }
        else
        {
            Zor_Debug.Log("Showing Button");
            if (Hud is { } hud) StartRoutine(hud.ShowButtons(BothButtons));
        }
        yield return BonusAndCoinsPrizesAnimatorListener();
    }

    IEnumerator AnimateBonosAndCoinsPrizes()
    {
        var wait = Wait.Seconds(_flickerTime);
        while (DoubleOrBonusIndex == CHOOSING)
        {
            // Reduced flashing: both choices stay lit instead of taking turns.
            if (Flashing.Reduced) Light(coins: true, bonos: true);
            else if (_animationCounter % 2 == 0) ActivatePrizeIn();
            else ActivateBonosIn();
            _animationCounter++;
            yield return wait;
        }
    }

    IEnumerator BonusAndCoinsPrizesAnimatorListener()
    {
        yield return Wait.Until(() => DoubleOrBonusIndex != CHOOSING);
        StopRoutine(_coinsAndBonosPrizesCoroutine);
        _coinsAndBonosPrizesCoroutine = null;
        HighlightChosenPrize();
    }

    /// <summary>The bonos lit, the double coins dark.</summary>
    public void ActivatePrizeIn() => Light(coins: false, bonos: true);

    /// <summary>The double coins lit, the bonos dark.</summary>
    public void ActivateBonosIn() => Light(coins: true, bonos: false);

    /// <summary>Each option box lit ("out" picture, its lit value) or dark ("in" picture, its unlit value).</summary>
    void Light(bool coins, bool bonos)
    {
        Sprite(_coinsPrizeImg, coins ? PRIZE_OUT : PRIZE_IN);
        Sprite(_bonosPrizeImg, bonos ? BONO_OUT : BONO_IN);
        Show(_coinsPrizeOnValue, coins);
        Show(_coinsPrizeOffValue, !coins);
        Show(_bonosPrizeOnValue, bonos);
        Show(_bonosPrizeOffValue, !bonos);
    }

    /// <summary>What the step made of the stake: the box it went to stays lit, the values that no longer stand are emptied.</summary>
    public void HighlightChosenPrize()
    {
        // LOST has no case: the boxes keep the look of the flicker's last turn, and SettleStep
        // itself clears the stake and sets the bonos to "0".
        switch (DoubleOrBonusIndex)
        {
            case COLLECTED:
                Light(coins: false, bonos: false);
                // The stake's own label is left alone here, because CountIntoBank is counting out
                // of it.
                Empty(_coinsPrizeOnValue, _coinsPrizeOffValue, _bonosPrizeOnValue, _bonosPrizeOffValue);
                break;
            case BONOS:
                Light(coins: false, bonos: true);
                // The bonos labels keep their text, since SettleStep has written the amount won
                // there and counts from it into the marquee.
                Empty(_coinsPrizeOnValue, _coinsPrizeOffValue, _gamblingPrizeValue);
                break;
            case DOUBLED:
                Light(coins: true, bonos: false);
                // The double coins label stays, being the source that CountDoubleIntoLeft counts
                // from.
                Empty(_bonosPrizeOnValue, _bonosPrizeOffValue, _gamblingPrizeValue);
                break;
        }
    }

    static void Empty(params Label?[] labels)
    {
        foreach (var l in labels) SetIntToString(l, 0, true);
    }

    // ---- choices ----

    public void PlayChargeDoubleOrBonus(Button? btn)
    {
        if (!Choosable()) return;
        Zor_Debug.Log("COBRAR");
        Keep = true;
        // Must come before Send: it locks the step and saves the amounts while the current reply
        // still holds them.
        RememberStake();
        // In fast collecting the button may still be at scale 0, so the press is animated only at
        // full size.
        if (btn is not null && btn.Transform.LocalScale == Vector3.One && Hud is { } hud) StartRoutine(hud.PressButton(btn));
        // The button passed is the other one, which is hidden; the pressed one is handled by its
        // own press animation.
        Send(_btnRiskDoubleOrBonus);
    }

    public void PlayRiskDoubleOrBonus(Button btn)
    {
        if (!Choosable()) return;
        Zor_Debug.Log("ARRIESGA");
        Keep = false;
        RememberStake();
        if (Hud is { } hud) StartRoutine(hud.PressButton(btn));
        Send(_btnChargeDoubleOrBonus);
    }

    /// <summary>A choice counts once per step: while the game is busy, or a request is on its way, it is ignored.</summary>
    bool Choosable() => !State.gameInProcess && !_chosen && DoubleOrBonusIndex == CHOOSING && _canvasIsDisplayed
                        && Gm.HasDoubleOrBonus() && Gm.apiManager.CanSendToServer;

    void RememberStake()
    {
        _chosen = true;
        // Busy from the choice until the table is idle again: while the step settles and the panel goes, neither the
        // bet nor the shop may take a press (a count cut short by leaving the scene would never reach the bank).
        State.ActivateGameInProcess();
        // The choice is made: neither control takes another press, whatever its press animation does.
        foreach (var b in BothButtons) b.Interactable = false;
        _remainingAtChoice = Gamble?.remaining ?? 0;
        _stakeAtChoice = Gamble?.prizeToGamble ?? 0;
    }

    void Send(Button? other)
    {
        if (Hud is not { } hud) return;
        if (other is not null) StartRoutine(hud.HideButtons([other]));
        // The hiding above is not waited for, so the request goes out while the other button is
        // still shrinking.
        StartRoutine(hud.SendClick());
    }

    // ---- hold to collect ----

    public void OnPointerDown(Button? btn)
    {
        State.IsMouseDown = true;
        // Restarts the hold timer, so only one is ever counting.
        StopRoutine(_fastCollectingCoroutine);
        _fastCollectingCoroutine = StartRoutine(StartFastCollecting(btn));
    }

    IEnumerator StartFastCollecting(Button? btn)
    {
        yield return Wait.Seconds(Constants.FAST_COLLECT_TIME);
        var s = State;
        // Everything is tested again after the delay. A choice made meanwhile has switched the
        // button's Interactable off, so the hold does not add a second one.
        if (s.IsMouseDown && Gm.apiManager.CanSendToServer && btn is not null && btn.IsInteractable())
        {
            s.IsFastCollecting = true;
            PlayChargeDoubleOrBonus(btn);
        }
    }

    public void OnPointerExit(Button? btn)
    {
        _ = btn;
        // Lowering this ends the chain of collected steps, because each new step reads it before
        // deciding whether to collect at once. A hold still being timed is cancelled too.
        State.IsMouseDown = false;
        State.IsFastCollecting = false;
        StopRoutine(_fastCollectingCoroutine);
        _fastCollectingCoroutine = null;
    }

    // ---- after a step ----

    /// <summary>
    /// Shows what the reply made of the stake and counts it where it goes: bonos into the marquee, collected
    /// coins into the bank, doubled coins into the prize left. The reply of the last allowed risk also collects
    /// what remains; that is counted into the bank after the risk's own outcome.
    /// </summary>
    public IEnumerator SettleStep()
    {
        var gm = Gm;
        var s = State;
        var r = s.slotPlayResult!;
        var audio = AudioManager.Instance;
        var hud = Hud;
        var mm = hud?._marqueeManager;
        var particles = Main?.particlesManager ?? new ParticlesManager();
        var bonus = r.gameStatus?.bonus;
        bool over = !gm.HasDoubleOrBonus();
        Zor_Debug.Log("Reseting doubleOrBonus...");
        Zor_Debug.Log("Accumulated: " + r.accumulated);

        if (gm.HasWonBonus())
        {
            DoubleOrBonusIndex = BONOS;
            // The server pays whole bonos: the box shows exactly what is counted into the marquee.
            SetBonosLabels(Odometer.GroupThousands(GameState.BonosFromUnits(bonus!.won)));
            if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.V_BONOS, true, 0);
            Zor_Debug.Log("DoubleOrBonus Bonus Particles Begin...");
            StartRoutine(particles.ThrowSpritesFromAToB(0, new Vector3(2.2f, s.cameraIsDown ? 8.95f : 21.85f, 1), 0.05f, 0.1f, 1));
            Zor_Debug.Log("Particles End...");
            if (mm is not null && _bonosPrizeOnValue is { } from && hud!.BonosText is { } to) yield return mm.SumBonos(from, to);
            yield return Wait.Until(() => particles.ParticlesFinished);
            Zor_Debug.Log("Bonos ends...");
            bonus.won = 0;
        }
        else if (r.accumulated > 0 && Keep)
        {
            DoubleOrBonusIndex = COLLECTED;
            yield return CountIntoBank(_gamblingPrizeValue, particles);
        }
        else if (Doubled(r, over))
        {
            audio?.PlaySound(AssetsPathLibrary.V_DOBLA);
            yield return Wait.Seconds(0.5f);
            DoubleOrBonusIndex = DOUBLED;
            yield return CountDoubleIntoLeft(over ? 2 * _stakeAtChoice : r.gameStatus!.doubleOrBonus!.doubledPrize);
            yield return Wait.Seconds(0.5f);
            Zor_Debug.Log("Bank ends...");
        }
        else
        {
            DoubleOrBonusIndex = LOST;
            SetBonosLabels("0");
            // The stake is gone: its box empties, so the next stake counts up from nothing.
            SetIntToString(_gamblingPrizeValue, 0, true);
            if (audio is not null) yield return audio.PlaySound(AssetsPathLibrary.FX_NO_SUBE, true, 0);
        }

        // The last allowed risk: the rest of the prize, now in the prize-left box, goes to the bank.
        if (over && r.accumulated > 0) yield return CountIntoBank(_leftPrizeValue, particles);
    }

    /// <summary>
    /// After the last step the win has to be inferred. With 5,000 left and 1,000 staked, a lost
    /// risk leaves 4,000 to collect, so anything above 4,000 means the stake was doubled. In an
    /// earlier step the reply says so directly.
    /// </summary>
    bool Doubled(SlotPlayResult r, bool over) =>
        over ? !Keep && r.accumulated > _remainingAtChoice - _stakeAtChoice
             : r.gameStatus?.doubleOrBonus is { doubledPrize: > 0 };

    /// <summary>
    /// The label passed in is the one the coins are seen to leave: the stake when collecting, the
    /// prize left after the last risk.
    /// </summary>
    IEnumerator CountIntoBank(Label? from, ParticlesManager particles)
    {
        var s = State;
        var r = s.slotPlayResult!;
        var hud = Hud;
        Zor_Debug.Log("DoubleOrBonus Acum Particles Begin... ");
        StartRoutine(particles.ThrowSpritesFromAToB(1, new Vector3(-4.85f, s.cameraIsDown ? 9f : 21.9f, 1), 0.025f, 0.05f, 0));
        Zor_Debug.Log("Particles End...");
        // Without a marquee or either label there is nothing to animate, and the bank is raised
        // directly.
        if (hud?._marqueeManager is { } mm && from is not null && hud.BankText is { } to) yield return mm.SumCoins(from, to);
        else s.Bank += r.accumulated;
        yield return Wait.Until(() => particles.ParticlesFinished);
        // Marks the amount as paid; a later look at this reply finds nothing to count.
        r.accumulated = 0;
        Zor_Debug.Log("Bank ends...");
    }

    /// <summary>The doubled stake moves into the prize left; the bank is not touched (the prize is still in play).</summary>
    IEnumerator CountDoubleIntoLeft(long doubled)
    {
        if (_coinsPrizeOnValue is not { } from || _leftPrizeValue is not { } to) yield break;
        // The starting value is read back from the label, whose dots are grouping marks: "4.000"
        // gives 4000, and a doubled stake of 2,000 then counts up to 6,000.
        long left = Odometer.MoneyToInt(to.Text.Replace(".", ""));
        // Four times the usual coin speed, or eight times while the player is fast collecting.
        long speed = 4 * MarqueeManager.CoinsSpeed(doubled) * (State.IsFastCollecting ? 2 : 1);
        yield return Odometer.SharedOdometer(from, to, left, left + doubled, 0.01f, speed, false, false);
    }

    /// <summary>The next step of the same gamble: the stake counts up again from the prize left.</summary>
    public IEnumerator ResetGamblingAnimation()
    {
        var gm = Gm;
        var s = State;
        var d = Gamble;
        long stake = d?.prizeToGamble ?? 0, remaining = d?.remaining ?? 0;
        Zor_Debug.Log("HasWonBonus: " + gm.HasWonBonus());
        Zor_Debug.Log("Keep: " + Keep);
        if (s.IsFastCollecting) SetIntToString(_gamblingPrizeValue, stake, false);
        else
        {
            if (!Keep && !gm.HasWonBonus() && (d?.doubledPrize ?? 0) == 0)
            {
                Zor_Debug.Log("NO SUBE!");
                yield return Wait.Seconds(0.5f);
            }
            else
            {
                Zor_Debug.Log("BONOS!");
                if (s.slotPlayResult?.gameStatus?.bonus is { } b) b.won = 0;
            }
            if (_leftPrizeValue is not null && _gamblingPrizeValue is not null)
                yield return Odometer.SharedOdometer(_leftPrizeValue, _gamblingPrizeValue, 0, stake, 0.01f, stake / 5, false, true);
        }
        if (Theme is { IsPlaying: false } theme) AudioManager.Instance?.PlayAudioInLoop(theme, AssetsPathLibrary.T_DOBLA_BONOS);
        // ResetGamblingValues, then SetGamblingValues.
        SetIntToString(_coinsPrizeOnValue, 0, false);
        SetIntToString(_coinsPrizeOffValue, 0, false);
        if (!gm.HasWonBonus()) SetBonosLabels("0");
        SetIntToString(_leftPrizeValue, remaining - stake, false);
        SetIntToString(_coinsPrizeOnValue, 2 * stake, false);
        SetIntToString(_coinsPrizeOffValue, 2 * stake, false);
        SetBonosLabels(BonosText(stake));
        if (_choiceLine is not null) _choiceLine.Text = ChoiceText(stake);
        StartRoutine(DoubleOrBonusGamblingAnimation());
    }

    // ---- end ----

    public IEnumerator HidePopup()
    {
        if (_canvasDoubleOrBonus is not null) yield return _canvasDoubleOrBonus.Transform.TweenMoveY(HIDDEN_Y, 0.75f);
        // Lowered only after the panel is out of view. ResetDoubleOrBonus leaves this flag alone,
        // so closing needs both methods.
        _canvasIsDisplayed = false;
    }

    public void ResetDoubleOrBonus()
    {
        // The routines are stopped before the index returns to CHOOSING below, as that value would
        // let the flicker loop carry on.
        StopRoutine(_coinsAndBonosPrizesCoroutine);
        StopRoutine(_fastCollectingCoroutine);
        _coinsAndBonosPrizesCoroutine = _fastCollectingCoroutine = null;
        _canvasDoubleOrBonus?.GameObject.SetActive(false);
        PutBoxesBack();
        foreach (var b in BothButtons)
        {
            b.Transform.LocalScale = Vector3.Zero;
            b.Interactable = false;
        }
        DoubleOrBonusIndex = CHOOSING;
        // Without this, a hold left over from the end of one gamble would collect the first step
        // of the next.
        State.IsMouseDown = State.IsFastCollecting = false;
    }

    /// <summary>The boxes at their places and sizes; only the prize left shows until the next opening.</summary>
    void PutBoxesBack()
    {
        Place(_leftPrize, LeftPrizeAt);
        Place(_coinsPrize, CoinsPrizeAt);
        Place(_gamblingPrize, GamblingPrizeAt);
        Place(_bonosPrize, BonosPrizeAt);
        foreach (var l in new[] { _leftPrizeValue, _gamblingPrizeValue, _coinsPrizeOnValue, _coinsPrizeOffValue, _bonosPrizeOnValue, _bonosPrizeOffValue })
            if (l is not null) l.Text = "";
        _coinsPrize?.SetActive(false);
        _bonosPrize?.SetActive(false);
        // The prize-left box is the only one not switched off here; its text is emptied instead.
        _gamblingPrize?.SetActive(false);
    }

    static void Place(GameObject? box, Vector3 at)
    {
        if (box is null) return;
        // A move or scaling still running would pull the box away from the place set below.
        box.Transform.KillTweens();
        box.Transform.LocalPosition = at;
        box.Transform.LocalScale = Vector3.One;
    }

    public Label? GetGamblingCoinsTMP() => _gamblingPrizeValue;
    public Label? GetGamblingBonosTMP() => _bonosPrizeOnValue;
    public Label? GetGamblingDoubleCoinsTMP() => _coinsPrizeOnValue;
    public Label? GetLeftPrizeTMP() => _leftPrizeValue;

    // ---- the developer driver ----

    /// <summary>The cautious player collects; with --risk the player risks every step the server allows.</summary>
    public bool AutoplayStep(bool risk) =>
        State.Status == GameState.DOUBLE_OR_BONUS && Choosable()
        && KeyPress.Click(risk ? _btnRiskDoubleOrBonus : _btnChargeDoubleOrBonus);
}
