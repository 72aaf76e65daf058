using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// The up-or-bonus gamble: a ladder of prizes that falls to the level won, then offers collect or risk; a
/// risk that goes up climbs one rung. The table builds the ladder here and calls it from the post-reply
/// sequence; until the full feature lands the ladder shows the prize at once, without the fall and flicker.
/// </summary>
public class UpOrBonusManager : Component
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
    public bool AnimateDoubleOrBonus;
    public bool Keep;

    public static readonly int[] _figureMultipliers = [500, 100, 50, 20, 16, 12, 8, 4, 2];
    public static readonly Dictionary<int, string> FigureNames = new()
    {
        [2] = "sube-mixto", [4] = "sube-naranjas", [8] = "sube-ciruelas", [12] = "sube-peras", [16] = "sube-fresas",
        [20] = "sube-sandias", [50] = "sube-diamante-verde", [100] = "sube-diamante-rojo", [500] = "sube-diamante-azul",
    };

    public const string CANVAS_NAME = "CanvasUpOrBonus";
    public const float HIDDEN_Y = 3500f;

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    public Button? CollectButton => _btnChargeUpOrBonus;
    public Button? RiskButton => _btnRiskUpOrBonus;
    public bool IsDisplayed => _canvasIsDisplayed;

    ButtonsManager? Hud => GetComponent<ButtonsManager>();

    // ---- the ladder, built with the table ----

    public void BuildUpOrBonus(SceneBuilder sceneBuilder)
    {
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
            if (background.GetComponent<Image>() is { } img) SetSprite(img, "base-sube-premio", fit: false);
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

    // ---- the gamble ----

    static string Value(int level) => Odometer.GroupThousands((long)_figureMultipliers[level] * State.Bet);

    public void ResetUpOrBonus()
    {
        State.selectedRetentions = new int[3];
        GetComponent<RetentionsManager>()?.DisableChains();
        if (Hud is { } hud) StartRoutine(hud.HideButtons(new[] { _btnChargeUpOrBonus, _btnRiskUpOrBonus }.OfType<Button>()));
        if (_canvasUpOrBonusGroup is not null) _canvasUpOrBonusGroup.Transform.LocalPosition = new Vector3(0, HIDDEN_Y, 100);
        _canvasUpOrBonus?.GameObject.SetActive(false);
        _canvasIsDisplayed = false;
        _currentIndex = 0;
        ShowLadder();
    }

    /// <summary>The prize rung at <see cref="_currentIndex"/>, the others above and below it in their order.</summary>
    void ShowLadder()
    {
        if (_selectedPrize is null) return;
        _selectedPrize.Transform.SiblingIndex = _currentIndex;
        SetFigure(_selectedFigure, _figureMultipliers[_currentIndex], "");
        if (_selectedValue is not null) _selectedValue.Text = Value(_currentIndex);
        for (int i = 0; i < 8; i++)
        {
            bool above = i < _currentIndex;
            int level = above ? i : i + 1;
            _normalPrizes[i].Transform.SiblingIndex = above ? i : i + 1;
            if (_normalFrame[i] is { } frame) frame.Enabled = above && i == _currentIndex - 1;
            SetFigure(_normalFigures[i], _figureMultipliers[level], above ? "-light" : "-off");
            foreach (var l in new[] { _futureValues[i], _posibleValues[i], _lostValues[i] }) if (l is not null) l.Text = Value(level);
            if (_futureValues[i] is { } f) f.Enabled = above;
            if (_posibleValues[i] is { } p) p.Enabled = false;
            if (_lostValues[i] is { } lost) lost.Enabled = !above;
        }
        SetBonosValue();
    }

    static void SetFigure(Image? img, int multiplier, string suffix)
    {
        if (img is null) return;
        img.Sprite = Gm.imageManager?.GetSpriteByName(FigureNames[multiplier] + suffix) ?? img.Engine.Assets.Sprite(FigureNames[multiplier] + suffix);
    }

    public void SetBonosValue()
    {
        long prize = (long)_figureMultipliers[_currentIndex] * State.Bet;
        string text = Odometer.GroupThousands(prize / 1000) + (prize < 1000 ? " / 1" : "");
        if (_bonosValueON is not null) _bonosValueON.Text = text;
        if (_bonosValueOFF is not null) _bonosValueOFF.Text = text;
    }

    public IEnumerator CastUpOrBonusAnim()
    {
        _canvasUpOrBonus?.GameObject.SetActive(true);
        State.ActivateGameInProcess();
        int multiplier = State.slotPlayResult?.gameStatus?.upOrBonus?.multiplier ?? 0;
        _jumpsCount = Math.Max(0, Array.IndexOf(_figureMultipliers, multiplier));
        _currentIndex = _jumpsCount;
        ShowLadder();
        if (_canvasUpOrBonusGroup is not null && !_canvasIsDisplayed)
            yield return _canvasUpOrBonusGroup.Transform.TweenLocalMoveY(0, 0.5f);
        _canvasIsDisplayed = true;
        AnimateDoubleOrBonus = true;
        if (Hud is { } hud) yield return hud.ShowButtons(new[] { _btnChargeUpOrBonus, _btnRiskUpOrBonus }.OfType<Button>());
        State.DisableGameInProcess();
    }

    public void PlayChargeUpOrBonus() => Choose(keep: true);
    public void PlayRiskUpOrBonus() => Choose(keep: false);

    void Choose(bool keep)
    {
        if (State.gameInProcess) return;
        Zor_Debug.Log(keep ? "Charging upOrBonus..." : "Risking upOrBonus...");
        Keep = keep;
        upOrBonusIndex = keep ? 1 : 2;
        State.ActivateGameInProcess();
        if (Hud is not { } hud) return;
        StartRoutine(hud.HideButtons(new[] { _btnChargeUpOrBonus, _btnRiskUpOrBonus }.OfType<Button>()));
        StartRoutine(hud.SendClick());
    }

    public void RaisePrize()
    {
        AnimateDoubleOrBonus = false;
        AudioManager.Instance?.PlaySound(AssetsPathLibrary.V_SUBE);
        StartRoutine(CastUpOrBonusAnim());
    }

    public void GetsCoinsAnimation()
    {
        if (_bonosValueON is not null) _bonosValueON.Enabled = false;
        if (_bonosValueOFF is not null) _bonosValueOFF.Enabled = false;
    }

    public void GetsBonosAnimation()
    {
        if (_bonosValueON is not null) _bonosValueON.Enabled = true;
        if (_bonosValueOFF is not null) _bonosValueOFF.Enabled = false;
        if (_selectedPrize?.GetComponent<Image>() is { } plate) plate.Color = new Color(141f / 255f, 141f / 255f, 141f / 255f, 1);
    }

    public Label? GetBonosTMP()
    {
        var label = _bonosValueON is { Enabled: true } ? _bonosValueON : _bonosValueOFF;
        long prize = (long)_figureMultipliers[_currentIndex] * State.Bet;
        if (label is not null) label.Text = Odometer.GroupThousands(prize / 1000);
        return label;
    }

    public IEnumerator HidePopup()
    {
        if (_canvasUpOrBonusGroup is not null) yield return _canvasUpOrBonusGroup.Transform.TweenLocalMoveY(HIDDEN_Y, 0.5f);
        _canvasIsDisplayed = false;
        _canvasUpOrBonus?.GameObject.SetActive(false);
        if (_selectedPrize?.GetComponent<Image>() is { } plate) plate.Color = Color.White;
    }
}
