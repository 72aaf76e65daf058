/*
 * Fixed values shared across the game: minigame and game ids taken from the protocol's GameIds,
 * betting numbers, waiting times and popup names; being const, they are copied into each assembly
 * that uses them, which must be rebuilt after a change.
 */
using Brakmar.Protocol;

namespace Brakmar.Game;

public static class Constants
{
    public const string KRAKEN_MINIGAME_ID = GameIds.Kraken;
    public const string ABORDAJE_BOT_MINIGAME_ID = GameIds.BoardingBottom;
    public const string ABORDAJE_TOP_MINIGAME_ID = GameIds.BoardingTop;
    public const string LOOT_MINIGAME_ID = GameIds.Loot;
    public const string MAP_MINIGAME_ID = GameIds.Map;
    public const string GAME_ID = GameIds.Slot;
    public const float MINIGAME_THRESHOLD = 0.8f;
    public const string CURRENCY = "€";
    /// <summary>
    /// Separate from BONO_UNITS despite the equal number, so changing it leaves bono conversion
    /// alone: a 500 bet in the top game still costs 500 / 250 = 2 bonos.
    /// </summary>
    public const int MIN_BET = 250;
    public const int TOP_PRIZED_LINES = 8;
    public const float RESPONSE_WAIT_TIME = 10f;
    public const float CONNECTION_WAIT_TIME = 4f;
    public const int BONOS_SYMBOL = 11;
    public const float FAST_COLLECT_TIME = 0.25f;
    public const string API_IS_DOWN_POPUP = "API_IS_DOWN";
    public const string CONNECTION_LOST_POPUP = "CONNECTION_LOST";
    public const string CONNECTION_TIMEDOUT_POPUP = "CONNECTION_TIMEDOUT";
    public const string FREE_CREDITS_POPUP = "FREE_CREDITS";
    public const string KNOWN_ERROR = "KNOWN_ERROR";
    /// <summary>
    /// The text differs from the constant's name, so match on NOT_FUNDS.
    /// </summary>
    public const string NO_FUNDS_POPUP = "NOT_FUNDS";
    public const string PURCHASE_ERROR_POPUP = "PURCHASE_ERROR";
    public const string PURCHASE_SUCCEED_POPUP = "PURCHASE_SUCCEED";
    public const string UPDATE_POPUP = "UPDATE";

    /// <summary>Server bono units per whole bono (the same number as the minimum bet).</summary>
    public const int BONO_UNITS = 250;
}
