using Brakmar.Protocol;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Rewards;

/// <summary>Section "Rewards" for the daily streak.</summary>
public sealed class DailySettings
{
    public bool DailyBonus { get; set; } = true;
    /// <summary>Coins of day 1 to 5 of a streak; the fifth repeats for longer streaks.</summary>
    public long[] DailyPrizes { get; set; } = [1_000, 1_500, 2_000, 3_000, 5_000];
    /// <summary>The time zone whose midnight starts a new day (an IANA or Windows id).</summary>
    public string DayTimeZone { get; set; } = "UTC";
}

/// <summary>
/// The daily bonus: the first visit of a day leaves a "Daily" notification whose prize grows with the number of
/// days in a row the player has come back, up to the fifth day.
/// </summary>
public sealed class DailyStreak
{
    public const int Days = 5;
    readonly IGameStore _store;
    readonly TimeProvider _clock;
    readonly long[] _prizes;
    readonly TimeZoneInfo _zone;
    readonly bool _enabled;

    public DailyStreak(IGameStore store, TimeProvider clock, DailySettings settings)
    {
        _store = store;
        _clock = clock;
        _prizes = settings.DailyPrizes ?? [];
        if (_prizes.Length != Days || _prizes.Any(p => p <= 0 || p > int.MaxValue))
            throw new InvalidOperationException($"Rewards:DailyPrizes must list {Days} coin amounts.");
        _enabled = settings.DailyBonus;
        try { _zone = TimeZoneInfo.FindSystemTimeZoneById(settings.DayTimeZone); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new InvalidOperationException($"Rewards:DayTimeZone '{settings.DayTimeZone}' is not a known time zone.", e);
        }
    }

    /// <summary>When the day of <paramref name="t"/> began, at midnight in the configured zone.</summary>
    public DateTimeOffset StartOfDay(DateTimeOffset t)
    {
        var midnight = TimeZoneInfo.ConvertTime(t, _zone).Date;
        return new DateTimeOffset(midnight, _zone.GetUtcOffset(midnight));
    }

    /// <summary>Days since 1 January 0001 in the configured zone.</summary>
    public long DayOf(DateTimeOffset t) => TimeZoneInfo.ConvertTime(t, _zone).Date.Ticks / TimeSpan.TicksPerDay;

    /// <summary>Counts today's visit; returns the new notification on the first visit of the day.</summary>
    public Task<NotificationRecord?> VisitAsync(string code)
    {
        if (!_enabled) return Task.FromResult<NotificationRecord?>(null);
        var now = _clock.GetUtcNow();
        return _store.GrantDailyAsync(code, DayOf(now), streak =>
        {
            var today = _prizes[Math.Min(streak, Days - 1)];
            var properties = new NotificationProperties
            {
                visitStreak = streak,
                daysReward = _prizes.Select(p => (int)p).ToArray(),
                streakBonus = (int)today,
                title = "Premio diario",
                message = "¡Vuelve mañana para seguir sumando días a tu racha!",
            };
            return new NotificationRecord(Guid.NewGuid().ToString("N"), NotificationTypes.Daily, today, ProtocolJson.Write(properties), now);
        });
    }
}
