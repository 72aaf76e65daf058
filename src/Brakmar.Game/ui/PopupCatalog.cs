namespace Brakmar.Game.UI;

/// <summary>Which template shows which named popup, and which texts the error popups carry.</summary>
public static class PopupCatalog
{
    public const string MENU = "MENU";
    public const string HELP = "HELP";
    public const string DAILY = "DAILY";
    public const string KNOWN_ERROR = "KNOWN_ERROR";
    public const string API_IS_DOWN = "API_IS_DOWN";
    public const string PURCHASE_SUCCEED = "PURCHASE_SUCCEED";
    public const string PURCHASE_ERROR = "PURCHASE_ERROR";
    public const string CONNECTION_LOST = "CONNECTION_LOST";
    public const string CONNECTION_TIMEDOUT = "CONNECTION_TIMEDOUT";
    public const string UPDATE = "UPDATE";
    public const string FREE_CREDITS = "FREE_CREDITS";
    public const string NOT_FUNDS = "NOT_FUNDS";
    public const string SETTINGS = "SETTINGS";
    public const string TERMS = "TERMS";
    public const string PRIVACY = "PRIVACY";
    public const string CRASH_REPORT = "CRASH_REPORT";
    public const int SETTINGS_TEMPLATE = 8, PAGE_TEMPLATE = 9;
    public const string HISTORY = "HISTORY";
    public const string SESSION_REMINDER = "SESSION_REMINDER";
    public const int HISTORY_TEMPLATE = 10, REMINDER_TEMPLATE = 11;

    /// <summary>The scene in which the connection popups use their own template.</summary>
    public const string BALL_SCENE = "AlAbordaje";

    /// <summary>Names of the popup templates, by template index: the eight of the popup layer, then AJUSTES, the
    /// page of the game's own texts, ÚLTIMAS JUGADAS and the session reminder.</summary>
    public static readonly IReadOnlyList<string> TemplateNames =
    [
        "Popup-Menu",
        "Popup-Help",
        "Popup-Daily",
        "Popup-Error",
        "Popup-Update",
        "Popup-FreeCredits",
        "Popup-NotFunds",
        "Popup-ConnectionAlAbordaje",
        "Popup-Settings",
        "Popup-Page",
        "Popup-History",
        "Popup-SessionReminder",
    ];

    public const string CONNECTION_LOST_TITLE = "Error de conexión";
    public const string CONNECTION_LOST_MESSAGE =
        "Se ha perdido la conexión con el servidor. Comprueba la conexión a internet de este equipo y vuelve a intentarlo.";

    /// <summary>Template index for a popup name in the given active scene; -1 for an unknown name.</summary>
    public static int TemplateIndex(string popupName, string activeScene)
    {
        switch (popupName)
        {
            case MENU: return 0;
            case HELP: return 1;
            case DAILY: return 2;
            // The ball scene's camera looks at a board in perspective: a popup set in the world would be hidden, so its
            // message popups come in the template fixed to the screen.
            case KNOWN_ERROR or API_IS_DOWN or PURCHASE_SUCCEED or PURCHASE_ERROR or CONNECTION_LOST or CONNECTION_TIMEDOUT:
                return activeScene == BALL_SCENE ? 7 : 3;
            case UPDATE: return 4;
            case FREE_CREDITS: return 5;
            case NOT_FUNDS: return 6;
            case SETTINGS: return SETTINGS_TEMPLATE;
            case TERMS or PRIVACY or CRASH_REPORT: return PAGE_TEMPLATE;
            case HISTORY: return HISTORY_TEMPLATE;
            case SESSION_REMINDER: return REMINDER_TEMPLATE;
            default: return -1;
        }
    }

    /// <summary>The popups whose title and message the layer fills itself.</summary>
    public static bool IsErrorPopup(string popupName) => popupName is
        KNOWN_ERROR or UPDATE or CONNECTION_TIMEDOUT or API_IS_DOWN or CONNECTION_LOST or NOT_FUNDS
        or PURCHASE_SUCCEED or PURCHASE_ERROR;

    /// <summary>
    /// Catalogue message number of an error popup with a fixed number; 0 for "KNOWN_ERROR"
    /// (its number comes from the refused play) and for popups with built-in or no texts.
    /// </summary>
    public static int MessageNumber(string popupName) => popupName switch
    {
        NOT_FUNDS => 2,
        CONNECTION_TIMEDOUT => 6,
        API_IS_DOWN => 19,
        PURCHASE_ERROR => 20,
        UPDATE => 23,
        PURCHASE_SUCCEED => 24,
        _ => 0,
    };
}
