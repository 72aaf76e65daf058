using System.Globalization;
using System.Text;
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Developer;

/// <summary>What the developer driver plays.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Normal plays to make (held spins, nudges, gambles and minigames do not count).</summary>
    public int Rounds { get; init; }
    /// <summary>Play the top game whenever the bonos allow.</summary>
    public bool Top { get; init; }
    /// <summary>Play-trap templates applied in turn, one before each normal play (development environments only).</summary>
    public int[] Traps { get; init; } = [];
    /// <summary>Besides templates, outcome classes (distribution, mode) to rig in turn; used after <see cref="Traps"/>.</summary>
    public (int Distribution, int Mode)[] Rigs { get; init; } = [];
    /// <summary>Then reel stops (three values, 0 to 99) to rig in turn; a window so rigged is paid at once.</summary>
    public int[][] Stops { get; init; } = [];
    /// <summary>Risk the gambles instead of collecting them (the bar features' policy decides how).</summary>
    public bool Risk { get; init; }
    /// <summary>Game seconds without any reply, while no request waits for the server and the table is not waiting for the driver, before the run counts as frozen.</summary>
    public double StuckSeconds { get; init; } = 60;
    /// <summary>
    /// A screenshot aid: after the rounds, instead of reconciling, leave the table showing this and wait there:
    /// "idle", the "top" game, the "paytable" unfolded, the "trap" panel, a "bigwin"; or play one more round and stop
    /// at a moment of it: "spin" (reels spinning), "lines" (a prized line lit), "counting" (a prize counting into the
    /// marquee), "feature" (the rigged round's bar feature waiting for the player), "won" (its win counted on the
    /// meter, its lines held), "meter" (halfway through that count), "show" (a win tier's show at its peak),
    /// "collect" (the rigged round's gamble collected as COBRAR would, its coins counting into the bank).
    /// </summary>
    public string? Show { get; init; }
    /// <summary>With <see cref="Show"/>: the picture to take once the table shows it (the window saves it and quits).</summary>
    public string? ShowShot { get; init; }
    /// <summary>Where the reply lines and the final JSON line go.</summary>
    public Action<string> Output { get; init; } = Console.WriteLine;
    /// <summary>Game seconds the home screen stays in view, its buttons shown, before the driver plays (a recording).</summary>
    public double HomeSeconds { get; init; }
    /// <summary>Let every count and win show run to its end instead of pressing to skip it (a recording).</summary>
    public bool WatchWins { get; init; }
}

/// <summary>
/// The stress driver: plays from the home screen on as fast as the animations allow, taking the decisions of a
/// cautious player (collect every gamble, keep the suggested holds, let the machine nudge, spend bonos in the
/// top game when short of coins), logs each reply in one line and, after the last round, compares what the client
/// shows with what the server holds.
/// </summary>
public sealed class AutoplayDriver : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    public const string OBJECT_NAME = "AutoplayDriver";

    public AutoplayOptions Options { get; internal set; } = new();
    public int RoundsPlayed { get; private set; }
    public int Replies { get; private set; }
    /// <summary>0 while running or when the run reconciled; 3 when the client and the server disagree, 4 when it froze or could not go on.</summary>
    public int ExitCode { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The final report, once the run is over.</summary>
    public string? Report { get; private set; }

    public const int LOW_BANK_BETS = 16, RECOVERED_BANK_BETS = 32;
    /// <summary>Game seconds the showcase waits for its moment before taking the picture anyway.</summary>
    public const double SHOW_WAIT = 20;

    HttpResponse? _lastResponse;
    bool _savingCoins, _outOfCoins;

    /// <summary>The run ended early because the bank could no longer pay a play.</summary>
    public bool OutOfCoins => _outOfCoins;
    double _lastProgress;
    int _trapIndex;
    bool _checking;
    string _blocked = "";

    public static AutoplayDriver Attach(Brakmar.Engine.Engine engine, AutoplayOptions options)
    {
        var obj = new GameObject(engine, OBJECT_NAME);
        obj.KeepAcrossScenes();
        // The minigames it steps count what they played in the run's policy.
        MinigameAutoplay.Of(engine);
        return obj.AddComponent<AutoplayDriver>(d => d.Options = options);
    }

    static GameManager Gm => GameManager.Instance;

    protected override void Update()
    {
        if (Finished || _checking) return;
        WatchReplies();
        string scene = Engine.Scenes.ActiveSceneName;
        if (HandlePopup()) return;
        if (SkipWins()) return;
        // The loading scene is watched too: a load that never ends is a freeze like any other.
        if (scene == LoginScene.NAME) Home();
        else if (scene == MainScene.NAME) Table();
        else SceneSteps();
        // Waiting for the server is not being stuck: the transport's time limits bound it in real time, while a
        // manual clock (tests) can run a minute of game time through a reply that a busy machine delays.
        if (Gm.apiManager.AwaitingReply) Progress();
        if (Engine.Time.Now - _lastProgress > Options.StuckSeconds) Fail("no progress for " + Options.StuckSeconds + " s in scene " + scene + (_blocked.Length > 0 ? " (" + _blocked + ")" : ""));
    }

    void Progress() => _lastProgress = Engine.Time.Now;

    /// <summary>One line per applied play reply.</summary>
    void WatchReplies()
    {
        var api = Gm.apiManager;
        var response = api.serverResponse;
        if (response is null || ReferenceEquals(response, _lastResponse) || !api.CanSendToServer) return;
        _lastResponse = response;
        Progress();
        if (api.requestMethodName is not (APICommands.KIND_PLAY or APICommands.KIND_PLAY_TRAP or APICommands.KIND_PLAY_ADVANCES
            or APICommands.KIND_PLAY_RETENTIONS or APICommands.KIND_PLAY_UP_OR_BONUS or APICommands.KIND_PLAY_DOUBLE_OR_BONUS)) return;
        Replies++;
        var s = Gm.gameStatus;
        var r = s.slotPlayResult;
        var line = new StringBuilder("autoplay ")
            .Append(RoundsPlayed).Append(' ').Append(api.requestMethodName)
            .Append(" t=").Append(Engine.Time.Now.ToString("0.00", CultureInfo.InvariantCulture))
            .Append(" http=").Append(response.StatusCode)
            .Append(" status=").Append(s.Status.Length == 0 ? "-" : s.Status)
            .Append(" grid=").Append(r?.grid is { } g ? string.Join(",", g) : "-")
            .Append(" lines=").Append(r?.lines?.Count ?? 0)
            .Append(" minigame=").Append(r?.minigame?.minigameId ?? "-")
            .Append(" bank=").Append(s.Bank).Append(" bonos=").Append(s.Bonos).Append(" loot=").Append(s.Loot);
        Options.Output(line.ToString());
    }

    double? _homeSince;

    void Home()
    {
        var play = Engine.Find("CanvasButtons/BtnPlay")?.GetComponent<Button>();
        if (!Gm.gameStatus.GameIsLoaded || !KeyPress.CanClick(play)) { _homeSince = null; return; }
        _homeSince ??= Engine.Time.Now;
        if (Engine.Time.Now - _homeSince < Options.HomeSeconds) return;
        if (KeyPress.Click(play)) Progress();
    }

    /// <summary>A count or a win show takes the press: the driver presses as a player would (or watches it end).</summary>
    bool SkipWins()
    {
        if (WinShowOf() is not { } show || !KeyPress.CanClick(show.SkipButton)) return false;
        Progress();
        if (!Options.WatchWins) KeyPress.Click(show.SkipButton);
        return true;
    }

    UI.WinShow? WinShowOf() => UI.WinShow.Of(Engine);

    /// <summary>Popups the driver answers: rewards are collected; a refusal ends the run.</summary>
    bool HandlePopup()
    {
        var layer = Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>();
        if (layer is null || layer.CurrentPopup is not { } popup) return false;
        if (layer.DeployingPopup) return true;
        string name = layer.CurrentPopupName ?? "";
        if (name is PopupCatalog.DAILY or PopupCatalog.FREE_CREDITS)
        {
            var collect = popup.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name != "CloseButton");
            if (KeyPress.Click(collect)) Progress();
            return true;
        }
        if (name == PopupCatalog.NOT_FUNDS)
        {
            // Out of coins: a cautious player stops there; what was played is still compared with the server.
            if (!layer.PopupDeployed) return true;
            var close = popup.GetComponentsInChildren<Button>().LastOrDefault();
            KeyPress.Click(close);
            _outOfCoins = true;
            Finish();
            return true;
        }
        Fail("the popup " + name + " came up" + (name == PopupCatalog.KNOWN_ERROR && Gm.gameStatus.errorHandler is { } e ? " (error " + e.code + ")" : ""));
        return true;
    }

    void Table()
    {
        var main = Engine.MainCamera?.GetComponent<MainManager>();
        if (main is null) return;
        var s = Gm.gameStatus;
        var api = Gm.apiManager;
        if (main.AwaitingMinigame) { SceneSteps(); return; }
        if (s.gameInProcess || !api.CanSendToServer || s.cameraIsMoving) { _blocked = "busy"; return; }
        _blocked = "";
        if (Features(main, s)) return;
        if (s.Status != "" || main.btnPlay is not { } play || !KeyPress.CanClick(play)) return;

        // Idle at the table, waiting for a normal play.
        Progress();
        var cameras = main.GetComponent<CameraManager>();
        bool topAffordable = s.Bonos > 0 && s.Bonos >= GameState.BonosFromUnits(s.Bet);
        // The bottom game pays part of its return in bonos; a cautious player short of coins spends them on top,
        // which pays its lines in coins, and comes back down once the bank has recovered.
        if (s.Bank < LOW_BANK_BETS * s.Bet) _savingCoins = true;
        else if (s.Bank >= RECOVERED_BANK_BETS * s.Bet) _savingCoins = false;
        bool wantTop = Options.Top || _savingCoins || Options.Show == "top";
        // A rig for one game only is played in that game; a top one waits, as a player would, while the bonos
        // cannot pay it, and the bottom game is played meanwhile.
        var (rig, rigTop) = NextRig();
        bool putOff = rigTop == true && !topAffordable;
        if (rigTop is { } onTop) wantTop = onTop;
        if (putOff && _saidPutOff != _trapIndex)
        {
            _saidPutOff = _trapIndex;
            Options.Output($"autoplay: trap {rig} is the top game's and needs {GameState.BonosFromUnits(s.Bet)} bonos ({s.Bonos} left): the bottom game until bonos come back");
        }
        bool goTop = wantTop && topAffordable;
        if (goTop == s.cameraIsDown)
        {
            // Only the game in view is played: a top play out of bonos is refused, a rig for the other game too.
            KeyPress.Click(goTop ? cameras?.GoUpButton : cameras?.GoDownButton);
            return;
        }
        if (RoundsPlayed >= Options.Rounds)
        {
            if (Options.Show is { } show) ShowTable(main, show);
            else Finish();
            return;
        }
        if (!putOff && !ApplyNextTrap(main)) return;
        if (KeyPress.Click(play)) RoundsPlayed++;
    }

    int _saidPutOff = -1;

    /// <summary>The rig the coming play takes, as given on the command line, and whether only the top (true) or bottom (false) game takes it.</summary>
    (string? Rig, bool? Top) NextRig()
    {
        int rigs = Options.Traps.Length + Options.Rigs.Length + Options.Stops.Length;
        if (rigs == 0) return (null, null);
        int k = _trapIndex % rigs;
        int? distribution = null;
        string text;
        if (k < Options.Traps.Length)
        {
            int t = Options.Traps[k];
            text = t.ToString(CultureInfo.InvariantCulture);
            if (t >= 0 && t < PlayTrapManager.Templates.Length && PlayTrapManager.Templates[t] is [var d, _]) distribution = d;
        }
        else if (k < Options.Traps.Length + Options.Rigs.Length)
        {
            var (d, mode) = Options.Rigs[k - Options.Traps.Length];
            text = d.ToString(CultureInfo.InvariantCulture) + ":" + mode.ToString(CultureInfo.InvariantCulture);
            distribution = d;
        }
        else text = string.Join("/", Options.Stops[k - Options.Traps.Length - Options.Rigs.Length]);
        bool? top = distribution is { } c ? PlayTrapManager.TopOnly.Contains(c) ? true : PlayTrapManager.BottomOnly.Contains(c) ? false : null : null;
        return (text, top);
    }

    /// <summary>Rigs the coming normal play with the next template or outcome class, if any were given.</summary>
    bool ApplyNextTrap(MainManager main)
    {
        int rigs = Options.Traps.Length + Options.Rigs.Length + Options.Stops.Length;
        if (rigs == 0) return true;
        var trap = Engine.Find(PlayTrapPanel.NAME)?.GetComponent<PlayTrapManager>();
        if (trap is null)
        {
            Fail("--trap needs the play-trap panel (a development environment)");
            return false;
        }
        int k = _trapIndex++ % rigs;
        if (k < Options.Traps.Length) trap.PlayTrap(Options.Traps[k]);
        else if (k < Options.Traps.Length + Options.Rigs.Length)
        {
            var (distribution, mode) = Options.Rigs[k - Options.Traps.Length];
            main.playTrapDistribution = distribution.ToString(CultureInfo.InvariantCulture);
            main.playTrapMode = mode.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            var stops = Options.Stops[k - Options.Traps.Length - Options.Rigs.Length];
            main.playTrap_1 = stops[0].ToString(CultureInfo.InvariantCulture);
            main.playTrap_2 = stops[1].ToString(CultureInfo.InvariantCulture);
            main.playTrap_3 = stops[2].ToString(CultureInfo.InvariantCulture);
        }
        return true;
    }

    /// <summary>A bar feature waiting for the player: hold what is suggested, let the machine nudge, collect.</summary>
    bool Features(MainManager main, GameState s)
    {
        foreach (var step in main.GameObject.GetComponents<IAutoplayStep>())
            if (step.AutoplayStep(Options.Risk)) { Progress(); return true; }
        bool acted = s.Status switch
        {
            GameState.RETENTIONS => KeyPress.Click(main.btnPlay),
            GameState.ADVANCES => KeyPress.Click(main.GetComponent<AdvancesManager>()?.AutoAdvancesButton),
            GameState.UP_OR_BONUS => KeyPress.Click(Options.Risk ? main.GetComponent<UpOrBonusManager>()?.RiskButton : main.GetComponent<UpOrBonusManager>()?.CollectButton),
            GameState.DOUBLE_OR_BONUS => KeyPress.Click(Options.Risk ? main.GetComponent<DoubleOrBonusManager>()?.RiskButton : main.GetComponent<DoubleOrBonusManager>()?.CollectButton),
            _ => false,
        };
        if (acted) Progress();
        return acted;
    }

    /// <summary>Outside the table (and on the road out of it) the scene's own controllers decide.</summary>
    void SceneSteps()
    {
        foreach (var step in Engine.FindObjectsOfType<IAutoplayStep>())
            if (step.AutoplayStep(Options.Risk)) { Progress(); return; }
    }

    // The showcase: what to show once the rounds are played, and when the picture is taken.
    string _showPhase = "";
    double _showAt;
    string _bonosAtPress = "";
    double? _showPeak;

    void ShowTable(MainManager main, string what)
    {
        switch (what)
        {
            case "paytable":
                KeyPress.Click(main.GetComponent<Reels.PaytableManager>()?.Paytable?.GetComponent<Button>());
                break;
            case "trap":
                KeyPress.Click(Engine.Find(PlayTrapPanel.NAME + "/BtnPlayTrap")?.GetComponent<Button>());
                break;
            case "bigwin":
                main.GetComponent<ButtonsManager>()?.BigWins?.ShowBigWin(125_000);
                break;
            case "top":
                KeyPress.Click(main.GetComponent<CameraManager>()?.GoUpButton);
                break;
            case "spin" or "lines" or "counting" or "feature" or "won" or "meter" or "show" or "collect":
                _bonosAtPress = main.GetComponent<ButtonsManager>()?.BonosText?.Text ?? "";
                if (Options.Traps.Length + Options.Rigs.Length + Options.Stops.Length == 0 && what != "spin" && Engine.Find(PlayTrapPanel.NAME) is not null)
                {
                    // Without a rig of its own the round is made to show what was asked: a prize line, a tier's
                    // prize (watermelons pay 20 bets), or bonos to count.
                    bool line = what is "lines" or "won" or "meter" or "show";
                    // A collect shows a double-or-bonus on plums (8 bets) paying its first quarter.
                    main.playTrapDistribution = what == "collect" ? "3" : line ? "1" : "11";
                    main.playTrapMode = what == "show" ? "5" : line || what == "collect" ? "2" : "3";
                }
                else if (!ApplyNextTrap(main)) return;
                if (!KeyPress.Click(main.btnPlay)) return;
                break;
            case "idle":
                break;
            default:
                Options.Output("nothing to show called " + what);
                Finished = true;
                return;
        }
        Finished = true;
        _showPhase = what;
        _showAt = Engine.Time.Now;
    }

    string? _bankAtCollect;

    /// <summary>Presses the gamble's COBRAR once it waits, then tells when the bank has begun to take the coins.</summary>
    bool Collecting(MainManager main, GameState s)
    {
        var bank = main.GetComponent<ButtonsManager>()?.BankText;
        if (_bankAtCollect is null)
        {
            if (s.Status is not (GameState.DOUBLE_OR_BONUS or GameState.UP_OR_BONUS) || !FeatureWaits(main, s)) return false;
            var collect = s.Status == GameState.DOUBLE_OR_BONUS
                ? main.GetComponent<DoubleOrBonusManager>()?.CollectButton
                : main.GetComponent<UpOrBonusManager>()?.CollectButton;
            if (!KeyPress.Click(collect)) return false;
            _bankAtCollect = bank?.Text ?? "";
            return false;
        }
        return bank?.Text is { } shown && shown != _bankAtCollect && s.gameInProcess;
    }

    /// <summary>The bar feature's answer button (collect, stand, or play for holds) has grown in and takes a press.</summary>
    static bool FeatureWaits(MainManager main, GameState s)
    {
        var camera = main.GameObject;
        var answer = s.Status switch
        {
            GameState.UP_OR_BONUS => camera.GetComponent<UpOrBonusManager>()?.CollectButton,
            GameState.DOUBLE_OR_BONUS => camera.GetComponent<DoubleOrBonusManager>()?.CollectButton,
            GameState.ADVANCES => camera.GetComponent<AdvancesManager>()?.StandButton,
            GameState.RETENTIONS => main.btnPlay,
            _ => null,
        };
        return answer is not null && answer.Transform.LocalScale == System.Numerics.Vector3.One && KeyPress.CanClick(answer);
    }

    /// <summary>Takes the showcase's picture at its moment.</summary>
    protected override void LateUpdate()
    {
        if (_showPhase.Length == 0 || Options.ShowShot is not { } file) return;
        var main = Engine.MainCamera?.GetComponent<MainManager>();
        var s = Gm.gameStatus;
        double since = Engine.Time.Now - _showAt;
        bool now = _showPhase switch
        {
            "spin" => since >= 0.9,
            "lines" => main is not null && (LitLamp(main) || LitBottomFigure(main)),
            "counting" => main?.GetComponent<ButtonsManager>() is { } hud && hud.BonosText?.Text is { } b && b != _bonosAtPress && s.gameInProcess && since > 0.2,
            "bigwin" => since >= 1.2,
            // The round's win has counted on the meter and its lines hold.
            "won" => main?.GetComponent<Reels.PaylineDisplay>() is { Holding: true } && main.GetComponent<WinPresenter>()?.Meter is { IsCounting: false, IsShown: true }
                     && WinShowOf() is not { ShowObject: not null },
            // Halfway through the meter's count, the press it takes shown on its plate.
            "meter" => main?.GetComponent<WinPresenter>()?.Meter is { IsCounting: true } m && m.Shown * 2 >= m.Target,
            // A tier's show at its peak: the amount counted, the coins in the air.
            "show" => WinShowOf() is { ShowCounted: true } ws && ws.ShowObject is not null && (_showPeak ??= Engine.Time.Now) <= Engine.Time.Now - 0.4,
            // A bar feature (the --trap's) settled and waiting for the player's answer.
            "feature" => main is not null && FeatureWaits(main, s),
            "collect" => main is not null && Collecting(main, s),
            _ => since >= 1.0 && !s.gameInProcess && !s.paytableIsDeploying && !s.cameraIsMoving,
        };
        if (!now && since < SHOW_WAIT)
        {
            return;
        }
        if (!now) Options.Output($"the table did not show {_showPhase} within {SHOW_WAIT} s; the picture is what it shows now");
        Engine.Screen.RequestCapture(file);
        _showPhase = "";
    }

    static bool LitLamp(MainManager main) =>
        main.GetComponent<Reels.ReelsManager>() is { } reels && Enumerable.Range(0, Constants.TOP_PRIZED_LINES).Any(reels.IsPrizedLineLit);

    static bool LitBottomFigure(MainManager main) =>
        main.GetComponent<Reels.ReelsManager>() is { } reels && !reels.ReelsReeling()
        && reels.BottomReels.Any(r => r.Transform.GetChild(6).GetComponent<Image>()?.Sprite?.Name.EndsWith("-light", StringComparison.Ordinal) == true);

    void Fail(string why)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = 4;
        Report = "{\"rounds\":" + RoundsPlayed + ",\"error\":\"" + why.Replace("\"", "'") + "\"}";
        Options.Output(Report);
        Engine.Quit();
    }

    void Finish()
    {
        _checking = true;
        StartRoutine(Reconcile());
    }

    System.Collections.IEnumerator Reconcile()
    {
        var marquee = Engine.MainCamera?.GetComponent<ButtonsManager>();
        long clientBank = Shown(marquee?.BankText), clientBonos = Shown(marquee?.BonosText);
        var status = Get(APICommands.PrepareRefreshStatus());
        var init = Get(APICommands.PrepareGetInitStatus());
        yield return Wait.Until(() => status.State is not (HttpRequestStates.Initial or HttpRequestStates.Processing)
                                      && init.State is not (HttpRequestStates.Initial or HttpRequestStates.Processing));
        long serverBank = -1, serverBonos = -1;
        if (status.Response is { StatusCode: 200 } sr && ProtocolJson.TryReadFull<Status>(sr.Body, out var st, out _) && st?.user is { } user)
            serverBank = user.credits;
        if (init.Response is { StatusCode: 200 } ir && ProtocolJson.TryReadFull<SlotPlayResult>(ir.Body, out var spr, out _))
            serverBonos = GameState.BonosFromUnits(spr?.gameStatus?.bonus?.total ?? 0);
        bool match = serverBank == clientBank && serverBonos == clientBonos;
        ExitCode = match ? 0 : 3;
        Finished = true;
        Report = string.Create(CultureInfo.InvariantCulture,
            $"{{\"rounds\":{RoundsPlayed},\"replies\":{Replies},\"clientBank\":{clientBank},\"clientBonos\":{clientBonos},\"serverBank\":{serverBank},\"serverBonos\":{serverBonos},\"match\":{(match ? "true" : "false")}{(_outOfCoins ? ",\"outOfCoins\":true" : "")}}}");
        Options.Output(Report);
        Engine.Quit();
    }

    /// <summary>A request outside the session's clients, so its reply changes nothing the table holds.</summary>
    HttpRequest Get(GameRequest request)
    {
        var http = new HttpRequest("GET", new Uri(request.UrlAction!));
        Gm.refreshStatusApi.SetHeaders(http, "GET");
        Services.Http.Send(http, _ => { });
        return http;
    }

    /// <summary>The number a marquee text shows ("12.500" is 12500).</summary>
    public static long Shown(Label? label) =>
        label is not null && long.TryParse(label.Text.Replace(".", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : -1;
}
