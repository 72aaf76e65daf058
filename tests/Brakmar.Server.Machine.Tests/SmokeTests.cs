/*
 * Plays 200 bottom rounds and checks after each that the balances in the reply equal the session's
 * wallet.
 */
using Brakmar.Protocol;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Machine.Tests;

public class SmokeTests
{
    [Fact]
    public void Bottom_play_reply_credits_match_the_ledger()
    {
        var s = new Fx.Session();
        for (int i = 0; i < 200; i++)
        {
            // A feature left pending would have the next play refused.
            if (s.State.Pending != Pending.None) s.State = MachineState.New();
            var o = s.Send(MachineAction.Play, Fx.Bottom(250));
            Assert.True(o.Accepted, $"refused {o.ErrorCode}");
            var r = Fx.Read(o);
            Assert.Equal(s.Wallet.Coins, r.credits);
            Assert.Equal(s.Wallet.BonosUnits, r.gameStatus!.bonus!.total);
        }
    }
}
