using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Features;

/// <summary>
/// The double-or-bonus gamble: a panel over the reels with the prize left, the stake, and the double coins or
/// bonos it can become; collect or risk, step by step. The table builds the panel here and calls it from the
/// post-reply sequence; until the full feature lands the panel shows its values without the alternation.
/// </summary>
public class DoubleOrBonusManager : Component
{
    internal Canvas? _canvasDoubleOrBonus;
    internal Image? _leftPrizeImg, _coinsPrizeImg, _gamblingPrizeImg, _bonosPrizeImg, _chargeBtnImg, _riskBtnImg;
    internal Label? _leftPrizeValue, _coinsPrizeOnValue, _coinsPrizeOffValue, _gamblingPrizeValue, _bonosPrizeOnValue, _bonosPrizeOffValue;
    internal GameObject? _btnChargeDoubleOrBonusContainer, _btnRiskDoubleOrBonusContainer;
    internal GameObject? _leftPrize, _coinsPrize, _gamblingPrize, _bonosPrize;
    internal Button? _btnChargeDoubleOrBonus, _btnRiskDoubleOrBonus;
    public float _flickerTime = 0.2f;
    public int DoubleOrBonusIndex;
    internal bool _canvasIsDisplayed;
    public bool Keep;

    public const float HIDDEN_Y = 35f;
    public static readonly Vector3 LeftPrizeAt = new(0, 340, 0), CoinsPrizeAt = new(0, 135, 0),
        GamblingPrizeAt = new(0, 225, 0), BonosPrizeAt = new(-31.1f, -170, 0);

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

    // ---- the panel, built with the table ----

    /// <summary>Children 1 to 4 of the canvas are the boxes (left, coins, stake, bonos); 5 and 6 the collect and risk buttons.</summary>
    public void BuildDoubleOrBonus(SceneBuilder sceneBuilder, Canvas doubleOrBonusCanvas)
    {
        var t = doubleOrBonusCanvas.Transform;
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_LEFT_PRIZE, Vector3.One, LeftPrizeAt, "LeftPrize", t);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_COINS_PRIZE, Vector3.One, CoinsPrizeAt, "CoinsPrize", t);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_GAMBLING_PRIZE, Vector3.One, GamblingPrizeAt, "GamblingPrize", t);
        sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_BONOS_PRIZE, Vector3.One, BonosPrizeAt, "BonosPrize", t);
        var charge = sceneBuilder.InstantiateObject(AssetsPathLibrary.DOUBLE_OR_BONUS_CHARGE_BTN, 1, 1, 1, -215, -420, 0, "BtnChargeDoubleOrBonus", t);
        var risk = sceneBuilder.InstantiateObject(AssetsPathLibrary.BUTTON, 1, 1, 1, 215, -420, 0, "BtnRiskDoubleOrBonus", t);
        if (risk.GetComponent<Image>() is { } riskImg)
        {
            riskImg.Sprite = Gm.imageManager?.GetSpriteByName("bt-arriesgar") ?? Engine.Assets.Sprite("bt-arriesgar");
            riskImg.SetNativeSize();
        }
        SetDoubleOrBonus(doubleOrBonusCanvas, charge.GetComponent<Image>(), risk.GetComponent<Image>());
    }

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
        _coinsPrizeOnValue = _coinsPrize.Transform.ChildComponent<Label>(0);
        _coinsPrizeOffValue = _coinsPrize.Transform.ChildComponent<Label>(1);
        _gamblingPrizeValue = _gamblingPrize.Transform.ChildComponent<Label>(0);
        _bonosPrizeOnValue = _bonosPrize.Transform.ChildComponent<Label>(0);
        _bonosPrizeOffValue = _bonosPrize.Transform.ChildComponent<Label>(1);
        _btnChargeDoubleOrBonus = _btnChargeDoubleOrBonusContainer.GetComponent<Button>();
        _btnRiskDoubleOrBonus = _btnRiskDoubleOrBonusContainer.GetComponent<Button>();
        _btnChargeDoubleOrBonus?.OnClick.AddListener(() => PlayChargeDoubleOrBonus(_btnChargeDoubleOrBonus));
        _btnRiskDoubleOrBonus?.OnClick.AddListener(() => PlayRiskDoubleOrBonus(_btnRiskDoubleOrBonus!));
        _chargeBtnImg = chargeBtnImg;
        _riskBtnImg = riskBtnImg;
        foreach (var b in new[] { _btnChargeDoubleOrBonus, _btnRiskDoubleOrBonus })
            if (b is not null) { b.Transform.LocalScale = Vector3.Zero; b.Interactable = false; }
        canvas.GameObject.SetActive(false);
    }

    // ---- the gamble ----

    public static void SetIntToString(Label? label, long value, bool setToZeroIfEmpty)
    {
        if (label is null) return;
        label.Text = setToZeroIfEmpty && value <= 0 ? "" : Odometer.GroupThousands(value);
    }

    static string BonosText(long stake) => stake < 1000 ? "0 / 1" : Odometer.GroupThousands(stake / 1000);

    void ShowValues()
    {
        var d = State.slotPlayResult?.gameStatus?.doubleOrBonus;
        if (d is null) return;
        SetIntToString(_leftPrizeValue, d.remaining - d.prizeToGamble, false);
        SetIntToString(_gamblingPrizeValue, d.prizeToGamble, false);
        SetIntToString(_coinsPrizeOnValue, 2L * d.prizeToGamble, false);
        SetIntToString(_coinsPrizeOffValue, 2L * d.prizeToGamble, false);
        if (_bonosPrizeOnValue is not null) _bonosPrizeOnValue.Text = BonosText(d.prizeToGamble);
        if (_bonosPrizeOffValue is not null) _bonosPrizeOffValue.Text = BonosText(d.prizeToGamble);
    }

    public void CastDoubleOrBonusAnimation()
    {
        _canvasDoubleOrBonus?.GameObject.SetActive(true);
        if (Gm.imageManager is { } images && GetComponent<MainManager>()?.blackgroundImg is { } black) StartRoutine(images.TurnScreenOff(black));
        StartRoutine(Open());
    }

    IEnumerator Open()
    {
        State.ActivateGameInProcess();
        DoubleOrBonusIndex = 0;
        ShowValues();
        if (_canvasDoubleOrBonus is not null)
            yield return _canvasDoubleOrBonus.Transform.TweenMoveY(State.cameraIsDown ? 0 : 13, 0.75f);
        _canvasIsDisplayed = true;
        yield return OfferChoice();
    }

    IEnumerator OfferChoice()
    {
        DoubleOrBonusIndex = 0;
        if (Hud is { } hud) yield return hud.ShowButtons(new[] { _btnChargeDoubleOrBonus, _btnRiskDoubleOrBonus }.OfType<Button>());
        State.DisableGameInProcess();
    }

    public void PlayChargeDoubleOrBonus(Button? btn)
    {
        _ = btn;
        Choose(keep: true);
    }

    public void PlayRiskDoubleOrBonus(Button btn)
    {
        _ = btn;
        Choose(keep: false);
    }

    void Choose(bool keep)
    {
        if (State.gameInProcess) return;
        Zor_Debug.Log(keep ? "COBRAR" : "ARRIESGA");
        Keep = keep;
        State.ActivateGameInProcess();
        if (Hud is not { } hud) return;
        StartRoutine(hud.HideButtons(new[] { _btnChargeDoubleOrBonus, _btnRiskDoubleOrBonus }.OfType<Button>()));
        StartRoutine(hud.SendClick());
    }

    public IEnumerator ResetGamblingAnimation()
    {
        Zor_Debug.Log("HasWonBonus: " + Gm.HasWonBonus());
        Zor_Debug.Log("Keep: " + Keep);
        ShowValues();
        yield return OfferChoice();
    }

    public IEnumerator HidePopup()
    {
        if (_canvasDoubleOrBonus is not null) yield return _canvasDoubleOrBonus.Transform.TweenMoveY(HIDDEN_Y, 0.75f);
        _canvasIsDisplayed = false;
    }

    public void ResetDoubleOrBonus()
    {
        _canvasDoubleOrBonus?.GameObject.SetActive(false);
        Place(_leftPrize, LeftPrizeAt);
        Place(_coinsPrize, CoinsPrizeAt);
        Place(_gamblingPrize, GamblingPrizeAt);
        Place(_bonosPrize, BonosPrizeAt);
        DoubleOrBonusIndex = 0;
    }

    static void Place(GameObject? box, Vector3 at)
    {
        if (box is null) return;
        box.Transform.LocalPosition = at;
        box.Transform.LocalScale = Vector3.One;
    }

    public Label? GetGamblingCoinsTMP() => _gamblingPrizeValue;
    public Label? GetGamblingBonosTMP() => _bonosPrizeOnValue;
    public Label? GetGamblingDoubleCoinsTMP() => _coinsPrizeOnValue;
    public Label? GetLeftPrizeTMP() => _leftPrizeValue;
}
