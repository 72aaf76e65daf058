using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Minigames;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// The up-or-bonus gamble: a ladder of nine prizes. The player's prize falls from the top rung to its level,
/// then the rung above it and the bonos box light in turn while the player decides; a risk that goes up
/// climbs one rung and offers the choice again, otherwise the prize ends as coins, bonos or nothing.
/// </summary>
/// <remarks>
/// Geometry: the prize rung sits at sibling <see cref="_currentIndex"/> among the ladder's nine children and
/// the other eight keep their order around it, so rung list index i stands for level i above the prize and
/// for level i + 1 below it.
/// </remarks>
public class UpOrBonusManager : Component, IAutoplayStep
{
    internal Canvas? _canvasUpOrBonus;
    internal GameObject? _panel, _canvasUpOrBonusGroup;
    internal GameObject? _selectedPrize;
    internal Image? _selectedFigure;
    public Label? _selectedValue;
    internal Image? _posiblePrizeImage;
    internal GameObject[] _normalPrizes = new GameObject[8];
    internal Image?[] _normalFrame = new Image?[8], _normalFigures = new Image?[8];
    internal Label?[] _futureValues = new Label?[8], _posibleValues = new Label?[8], _lostValues = new Label?[8];
    internal GameObject? _bonosPrize;
    internal Image? _bonosFigure;
    public Label? _bonosValueON;
    internal Label? _bonosValueOFF;
    internal GameObject? _btnChargeUpOrBonusContainer, _btnRiskUpOrBonusContainer;
    internal Button? _btnChargeUpOrBonus, _btnRiskUpOrBonus;
    public float _flickerSpeed = 0.2f;
    public int upOrBonusIndex;
    internal int _currentIndex;
    internal int _jumpsCount;
    internal bool _canvasIsDisplayed;
    bool _animating;
    public bool Keep;
    internal AudioSource? _audioSource;

    Routine? _flicker;

    /// <summary>
    /// The possible-prize flicker runs while true. Clearing it (the post-reply sequence does, when the reply is
    /// in) stops the flicker at once on the picture of the choice made, so what follows is never overdrawn.
    /// </summary>
    public bool AnimateDoubleOrBonus
    {
        get => _animating;
        set
        {
            bool stopping = _animating && !value;
            _animating = value;
            if (!stopping) return;
            StopRoutine(_flicker);
            _flicker = null;
            ShowChoiceMade();
        }
    }

    public static readonly int[] _figureMultipliers = [500, 100, 50, 20, 16, 12, 8, 4, 2];
    public static readonly Dictionary<int, string> FigureNames = new()
    {
        [2] = "sube-mixto", [4] = "sube-naranjas", [8] = "sube-ciruelas", [12] = "sube-peras", [16] = "sube-fresas",
        [20] = "sube-sandias", [50] = "sube-diamante-verde", [100] = "sube-diamante-rojo", [500] = "sube-diamante-azul",
    };

    /// <summary>The three sprites of a ladder figure: normal, unlit ("-off") and lit ("-light").</summary>
    public sealed record Figure(string normalName)
    {
        public string offName => normalName + "-off";
        public string lightName => normalName + "-light";
    }

    internal readonly Dictionary<int, Figure> _figuresNamesDict = new();

    public const string CANVAS_NAME = "CanvasUpOrBonus";
    public const float HIDDEN_Y = 3500f;
    public const int COLLECT = 1, RISK = 2;
    public const string PRIZE_IN = "posible-premio-in", PRIZE_OUT = "posible-premio-out", BONO_IN = "posible-bono-in", BONO_OUT = "posible-bono-out";
    public static readonly Color BonosGrey = new(0.5529412f, 0.5529412f, 0.5529412f, 1);

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? CollectButton => _btnChargeUpOrBonus;
    public Button? RiskButton => _btnRiskUpOrBonus;
    public bool IsDisplayed => _canvasIsDisplayed;
    /// <summary>The ladder position of the player's prize (0 is the top rung, 500 × bet).</summary>
    public int CurrentIndex => _currentIndex;

    ButtonsManager? Hud => GetComponent<ButtonsManager>();
    Button[] BothButtons => new[] { _btnChargeUpOrBonus, _btnRiskUpOrBonus }.OfType<Button>().ToArray();

    protected override void Awake()
    {
        foreach (var (multiplier, name) in FigureNames) _figuresNamesDict[multiplier] = new Figure(name);
        _audioSource = GameObject.GetComponent<AudioSource>();
    }

    // ---- the ladder, built with the table ----

    public void BuildUpOrBonus(SceneBuilder sceneBuilder)
    {
        if (_figuresNamesDict.Count == 0) Awake();
        _canvasUpOrBonus = sceneBuilder.CreateCanvas(CANVAS_NAME, 30, AssetsPathLibrary.DEFAULT_CANVAS, Engine.MainCamera, RenderMode.WorldSpace);
        var ct = _canvasUpOrBonus.Transform;
        ct.LocalPosition = Vector3.Zero;
        ct.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var group = new GameObject(Engine, "UpOrBonusGroup", ct);
        group.Transform.Position = Vector3.Zero;
        group.Transform.LocalScale = Vector3.One;
        if (ct.ChildCount > 0 && ct.GetChild(0) is { } background && background != group.Transform)
        {
            background.SetParent(group.Transform, keepWorld: false);
            background.SetAsFirstSibling();
            if (background.GetComponent<Image>() is { } img)
            {
                SetSprite(img, "base-sube-premio", fit: true);
                img.Color = Color.White;
            }
        }
        var gt = group.Transform;
        _panel = sceneBuilder.InstantiateObject(AssetsPathLibrary.UP_OR_BONOS_PANEL, 1, 1, 1, 0, 1125, 0, "UpOrBonusPanel", gt);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.UP_OR_BONOS_OBTAINED_PRIZE, 1, 1, 1, 0, 0, 0, "ObtainedPrize", _panel.Transform);
        for (int i = 0; i < 8; i++)
            sceneBuilder.InstantiateObject(AssetsPathLibrary.UP_OR_BONOS_NORMAL_PRIZE, 1, 1, 1, 0, 0, 0, "NormalPrize", _panel.Transform);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.UP_OR_BONOS_BONOS_PRIZE, 1, 1, 1, 0, -415, 0, "BonosPrize", gt);
        _btnChargeUpOrBonusContainer = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 1, 1, 1, -230, -630, 0, "BtnChargeUpOrBonus", gt);
        _btnChargeUpOrBonus = _btnChargeUpOrBonusContainer.GetComponent<Button>();
        if (_btnChargeUpOrBonus?.Image is { } charge) SetSprite(charge, "bt-cobrar", fit: true);
        _btnChargeUpOrBonus?.OnClick.AddListener(PlayChargeUpOrBonus);
        _btnRiskUpOrBonusContainer = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 1, 1, 1, 208.5f, -630, 0, "BtnRiskUpOrBonus", gt);
        _btnRiskUpOrBonus = _btnRiskUpOrBonusContainer.GetComponent<Button>();
        if (_btnRiskUpOrBonus?.Image is { } risk) SetSprite(risk, "bt-arriesgar", fit: true);
        _btnRiskUpOrBonus?.OnClick.AddListener(PlayRiskUpOrBonus);
        foreach (var b in BothButtons)
        {
            b.Transform.LocalScale = Vector3.Zero;
            b.Interactable = false;
        }
        gt.LocalPosition = new Vector3(0, HIDDEN_Y, 100);
        SetUpOrBonus(group);
    }

    static void SetSprite(Image img, string sprite, bool fit)
    {
        img.Sprite = Gm.imageManager?.GetSpriteByName(sprite) ?? img.Engine.Assets.Sprite(sprite);
        if (fit) img.SetNativeSize();
    }

    public void SetUpOrBonus(GameObject group)
    {
        _canvasUpOrBonusGroup = group;
        _panel = group.Transform.GetChild(1).GameObject;
        _bonosPrize = group.Transform.GetChild(2).GameObject;
        var pt = _panel.Transform;
        _selectedPrize = pt.GetChild(0).GameObject;
        _selectedFigure = _selectedPrize.Transform.ChildComponent<Image>(0);
        _selectedValue = _selectedPrize.Transform.ChildComponent<Label>(1);
        for (int i = 0; i < 8; i++)
        {
            var rung = pt.GetChild(i + 1);
            _normalPrizes[i] = rung.GameObject;
            _normalFrame[i] = rung.GetComponent<Image>();
            _normalFigures[i] = rung.ChildComponent<Image>(0);
            _futureValues[i] = rung.ChildComponent<Label>(1);
            _posibleValues[i] = rung.ChildComponent<Label>(2);
            _lostValues[i] = rung.ChildComponent<Label>(3);
        }
        _bonosFigure = _bonosPrize.GetComponent<Image>();
        _bonosValueON = _bonosPrize.Transform.ChildComponent<Label>(0);
        _bonosValueOFF = _bonosPrize.Transform.ChildComponent<Label>(1);
        ResetUpOrBonus();
    }

    // ---- values and pictures ----

    static long LevelValue(int level) => (long)_figureMultipliers[level] * State.Bet;

    public static string FormatValue(long value) => Odometer.GroupThousands(value);

    void SetFigure(Image? img, int level, Func<Figure, string> which)
    {
        if (img is null || (uint)level >= (uint)_figureMultipliers.Length) return;
        var name = which(_figuresNamesDict[_figureMultipliers[level]]);
        img.Sprite = Gm.imageManager?.GetSpriteByName(name) ?? Engine.Assets.Sprite(name);
    }

    static void Show(Label? label, bool shown)
    {
        if (label is not null) label.Enabled = shown;
    }

    void BonosBox(string sprite, bool onShown)
    {
        if (_bonosFigure is not null) SetSprite(_bonosFigure, sprite, fit: false);
        Show(_bonosValueON, onShown);
        Show(_bonosValueOFF, !onShown);
    }

    /// <summary>The frame of rung <paramref name="rung"/> with the given sprite, and only its future or possible label.</summary>
    void Frame(int rung, string sprite, bool future)
    {
        if ((uint)rung >= 8) return;
        if (_normalFrame[rung] is { } frame)
        {
            frame.Enabled = true;
            SetSprite(frame, sprite, fit: false);
        }
        Show(_futureValues[rung], future);
        Show(_posibleValues[rung], !future);
        Show(_lostValues[rung], false);
    }

    /// <summary>Shows only the requested label of rung <paramref name="index"/>, with the figure that goes with it.</summary>
    public void EnableFigureValue(int index, bool future, bool posible, bool lost)
    {
        if ((uint)index >= 8) return;
        Show(_futureValues[index], future);
        Show(_posibleValues[index], posible);
        Show(_lostValues[index], lost);
        if (future) SetFigure(_normalFigures[index], index, f => f.lightName);
        else if (posible) SetFigure(_normalFigures[index], index, f => f.normalName);
        else if (lost) SetFigure(_normalFigures[index], index + 1, f => f.offName);
    }

    static void Text(Label? label, long value)
    {
        if (label is not null) label.Text = FormatValue(value);
    }

    void PlacePrize()
    {
        if (_selectedPrize is null) return;
        _selectedPrize.Transform.SiblingIndex = _currentIndex;
        SetFigure(_selectedFigure, _currentIndex, f => f.normalName);
        Text(_selectedValue, LevelValue(_currentIndex));
    }

    /// <summary>The prize's worth in bonos, one per 1,000 coins; " / 1" below 1,000 ("0 / 1").</summary>
    public void SetBonosValue()
    {
        long prize = LevelValue(_currentIndex);
        string text = FormatValue(prize / 1000) + (prize < 1000 ? " / 1" : "");
        if (_bonosValueON is not null) _bonosValueON.Text = text;
        if (_bonosValueOFF is not null) _bonosValueOFF.Text = text;
    }

    // ---- reset ----

    public void ResetUpOrBonus()
    {
        State.selectedRetentions = new int[3];
        GetComponent<RetentionsManager>()?.DisableChains();
        // At once, not by a tween: the ladder's canvas may be off, and a pressed button would come back with it.
        foreach (var b in BothButtons)
        {
            b.Transform.KillTweens();
            b.Transform.LocalScale = Vector3.Zero;
            b.Interactable = false;
        }
        _animating = false;
        StopRoutine(_flicker);
        _flicker = null;
        if (_canvasUpOrBonusGroup is not null)
        {
            _canvasUpOrBonusGroup.Transform.KillTweens();
            _canvasUpOrBonusGroup.Transform.LocalPosition = new Vector3(0, HIDDEN_Y, 100);
        }
        _canvasUpOrBonus?.GameObject.SetActive(false);
        _canvasIsDisplayed = false;
        _currentIndex = 0;
        upOrBonusIndex = 0;
        BonosBox(BONO_IN, onShown: false);
        if (_selectedPrize is not null)
        {
            _selectedPrize.Transform.KillTweens();
            _selectedPrize.Transform.LocalScale = Vector3.One;
            if (_selectedPrize.GetComponent<Image>() is { } plate) plate.Color = Color.White;
        }
        PlacePrize();
        for (int i = 0; i < 8; i++)
        {
            _normalPrizes[i].Transform.SiblingIndex = i + 1;
            if (_normalFrame[i] is { } frame)
            {
                frame.Sprite = null;
                frame.Enabled = false;
            }
            SetFigure(_normalFigures[i], i + 1, f => f.offName);
            foreach (var l in new[] { _futureValues[i], _posibleValues[i], _lostValues[i] }) Text(l, LevelValue(i + 1));
            EnableFigureValue(i, false, false, true);
        }
        SetBonosValue();
    }

    // ---- opening and the fall ----

    /// <summary>The ladder position of a multiplier; one not on the ladder stands on the highest rung below it.</summary>
    public static int LevelOf(int multiplier)
    {
        int exact = Array.IndexOf(_figureMultipliers, multiplier);
        if (exact >= 0) return exact;
        for (int i = 0; i < _figureMultipliers.Length; i++) if (_figureMultipliers[i] < multiplier) return i;
        return _figureMultipliers.Length - 1;
    }

    public IEnumerator CastUpOrBonusAnim()
    {
        var s = State;
        _canvasUpOrBonus?.GameObject.SetActive(true);
        s.ActivateGameInProcess();
        var record = s.slotPlayResult?.gameStatus?.upOrBonus;
        int multiplier = record?.multiplier ?? 0;
        if (Array.IndexOf(_figureMultipliers, multiplier) < 0)
            Zor_Debug.LogWarning("Up or bonus: " + multiplier + " is not on the ladder; shown on the rung below it");
        _jumpsCount = LevelOf(multiplier);
        bool wasDisplayed = _canvasIsDisplayed;
        if (!wasDisplayed && Gm.imageManager is { } images && GetComponent<MainManager>()?.blackgroundImg is { } black)
            StartRoutine(images.TurnScreenOff(black));
        yield return DisplayPopup();
        yield return Wait.Until(() => _canvasIsDisplayed);
        if (record is { up: false }) AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_INIT_SUBE_BONOS);
        StartRoutine(UpOrBonusAnimation(_jumpsCount));
    }

    IEnumerator DisplayPopup()
    {
        if (_canvasUpOrBonusGroup is not null) yield return _canvasUpOrBonusGroup.Transform.TweenLocalMoveY(0, 0.5f);
        _canvasIsDisplayed = true;
    }

    /// <summary>One rung of the fall, or, on the prize's level, the choice.</summary>
    IEnumerator UpOrBonusAnimation(int level)
    {
        yield return Wait.Until(() => _canvasIsDisplayed);
        if (_currentIndex >= level)
        {
            yield return ScaleSelectedPrize();
            if (_audioSource is not null) AudioManager.Instance?.PlayAudioInLoop(_audioSource, AssetsPathLibrary.T_SUBE_BONOS);
            if (Hud is { } hud) StartRoutine(hud.ShowButtons(BothButtons));
            StopRoutine(_flicker);
            _flicker = StartRoutine(PosiblePrizeAnimation());
            yield break;
        }
        // The whole fall takes half the opening sound.
        yield return Wait.Seconds(AudioManager.Instance is { } audio ? audio.GetClipLength(AssetsPathLibrary.FX_INIT_SUBE_BONOS) / (2f * _jumpsCount) : 0.25f);
        MoveToNextLevel(level);
    }

    void MoveToNextLevel(int level)
    {
        _currentIndex++;
        PlacePrize();
        SetBonosValue();
        for (int i = 0; i < _figureMultipliers.Length; i++)
        {
            if (i < _currentIndex)
            {
                Text(_futureValues[i], LevelValue(i));
                if (i == _currentIndex - 1) Text(_posibleValues[i], LevelValue(i));
                EnableFigureValue(i, true, false, false);
            }
            else if (i > _currentIndex)
            {
                Text(_lostValues[i - 1], LevelValue(i));
                EnableFigureValue(i - 1, false, false, true);
            }
        }
        StartRoutine(UpOrBonusAnimation(level));
    }

    IEnumerator ScaleSelectedPrize()
    {
        if (_selectedPrize is not { } prize) yield break;
        var grow = prize.Transform.TweenScale(new Vector3(1.2f, 1.2f, 1.2f), 0.3f);
        if (State.slotPlayResult?.gameStatus?.upOrBonus is { up: false }) AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_WEE);
        yield return grow;
        yield return prize.Transform.TweenScale(Vector3.One, 0.05f);
    }

    // ---- the choice ----

    /// <summary>The rung above the prize and the bonos box light in turn, 0.2 s each, until a reply comes in.</summary>
    IEnumerator PosiblePrizeAnimation()
    {
        int above = _currentIndex - 1;
        _posiblePrizeImage = (uint)above < 8 ? _normalFrame[above] : null;
        AnimateDoubleOrBonus = true;
        State.DisableGameInProcess();
        var wait = Wait.Seconds(_flickerSpeed);
        for (int i = 0; AnimateDoubleOrBonus; i++)
        {
            bool odd = i % 2 == 1;
            if (Flashing.Reduced)
            {
                // Both choices stay lit instead of taking turns.
                Frame(above, PRIZE_OUT, future: false);
                BonosBox(BONO_OUT, onShown: true);
            }
            else
            {
                Frame(above, odd ? PRIZE_IN : PRIZE_OUT, future: odd);
                BonosBox(odd ? BONO_OUT : BONO_IN, onShown: odd);
            }
            yield return wait;
        }
    }

    /// <summary>After a risk the bonos box stays lit; after a collect the possible prize does.</summary>
    void ShowChoiceMade()
    {
        int above = _currentIndex - 1;
        if (upOrBonusIndex == RISK)
        {
            Frame(above, PRIZE_IN, future: true);
            BonosBox(BONO_OUT, onShown: true);
        }
        else if (upOrBonusIndex == COLLECT)
        {
            BonosBox(BONO_IN, onShown: false);
            Frame(above, PRIZE_OUT, future: false);
        }
    }

    /// <summary>A choice counts once: while the game is busy, or the answer to a choice is on its way, it is ignored.</summary>
    bool Choosable() => !State.gameInProcess && AnimateDoubleOrBonus && upOrBonusIndex == 0 && Gm.HasUpOrBonus() && Gm.apiManager.CanSendToServer;

    public void PlayChargeUpOrBonus() => Choose(keep: true);

    public void PlayRiskUpOrBonus() => Choose(keep: false);

    void Choose(bool keep)
    {
        if (!Choosable()) return;
        Zor_Debug.Log(keep ? "Charging upOrBonus..." : "Risking upOrBonus...");
        Keep = keep;
        upOrBonusIndex = keep ? COLLECT : RISK;
        // Busy from the choice until the table is idle again: the bet and the shop wait for the ladder's end.
        State.ActivateGameInProcess();
        _audioSource?.Stop();
        // The risk button is pressed only at its full size: caught while it still grows in, it is left as it is.
        var pressed = keep ? _btnChargeUpOrBonus : _btnRiskUpOrBonus;
        if (Hud is { } hud && pressed is not null && (keep || pressed.Transform.LocalScale == Vector3.One)) StartRoutine(hud.PressButton(pressed));
        Send(keep ? _btnRiskUpOrBonus : _btnChargeUpOrBonus);
    }

    void Send(Button? other)
    {
        // The choice is made: neither control takes another press until the choice is offered again.
        foreach (var b in BothButtons) b.Interactable = false;
        if (Hud is not { } hud) return;
        if (other is not null) StartRoutine(hud.HideButtons([other]));
        StartRoutine(hud.SendClick());
    }

    // ---- climbing ----

    /// <summary>A won risk: the prize climbs one rung with "v_sube" and the choice is offered again, without a fall.</summary>
    public void RaisePrize()
    {
        AnimateDoubleOrBonus = false;
        if (!_canvasIsDisplayed)
        {
            // Restored after a reload: nothing is on screen to climb from, so the ladder opens on the prize.
            ResetUpOrBonus();
            StartRoutine(CastUpOrBonusAnim());
            return;
        }
        _currentIndex = Math.Max(0, _currentIndex - 1);
        Zor_Debug.Log("CurrentIndex: " + _currentIndex);
        upOrBonusIndex = 0;
        BonosBox(BONO_IN, onShown: false);
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_SUBE);
        if (_normalFrame[Math.Min(_currentIndex, 7)] is { } frame && _currentIndex < 8)
        {
            frame.Enabled = false;
            frame.Sprite = null;
        }
        PlacePrize();
        if (_currentIndex < 8)
        {
            Text(_lostValues[_currentIndex], LevelValue(_currentIndex + 1));
            EnableFigureValue(_currentIndex, false, false, true);
        }
        SetBonosValue();
        StartRoutine(CastUpOrBonusAnim());
    }

    // ---- the end ----

    public void GetsCoinsAnimation()
    {
        if (_bonosFigure is not null) SetSprite(_bonosFigure, BONO_IN, fit: false);
        Show(_bonosValueON, false);
        Show(_bonosValueOFF, false);
        Frame(_currentIndex - 1, PRIZE_IN, future: true);
    }

    public void GetsBonosAnimation()
    {
        Frame(_currentIndex - 1, PRIZE_IN, future: true);
        BonosBox(BONO_OUT, onShown: true);
        if (_selectedPrize?.GetComponent<Image>() is { } plate) plate.Color = BonosGrey;
    }

    /// <summary>
    /// The shown bonos label, rewritten with the bonos the play won: the server pays whole bonos (a prize
    /// worth 2.5 bonos pays 2 or 3), so the box shows what is counted into the marquee.
    /// </summary>
    public Label? GetBonosTMP()
    {
        var label = _bonosValueON is { Enabled: true } ? _bonosValueON : _bonosValueOFF;
        var won = State.slotPlayResult?.gameStatus?.bonus?.won ?? 0;
        long bonos = won >= Constants.BONO_UNITS ? GameState.BonosFromUnits(won) : LevelValue(_currentIndex) / 1000;
        if (label is not null) label.Text = FormatValue(bonos);
        return label;
    }

    public IEnumerator HidePopup()
    {
        AnimateDoubleOrBonus = false;
        if (_canvasUpOrBonusGroup is not null) yield return _canvasUpOrBonusGroup.Transform.TweenLocalMoveY(HIDDEN_Y, 0.5f);
        _canvasIsDisplayed = false;
        _canvasUpOrBonus?.GameObject.SetActive(false);
        upOrBonusIndex = 0;
    }

    // ---- the developer driver ----

    /// <summary>The cautious player collects; with --risk the player risks until the server ends the gamble.</summary>
    public bool AutoplayStep(bool risk) =>
        State.Status == GameState.UP_OR_BONUS && Choosable()
        && KeyPress.Click(risk ? _btnRiskUpOrBonus : _btnChargeUpOrBonus);
}
