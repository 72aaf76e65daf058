/*
 * Checks the counters that roll a number in a label, alone or from one label into another. Run
 * starts the routine on the HUD and records the texts the watched label passes through, so the
 * tests can compare single steps as well as the end. A step is a quarter of the speed, and the
 * last one is shortened to land on the target.
 */
using Brakmar.Engine;
using Brakmar.Game.Content;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.Tests.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Startup;

public sealed class OdometerTests : IDisposable
{
    private readonly GameStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private Label NewLabel(string text)
    {
        var l = UiKit.Text(_stage.Layer.Transform, "L", text, default, new(100, 40), 20f);
        return l;
    }

    /// <summary>
    /// The list starts with the text before the routine runs, which is why one caller skips the
    /// first entry. A text is added when it differs from the last one seen.
    /// </summary>
    private List<string> Run(System.Collections.IEnumerator routine, Label watched)
    {
        var seen = new List<string> { watched.Text };
        var run = _stage.Hud.StartRoutine(routine);
        _stage.H.RunUntil(() =>
        {
            if (seen[^1] != watched.Text) seen.Add(watched.Text);
            return !run.IsRunning;
        }, 2000, "the counter");
        return seen;
    }

    /// <summary>
    /// The step is speed / 4: 16 gives 4, 8 and then 10 instead of 12, and 2000 gives steps of 500.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1, new[] { "1", "2", "3", "4", "5" })]  // speed 1 is raised to 4: one per tick
    [InlineData(0, 10, 16, new[] { "4", "8", "10" })]         // never past the end
    [InlineData(2000, 1000, 2000, new[] { "1.500", "1.000" })] // counting down
    public void The_counter_rolls_by_a_quarter_of_its_speed(long from, long to, long speed, string[] texts)
    {
        var label = NewLabel("");
        Assert.Equal(texts, Run(Odometer.OdometerItSelf(label, from, to, 0.01f, speed, false), label).Skip(1));
        // The last argument of the call was false, so no sound may be playing. A camera without an
        // AudioSource passes as well.
        Assert.False(_stage.Engine.MainCamera!.GetComponent<AudioSource>() is { IsPlaying: true });
    }

    [Fact]
    public void Moving_a_prize_into_the_bank_empties_the_prize_and_fills_the_bank()
    {
        var prize = NewLabel("1.000");
        var bank = NewLabel("5.000");
        // 204 * 4 makes a step of 204: four steps reach 5.816 and the fifth moves the remaining
        // 184.
        var seenBank = Run(Odometer.SharedOdometer(prize, bank, 5000, 6000, 0.01f, 204 * 4, false, false), bank);
        Assert.Equal("6.000", bank.Text);
        Assert.Equal("", prize.Text);
        Assert.Equal(["5.000", "5.204", "5.408", "5.612", "5.816", "6.000"], seenBank);
    }

    [Fact]
    public void A_move_that_stops_short_of_the_origin_leaves_the_rest_in_it()
    {
        // The bank can take only 600 of the 1.000: the last step moves 192 and the prize keeps 400.
        var prize = NewLabel("1.000");
        var bank = NewLabel("5.000");
        Run(Odometer.SharedOdometer(prize, bank, 5000, 5600, 0.01f, 204 * 4, false, false), bank);
        Assert.Equal("5.600", bank.Text);
        Assert.Equal("400", prize.Text);
    }

    [Fact]
    public void After_an_up_or_bonus_bonos_win_an_empty_prize_still_moves_one_bono()
    {
        // The routine takes no status argument, so the old status and the bonus result have to be
        // in the session before it starts.
        var s = _stage.Session.gameStatus;
        s.OldStatus = GameState.UP_OR_BONUS;
        s.slotPlayResult = new SlotPlayResult { gameStatus = new GameStatus { bonus = new Bonus { total = 1500, won = 250 } } };
        var prize = NewLabel("0");
        var bonos = NewLabel("5");
        Run(Odometer.SharedOdometer(prize, bonos, 5, 6, 0.1f, 4, false, false), bonos);
        // The prize label reads "0", so this one bono cannot have come out of its text.
        Assert.Equal("6", bonos.Text);
    }
}
