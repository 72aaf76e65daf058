/*
 * Checks the rules GameState applies to a play reply and to the player's stake: which feature sets
 * the status, when loot is capped, how bank and bonos move, and which default bet is chosen. Most
 * cases parse a small JSON reply through WithReply, call one method and read the resulting
 * properties. No engine, transport or process-wide service is set up, because the state works on
 * its own data alone.
 */
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Core;

public class GameStateTests
{
    /// <summary>
    /// The bet belongs to the setup because the loot cap and the boarding-ship lookup depend on it;
    /// tests that leave it out run with 0.
    /// </summary>
    static GameState WithReply(string json, int bet = 0) => new()
    {
        slotPlayResult = ProtocolJson.ReadFull<SlotPlayResult>(json),
        Bet = bet,
    };

    /// <summary>
    /// The cases fix the precedence where two features are offered: ADVANCES beats RETENTIONS,
    /// DOUBLE_OR_BONUS beats UP_OR_BONUS, and RETENTIONS beats UP_OR_BONUS. A feature counts only
    /// with a non-empty playId, so advances with "" falls through to retentions. With nothing
    /// offered the status becomes empty.
    /// </summary>
    [Theory]
    [InlineData("""{"advances":{"playId":"a"},"retentions":{"playId":"r"}}""", "ADVANCES")]
    [InlineData("""{"doubleOrBonus":{"playId":"d"},"upOrBonus":{"playId":"u"}}""", "DOUBLE_OR_BONUS")]
    [InlineData("""{"retentions":{"playId":"r"},"upOrBonus":{"playId":"u"}}""", "RETENTIONS")]
    [InlineData("""{"upOrBonus":{"playId":"u"}}""", "UP_OR_BONUS")]
    [InlineData("""{"advances":{"playId":""},"retentions":{"playId":"r"}}""", "RETENTIONS")]
    [InlineData("""{"retentions":{"playId":""}}""", "")]
    [InlineData("""{"advances":null,"doubleOrBonus":null}""", "")]
    [InlineData("""{}""", "")]
    public void UpdateStatus_takes_the_first_offered_feature(string gameStatus, string expected)
    {
        var state = WithReply("""{"gameStatus":@0}""".Fill(gameStatus));
        // A recognisable earlier value shows that UpdateStatus moves the current status to
        // OldStatus before overwriting it, even when the new one is empty.
        state.Status = "PREVIOUS";
        state.UpdateStatus();
        Assert.Equal(expected, state.Status);
        Assert.Equal("PREVIOUS", state.OldStatus);
    }

    [Fact]
    public void Predicates_answer_false_on_an_absent_result()
    {
        var state = new GameState();
        Assert.False(state.HasAdvances() || state.HasDoubleOrBonus() || state.HasRetentions() || state.HasUpOrBonus()
                     || state.HasMinigame() || state.HasBoardingShipMode() || state.HasMoreLoot() || state.HasPrizedLines() || state.HasWonBonus());
        Assert.True(state.GridIsEmpty());
        // A result object with nothing filled in is a separate case from no result at all, and the
        // predicates must cope with both.
        state.slotPlayResult = new SlotPlayResult();
        Assert.True(state.GridIsEmpty());
        Assert.False(state.HasWonBonus());
    }

    /// <summary>
    /// The limit is inclusive: 249 fails and 250 passes. The total stays 0 in each case, so the
    /// answer comes from the won field alone.
    /// </summary>
    [Theory]
    [InlineData(249, false)]
    [InlineData(250, true)]
    [InlineData(1000, true)]
    public void HasWonBonus_from_250_units(int won, bool expected) =>
        Assert.Equal(expected, WithReply("""{"gameStatus":{"bonus":{"total":0,"won":@0}}}""".Fill(won)).HasWonBonus());

    /// <summary>
    /// The reply keys isActive by the bet written as text, so bet 500 reads the "500" entry. A bet
    /// without an entry counts as inactive. SetAlAbordaje then stores the same answer in
    /// alAbordaje.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(250, false)]
    [InlineData(1000, false)] // no entry for this bet
    public void HasBoardingShipMode_looks_up_the_current_bet(int bet, bool expected)
    {
        var state = WithReply("""{"gameStatus":{"boardingShipMode":{"isActive":{"250":false,"500":true}}}}""", bet);
        Assert.Equal(expected, state.HasBoardingShipMode());
        state.SetAlAbordaje();
        Assert.Equal(expected, state.alAbordaje);
    }

    /// <summary>
    /// The cap is 500 times the bet, here 500 * 500 = 250000. A server loot of 300000 is cut to
    /// that and flagged as truncated, while exactly 250000 passes unflagged. With isLoot true the
    /// marquee loot drops to 0 whatever the reply holds.
    /// </summary>
    [Theory]
    // bet, server loot, isLoot, marquee loot before, reset, minigame, => loot, truncated
    [InlineData(500, 300000, false, 10L, false, false, 250000L, true)]
    [InlineData(500, 250000, false, 10L, false, false, 250000L, false)]
    [InlineData(500, 5000, true, 10L, false, false, 0L, false)]
    [InlineData(500, 1000, false, 0L, false, false, 0L, false)]   // loot not started: stays
    [InlineData(500, 1000, false, 0L, true, false, 1000L, false)]  // reset: taken from the reply
    [InlineData(500, 1000, false, 70L, false, true, 70L, false)]   // minigame under way: not moved
    [InlineData(500, 300000, false, 70L, false, true, 250000L, true)] // the cap applies even then
    public void SetLootValue_caps_at_500_bets(int bet, int serverLoot, bool isLoot, long before, bool reset, bool minigame, long loot, bool truncated)
    {
        var mg = minigame ? ""","minigame":{"minigameId":"krakenMinigame"}""" : "";
        var state = WithReply("""{"gameStatus":{"boardingShipMode":{"loot":@0,"isLoot":@1}}@2}""".Fill(serverLoot, isLoot ? "true" : "false", mg), bet);
        state.Loot = before;
        state.HasResetedLoot = reset;
        state.SetLootValue();
        Assert.Equal(loot, state.Loot);
        Assert.Equal(truncated, state.LootIsTruncated);
        // Only the fifth case starts with the flag set, so the check carries weight there: taking
        // the loot from the reply clears the flag, and one reset works once.
        if (!isLoot && (before != 0 || reset)) Assert.False(state.HasResetedLoot);
    }

    /// <summary>
    /// Bank is credits minus accumulated: 10000 - 2500 = 7500. Bonos are the whole units of 250 in
    /// the bonus total, rounded down, so 499 gives 1 and 1249 gives 4, while a total of -1 gives 0.
    /// </summary>
    [Theory]
    // credits, accumulated, bonus total => bank, bonos
    [InlineData(10000, 0L, 499L, 10000L, 1L)]
    [InlineData(10000, 2500L, -1L, 7500L, 0L)]
    [InlineData(10000, 1L, 250L, 9999L, 1L)]
    [InlineData(10000, 0L, 1249L, 10000L, 4L)]
    public void UpdateMarqueeValues_from_an_unfinished_reply(int credits, long accumulated, long total, long bank, long bonos)
    {
        var state = WithReply("""{"credits":@0,"accumulated":@1,"gameStatus":{"bonus":{"total":@2,"won":0}}}""".Fill(credits, accumulated, total), 250);
        state.UpdateMarqueeValues();
        Assert.Equal(bank, state.Bank);
        Assert.Equal(bonos, state.Bonos);
    }

    /// <summary>
    /// The bank pays the full bet in each case, but bonos are spent only while the camera is not
    /// down. A bet of 1000 then costs 1000 / 250 = 4, leaving 6 of 10.
    /// </summary>
    [Theory]
    [InlineData(true, 1000, 9000L, 10L)]
    [InlineData(false, 1000, 9000L, 6L)]
    [InlineData(false, 250, 9750L, 9L)]
    [InlineData(false, 400, 9600L, 9L)] // 400 / 250 = 1 bono
    public void UpdateMarqueeAfterPlay_takes_the_stake(bool cameraDown, int bet, long bank, long bonos)
    {
        var state = new GameState { Bank = 10000, Bonos = 10, Bet = bet, cameraIsDown = cameraDown };
        state.UpdateMarqueeAfterPlay();
        Assert.Equal(bank, state.Bank);
        Assert.Equal(bonos, state.Bonos);
    }

    /// <summary>
    /// The setting counts from one and BetIndex from zero, so 2 becomes index 1 and bet 500. A
    /// setting of 0 would give -1 and is held at 0; 9 is held at 2, the last entry.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 500)]
    [InlineData(1, 0, 250)]
    [InlineData(3, 2, 1000)]
    [InlineData(9, 2, 1000)] // outside the ladder: nearest entry, not a crash
    [InlineData(0, 0, 250)]
    public void SetDefaultBetValues_counts_the_index_from_one(int defaultBetIndex, int betIndex, int bet)
    {
        var settings = ProtocolJson.ReadMapped<Settings>("""{"mobile":{"bets":[250,500,1000]},"games":{"brakmar":{"defaultBetIndex":@0}}}""".Fill(defaultBetIndex));
        var state = new GameState();
        state.SetDefaultBetValues(settings);
        Assert.Equal(betIndex, state.BetIndex);
        Assert.Equal(bet, state.Bet);
    }

    [Fact]
    public void A_new_state_has_the_documented_initial_values()
    {
        var s = new GameState();
        Assert.Equal("brakmar", s.Game);
        Assert.Equal(new[] { 0, 0, 0 }, s.selectedAdvances);
        Assert.Equal(new[] { 0, 0, 0 }, s.selectedRetentions);
        // Since cameraIsDown starts true, a play on a fresh state leaves the bonos untouched until
        // the flag changes.
        Assert.True(s.cameraIsDown && s.HasConnection && s.GridUpdated);
        Assert.Null(s.slotPlayResult);
        Assert.Equal("", s.Status);
    }
}
