/*
 * Runs the home screen in two ways, chosen by gameStatus.GameIsLoaded. On a first load, Start
 * launches ProcessResponse, which makes three downloads in turn, beside two endless animations for
 * the bar and the text. These routines share _apiCallsCounter, which tells the bar how far it may
 * creep, and _IsLoading, which holds DisplayButtons back until the downloads are done. On a later
 * visit Awake stops the entrance animations and shows the buttons, and Start skips the downloads.
 * DisplayButtons runs in both cases and ends by opening cross-selling and the queued
 * notifications.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.Game.Startup;

/// <summary>
/// The loading scene, which is also the home screen: downloads settings, status and the saved machine in
/// that order behind a loading bar and a tip, then reveals the play, shop and menu buttons.
/// </summary>
public class DataLoader : Component
{
    /// <summary>Below the foot of the tallest window shape too.</summary>
    public const float LOADING_BAR_HIDDEN_Y = -1700f;

    /// <summary>
    /// The scene objects and canvases may be absent, so most uses check for null and skip that
    /// piece of the screen.
    /// </summary>
    internal GameObject? _popup, _errorHandler, _shopManager;
    internal Canvas? _canvasHome, _canvasHud, _canvasButtons, _canvasVersion;
    internal Animator? _backgroundAnim, _logoAnim, _leftBraklingAnim, _rightBraklingAnim;

    internal ButtonsManager? _buttonsManager;
    internal PopupButtonActions? _popupButtonActions;
    internal Button? _btnPlay, _btnShop, _btnMenu;
    internal Transform? _loadingBarTrans;
    internal Image? _loadingBarImg, _loadingTextImg;
    internal Label? _tips_TMP, _userID_TMP;

    internal Routine? processResponseCoroutine, _loadingTextCoroutine, _loadingBarCoroutine;
    /// <summary>
    /// Raised by AnimateLoadingBar and lowered as the last act of ProcessResponse; DisplayButtons
    /// waits for it to be false.
    /// </summary>
    internal bool _IsLoading;
    /// <summary>
    /// Downloads finished so far, 0 to 3. It selects the ceiling for the bar's creep.
    /// </summary>
    internal int _apiCallsCounter;

    public int ApiCallsCounter => _apiCallsCounter;
    public bool IsLoading => _IsLoading;
    public float LoadingBarFill => _loadingBarImg?.FillAmount ?? 0f;

    protected override void Awake()
    {
        // On a first load everything is left to Start. On a return, disabling the animators also
        // makes LogoHasPlayed true, so DisplayButtons need not wait for an entrance.
        if (!GameManager.Instance.gameStatus.GameIsLoaded) return;
        // Back from the shop: nothing to download, the home screen shows at once.
        foreach (var a in new[] { _backgroundAnim, _logoAnim, _leftBraklingAnim, _rightBraklingAnim })
            if (a is not null) a.Enabled = false;
        FindButtons();
        foreach (var b in new[] { _btnPlay, _btnShop, _btnMenu })
            if (b is not null) StartRoutine(ShowButton(b));
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.gameStatus.PreviousScene = "Login";
        // Rebuilt on each start of the scene, which renews the sprite and clip snapshot;
        // references to the previous manager keep the old one.
        gm.imageManager = new ImageManager(Engine);
        gm.gameNotifications = new GameNotifications();

        // Must be set before ProcessResponse runs, since that routine relies on it being present.
        _buttonsManager = Camera.Main?.GetComponent<ButtonsManager>();
        _popupButtonActions = _popup?.GetComponent<PopupButtonActions>();
        if (_popupButtonActions is not null && _popup is not null && _errorHandler is not null && _shopManager is not null)
            _popupButtonActions.SetPersistentObjects(_popup, _errorHandler, _shopManager);

        FindParts();
        if (_tips_TMP is not null)
            _tips_TMP.Text = LoadingTips.Pick(Engine.Assets.Text(LoadingTips.ResourceName)?.Text, ClientServices.Of(Engine).TipRandom);

        if (gm.gameStatus.GameIsLoaded)
        {
            if (_loadingTextImg is not null) _loadingTextImg.Enabled = false;
        }
        else
        {
            AudioManager.Instance?.PlaySound(AssetsPathLibrary.FX_LOADING);
            if (_loadingBarImg is not null) _loadingBarImg.FillAmount = 0f;
            _apiCallsCounter = 0;
            StopRoutine(processResponseCoroutine);
            // Both objects are replaced before the downloads start. Doing it later would throw
            // away the settings and the GameIsLoaded mark that ProcessResponse leaves in them.
            gm.gameStatus = new GameState();
            gm.gameConfiguration = new GameConfiguration();
            processResponseCoroutine = StartRoutine(ProcessResponse());
            _loadingTextCoroutine = StartRoutine(AnimateLoadingText());
            _loadingBarCoroutine = StartRoutine(AnimateLoadingBar());
            // Done only on the first load, so that these three objects outlive the scene and later
            // visits need not keep them again.
            _popup?.KeepAcrossScenes();
            _errorHandler?.KeepAcrossScenes();
            _shopManager?.KeepAcrossScenes();
        }
        // Started after AnimateLoadingBar because that routine raises _IsLoading; if the flag were
        // still false when DisplayButtons checks it, the buttons would appear before loading
        // ended.
        StartRoutine(DisplayButtons());
    }

    private void FindButtons()
    {
        if (_canvasButtons is null) return;
        var t = _canvasButtons.Transform;
        _btnPlay = t.ChildComponent<Button>(0);
        _btnShop = t.ChildComponent<Button>(1);
        _btnMenu = t.ChildComponent<Button>(2);
    }

    /// <summary>
    /// Parts are found by position, so reordering children in the scene breaks this silently. Child
    /// 5 of the home canvas is the loading bar: its fill is child 0 of its own child 0, and the
    /// loading text is child 1.
    /// </summary>
    private void FindParts()
    {
        if (_canvasHome is not null && _canvasHome.Transform.ChildCount > 5)
        {
            _loadingBarTrans = _canvasHome.Transform.GetChild(5);
            if (_loadingBarTrans.ChildCount > 0) _loadingBarImg = _loadingBarTrans.GetChild(0).ChildComponent<Image>(0);
            _loadingTextImg = _loadingBarTrans.ChildComponent<Image>(1);
        }
        FindButtons();
        if (_canvasVersion is not null)
        {
            _tips_TMP = _canvasVersion.Transform.ChildComponent<Label>(0);
            _userID_TMP = _canvasVersion.Transform.ChildComponent<Label>(1);
        }
    }

    private void SetFill(float fill)
    {
        if (_loadingBarImg is not null) _loadingBarImg.FillAmount = fill;
    }

    /// <summary>
    /// Each call is yielded before the next begins. After each one the fill jumps to the next third
    /// and the counter rises, which lets AnimateLoadingBar creep on from there.
    /// </summary>
    private IEnumerator ProcessResponse()
    {
        yield return Wait.Until(() => GameManager.Instance.osUserIsSet);
        var hud = _buttonsManager!;
        yield return hud.GetSettings();

        SetFill(0.33f);
        _apiCallsCounter = 1;
        yield return hud.GetStatus();

        SetFill(0.66f);
        _apiCallsCounter = 2;
        // The player's code is visible only during the third download, as the label is hidden once
        // loading ends. If settings or user is missing, just the prefix is shown.
        if (_userID_TMP is not null)
            _userID_TMP.Text = "ID de Jugador: " + GameManager.Instance.gameConfiguration.settings?.user?.code;
        yield return hud.GetInitStatus();

        SetFill(1f);
        _apiCallsCounter = 3;
        // Both animations loop forever, so they must be stopped here, or the text animation would
        // overwrite the full fill set below.
        StopRoutine(_loadingBarCoroutine);
        StopRoutine(_loadingTextCoroutine);
        GameManager.Instance.gameStatus.GameIsLoaded = true;
        if (_userID_TMP is not null) _userID_TMP.GameObject.SetActive(false);
        if (_loadingTextImg is not null) _loadingTextImg.FillAmount = 1f;
        // Lowered last, because it releases DisplayButtons, which should find the finished state.
        _IsLoading = false;
    }

    /// <summary>
    /// Adds 0.01 every 0.05 seconds until the current third is full, then waits for the next
    /// download. From 0 to 0.33 takes about 1.65 seconds; a slower call leaves the bar standing
    /// there, and a faster one makes it jump.
    /// </summary>
    private IEnumerator AnimateLoadingBar()
    {
        _IsLoading = true;
        var wait = Wait.Seconds(0.05f);
        while (true)
        {
            float fill = LoadingBarFill;
            bool creep = (_apiCallsCounter == 0 && fill < 0.33f) || (_apiCallsCounter == 1 && fill < 0.66f)
                         || (_apiCallsCounter == 2 && fill < 1f) || (_apiCallsCounter == 3 && fill <= 1f);
            if (creep) SetFill(fill + 0.01f);
            yield return wait;
        }
    }

    /// <summary>
    /// One sweep shows six fills, 0.85, 0.875, 0.9, 0.925, 0.95 and 0.975, in 0.3 seconds, then
    /// starts over. Step 6 would be 1.0 and fails the 0.999 limit; the full text appears only when
    /// ProcessResponse sets it.
    /// </summary>
    private IEnumerator AnimateLoadingText()
    {
        var wait = Wait.Seconds(0.05f);
        while (true)
        {
            // Counted in whole steps so rounding never skips the last one.
            for (int step = 0; 0.85f + 0.025f * step < 0.999f; step++)
            {
                if (_loadingTextImg is not null) _loadingTextImg.FillAmount = 0.85f + 0.025f * step;
                yield return wait;
            }
        }
    }

    /// <summary>The logo has played its entrance (or the animators were stopped on the way back from the shop).</summary>
    private bool LogoHasPlayed => _logoAnim is null || !_logoAnim.Enabled || _logoAnim.GetNormalizedTime(0) >= 1f;

    private IEnumerator DisplayButtons()
    {
        yield return Wait.Until(() => LogoHasPlayed);
        yield return Wait.Until(() => !_IsLoading);
        // Not yielded, so the bar slides away while the buttons begin to appear.
        _loadingBarTrans?.TweenLocalMoveY(LOADING_BAR_HIDDEN_Y, 0.2f);
        _buttonsManager?.SetMarqueeValues();
        // Each button is awaited before the next, about 0.25 seconds apiece, whereas Awake starts
        // them together.
        foreach (var b in new[] { _btnPlay, _btnShop, _btnMenu })
            if (b is not null) yield return ShowButton(b);
        // Set only once the buttons have appeared, and the notifications come after it, so neither
        // interrupts their entrance.
        GameManager.Instance.canShowCrossSelling = true;
        Zor_Debug.Log("CanShowCrossSelling");
        if (GameManager.Instance.gameNotifications is { } notifications)
            yield return notifications.ReedemNotifications();
    }

    /// <summary>The button pops in (1.1, then 1) and only then reacts.</summary>
    public IEnumerator ShowButton(Button button)
    {
        var t = button.Transform;
        // On a return visit both Awake and DisplayButtons run this for the same button; clearing
        // running tweens keeps two scalings from competing.
        t.KillTweens();
        yield return t.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.2f);
        yield return t.TweenScale(Vector3.One, 0.05f);
        button.Interactable = true;
    }
}
