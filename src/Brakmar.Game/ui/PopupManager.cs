using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Protocol;

namespace Brakmar.Game.UI;

/// <summary>
/// The popup layer: creates a named popup from its template, slides it in over a darkened screen and
/// out again. Only one popup shows at a time; <see cref="DeployingPopup"/> and <see cref="PopupDeployed"/>
/// tell everyone else when the layer is free.
/// </summary>
public class PopupManager : Component
{
    internal PopupButtonActions? _popupButtonActions;
    /// <summary>Template names by template index (menu, help, daily, error, update, free credits, no funds, ball-scene connection).</summary>
    internal string[] _popupPrefabs = PopupCatalog.TemplateNames.ToArray();
    internal float _deployTime = 0.25f;
    internal float _initialPosition = 20f;
    internal float[] _finalPosition = [0f, 13f];

    internal GameObject? _popup;
    internal Transform? _popupTrans;
    internal Notification? _freeCreditsNotification;
    internal Image? _blackBackground;
    internal Label? _headerTMP, _messageTMP;
    internal Button[] _buttons = [];
    internal Button? _skipButton;

    public bool PopupDeployed;
    public bool DeployingPopup;

    // Whether one of the current popup's buttons has acted: only the first press on any of them counts.
    private bool _acted;

    /// <summary>The popup on screen (or sliding), if any.</summary>
    public GameObject? CurrentPopup => GameObject.IsAlive(_popup) ? _popup : null;
    public string? CurrentPopupName { get; private set; }

    protected override void Awake()
    {
        _popupButtonActions = GetComponent<PopupButtonActions>();
        if (Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0)
            _blackBackground = Transform.GetChild(0).GetChild(0).GetComponent<Image>();
    }

    protected override void LateUpdate()
    {
        // The darkening covers whatever the camera shows, also when the table camera looks at the top game.
        if (_blackBackground?.Transform.Parent is { } holder && Camera.Main is { } cam)
        {
            var p = cam.Transform.Position;
            holder.Position = new Vector3(p.X, p.Y, holder.Position.Z);
        }
    }

    protected override void OnDestroy()
    {
        // A popup kept as its own root goes with the layer (a reload destroys the layer).
        if (GameObject.IsAlive(_popup) && _popup!.Transform.Parent is null) GameObject.Destroy(_popup);
    }

    public void DisplayPopup(string popupName)
    {
        DeployingPopup = true;
        bool isError = IsErrorPopup(popupName);

        var popup = InstantiatePopup(popupName);
        _popup = popup;
        _popupTrans = popup.Transform;
        CurrentPopupName = popupName;
        // A popup drawn over the screen (the ball scene's) is its own root: under the layer it would be drawn in the
        // world by whatever camera looks there, beneath the scene's own screen canvases.
        if (popup.GetComponent<Canvas>() is { RenderMode: RenderMode.ScreenSpaceOverlay }) popup.KeepAcrossScenes();
        else _popupTrans.SetParent(Transform, keepWorld: true);

        _headerTMP = _messageTMP = null;
        _buttons = [];
        _skipButton = null;
        _acted = false;
        if (_popupTrans.ChildCount > 2 && popupName != PopupCatalog.DAILY)
        {
            var texts = _popupTrans.GetChild(1);
            if (texts.ChildCount > 0) _headerTMP = texts.GetChild(0).GetComponent<Label>();
            if (texts.ChildCount > 1) _messageTMP = texts.GetChild(1).GetComponent<Label>();
            if (isError) FillErrorTexts(popupName);
            var row = _popupTrans.GetChild(2);
            _buttons = row.Children.Select(c => c.GameObject.GetComponent<Button>()).OfType<Button>().ToArray();
        }
        if (_popupTrans.ChildCount > 0)
        {
            var last = _popupTrans.GetChild(_popupTrans.ChildCount - 1);
            if (last.Name == "CloseButton" && last.GameObject.GetComponent<Button>() is { } close)
            {
                _skipButton = close;
                close.OnClick.AddListener(() =>
                {
                    // Not while it slides in, and not after another of its buttons acted.
                    if (DeployingPopup || !TryAct(popup)) return;
                    DeployingPopup = true;
                    StartRoutine(HidePopup());
                });
            }
        }

        SetPopupActions(popupName, false);

        if (_blackBackground is not null && GameManager.Instance.imageManager is { } images)
            StartRoutine(images.TurnScreenOff(_blackBackground));

        float rest = RestingHeight();
        _popupTrans.TweenLocalMoveY(rest, _deployTime).OnComplete(() =>
        {
            if (!ReferenceEquals(_popup, popup)) return; // replaced meanwhile: the flags are the newer popup's
            PopupDeployed = true;
            DeployingPopup = false;
        });
    }

    /// <summary>Claims the single action of <paramref name="popup"/>: true for the first of its buttons pressed,
    /// false for every later press (on that button or another) and for a popup that is no longer current.</summary>
    public bool TryAct(GameObject? popup)
    {
        if (popup is null || !ReferenceEquals(_popup, popup) || _acted) return false;
        _acted = true;
        return true;
    }

    /// <summary>Where a popup comes to rest: higher in the table scene while its camera shows the top game.</summary>
    public float RestingHeight() =>
        Engine.Scenes.ActiveSceneName == "Main" && !GameManager.Instance.gameStatus.cameraIsDown
            ? _finalPosition[1]
            : _finalPosition[0];

    private GameObject InstantiatePopup(string popupName)
    {
        string scene = Engine.Scenes.ActiveSceneName;
        int index = PopupCatalog.TemplateIndex(popupName, scene);
        if (index < 0 || index >= _popupPrefabs.Length || !Engine.Templates.Has(_popupPrefabs[index]))
        {
            Zor_Debug.LogWarning("Unknown popup: " + popupName);
            return new GameObject(Engine, popupName);
        }
        var popup = Engine.Templates.Instantiate(_popupPrefabs[index]);
        popup.Transform.LocalPosition = index == 7 ? Vector3.Zero : new Vector3(0, _initialPosition, 0);
        popup.Transform.LocalRotation = Quaternion.Identity;
        if (popupName == PopupCatalog.FREE_CREDITS && _freeCreditsNotification is { } note)
        {
            if (popup.GetComponentInChildren<IFreeCreditsMessage>(true) is { } free)
                free.SetFreeCreditsMessage(note.properties?.title ?? "", note.properties?.message ?? "", note.prize);
            _freeCreditsNotification = null;
        }
        return popup;
    }

    private void FillErrorTexts(string popupName)
    {
        string title, message;
        if (popupName == PopupCatalog.CONNECTION_LOST)
        {
            title = PopupCatalog.CONNECTION_LOST_TITLE;
            message = PopupCatalog.CONNECTION_LOST_MESSAGE;
        }
        else
        {
            var state = GameManager.Instance.gameStatus;
            int number = popupName == PopupCatalog.KNOWN_ERROR ? state.errorHandler?.code ?? 0
                : popupName == PopupCatalog.PURCHASE_ERROR && state.purchaseRefusal > 0 ? state.purchaseRefusal
                : PopupCatalog.MessageNumber(popupName);
            if (popupName == PopupCatalog.PURCHASE_ERROR) state.purchaseRefusal = 0;
            (title, message) = ErrorTexts.Message(GameManager.Instance.gameConfiguration.settings, number);
        }
        if (_headerTMP is not null) _headerTMP.Text = title;
        if (_messageTMP is not null) _messageTMP.Text = message;
    }

    public void ClosePopup()
    {
        DeployingPopup = true;
        StartRoutine(HidePopup());
    }

    public IEnumerator HidePopup()
    {
        Zor_Debug.Log("Hide Popup");
        var popup = _popup;
        if (popup is null || popup.IsDestroyed)
        {
            DeployingPopup = false;
            PopupDeployed = false;
            yield break;
        }
        popup.Transform.KillTweens();
        // The flags speak for the popup on screen: a slide-out that ends after another popup was shown leaves them alone.
        bool slidOut = false;
        popup.Transform.TweenLocalMoveY(_initialPosition, _deployTime).OnComplete(() =>
        {
            slidOut = true;
            if (ReferenceEquals(_popup, popup)) DeployingPopup = false;
        });
        if (_blackBackground is not null && GameManager.Instance.imageManager is { } images)
            yield return images.TurnScreenOn(_blackBackground);
        yield return Wait.Until(() => slidOut || popup.IsDestroyed);
        Zor_Debug.Log("Destroy Popup");
        GameObject.Destroy(popup);
        if (ReferenceEquals(_popup, popup) || _popup is null || _popup.IsDestroyed)
        {
            _popup = null;
            _popupTrans = null;
            CurrentPopupName = null;
            PopupDeployed = false;
            DeployingPopup = false;
        }
    }

    public void DestroyPopup()
    {
        if (_popup is not null) GameObject.Destroy(_popup);
        _popup = null;
        _popupTrans = null;
        CurrentPopupName = null;
    }

    public void SetFreeCreditsNotification(Notification? not) => _freeCreditsNotification = not;

    public void SetPopupActions(string popupName, bool isError)
    {
        _ = isError;
        var actions = _popupButtonActions;
        if (actions is null) return;
        switch (popupName)
        {
            case PopupCatalog.MENU:
                actions.SetMenuActions(_buttons);
                break;
            case PopupCatalog.UPDATE:
                actions.SetUpdatePopupAction(_buttons);
                break;
            case PopupCatalog.NOT_FUNDS:
                actions.SetNotFundsPopupAction(_buttons);
                break;
            case PopupCatalog.CONNECTION_LOST:
                GameManager.Instance.gameStatus.HasConnection = false;
                actions.SetErrorPopupAction(_buttons, popupName);
                break;
            case PopupCatalog.KNOWN_ERROR or PopupCatalog.CONNECTION_TIMEDOUT or PopupCatalog.API_IS_DOWN
                or PopupCatalog.PURCHASE_SUCCEED or PopupCatalog.PURCHASE_ERROR:
                actions.SetErrorPopupAction(_buttons, popupName);
                break;
        }
    }

    public bool IsErrorPopup(string popupName) => PopupCatalog.IsErrorPopup(popupName);
}

/// <summary>The free-coins popup's controller, which shows a notification's own title, message and prize.</summary>
public interface IFreeCreditsMessage
{
    void SetFreeCreditsMessage(string title, string message, int prize);
}
