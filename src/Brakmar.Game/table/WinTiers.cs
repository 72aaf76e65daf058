namespace Brakmar.Game.Table;

/// <summary>How big a win is, in bets: the tier it opens, how long the win meter counts it and the tier's show.</summary>
public static class WinTiers
{
    public enum Tier { None, Gran, Super, Mega }

    public const string GRAN_TITLE = "GRAN PREMIO", SUPER_TITLE = "SÚPER PREMIO", MEGA_TITLE = "MEGA PREMIO";

    /// <summary>The tier a total opens at this bet, given the bets each tier starts at; a zero bet or total opens none.</summary>
    public static Tier Of(long total, long bet, (double Gran, double Super, double Mega) tierBets)
    {
        if (total <= 0 || bet <= 0) return Tier.None;
        double bets = (double)total / bet;
        return bets >= tierBets.Mega ? Tier.Mega : bets >= tierBets.Super ? Tier.Super : bets >= tierBets.Gran ? Tier.Gran : Tier.None;
    }

    public static string Title(Tier tier) => tier switch
    {
        Tier.Gran => GRAN_TITLE,
        Tier.Super => SUPER_TITLE,
        Tier.Mega => MEGA_TITLE,
        _ => "",
    };

    /// <summary>The shortest time the tier's show stays up when nobody presses.</summary>
    public static float ShowSeconds(Tier tier) => tier switch
    {
        Tier.Gran => 3f,
        Tier.Super => 5f,
        Tier.Mega => 8f,
        _ => 0f,
    };

    /// <summary>How long the show's big amount takes to count up.</summary>
    public static float ShowCountSeconds(Tier tier) => tier switch
    {
        Tier.Gran => 1.8f,
        Tier.Super => 3.2f,
        Tier.Mega => 5.6f,
        _ => 0f,
    };

    public const float METER_SHORTEST = 0.8f, METER_LONGEST = 5f;
    const double MeterFromBets = 2, MeterToBets = 50;

    /// <summary>
    /// Seconds the win meter counts a win: 0.8 under 2 bets, 5 from 50 bets on, and between them growing with the
    /// logarithm of the ratio, so each doubling of the win adds the same time.
    /// </summary>
    public static float MeterSeconds(long win, long bet)
    {
        if (win <= 0) return 0f;
        if (bet <= 0) return METER_LONGEST;
        double bets = (double)win / bet;
        if (bets < MeterFromBets) return METER_SHORTEST;
        if (bets >= MeterToBets) return METER_LONGEST;
        double k = Math.Log(bets / MeterFromBets) / Math.Log(MeterToBets / MeterFromBets);
        return (float)(METER_SHORTEST + k * (METER_LONGEST - METER_SHORTEST));
    }
}
