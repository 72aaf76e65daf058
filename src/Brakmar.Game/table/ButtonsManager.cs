using System.Collections;
using System.Globalization;
using System.Net;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Services;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Table;

/// <summary>
/// The HUD controller on the main camera of every scene with a marquee: button animations, queued
/// popups, the marquee, the request routines of the loading scene, the navigation buttons, the table's
/// play cycle and the minigames' requests.
/// </summary>
public class ButtonsManager : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    /// <summary>The marquee object (children 0, 1, 2: the bank, loot and bonos texts), set by the scene.</summary>
    internal GameObject? _marquee;
    /// <summary>
    /// Null until SetMarqueeValues has found them; RefreshMarquee takes a null here as the sign to
    /// look again.
    /// </summary>
    internal Label? _tmpBank, _tmpLoot, _tmpBonos;
    internal MarqueeManager? _marqueeManager;
    internal PopupManager? _popupManager;

    // The table's controllers on the same camera (none in the other scenes).
    internal GridManager? _gridManager;
    internal MainManager? _mainManager;
    internal BetManager? _betManager;
    internal PaytableManager? _paytableManager;
    internal AdvancesManager? _advancesManager;
    internal RetentionsManager? _retentionsManager;
    internal UpOrBonusManager? _upOrBonusManager;
    internal DoubleOrBonusManager? _doubleOrBonusManager;
    internal ReelsManager? _reelsManager;
    internal AlAbordajeManager? _alAbordajeManager;
    internal CameraManager? _cameraManager;
    internal BigWinManager? _bigWinManager;
    internal AudioSource? _as;

    static GameManager Gm => GameManager.Instance;
    static GameState State => Gm.gameStatus;

    /// <summary>
    /// Seconds between two sprite changes in AnimateButton.
    /// </summary>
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
        FindTableControllers();
        SetMarqueeValues();
    }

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
        if (_marquee.Transform.ChildCount < 3) return;
        var parts = MarqueeParts.Bind(_marquee.Transform);
        (_marqueeManager, _tmpBank, _tmpLoot, _tmpBonos) = parts;
        if (parts.Complete) _marqueeManager!.CheckForActiveOffers();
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
        // Each waiting popup has its own polling routine. After the layer frees up, whichever
        // routine is resumed first shows its popup.
        if (popups.PopupDeployed || popups.DeployingPopup) StartRoutine(WaitToDisplayPopup(popupName));
        else popups.DisplayPopup(popupName);
    }

    public IEnumerator WaitToDisplayPopup(string popupName)
    {
        // The property is read on each poll, so a layer replaced by a reload is picked up. The
        // wait also ends when there is no layer at all, and the popup is then dropped by the null
        // test below.
        yield return Wait.Until(() => Popups is not { } p || (!p.PopupDeployed && !p.DeployingPopup));
        Popups?.DisplayPopup(popupName);
    }

    public void SetFreeCreditsNotification(Notification notification) => Popups?.SetFreeCreditsNotification(notification);

    // ---- button animations ----

    public IEnumerator PressButton(Button btn)
    {
        // Switched off first so that a second click during the animation does nothing. The button
        // ends at 0.9 of its size and still off; ShowButtons or HideButtons has to follow.
        btn.Interactable = false;
        var t = btn.Transform;
        // A scale animation still running would work against the two below.
        t.KillTweens();
        yield return t.TweenScale(new Vector3(0.75f, 0.75f, 1f), 0.1f);
        yield return t.TweenScale(new Vector3(0.9f, 0.9f, 1f), 0.05f);
    }

    public IEnumerator ShowButtons(IEnumerable<Button> btns) => ScaleButtons(btns, Vector3.One, true);

    public IEnumerator HideButtons(IEnumerable<Button> btns) => ScaleButtons(btns, Vector3.Zero, false);

    private static IEnumerator ScaleButtons(IEnumerable<Button> btns, Vector3 scale, bool interactable)
    {
        Tween? last = null;
        // Inactive buttons are skipped, so a hidden object has to be activated before ShowButtons
        // can bring its button back. ToArray settles the selection before any button is changed.
        foreach (var b in btns.Where(b => b is not null && !b.IsDestroyed && b.GameObject.ActiveInHierarchy).ToArray())
        {
            b.Transform.KillTweens();
            last = b.Transform.TweenScale(scale, 0.1f);
            b.Interactable = interactable;
        }
        // The animations start together and last equally long, so waiting for the last one covers
        // the rest. With no button left after the filter there is nothing to wait for.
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

    /// <summary>
    /// In the Main and Shop scenes the marquee stays where it is and the flag alone changes.
    /// Elsewhere the flag rises after the slide has ended.
    /// </summary>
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
        // Read afresh from GameManager on each poll, so a manager that registers later is found.
        yield return Wait.Until(() => GameManager.Instance.apiManager is not null);
        Zor_Debug.Log("APIManager found");
        yield return GameManager.Instance.apiManager!.SendToServer(APICommands.PrepareGetSettings(), "settings");
    }

    /// <summary>
    /// Unlike GetSettings, this and the request routines below do not wait for the API manager; it
    /// must exist when they are called.
    /// </summary>
    public IEnumerator GetStatus() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareGetStatus(), "status", "getStatusEvent");

    public IEnumerator GetInitStatus() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareGetInitStatus(), "initStatus");

    public IEnumerator GetRecurring() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareGetRecurring(), "getRecurring");

    public IEnumerator DeleteNotification() =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareDeleteNotification(), "notification");

    // ---- navigation and menus ----

    /// <summary>The menu and the shop refuse to open while the table or the popup layer is busy.</summary>
    public bool IsBusy
    {
        get
        {
            var s = GameManager.Instance.gameStatus;
            var p = Popups;
            return (p is not null && (p.PopupDeployed || p.DeployingPopup))
                   || s.Status != "" || s.cameraIsMoving || s.paytableIsDeploying || s.gameInProcess;
        }
    }

    /// <summary>The home screen's play button: waits for the loading and for pending notifications, then opens the table.</summary>
    public void GoToMainScene(Button btn)
    {
        if (goingToMain) return;
        goingToMain = true;
        StartRoutine(GoToMainSceneRoutine(btn));
    }

    private IEnumerator GoToMainSceneRoutine(Button btn)
    {
        yield return PressButton(btn);
        yield return Wait.Until(() => GameManager.Instance.gameStatus.GameIsLoaded);
        yield return Wait.Until(() => GameManager.Instance.gameNotifications is not { } n || !n.HasNotifications());
        Engine.Scenes.Load("Main");
    }

    public void DeployMenu(Button? btn)
    {
        if (IsBusy) return;
        GameManager.Instance.gameStatus.ActivateGameInProcess();
        StartRoutine(DeployMenuRoutine(btn));
    }

    private IEnumerator DeployMenuRoutine(Button? btn)
    {
        Zor_Debug.Log("Deploying Menu...");
        if (btn is not null) yield return PressButton(btn);
        DisplayPopup(PopupCatalog.MENU);
        GameManager.Instance.gameStatus.DisableGameInProcess();
        if (btn is not null) StartRoutine(ShowButtons([btn]));
    }

    public void AccessShop(Button? btn)
    {
        _ = btn;
        if (IsBusy) return;
        var state = GameManager.Instance.gameStatus;
        state.PreviousScene = Engine.Scenes.ActiveSceneName;
        state.DisableGameInProcess();
        Engine.Scenes.Load("Shop");
    }

    public void DisplayHelp() => DisplayPopup(PopupCatalog.HELP);

    public void GoToFAQS() => Engine.Platform.OpenUrl(Services.Settings.FaqUrl);

    /// <summary>The terms of use the game ships, in its own popup (there is no web site to send the player to).</summary>
    public void GoToTermsAndConditions() => DisplayPopup(PopupCatalog.TERMS);

    /// <summary>AJUSTES, from the menu or its key; refused like the menu while the table is busy.</summary>
    public void DisplaySettings()
    {
        if (IsBusy) return;
        DisplayPopup(PopupCatalog.SETTINGS);
    }

    /// <summary>ÚLTIMAS JUGADAS: asks the server for the player's last plays, then shows them.</summary>
    public void ShowHistory()
    {
        if (IsBusy) return;
        StartRoutine(ShowHistoryRoutine());
    }

    private IEnumerator ShowHistoryRoutine()
    {
        var gm = GameManager.Instance;
        var state = gm.gameStatus;
        // The table takes no play while the question is out: it would take the request's place.
        state.ActivateGameInProcess();
        state.lastPlays = null;
        yield return gm.apiManager.SendToServer(APICommands.PrepareGetHistory(), APICommands.KIND_HISTORY);
        state.DisableGameInProcess();
        // A refusal or a lost connection has shown its own popup.
        if (state.lastPlays is not null) DisplayPopup(PopupCatalog.HISTORY);
    }

    public void RateUs() => Engine.Platform.OpenUrl(Services.Settings.AppStoreUrl);

    public void ContactUs()
    {
        var gm = GameManager.Instance;
        string subject = MyEscapeURL("[" + gm.gameStatus.Game + "] Petición de soporte");
        string body = MyEscapeURL(string.Format("Nombre de usuario: {0} \n\nEscribe aquí tu problema...",
            gm.gameConfiguration.settings?.user?.code ?? ""));
        Engine.Platform.OpenUrl("mailto:" + gm.gameConfiguration.contactEmail + "?subject=" + subject + "&body=" + body);
    }

    /// <summary>Form-encodes a text for a mailto link, with spaces as "%20" rather than "+".</summary>
    public static string MyEscapeURL(string? url) =>
        WebUtility.UrlEncode(url ?? "").Replace("+", "%20");

    // ---- the play cycle: the play button, the choice of request, the send, the repaint ----

    void FindTableControllers()
    {
        _gridManager = GetComponent<GridManager>();
        _mainManager = GetComponent<MainManager>();
        _betManager = GetComponent<BetManager>();
        _paytableManager = GetComponent<PaytableManager>();
        _advancesManager = GetComponent<AdvancesManager>();
        _retentionsManager = GetComponent<RetentionsManager>();
        _upOrBonusManager = GetComponent<UpOrBonusManager>();
        _doubleOrBonusManager = GetComponent<DoubleOrBonusManager>();
        _reelsManager = GetComponent<ReelsManager>();
        _alAbordajeManager = GetComponent<AlAbordajeManager>();
        _cameraManager = GetComponent<CameraManager>();
        _as = Camera.Main?.GetComponent<AudioSource>();
    }

    /// <summary>The big-win controller on the popup layer; looked up again after a reload.</summary>
    public BigWinManager? BigWins
    {
        get
        {
            if (_bigWinManager is null || _bigWinManager.IsDestroyed)
                _bigWinManager = Engine.Find("Popup")?.GetComponent<BigWinManager>();
            return _bigWinManager;
        }
    }

    /// <summary>Writes bank, loot and bonos from the play state into the marquee's texts.</summary>
    public void RefreshMarquee()
    {
        if (_marqueeManager is null || _tmpBank is null || _tmpLoot is null || _tmpBonos is null) SetMarqueeValues();
        else _marqueeManager.SetMarqueeValues(_tmpBank, _tmpLoot, _tmpBonos);
    }

    // ---- the play button ----

    /// <summary>A press of the play button would play (or say there are no funds); the button takes clicks only then.</summary>
    public bool PlayTakesClicks => !State.gameInProcess && Gm.apiManager is { CanSendToServer: true };

    public void PlayClick(Button? btn)
    {
        var s = State;
        if (!PlayTakesClicks) return;
        if (s.Bank < Constants.MIN_BET && s.Status == "")
        {
            DisplayPopup(PopupCatalog.NOT_FUNDS);
            return;
        }
        var cameras = new[] { _cameraManager?.GoUpButton, _cameraManager?.GoDownButton }.OfType<Button>();
        StartRoutine(HideButtons(cameras));
        if (btn is not null)
        {
            StartRoutine(PressButton(btn));
            _reelsManager?.StartReelsAnimation();
        }
        StartRoutine(SendPlayClick());
    }

    public IEnumerator SendPlayClick()
    {
        yield return Wait.Seconds(0.1f);
        StartRoutine(SendClick());
    }

    /// <summary>Chooses the request the state calls for, sends it, waits for it to be applied and repaints the grid.</summary>
    public IEnumerator SendClick()
    {
        var gm = Gm;
        var api = gm.apiManager;
        if (!api.CanSendToServer) yield break;
        var s = State;
        GameRequest? request = null;
        string kind = "";
        bool advances = false;
        if (gm.HasMinigame())
        {
            yield return SendMinigameSelection(_mainManager?.GetAbordajeMinigameSelection() ?? 0);
        }
        else if (gm.HasRetentions())
        {
            _retentionsManager?.RemoveRetentions();
            request = APICommands.PreparePlayRetentions(SendPlayRetentions());
            kind = APICommands.KIND_PLAY_RETENTIONS;
        }
        else if (gm.HasAdvances())
        {
            request = APICommands.PreparePlayAdvances(SendPlayAdvances());
            kind = APICommands.KIND_PLAY_ADVANCES;
            advances = true;
        }
        else if (gm.HasUpOrBonus())
        {
            request = APICommands.PreparePlayUpOrBonus(SendPlayUpOrBonus());
            kind = APICommands.KIND_PLAY_UP_OR_BONUS;
        }
        else if (gm.HasDoubleOrBonus())
        {
            request = APICommands.PreparePlayDoubleOrBonus(SendPlayDoubleOrBonus());
            kind = APICommands.KIND_PLAY_DOUBLE_OR_BONUS;
        }
        else if (s.Status == "")
        {
            var main = _mainManager;
            bool down = s.cameraIsDown;
            TakeStake();
            if (main is not null && main.playTrap_1 != "" && main.playTrap_2 != "" && main.playTrap_3 != "")
            {
                Zor_Debug.Log(down ? "Sending Play Trap..." : "Sending Play Trap Top...");
                var body = SendPlayTrap();
                request = down ? APICommands.PreparePlayTrap(body) : APICommands.PreparePlayTopTrap(body);
                kind = APICommands.KIND_PLAY_TRAP;
            }
            else if (main is null || main.playTrapDistribution == "" || main.playTrapMode == "")
            {
                Zor_Debug.Log(down ? "Sending Bottom Normal Play..." : "Sending Top Normal Play...");
                request = down ? APICommands.PreparePlay(SendPlay()) : APICommands.PreparePlayTop(SendPlay());
                kind = APICommands.KIND_PLAY;
            }
            else
            {
                Zor_Debug.Log(down ? "Sending Bottom Play Trap Distribution..." : "Sending Top Play Trap Distribution...");
                var body = SendPlayTrapDistribution();
                request = down ? APICommands.PreparePlayTrapDistribution(body) : APICommands.PreparePlayTopTrapDistribution(body);
                kind = APICommands.KIND_PLAY_TRAP;
            }
        }

        if (request is not null)
        {
            yield return api.SendToServer(request, kind);
            if (advances && _advancesManager is not null) _advancesManager.SendingAdvances = false;
        }

        if (advances)
        {
            // The reels already show the nudged window; the advances controller paints the reply onto it. Asked
            // by the request, not by OldStatus: a refused play after nudges still lets its reels stop.
            if (api.serverResponse is { StatusCode: 200 }) _advancesManager?.PaintNudgedGrid();
            yield break;
        }
        yield return Wait.Seconds(0.1f);
        var grid = _gridManager;
        if (grid is null) yield break;
        if (request is not null && api.serverResponse is not { StatusCode: 200 })
        {
            // A refused or failed play has no outcome: the reels stop on what they showed, behind its popup.
            grid.gridUpdated = true;
            yield break;
        }
        if (!s.cameraIsDown) grid.UpdateTopGrid();
        else if (gm.HasAdvances()) grid.UpdateBottomAdvancesGrid();
        else
        {
            bool hadRetentions = s.Status == GameState.UP_OR_BONUS && s.OldStatus == GameState.RETENTIONS;
            Zor_Debug.Log("Cast update bottom grid, hadRetentions: " + hadRetentions);
            grid.UpdateBottomGrid(hadRetentions);
        }
    }

    /// <summary>The stake leaves the marquee before the reply.</summary>
    void TakeStake()
    {
        State.UpdateMarqueeAfterPlay();
        RefreshMarquee();
    }

    // ---- request bodies ----

    public static int GetPlayRequestLines() => State.cameraIsDown ? 1 : 5;
    public static int GetPlayRequestBetsPerLine() => State.cameraIsDown ? State.Bet : State.Bet / 5;

    public PlayRequest SendPlay() => new() { lines = GetPlayRequestLines(), betsPerLine = GetPlayRequestBetsPerLine() };

    public PlayTrapRequest SendPlayTrap()
    {
        var m = _mainManager!;
        var body = new PlayTrapRequest
        {
            lines = GetPlayRequestLines(),
            betsPerLine = GetPlayRequestBetsPerLine(),
            result = [ParseTrap(m.playTrap_1), ParseTrap(m.playTrap_2), ParseTrap(m.playTrap_3)],
        };
        ResetPlayTrapValues();
        return body;
    }

    public PlayTrapDistributionRequest SendPlayTrapDistribution()
    {
        var m = _mainManager!;
        var body = new PlayTrapDistributionRequest
        {
            lines = GetPlayRequestLines(),
            betsPerLine = GetPlayRequestBetsPerLine(),
            payLoad = new PlayTrapPayLoad { TrapDistribution = ParseTrap(m.playTrapDistribution), TrapMode = ParseTrap(m.playTrapMode) },
        };
        ResetPlayTrapValues();
        return body;
    }

    /// <summary>The panel writes only decimal integers; anything else counts as 0 rather than stopping the play.</summary>
    static int ParseTrap(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static PlayRetentionsRequest SendPlayRetentions() => new()
    {
        id = State.slotPlayResult?.gameStatus?.retentions?.playId,
        selectedRetentions = State.selectedRetentions,
    };

    public static PlayAdvanceRequest SendPlayAdvances() => new()
    {
        id = State.slotPlayResult?.gameStatus?.advances?.playId,
        selectedAdvances = State.selectedAdvances,
        usedAdvances = State.usedAdvances,
    };

    public PlayUpOrBonusRequest SendPlayUpOrBonus() => new()
    {
        id = State.slotPlayResult?.gameStatus?.upOrBonus?.playId,
        keep = _upOrBonusManager?.Keep ?? true,
    };

    public PlayDoubleOrBonusRequest SendPlayDoubleOrBonus() => new()
    {
        id = State.slotPlayResult?.gameStatus?.doubleOrBonus?.playId,
        keep = _doubleOrBonusManager?.Keep ?? true,
    };

    public void ResetPlayTrapValues()
    {
        if (_mainManager is not { } m) return;
        m.playTrap_1 = m.playTrap_2 = m.playTrap_3 = "";
        m.playTrapDistribution = m.playTrapMode = "";
    }

    // ---- prizes ----

    /// <summary>The big-win panel when a gamble ends in a jackpot; waits until it has gone.</summary>
    public IEnumerator DisplayBigWin()
    {
        var gm = Gm;
        var s = State;
        var r = s.slotPlayResult;
        var d = r?.gameStatus?.doubleOrBonus;
        var big = BigWins;
        if (big is null || r is null) yield break;
        if (!gm.HasMinigame() && s.Status == GameState.DOUBLE_OR_BONUS && d is not null && d.remaining == d.accumulated && r.jackpot && !s.HasBigWin)
            big.ShowBigWin(d.accumulated);
        else if (s.OldStatus == GameState.UP_OR_BONUS && r.jackpot)
            big.ShowBigWin(unchecked((int)r.accumulated));
        else yield break;
        yield return Wait.Until(() => big.IsDestroyed || big.BigWinIsDestroyed);
        big.BigWinIsDestroyed = false;
    }

    /// <summary>Counts the marquee bonos up by the bonos just won.</summary>
    public IEnumerator AnimateBonosPrize()
    {
        var bonus = State.slotPlayResult?.gameStatus?.bonus;
        if (bonus is null || _tmpBonos is null) yield break;
        var (before, after) = GameState.BonosAcross(bonus);
        yield return Odometer.OdometerItSelf(_tmpBonos, before, after, 0.15f, 4L * BonosSpeed(bonus.won), false);
    }

    /// <summary>1 below 2750 won, else the smallest k with (won / 250) / (10 k) at most 1.</summary>
    public static int BonosSpeed(int won) => won < 2750 ? 1 : (int)(GameState.BonosFromUnits(won) / 20) + 1;

    // ---- the minigames' requests: the top-minigame choice and one step per minigame, each sent as "play" ----

    /// <summary>
    /// Sends the selection screen's pick (1 or less boarding, 2 or more the minigames) and ends once its reply has
    /// been applied; the play cycle's first two cases are this.
    /// </summary>
    public IEnumerator SendMinigameSelection(int selection)
    {
        var api = GameManager.Instance.apiManager;
        // The pick waits for a request still on its way rather than being dropped (the connection popup, if the
        // link is lost meanwhile, offers the reload).
        yield return Wait.Until(() => api.CanSendToServer || !GameManager.Instance.gameStatus.HasConnection);
        if (!api.CanSendToServer) yield break;
        var request = selection <= 1
            ? APICommands.PrepareAbordajeSelectionPlay(SendPlayAbordajeSelection())
            : APICommands.PrepareMinigameSelectionPlay(SendPlayMinigameSelection(selection));
        yield return api.SendToServer(request, APICommands.KIND_PLAY);
    }

    public PlayMinigameSelectorRequest SendPlayMinigameSelection(int selection)
    {
        Zor_Debug.Log("GameSel: " + selection);
        return new PlayMinigameSelectorRequest
        {
            lines = 0,
            betsPerLine = 0,
            Payload = new MinigameSelectorPayLoad { SelectedGame = selection - 1, playId = CurrentPlayId },
        };
    }

    public PlayAbordajeSelectorRequest SendPlayAbordajeSelection() => new()
    {
        lines = 0,
        betsPerLine = 0,
        Payload = new AbordajePayLoad { playId = CurrentPlayId },
    };

    public IEnumerator PlayKrakenMinigame(PlayKrakenMinigameRequest request) =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareKrakenMinigamePlay(Constants.KRAKEN_MINIGAME_ID, request), APICommands.KIND_PLAY);

    public IEnumerator PlayMapMinigame(PlayMapMinigameRequest request) =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareMapMinigamePlay(Constants.MAP_MINIGAME_ID, request), APICommands.KIND_PLAY);

    public IEnumerator PlayLootMinigame(PlayLootMinigameRequest request) =>
        GameManager.Instance.apiManager.SendToServer(APICommands.PrepareLootMinigamePlay(Constants.LOOT_MINIGAME_ID, request), APICommands.KIND_PLAY);

    static string? CurrentPlayId => GameManager.Instance.gameStatus.slotPlayResult?.playId;
}
