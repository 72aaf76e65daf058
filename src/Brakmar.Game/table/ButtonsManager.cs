using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Table;

/// <summary>
/// The HUD controller on the main camera of every scene with a marquee: button animations, queued
/// popups, the marquee, the request routines of the loading scene and the navigation buttons.
/// </summary>
public partial class ButtonsManager : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    /// <summary>The marquee object (children 0, 1, 2: the bank, loot and bonos texts), set by the scene.</summary>
    internal GameObject? _marquee;
    internal Label? _tmpBank, _tmpLoot, _tmpBonos;
    internal MarqueeManager? _marqueeManager;
    internal PopupManager? _popupManager;

    public float buttonAnimationTime = 0.35f;
    public bool goingToMain;

    public bool MarqueeIsDeployed { get; set; }

    public const float MARQUEE_DEPLOYED_Y = 877f;
    public const float MARQUEE_HIDDEN_Y = 1050f;

    protected override void Awake()
    {
        _popupManager = Engine.Find("Popup")?.GetComponent<PopupManager>();
    }

    protected override void Start()
    {
        _popupManager ??= Engine.Find("Popup")?.GetComponent<PopupManager>();
        OnStartTable();
        SetMarqueeValues();
    }

    /// <summary>Scene-specific controllers hook in here (the table finds its own).</summary>
    partial void OnStartTable();

    /// <summary>The popup layer; looked up again when the one cached has been destroyed by a reload.</summary>
    public PopupManager? Popups
    {
        get
        {
            if (_popupManager is null || _popupManager.IsDestroyed)
                _popupManager = Engine.Find("Popup")?.GetComponent<PopupManager>();
            return _popupManager;
        }
    }

    public Label? BankText => _tmpBank;
    public Label? LootText => _tmpLoot;
    public Label? BonosText => _tmpBonos;

    public void SetMarqueeValues()
    {
        Zor_Debug.Log("SetMarqueeValues");
        if (_marquee is null || _marquee.IsDestroyed) return;
        var t = _marquee.Transform;
        if (t.ChildCount < 3) return;
        _tmpBank = t.GetChild(0).GetComponent<Label>();
        _tmpLoot = t.GetChild(1).GetComponent<Label>();
        _tmpBonos = t.GetChild(2).GetComponent<Label>();
        _marqueeManager = _marquee.GetComponent<MarqueeManager>();
        if (_marqueeManager is null || _tmpBank is null || _tmpLoot is null || _tmpBonos is null) return;
        _marqueeManager.SetMarqueeValues(_tmpBank, _tmpLoot, _tmpBonos);
        _marqueeManager.CheckForActiveOffers();
    }

    // ---- popups ----

    public void DisplayPopup(string popupName)
    {
        var popups = Popups;
        if (popups is null)
        {
            Zor_Debug.LogError("No popup layer for " + popupName);
            return;
        }
        if (popups.PopupDeployed || popups.DeployingPopup) StartRoutine(WaitToDisplayPopup(popupName));
        else popups.DisplayPopup(popupName);
    }

    public IEnumerator WaitToDisplayPopup(string popupName)
    {
        yield return Wait.Until(() => Popups is not { } p || (!p.PopupDeployed && !p.DeployingPopup));
        Popups?.DisplayPopup(popupName);
    }

    public void SetFreeCreditsNotification(Notification notification) => Popups?.SetFreeCreditsNotification(notification);

    // ---- button animations ----

    public IEnumerator PressButton(Button btn)
    {
        btn.Interactable = false;
        var t = btn.Transform;
        t.KillTweens();
        yield return t.TweenScale(new Vector3(0.75f, 0.75f, 1f), 0.1f);
        yield return t.TweenScale(new Vector3(0.9f, 0.9f, 1f), 0.05f);
    }

    public IEnumerator ShowButtons(IEnumerable<Button> btns) => ScaleButtons(btns, Vector3.One, true);

    public IEnumerator HideButtons(IEnumerable<Button> btns) => ScaleButtons(btns, Vector3.Zero, false);

    private static IEnumerator ScaleButtons(IEnumerable<Button> btns, Vector3 scale, bool interactable)
    {
        Tween? last = null;
        foreach (var b in btns.Where(b => b is not null && !b.IsDestroyed && b.GameObject.ActiveInHierarchy).ToArray())
        {
            b.Transform.KillTweens();
            last = b.Transform.TweenScale(scale, 0.1f);
            b.Interactable = interactable;
        }
        if (last is not null) yield return last;
    }

    public IEnumerator AnimateButton(Button btn, string btnOFFPath, string btnONPath, int sortingOrder)
    {
        btn.Interactable = true;
        var images = GameManager.Instance.imageManager;
        var wait = Wait.Seconds(buttonAnimationTime);
        for (int step = 0; ; step++)
        {
            if (btn.Image is { } img) images?.SetSprite(img, Flashing.Lit(step) ? btnONPath : btnOFFPath, false, sortingOrder);
            yield return wait;
        }
    }

    // ---- marquee slide ----

    private bool MarqueeMoves => Engine.Scenes.ActiveSceneName is not ("Main" or "Shop");

    public IEnumerator DeployMarquee()
    {
        if (MarqueeIsDeployed) yield break;
        if (MarqueeMoves && _marquee is not null && !_marquee.IsDestroyed)
            yield return _marquee.Transform.TweenLocalMoveY(MARQUEE_DEPLOYED_Y, 0.5f);
        MarqueeIsDeployed = true;
    }

    public IEnumerator HideMarquee()
    {
        if (!MarqueeIsDeployed) yield break;
        if (MarqueeMoves && _marquee is not null && !_marquee.IsDestroyed)
            yield return _marquee.Transform.TweenLocalMoveY(MARQUEE_HIDDEN_Y, 0.5f);
        MarqueeIsDeployed = false;
    }

    // ---- requests ----

    public IEnumerator GetSettings()
    {
        var gm = GameManager.Instance;
        if (gm.apiManager is null) Zor_Debug.Log("APIManager is missing, waiting for it...");
        yield return Wait.Until(() => GameManager.Instance.apiManager is not null);
        Zor_Debug.Log("APIManager found");
        yield return GameManager.Instance.apiManager!.SendToServer(APICommands.PrepareGetSettings(), "settings");
    }

    public IEnumerator GetStatus() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareGetStatus(), "status", "getStatusEvent");

    public IEnumerator GetInitStatus() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareGetInitStatus(), "initStatus");

    public IEnumerator GetRecurring() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareGetRecurring(), "getRecurring");

    public IEnumerator DeleteNotification() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareDeleteNotification(), "notification");
}
