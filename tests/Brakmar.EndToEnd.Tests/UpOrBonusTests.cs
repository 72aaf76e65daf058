using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Features;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>Up-or-bonus at the table: the fall to the prize, the values on the ladder, the climb, the collect.</summary>
[Collection(GameCollection.Name)]
public class UpOrBonusTests
{
    const int TRAP_UP = 2;

    static void WaitForChoice(TableUnderTest f) =>
        f.RunUntil(() => f.Clickable(f.Up.CollectButton) && f.Clickable(f.Up.RiskButton), "the ladder to wait for the player");

    public static TheoryData<int, int, string, string, string, bool> Falls => new()
    {
        // trap rung, ladder position reached, prize, the rung above, bonos, after an earlier ladder
        { 2, 6, "2.000", "3.000", "2", true },     // 8 × 250
        { 0, 8, "500", "1.000", "0 / 1", false },  // 2 × 250
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public async Task The_prize_falls_from_the_top_rung_to_its_level_in_half_the_opening_sound(int rung, int level, string prize, string above, string bonos, bool again)
    {
        await using var f = await TableUnderTest.OpenAsync();
        var up = f.Up;
        if (again)
        {
            // A ladder collected before: its pressed button must not come back with the next one.
            f.Rig(TRAP_UP, 0);
            WaitForChoice(f);
            f.Key(FeatureKeys.COLLECT);
            f.WaitIdle();
        }
        f.Rig(TRAP_UP, rung);
        var steps = new List<(int Index, double At)>();
        f.RunUntil(() =>
        {
            // The ladder is reset to its top rung when it opens; the fall counts from there.
            if (up.CurrentIndex == 0) steps.Clear();
            else if (up.CurrentIndex != (steps.Count > 0 ? steps[^1].Index : 0)) steps.Add((up.CurrentIndex, f.Engine.Time.Now));
            // While the prize falls, neither choice is on screen.
            if (up.IsDisplayed && up.CurrentIndex < level)
                Assert.All(new[] { up.CollectButton!, up.RiskButton! }, b => Assert.Equal(0f, b.Transform.LocalScale.X));
            return f.Clickable(up.CollectButton);
        }, "the fall");

        // One rung at a time, evenly, and the whole fall in half of "fx_init_subebonos" (4 s).
        float half = f.Engine.Assets.Clip(AssetsPathLibrary.FX_INIT_SUBE_BONOS)!.Length / 2;
        Assert.Equal(Enumerable.Range(1, level), steps.Select(s => s.Index));
        for (int i = 1; i < steps.Count; i++) Assert.InRange(steps[i].At - steps[i - 1].At, half / level - 0.02, half / level + 0.02);
        Assert.InRange(steps[^1].At - steps[0].At, half * (level - 1) / level - 0.05, half * (level - 1) / level + 0.05);

        Assert.Equal(prize, up._selectedValue!.Text);
        Assert.Equal(level, up._selectedPrize!.Transform.SiblingIndex);
        Assert.Equal(above, up._futureValues[level - 1]!.Text);
        Assert.Equal(above, up._posibleValues[level - 1]!.Text);
        Assert.Equal(bonos, up._bonosValueON!.Text);
        Assert.Equal(bonos, up._bonosValueOFF!.Text);
        // Below the prize every rung shows its own lower level, unlit.
        for (int i = level; i < 8; i++) Assert.Equal(UpOrBonusManager.FormatValue(UpOrBonusManager._figureMultipliers[i + 1] * 250L), up._lostValues[i]!.Text);

        f.Key(FeatureKeys.COLLECT);
        f.PlayOut();
        await f.MarqueeMatchesServerAsync();
    }

    [Fact]
    public async Task A_won_risk_climbs_one_rung_without_a_new_fall_and_a_collect_counts_the_prize_into_the_bank()
    {
        await using var f = await TableUnderTest.OpenAsync();
        var up = f.Up;
        bool climbed = false;
        for (int gamble = 0; gamble < 20 && !climbed; gamble++)
        {
            f.Rig(TRAP_UP, 2);
            WaitForChoice(f);
            int sube = f.Engine.Audio.History.Count(h => h.Clip == AssetsPathLibrary.V_SUBE);
            int sent = f.SentTo("playuporbonus").Count;
            f.Key(FeatureKeys.RISK);
            f.RunUntil(() => f.SentTo("playuporbonus").Count == sent + 1 && f.Game.Session.apiManager.CanSendToServer, "the risk's reply");
            if (f.S.Status != GameState.UP_OR_BONUS)
            {
                // Turned into bonos: the ladder goes and the bonos are in the marquee.
                f.PlayOut();
                await f.MarqueeMatchesServerAsync();
                continue;
            }
            climbed = true;
            bool climbing = false, fell = false;
            f.RunUntil(() =>
            {
                climbing |= up.CurrentIndex == 5;
                fell |= climbing && up.CurrentIndex > 5;
                return f.Clickable(up.CollectButton);
            }, "the choice again");
            Assert.False(fell);
            Assert.Equal(5, up.CurrentIndex);
            Assert.Equal("3.000", up._selectedValue!.Text);
            Assert.Equal(sube + 1, f.Engine.Audio.History.Count(h => h.Clip == AssetsPathLibrary.V_SUBE));

            long bank = AutoplayDriver.Shown(f.Hud.BankText);
            int particles = 0;
            f.Key(FeatureKeys.COLLECT);
            f.RunUntil(() =>
            {
                particles = Math.Max(particles, f.Main.particlesManager!.optionList.Count);
                return f.Idle;
            }, "the collect");
            Assert.True(particles > 0, "coins fly to the bank");
            Assert.Equal(bank + 3000, AutoplayDriver.Shown(f.Hud.BankText));
        }
        Assert.True(climbed, "no risk went up in 20 gambles");
        await f.MarqueeMatchesServerAsync();
    }
}
