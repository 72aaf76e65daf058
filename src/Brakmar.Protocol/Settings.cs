namespace Brakmar.Protocol;

// Wire records: JSON keys are the field names exactly, so the odd casing is deliberate.
// Strings, arrays, lists and nested records stay null when a reply leaves them out.

public class Settings
{
    public bool isApiUp;
    public string? buildVersion;
    public Mobile? mobile;
    public Games? games;
    public Message[]? messages;
    public Properties? properties;
    public User? user;
    public Store? store;
    public Notification[]? notifications;
    public bool forceUpdate;
}

public class Mobile
{
    public int[]? bets;
    public string? recurringBonusInterval;
    public long recurringBonusPrize;
    public long tutorialPrize;
    public string? videoAdsInterval;
    public int videoAdsPlays;
    public long videoAdsPrize;
    public CrossSellingSettings? crossSellingSettings;
}

public class CrossSellingSettings
{
    public bool enabled;
    public string? storeUrl;
}

public class Games
{
    public Brakmar? brakmar;
}

public class Brakmar
{
    public int maxLines;
    public string? title;
    public int minBetIndex;
    public int defaultBetIndex;
    /// <summary>The return the machine is set to give over the long run, as a share of the coins staked (0.95); 0 from a server that does not say.</summary>
    public double targetRtp;
}

public class Properties
{
    public string? apiDownMessage;
    public string? apiTimeout;
}

public class Message
{
    public int key;
    public MessageValue? value;
}

public class MessageValue
{
    public string? title;
    public string? message;
}

public class User
{
    public string? id;
    public string? code;
    public string? userName;
    public int credits;
    public string? lastPlay;
    public int visits;
    public int buys;
    public string? registrationDate;
    public int maxRankBet;
    public bool tutorialCompleted;
    public string? lastRecurringBonusRedeemDate;
    public string? lastVideoAdDisplayed;
    public int videoAdsStreak;
}

/// <summary>
/// Code under Brakmar.Server has a namespace called Store as well, so there this record may need
/// its full name.
/// </summary>
public class Store
{
    public string? offerId;
    public string? offerPeriod;
    public string? currencySymbol;
    public StoreProduct[]? products;
}

public class StoreProduct
{
    public int rate;
    public string? id;
    public double originalPrice;
    public double finalPrice;
    public double originalCoins;
    public double finalCoins;
    public int discount;
    public int symbol;
}

/// <summary>
/// Stays pending until DELETE /api/notifications/{code}/{id} removes it and credits its prize.
/// </summary>
public class Notification
{
    public string? idNotification;
    public string? type;
    public NotificationProperties? properties;
    public int prize;
}

public class NotificationProperties
{
    public int visitStreak;
    public int[]? daysReward;
    public int streakBonus;
    public string? title;
    public string? message;
}

public class Status
{
    public Notification[]? notifications;
    public User? user;
    public Store? store;
}

public class Recurring
{
    public bool redeemed;
    public int prize;
}

/// <summary>
/// GameApi.RefusedAs403 recognises a refusal by this body type: a 409 carrying it leaves a play
/// route as 403, while a bare 404 without it stays 404.
/// </summary>
public class ErrorHandler
{
    public string? origin;
    public string? message;
    public int code;
}
