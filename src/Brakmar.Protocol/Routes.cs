namespace Brakmar.Protocol;

/// <summary>
/// The API's routes, relative to its base URL (".../api/"). Each {name} is one path segment: the server binds it by
/// that name, a client fills the segments in order with <see cref="Path"/>.
/// </summary>
public static class Routes
{
    public const string Settings = "settings";
    /// <summary>{id}: the push service's player id (finds or creates the player) or the player's code.</summary>
    public const string Status = "settings/{id}/getStatus";
    public const string RedeemRecurring = "settings/{code}/redeemRecurringBonus";
    public const string InitialStatus = "games/bar/{game}/{code}/getinitstatus";
    public const string History = "games/bar/{game}/{code}/history";
    public const string DeleteNotification = "notifications/{code}/{id}";
    public const string StartPurchase = "purchases/{code}";
    public const string ValidatePurchase = "purchases/{code}/validate";

    /// <summary>{game}: <see cref="GameIds.Slot"/> for a bottom play, <see cref="GameIds.TopSelection"/> for the top
    /// game's choice, or the minigame id for a minigame step.</summary>
    public const string Play = "games/{game}/{code}/play";
    public const string PlayTrap = "games/{game}/{code}/playtrap";
    public const string PlayTopTrap = "games/bar/{game}/{code}/playtoptrap";
    public const string PlayTop = "games/bar/{game}/{code}/playtop";
    public const string PlayAdvances = "games/bar/{game}/{code}/playadvances";
    public const string PlayRetentions = "games/bar/{game}/{code}/playretentions";
    public const string PlayDoubleOrBonus = "games/bar/{game}/{code}/playdoubleorbonus";
    public const string PlayUpOrBonus = "games/bar/{game}/{code}/playuporbonus";

    /// <summary>The first path segments every play-type route starts with (every POST under them is one).</summary>
    public const string PlayPrefix = "games";

    /// <summary>
    /// The route with its segments filled in order. The segments are put in as given: escaping them is the caller's
    /// part, so that each caller decides what a segment may hold.
    /// </summary>
    public static string Path(string route, params ReadOnlySpan<string> segments)
    {
        ArgumentNullException.ThrowIfNull(route);
        var text = new System.Text.StringBuilder(route.Length + 32);
        var next = 0;
        for (var i = 0; i < route.Length; i++)
        {
            if (route[i] != '{')
            {
                text.Append(route[i]);
                continue;
            }
            var end = route.IndexOf('}', i);
            if (end < 0) throw new FormatException($"The route '{route}' has an unclosed segment.");
            if (next == segments.Length) throw new ArgumentException($"The route '{route}' takes more than {segments.Length} segment(s).", nameof(segments));
            text.Append(segments[next++]);
            i = end;
        }
        if (next != segments.Length) throw new ArgumentException($"The route '{route}' takes {next} segment(s), not {segments.Length}.", nameof(segments));
        return text.ToString();
    }
}

/// <summary>The game and minigame ids the routes and the replies carry.</summary>
public static class GameIds
{
    /// <summary>The slot itself: its bottom plays, features and purchases.</summary>
    public const string Slot = "brakmar";
    /// <summary>The top game's choice between the minigames (or the boarding ship), sent as a play's {game}.</summary>
    public const string TopSelection = "brakmarSelectTopMinigame";
    public const string Kraken = "krakenMinigame";
    public const string Map = "mapMinigame";
    public const string Loot = "lootMinigame";
    /// <summary>The ball game won on the bottom reels.</summary>
    public const string BoardingBottom = "boardingShipMinigame";
    /// <summary>The ball game chosen in the top game; its steps are sent under <see cref="BoardingBottom"/>.</summary>
    public const string BoardingTop = "boardingShipTopMinigame";
}
