using System.Collections;
using System.Globalization;
using System.Text;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game;

/// <summary>
/// Sends one request at a time, waits for it frame by frame and applies the reply to the session:
/// records, status, marquee, held-reel repair, and the flag the table's post-reply sequence waits on.
/// Link failures become popups; there is no retry.
/// </summary>
public class APIManager
{
    public const string DeviceInfoHeader = "DeviceInfo";

    readonly IApiSession? _session;
    readonly IHttpTransport? _http;
    readonly ClientServices _services;
    /// <summary>
    /// The request whose reply the running routine waits for. It is compared by reference, so a
    /// routine or callback holding another request knows it has been superseded.
    /// </summary>
    HttpRequest? _inFlight;
    HttpRequest? _unanswered; // handed to the transport, which has not called back yet
    SlotPlayResult? _converted; // last result made from a minigame reply: its credits are unknown

    /// <summary>
    /// Null while waiting; a finished reply for the in-flight request fills it, and that ends the
    /// wait in SendToServer.
    /// </summary>
    public HttpResponse? serverResponse;
    /// <summary>
    /// Kind of the newest request: it selects the handler and names the request in analytics
    /// events.
    /// </summary>
    public string? requestMethodName;
    public TimeSpan _TimeOutTS;
    public TimeSpan _ConnectionTS;
    public UserAgent userAgent;
    public string userAgentString;
    public bool HasAdditionalData;
    /// <summary>
    /// Keeps the value of the last request that passed one; HasAdditionalData tells whether it
    /// belongs to the current request.
    /// </summary>
    public object? data;
    string _appVersion;
    public string? androidSecureIdentifier;
    string? _osVersion;

    /// <param name="session">The session to apply replies to; null means <see cref="GameManager.Instance"/>.</param>
    /// <param name="http">The transport; null means the services' <see cref="ClientServices.Http"/>.</param>
    /// <param name="services">The game's services; null means those of the engine current on this thread.</param>
    public APIManager(IApiSession? session = null, IHttpTransport? http = null, ClientServices? services = null)
    {
        _session = session;
        _http = http;
        _services = services ?? ClientServices.Current;
        _TimeOutTS = TimeSpan.FromSeconds(Constants.RESPONSE_WAIT_TIME);
        _ConnectionTS = TimeSpan.FromSeconds(Constants.CONNECTION_WAIT_TIME);
        _appVersion = "";
        var device = _services.Device;
        userAgent = new UserAgent
        {
            Device = device.DeviceModel ?? "",
            IP = device.HostIPv4Address ?? "",
            OS = device.OperatingSystem ?? "",
        };
        userAgentString = ProtocolJson.Write(userAgent);
    }

    /// <summary>False from construction until the first reply has been handled, and while a request is in flight.</summary>
    public bool CanSendToServer { get; private set; }

    /// <summary>
    /// How many replies this client has handed to their handlers. A caller compares it before and after its send
    /// routine to learn whether its reply was handled, or the request was never sent or was superseded.
    /// </summary>
    public int RepliesHandled { get; private set; }

    /// <summary>
    /// The newest request is with the transport, which has neither answered nor given up yet (its own time
    /// limits, in real time, bound this).
    /// </summary>
    public bool AwaitingReply => _unanswered is not null;

    IApiSession Session => _session ?? GameManager.Instance;
    GameState State => Session.gameStatus;
    IHttpTransport Http => _http ?? _services.Http;

    /// <summary>A routine: sends the request, waits for its reply and dispatches it to the handler of its kind.</summary>
    public IEnumerator SendToServer(GameRequest gameRequest, string requestMethodName, object? data = null)
    {
        // Being in an iterator, this check runs when the routine is first advanced, not when
        // SendToServer is called.
        ArgumentNullException.ThrowIfNull(gameRequest);
        this.requestMethodName = requestMethodName;
        Zor_Debug.Log("Sending requestMethodName: " + requestMethodName);
        Zor_Debug.Log("Sending requestString: " + gameRequest.RequestString);

        CanSendToServer = false;
        HasAdditionalData = false;
        if (data is not null)
        {
            HasAdditionalData = true;
            this.data = data;
        }
        // An older reply left here would end the wait below at once and be dispatched under the
        // new kind.
        serverResponse = null;

        // Without a connection nothing is sent or dispatched and CanSendToServer stays false.
        // Clearing _inFlight also ends the wait of an older routine, whose request no longer
        // matches.
        if (!State.HasConnection)
        {
            gameRequest.Method = null;
            _inFlight = null;
            yield break;
        }

        var request = CreateRequest(gameRequest);
        // Set before Send, so the callback recognises the request even if the transport answers
        // during that call. A null request leaves the routine waiting, as a failed link does,
        // until a newer request is in flight.
        _inFlight = request;
        if (request is not null)
        {
            SetHeaders(request, request.Method);
            _unanswered = request;
            Http.Send(request, ProcessRequestResponse);
        }

        // A newer request on this client supersedes this one; only the newest reply is dispatched.
        while (ReferenceEquals(_inFlight, request) && serverResponse is null)
            yield return null;
        // Leaves without touching _inFlight, serverResponse or CanSendToServer, since they now
        // belong to the newer request.
        if (!ReferenceEquals(_inFlight, request))
        {
            Zor_Debug.LogWarning("Request " + requestMethodName + " was replaced by a newer one before its reply arrived");
            yield break;
        }
        _inFlight = null;
        ProcessRequest();
    }

    HttpRequest? CreateRequest(GameRequest gameRequest)
    {
        var method = gameRequest.Method ?? "";
        if (method is not ("GET" or "POST" or "DELETE") || !Uri.TryCreate(gameRequest.UrlAction, UriKind.Absolute, out var url))
        {
            // Never sent: handled like a failed connection, so the player gets the reload popup.
            Zor_Debug.LogError($"Cannot send '{method}' to '{gameRequest.UrlAction}'");
            _services.Analytics.LogEvent("HTTPRequestStates.Error", Params());
            _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
            return null;
        }
        var request = new HttpRequest(method, url);
        if (method == "POST") request.Body = Encoding.UTF8.GetBytes(gameRequest.RequestString ?? "");
        return request;
    }

    /// <summary>Stamps the identity headers and the time limits on a request.</summary>
    public void SetHeaders(HttpRequest request, string method)
    {
        var clientKey = _services.Settings.DeviceInfoKey;
        if (clientKey.Length == 0) Zor_Debug.LogError("No DeviceInfo client key is configured; the server will refuse this request");
        request.SetHeader(DeviceInfoHeader, clientKey);
        request.SetHeader("AppVersion", string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", State.Game, "android", GetApplicationVersion()));
        request.SetHeader("User-Agent", userAgentString);
        if (androidSecureIdentifier is null || _osVersion is null)
        {
            GetSecureAndroidId();
            _osVersion ??= _services.Device.OsApiLevel ?? "";
            Zor_Debug.Log("DeviceUniqueIdentifier: " + androidSecureIdentifier + " - SDK OS Version: " + _osVersion);
        }
        request.SetHeader("OSVersion", _osVersion);
        request.SetHeader("DeviceUniqueIdentifier", androidSecureIdentifier ?? "");
        Zor_Debug.Log("BuildVersion: " + request.GetHeader("AppVersion"));
        if (method == "POST") request.SetHeader("Content-Type", "application/json; charset=UTF-8");
        request.ConnectTimeout = _ConnectionTS;
        request.Timeout = _TimeOutTS;
    }

    /// <summary>The application's version text followed by ".0", computed once.</summary>
    public string GetApplicationVersion()
    {
        if (_appVersion.Length == 0)
        {
            var version = _services.Device.ApplicationVersion;
            if (!string.IsNullOrEmpty(version)) _appVersion = version + ".0";
        }
        return _appVersion;
    }

    /// <summary>Reads the device's stable identifier once.</summary>
    public void GetSecureAndroidId() => androidSecureIdentifier ??= _services.Device.SecureDeviceId ?? "";

    public void SetUUIdGameVersionTags()
    {
        GetSecureAndroidId();
        _services.PushTags.SetPushTag(PushTagKind.UUID, androidSecureIdentifier ?? "");
        _services.PushTags.SetPushTag(PushTagKind.GAME_VERSION, GetApplicationVersion());
    }

    Dictionary<string, string> Params() => new() { ["request"] = requestMethodName ?? "" };

    /// <summary>Completion callback (main thread): keeps a finished reply, turns link failures into popups.</summary>
    public void ProcessRequestResponse(HttpRequest request)
    {
        if (ReferenceEquals(request, _unanswered)) _unanswered = null;
        if (!ReferenceEquals(request, _inFlight)) return; // reply of a superseded request
        Zor_Debug.Log("State: " + request.State + " isError: " + (request.State == HttpRequestStates.Error));
        switch (request.State)
        {
            case HttpRequestStates.Finished:
                Zor_Debug.Log("Status: " + request.Response!.StatusCode);
                Zor_Debug.Log("Request Finished Successfully!\n" + request.Response.Body);
                serverResponse = request.Response;
                break;
            case HttpRequestStates.Error:
                _services.Analytics.LogEvent("HTTPRequestStates.Error", Params());
                Zor_Debug.Log("Error de conexion");
                _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
                Zor_Debug.LogWarning("Request Finished with Error! " + (request.Exception is { } e ? e.Message + "\n" + e.StackTrace : "No Exception"));
                break;
            case HttpRequestStates.Aborted:
                _services.Analytics.LogEvent("HTTPRequestStates.Aborted", Params());
                Zor_Debug.LogWarning("Request Aborted!");
                break;
            case HttpRequestStates.ConnectionTimedOut:
                _services.Analytics.LogEvent("HTTPRequestStates.ConnectionTimedOut", Params());
                _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
                Zor_Debug.LogWarning("Connection Timed Out!");
                break;
            case HttpRequestStates.TimedOut:
                _services.Analytics.LogEvent("HTTPRequestStates.TimedOut", Params());
                _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
                Zor_Debug.LogWarning("Processing the request Timed Out!");
                break;
        }
    }

    /// <summary>Dispatch of an arrived reply by request kind.</summary>
    public void ProcessRequest()
    {
        CanSendToServer = true;
        var response = serverResponse;
        if (response is null) return;
        RepliesHandled++;
        try
        {
            switch (requestMethodName)
            {
                case APICommands.KIND_SETTINGS: GetSettings(response); break;
                case APICommands.KIND_STATUS: GetStatus(response); break;
                case APICommands.KIND_INIT_STATUS: GetInitStatus(response); break;
                case APICommands.KIND_PLAY:
                case APICommands.KIND_PLAY_TRAP:
                case APICommands.KIND_PLAY_ADVANCES:
                case APICommands.KIND_PLAY_RETENTIONS:
                case APICommands.KIND_PLAY_UP_OR_BONUS:
                case APICommands.KIND_PLAY_DOUBLE_OR_BONUS:
                    GetPlayResult(response); break;
                case APICommands.KIND_GET_RECURRING: GetRecurring(response); break;
                case APICommands.KIND_PURCHASE_TOKEN: ProcessPurchaseToken(response); break;
                case APICommands.KIND_VALIDATE_RECEIPT: ProcessValidateProduct(response); break;
                case APICommands.KIND_NOTIFICATION: DeleteNotificationReply(response); break;
                case APICommands.KIND_HISTORY: GetHistory(response); break;
            }
        }
        catch (ProtocolJsonException e)
        {
            // A body we cannot read is a broken link as far as the player is concerned; the state keeps the last good reply.
            Zor_Debug.LogError("Unreadable " + requestMethodName + " reply (" + response.StatusCode + "): " + e.Message);
            _services.Analytics.LogEvent("HTTPRequestStates.MalformedBody", Params());
            _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
        }
    }

    public void GetSettings(HttpResponse response)
    {
        SetUUIdGameVersionTags();
        var settings = ProtocolJson.ReadMapped<Settings>(response.Body);
        Session.gameConfiguration.settings = settings;
        State.SetDefaultBetValues(settings);
        if (response.GetFirstHeaderValue("BuildVersion") is { } build) settings.buildVersion = build;
        Zor_Debug.Log("response processed " + settings.isApiUp);
        Zor_Debug.Log("ForceUpdate " + settings.forceUpdate);
        if (!settings.isApiUp) _services.Popups.ShowPopup(Constants.CONNECTION_TIMEDOUT_POPUP);
        else if (settings.forceUpdate) _services.Popups.ShowPopup(Constants.UPDATE_POPUP);
        Session.hasResponse = true;
    }

    public void GetStatus(HttpResponse response)
    {
        var status = ProtocolJson.ReadMapped<Status>(response.Body);
        var state = State;
        if (state.slotPlayResult is null)
        {
            state.slotPlayResult = new SlotPlayResult();
            state.Bank = status.user!.credits;
        }
        var settings = Session.gameConfiguration.settings ??= ProtocolJson.Fill(new Settings());
        settings.store = status.store;
        settings.user = status.user;
        settings.notifications = status.notifications;
        Zor_Debug.Log("OSUserID: " + Session.osUserId + " -> User.Code: " + status.user!.code);
        _services.PushTags.SetPushTag(PushTagKind.CODE, status.user.code ?? "");
        if (!HasAdditionalData) Session.hasResponse = true;
        Session.userIsSet = true;
    }

    public void GetInitStatus(HttpResponse response)
    {
        var state = State;
        var r = ProtocolJson.ReadFull<SlotPlayResult>(response.Body);
        state.slotPlayResult = r;
        var bonus = r.gameStatus?.bonus;
        state.Bonos = bonus is null ? 0
            : bonus.sequence is not null ? GameState.BonosFromUnits(bonus.total - bonus.won)
            : GameState.BonosFromUnits(bonus.total);
        state.Loot = r.gameStatus?.boardingShipMode?.loot ?? 0;
        state.UpdateStatus();
        if (state.Status == GameState.RETENTIONS)
        {
            var retentions = r.gameStatus!.retentions!;
            state.retentionsGrid = r.grid ?? retentions.grid;
            retentions.grid ??= r.grid;
        }
        state.GridUpdated = true;
        Session.hasResponse = true;
    }

    public void GetPlayResult(HttpResponse response)
    {
        var state = State;
        var body = response.Body;
        Zor_Debug.Log("ServerResponse: " + response.StatusCode);
        Zor_Debug.Log(body);

        if (response.StatusCode == 403)
        {
            Zor_Debug.Log("PlayResult 403");
            // A refused play moved nothing: the stake shown as leaving comes back, and the status stays as it was,
            // so the table does not settle the previous step a second time (a gamble's end, its big win).
            state.GiveBackStake();
            state.UpdateStatus();
            Session.hasResponse = true;
            if (ProtocolJson.TryReadFull<ErrorHandler>(body, out var refusal, out _) && refusal!.code > 0)
            {
                state.errorHandler = refusal;
                _services.Popups.ShowPopup(Constants.KNOWN_ERROR);
            }
            else _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
            return;
        }

        bool fresh = response.StatusCode == 200;
        if (fresh)
        {
            Zor_Debug.Log("Getting new grid...");
            var previous = state.slotPlayResult;
            bool previousHadMinigame = state.HasMinigame();
            var test = ProtocolJson.ReadFull<MinigameTestResult>(body);
            Zor_Debug.Log("Minigame: " + (test.minigame is not null));
            if (previous is not null) previous.grid = Array.Empty<int>();

            SlotPlayResult r;
            if (IsConvertedMinigame(test.minigame?.minigameId) || previousHadMinigame)
            {
                r = FromMinigameSelector(ProtocolJson.ReadFull<MinigameSelectorPlayResult>(body));
                _converted = r;
                // The play that wins a top minigame still shows its window and lines: without a grid the
                // spinning reels would never stop, and the win's lines would not light before the selection.
                if (!previousHadMinigame && ProtocolJson.TryReadFull<SlotPlayResult>(body, out var play, out _))
                {
                    r.grid = play!.grid;
                    r.lines = play.lines;
                }
            }
            else
            {
                Zor_Debug.Log("b");
                r = ProtocolJson.ReadFull<SlotPlayResult>(body);
            }
            state.slotPlayResult = r;
            state.StakeSettled();
            r.gameStatus ??= new GameStatus();
            if (r.gameStatus.bonus is null)
            {
                state.Bonos = 0;
                r.gameStatus.bonus = new Bonus { total = 0, won = 0 };
            }
        }

        var result = state.slotPlayResult;
        if (result is null)
        {
            // Nothing to apply yet (no earlier result): still release the table.
            Session.hasResponse = true;
            return;
        }

        if (fresh && ReferenceEquals(result, _converted) && result.finished && !state.HasMinigame())
        {
            // The minigame's last reply carries no credits: its prize joins the bank here, or the marquee
            // would lag the server until the next play (and could refuse that play for want of funds).
            Zor_Debug.Log("API:: MINIGAME ENDED " + result.accumulated);
            state.Bank += result.accumulated;
            state.Bonos = GameState.BonosFromUnits(result.gameStatus!.bonus!.total);
        }

        if (state.HasMinigame())
        {
            Zor_Debug.Log("API:: HAS MINIGAME");
            // Only a 200 reply carries a minigame step; an error body is no detail record.
            if (fresh) SetMinigame(body);
        }
        else if (fresh && !result.finished && !ReferenceEquals(result, _converted))
        {
            // A result converted from a minigame reply carries no credits, so it never sets the bank.
            Zor_Debug.Log("API:: NOT FINISHED");
            state.UpdateMarqueeValues();
        }

        state.UpdateStatus();
        if (state.Status == GameState.RETENTIONS)
        {
            state.retentionsGrid = result.grid;
            var retentions = result.gameStatus!.retentions!;
            retentions.grid ??= result.grid;
        }

        if (state.OldStatus == GameState.RETENTIONS && (state.Status == GameState.UP_OR_BONUS || state.HasMinigame()))
            RestoreHeldReels(state, result);

        Session.hasResponse = true;
        Zor_Debug.Log("RESPONSE TRUE... ");
        if (!fresh) NoOutcome(state, response);
    }

    /// <summary>
    /// A play answered with neither a result nor a refusal (a server or proxy failure): the server may have
    /// committed it, so the marquee takes the balances the server holds now, and the player gets the popup whose
    /// button reloads the game from the server's state.
    /// </summary>
    void NoOutcome(GameState state, HttpResponse response)
    {
        Zor_Debug.LogWarning("Play answered " + response.StatusCode + " without a result; asking the server for its balances");
        _services.Analytics.LogEvent("HTTPRequestStates.NoOutcome", Params());
        state.GiveBackStake();
        // Sent before the popup, which stops every later request once it marks the connection lost.
        AskServerBalances();
        if (ProtocolJson.TryReadFull<ErrorHandler>(response.Body, out var error, out _) && error!.code > 0)
        {
            state.errorHandler = error;
            _services.Popups.ShowPopup(Constants.KNOWN_ERROR);
        }
        else _services.Popups.ShowPopup(Constants.CONNECTION_LOST_POPUP);
    }

    /// <summary>
    /// Asks, on a client of its own, for the machine's state and shows the bank, bonos and loot it holds: for when a
    /// request's outcome is unknown. The request leaves at once, so a popup shown next cannot stop it.
    /// </summary>
    public void AskServerBalances()
    {
        if (Brakmar.Engine.Engine.Current is not { } engine) return;
        var api = new APIManager(_session, _http, _services);
        var send = engine.Routines.Start(api.SendToServer(APICommands.PrepareGetInitStatus(), APICommands.KIND_BALANCES));
        engine.Routines.Start(ShowServerBalances(api, send));
    }

    IEnumerator ShowServerBalances(APIManager api, Brakmar.Engine.Routine send)
    {
        yield return Brakmar.Engine.Wait.Until(() => !send.IsRunning);
        if (api.serverResponse is not { StatusCode: 200 } reply || !ProtocolJson.TryReadFull<SlotPlayResult>(reply.Body, out var held, out _))
        {
            Zor_Debug.LogWarning("The server's balances could not be read");
            yield break;
        }
        State.ShowBalances(held!);
        if (Brakmar.Engine.Engine.Current?.MainCamera?.GetComponent<ButtonsManager>() is { } hud) hud.RefreshMarquee();
    }

    /// <summary>
    /// ABORDAJE_BOT_MINIGAME_ID is not listed: a reply that starts it is read as an ordinary play,
    /// and SetMinigame still reads its turns.
    /// </summary>
    static bool IsConvertedMinigame(string? id) =>
        id is Constants.ABORDAJE_TOP_MINIGAME_ID or Constants.KRAKEN_MINIGAME_ID or Constants.MAP_MINIGAME_ID or Constants.LOOT_MINIGAME_ID;

    /// <summary>A minigame reply as a play result: credits, grid and lines stay empty.</summary>
    public static SlotPlayResult FromMinigameSelector(MinigameSelectorPlayResult selector)
    {
        // A missing accumulated record counts as 0 credits.
        var r = new SlotPlayResult
        {
            gameStatus = selector.gameStatus,
            playId = selector.playId,
            jackpot = selector.jackpot,
            finished = selector.finished,
            minigame = selector.minigame,
            accumulated = selector.accumulated?.credits ?? 0,
        };
        // A bonus nested in the minigame's own play replaces the outer one, creating the
        // gameStatus if the reply had none.
        if (r.minigame?.play?.gameStatus?.bonus is { } bonus)
        {
            r.gameStatus ??= new GameStatus();
            r.gameStatus.bonus = bonus;
        }
        return r;
    }

    /// <summary>Held reels keep the symbols they showed when the holds were offered.</summary>
    static void RestoreHeldReels(GameState state, SlotPlayResult r)
    {
        Zor_Debug.Log("B");
        if (r.grid is not null)
        {
            Zor_Debug.Log("B2");
            // With no remembered grid, source and target become the same array and CopyHeld
            // returns without changing anything.
            if (state.retentionsGrid is null)
            {
                Zor_Debug.Log("B3");
                state.retentionsGrid = r.grid;
            }
            CopyHeld(state.selectedRetentions, state.retentionsGrid, r.grid);
        }
        else
        {
            Zor_Debug.Log("B1");
            var s = state.selectedRetentions;
            Zor_Debug.Log(string.Format(CultureInfo.InvariantCulture, "SelectedRetentions: [{0}, {1}, {2}]", At(s, 0), At(s, 1), At(s, 2)));
            // The reply brought no grid of its own, so the held symbols go into the grid of its
            // retentions record, if there is one.
            if (r.gameStatus?.retentions?.grid is { } target && state.retentionsGrid is not null)
                CopyHeld(s, state.retentionsGrid, target);
        }
        // The remembered grid serves one repair; the next offer of holds stores a new one.
        state.retentionsGrid = null;
    }

    /// <summary>
    /// Reads an entry for the log line, giving 0 for a null or short array.
    /// </summary>
    static int At(int[]? a, int i) => a is not null && i < a.Length ? a[i] : 0;

    /// <summary>
    /// Grids are stored reel by reel, four symbols each, for three reels, and 1 marks a held reel.
    /// With held = [1, 0, 1], indexes 0 to 3 and 8 to 11 are copied and 4 to 7 keep the new
    /// symbols.
    /// </summary>
    static void CopyHeld(int[]? held, int[] from, int[] to)
    {
        if (held is null || ReferenceEquals(from, to)) return;
        for (int k = 0; k < 3 && k < held.Length; k++)
        {
            if (held[k] != 1) continue;
            // Bounded by both arrays, so a short grid is copied as far as it goes.
            for (int i = 4 * k; i < 4 * k + 4 && i < from.Length && i < to.Length; i++) to[i] = from[i];
        }
    }

    /// <summary>Reads the minigame's typed turns from the same reply into the matching slot of the result's minigame.</summary>
    public void SetMinigame(string body)
    {
        var minigame = State.slotPlayResult?.minigame;
        if (minigame is null) return;
        // The body is read again as the record type of this minigame, because the general result
        // does not hold its typed turns. An id not listed leaves the slots as they are.
        switch (minigame.minigameId)
        {
            case Constants.ABORDAJE_BOT_MINIGAME_ID:
            case Constants.ABORDAJE_TOP_MINIGAME_ID:
                minigame.playAbordaje = ProtocolJson.ReadMapped<BoardingShipSlotPlayResult>(body).minigame!.play;
                break;
            case Constants.KRAKEN_MINIGAME_ID:
                minigame.playKraken = ProtocolJson.ReadMapped<KrakenSlotPlayResult>(body).minigame!.play;
                break;
            case Constants.LOOT_MINIGAME_ID:
                Zor_Debug.Log("LUT MINIGUEIM");
                minigame.playLoot = ProtocolJson.ReadMapped<LootSlotPlayResult>(body).minigame!.play;
                break;
            case Constants.MAP_MINIGAME_ID:
                minigame.playMap = ProtocolJson.ReadMapped<MapSlotPlayResult>(body).minigame!.play;
                break;
        }
    }

    public void GetRecurring(HttpResponse response)
    {
        var recurring = ProtocolJson.ReadMapped<Recurring>(response.Body);
        var target = _services.Recurring;
        target.recurringResponse = recurring;
        var date = response.GetFirstHeaderValue("Date");
        if (date is not null && DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var serverTime))
        {
            target.serverTime = DateTime.SpecifyKind(serverTime, DateTimeKind.Utc);
        }
        else
        {
            Zor_Debug.LogWarning("Recurring reply without a readable Date header; using the device clock");
            target.serverTime = _services.UtcNow();
        }
    }

    /// <summary>The last plays for the history popup; a refusal keeps none and says why (its catalogue message).</summary>
    public void GetHistory(HttpResponse response)
    {
        var state = State;
        if (response.StatusCode != 200)
        {
            state.lastPlays = null;
            if (ProtocolJson.TryReadFull<ErrorHandler>(response.Body, out var error, out _) && error!.code > 0)
            {
                state.errorHandler = error;
                _services.Popups.ShowPopup(Constants.KNOWN_ERROR);
            }
            else _services.Popups.ShowPopup(Constants.CONNECTION_TIMEDOUT_POPUP);
            return;
        }
        state.lastPlays = ProtocolJson.ReadMapped<PlayHistory>(response.Body);
    }

    /// <summary>A refused reward collection keeps the server's reason for the popup that shows it.</summary>
    public void DeleteNotificationReply(HttpResponse response)
    {
        if (response.StatusCode == 200) return;
        State.errorHandler = ProtocolJson.TryReadFull<ErrorHandler>(response.Body, out var refusal, out _) ? refusal : null;
    }

    public void ProcessPurchaseToken(HttpResponse response)
    {
        if (response.StatusCode != 200)
        {
            // A refusal that says why (the day's purchase limit) is shown with its own text.
            State.purchaseRefusal = ProtocolJson.TryReadFull<ErrorHandler>(response.Body, out var refusal, out _) && refusal!.code > 0 ? refusal.code : 0;
            _services.Popups.ShowPopup(Constants.PURCHASE_ERROR_POPUP);
            return;
        }
        var token = ProtocolJson.ReadMapped<PurchaseToken>(response.Body);
        _services.Purchases.purchaseToken = token;
        Zor_Debug.Log("PurchaseToken: " + token.purchaseToken);
    }

    public void ProcessValidateProduct(HttpResponse response)
    {
        if (response.StatusCode == 200) _services.Purchases.PurchaseValidationCallbackSuccess(response.Body);
        else _services.Purchases.PurchaseValidationCallbackError(response.StatusCode, response.Body);
    }
}
