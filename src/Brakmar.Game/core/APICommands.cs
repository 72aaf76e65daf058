using Brakmar.Protocol;

namespace Brakmar.Game;

/// <summary>What the route builders and the API client read from the session.</summary>
public interface IApiSession
{
    GameState gameStatus { get; }
    GameConfiguration gameConfiguration { get; }
    /// <summary>The push service's player id (known before the player's code).</summary>
    string? osUserId { get; }
    bool userIsSet { get; set; }
    /// <summary>Raised by the API client when a reply has been applied; the table's post-reply sequence waits on it and clears it.</summary>
    bool hasResponse { get; set; }
}

/// <summary>The server's URL space: route templates and one builder per kind of request.</summary>
public static class APICommands
{
    public const string URL_INIT_PURCHASES = Routes.StartPurchase;
    public const string URL_VALIDATE_RECEIPT = Routes.ValidatePurchase;
    public const string URL_GET_RECURRING = Routes.RedeemRecurring;
    public const string URL_GET_STATUS = Routes.Status;
    public const string URL_GET_INIT_STATUS = Routes.InitialStatus;
    public const string URL_GET_SETTINGS = Routes.Settings;
    public const string URL_DELETE_NOTIFICATION = Routes.DeleteNotification;
    public const string URL_PLAY = Routes.Play;
    public const string URL_PLAY_TRAP = Routes.PlayTrap;
    public const string URL_PLAY_ADVANCES = Routes.PlayAdvances;
    public const string URL_PLAY_RETENTIONS = Routes.PlayRetentions;
    public const string URL_PLAY_DOUBLE_OR_BONUS = Routes.PlayDoubleOrBonus;
    public const string URL_PLAY_UP_OR_BONUS = Routes.PlayUpOrBonus;
    public const string URL_PLAY_TOP = Routes.PlayTop;
    public const string URL_PLAY_TOPTRAP = Routes.PlayTopTrap;
    public const string URL_GET_HISTORY = Routes.History;

    // Request kinds: the name a request is sent under selects its reply handler.
    public const string KIND_SETTINGS = "settings";
    public const string KIND_STATUS = "status";
    public const string KIND_INIT_STATUS = "initStatus";
    public const string KIND_NOTIFICATION = "notification";
    public const string KIND_GET_RECURRING = "getRecurring";
    public const string KIND_PLAY = "play";
    public const string KIND_PLAY_TRAP = "playTrap";
    public const string KIND_PLAY_ADVANCES = "playAdvances";
    public const string KIND_PLAY_RETENTIONS = "playRetentions";
    public const string KIND_PLAY_UP_OR_BONUS = "playUpOrBonus";
    public const string KIND_PLAY_DOUBLE_OR_BONUS = "playDoubleOrBonus";
    public const string KIND_PURCHASE_TOKEN = "purchaseToken";
    public const string KIND_VALIDATE_RECEIPT = "validatePurchaseReceipt";
    /// <summary>An initial status read only for the balances it holds; it has no handler of its own.</summary>
    public const string KIND_BALANCES = "balances";
    public const string KIND_HISTORY = "history";

    // The running game's session, unless its services name another one (tests).
    static IApiSession S => ClientServices.Current.Session ?? GameManager.Instance;

    static string Game => S.gameStatus.Game;

    /// <summary>
    /// A missing code is logged but does not throw: the route is still built, with an empty segment
    /// in its place.
    /// </summary>
    static string PlayerCode
    {
        get
        {
            var code = S.gameConfiguration.settings?.user?.code;
            if (string.IsNullOrEmpty(code)) Zor_Debug.LogError("A route needs the player's code before the first status reply");
            return code ?? "";
        }
    }

    /// <summary>The base URL plus the route, each identifier URL-escaped so it cannot change the path.</summary>
    public static string Url(string route, params string?[] identifiers)
    {
        var escaped = new string[identifiers.Length];
        for (int i = 0; i < identifiers.Length; i++) escaped[i] = EscapeSegment(identifiers[i]);
        return S.gameConfiguration.sBaseUrl + Routes.Path(route, escaped);
    }

    /// <summary>
    /// One path segment. A segment of dots only would be folded away by URL normalisation (even escaped),
    /// moving the request to another route, so it is sent empty instead.
    /// </summary>
    public static string EscapeSegment(string? identifier)
    {
        // Has to precede the dot test, because All is true for an empty string and would log a
        // refusal for a merely absent identifier.
        if (string.IsNullOrEmpty(identifier)) return "";
        if (identifier.All(c => c == '.'))
        {
            Zor_Debug.LogError("Refusing the dot segment '" + identifier + "' as a route identifier");
            return "";
        }
        // Reserved characters are encoded too: "a/b" becomes "a%2Fb" and stays one segment.
        return Uri.EscapeDataString(identifier);
    }

    static GameRequest Get(string url) => new() { Method = "GET", UrlAction = url, RequestString = "" };
    static GameRequest Delete(string url) => new() { Method = "DELETE", UrlAction = url, RequestString = "" };
    /// <summary>
    /// The body is serialised at this point, so later changes to the object do not reach the
    /// request.
    /// </summary>
    static GameRequest Post(string url, object body) => new() { Method = "POST", UrlAction = url, RequestString = ProtocolJson.Write(body) };

    public static GameRequest PrepareGetSettings() => Get(Url(URL_GET_SETTINGS));

    /// <summary>
    /// Asks for the status by push id, which works before any player code is known; a null id
    /// yields an empty segment.
    /// </summary>
    public static GameRequest PrepareGetStatus()
    {
        var id = S.osUserId ?? "";
        Zor_Debug.Log("***GET STATUS USER: " + id);
        return Get(Url(URL_GET_STATUS, id));
    }

    /// <summary>
    /// Asks the same route by player code, so it depends on an earlier status reply having supplied
    /// one.
    /// </summary>
    public static GameRequest PrepareRefreshStatus()
    {
        var code = PlayerCode;
        Zor_Debug.Log("***GET REFRESH STATUS USER: " + code);
        return Get(Url(URL_GET_STATUS, code));
    }

    public static GameRequest PrepareGetInitStatus() => Get(Url(URL_GET_INIT_STATUS, Game, PlayerCode));

    public static GameRequest PrepareDeleteNotification()
    {
        // One notification is deleted per call, the first of the list. With a null or empty list
        // the error is logged and the URL ends in an empty id.
        var first = S.gameConfiguration.settings?.notifications is { Length: > 0 } list ? list[0] : null;
        if (first is null) Zor_Debug.LogError("No pending notification to delete");
        return Delete(Url(URL_DELETE_NOTIFICATION, PlayerCode, first?.idNotification));
    }

    public static GameRequest PrepareGetRecurring() => Get(Url(URL_GET_RECURRING, PlayerCode));

    /// <summary>The player's last plays; with <paramref name="session"/>, also what this session staked and won.</summary>
    public static GameRequest PrepareGetHistory(bool session = false) =>
        Get(Url(URL_GET_HISTORY, Game, PlayerCode) + (session ? "?session=true" : ""));

    public static GameRequest PreparePlay(PlayRequest body) => Post(Url(URL_PLAY, Game, PlayerCode), body);
    public static GameRequest PreparePlayTop(PlayRequest body) => Post(Url(URL_PLAY_TOP, Game, PlayerCode), body);
    public static GameRequest PreparePlayTrap(PlayTrapRequest body) => Post(Url(URL_PLAY_TRAP, Game, PlayerCode), body);
    public static GameRequest PreparePlayTrapDistribution(PlayTrapDistributionRequest body) => Post(Url(URL_PLAY_TRAP, Game, PlayerCode), body);
    public static GameRequest PreparePlayTopTrap(PlayTrapRequest body) => Post(Url(URL_PLAY_TOPTRAP, Game, PlayerCode), body);
    public static GameRequest PreparePlayTopTrapDistribution(PlayTrapDistributionRequest body) => Post(Url(URL_PLAY_TOPTRAP, Game, PlayerCode), body);
    public static GameRequest PreparePlayRetentions(PlayRetentionsRequest body) => Post(Url(URL_PLAY_RETENTIONS, Game, PlayerCode), body);
    public static GameRequest PreparePlayAdvances(PlayAdvanceRequest body) => Post(Url(URL_PLAY_ADVANCES, Game, PlayerCode), body);
    public static GameRequest PreparePlayUpOrBonus(PlayUpOrBonusRequest body) => Post(Url(URL_PLAY_UP_OR_BONUS, Game, PlayerCode), body);
    public static GameRequest PreparePlayDoubleOrBonus(PlayDoubleOrBonusRequest body) => Post(Url(URL_PLAY_DOUBLE_OR_BONUS, Game, PlayerCode), body);
    public static GameRequest PrepareMinigameSelectionPlay(PlayMinigameSelectorRequest body) => Post(Url(URL_PLAY, GameIds.TopSelection, PlayerCode), body);
    public static GameRequest PrepareAbordajeSelectionPlay(PlayAbordajeSelectorRequest body) => Post(Url(URL_PLAY, GameIds.TopSelection, PlayerCode), body);

    public static GameRequest PrepareKrakenMinigamePlay(string minigameID, PlayKrakenMinigameRequest body) => MinigamePlay(minigameID, body);
    public static GameRequest PrepareMapMinigamePlay(string minigameID, PlayMapMinigameRequest body) => MinigamePlay(minigameID, body);
    public static GameRequest PrepareLootMinigamePlay(string minigameID, PlayLootMinigameRequest body) => MinigamePlay(minigameID, body);
    public static GameRequest PrepareMinigamePlay(string minigameID, PlayMinigameRequest body) => MinigamePlay(minigameID, body);

    /// <summary>
    /// Puts the minigame's id where the other play routes have the current game, and accepts the
    /// body as object so that every minigame's request type can share it.
    /// </summary>
    static GameRequest MinigamePlay(string minigameID, object body)
    {
        Zor_Debug.Log(minigameID);
        return Post(Url(URL_PLAY, minigameID, PlayerCode), body);
    }

    public static GameRequest InitPurchases(ProductData product) => Post(Url(URL_INIT_PURCHASES, PlayerCode), product);
    public static GameRequest ValidatePurchaseReceipt(PurchaseResult result) => Post(Url(URL_VALIDATE_RECEIPT, PlayerCode), result);
}
