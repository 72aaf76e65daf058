/*
 * Lets a request fix how a play goes, when PlayTrapEnabled is set. Trap turns the request into a
 * TrapPlan, either from three stops given outright or from an outcome code and mode, for which
 * Plan draws one of the stop combinations listed by TrapIndex. Base then takes the stake and
 * settles the window as in other plays, reading the plan where it would have drawn at random. The
 * lists come from the rich tables, and Base uses the rich strips for rigged plays to match.
 */
using System.Collections.Concurrent;
using Brakmar.Protocol;

namespace Brakmar.Server.Machine;

/// <summary>How a rigged play must go: fixed stops, and for an outcome class the route of its prize.</summary>
internal sealed record TrapPlan(int[]? Stops, CoinPrizeRoute? Route, BottomLossFeature Loss, int Advances, bool BoardingOn);

public sealed partial class SlotMachine
{
    /// <summary>Distribution codes of the play trap (see README.md beside this file).</summary>
    public static class TrapCodes
    {
        /// <summary>
        /// Requests carry these values in TrapDistribution, so changing one changes what a request
        /// means. The mode beside it depends on the code: the row of a bottom coin prize, the
        /// number of advances, or the figure of a top prize.
        /// </summary>
        public const int Losing = 0;
        public const int Prize = 1;
        public const int UpOrBonus = 2;
        public const int DoubleOrBonus = 3;
        public const int Bonos = 11;
        public const int Advances = 14;
        public const int Retentions = 18;
        public const int BottomMinigame = 34;
        public const int TopMinigame = 35;
        public const int BoardingMode = 36;
    }

    /// <summary>Stop combinations of the rich sets by outcome, worked out once per machine.</summary>
    sealed class TrapIndex
    {
        /// <summary>
        /// The arrays are handed out uncopied, so callers must only read them.
        /// </summary>
        readonly ConcurrentDictionary<(bool Top, int Code, int Mode), int[]> _lists = new();
        readonly MachineMath _math;

        public TrapIndex(MachineMath math) => _math = math;

        /// <summary>
        /// Two threads may build the same list at once; Build depends only on its arguments and the
        /// tables, so either result will do.
        /// </summary>
        public int[] Find(bool top, int code, int mode) => _lists.GetOrAdd((top, code, mode), k => Build(k.Top, k.Code, k.Mode));

        int[] Build(bool top, int code, int mode)
        {
            var found = new List<int>();
            if (top)
            {
                var t = _math.TopRich;
                // Taken once outside the loop, since stack space is not given back until the
                // method returns.
                Span<int> grid = stackalloc int[9];
                for (int ci = 0; ci < TopTable.Combos; ci++)
                {
                    int mask = t.LineMask[ci];
                    bool ok;
                    switch (code)
                    {
                        case TrapCodes.Losing:
                            ok = mask == 0;
                            break;
                        case TrapCodes.Bonos:
                            // A coin prize must not join in, or TopSpin would go on to route it.
                            ok = t.BonosLines[ci] > 0 && t.CoinMultiplier[ci] == 0;
                            break;
                        case TrapCodes.Prize or TrapCodes.DoubleOrBonus or TrapCodes.TopMinigame:
                            if (t.BonosLines[ci] != 0 || System.Numerics.BitOperations.PopCount((uint)mask) != 1) { ok = false; break; }
                            BottomTable.Split(ci, out int s0, out int s1, out int s2);
                            t.Grid(s0, s1, s2, grid);
                            int line = System.Numerics.BitOperations.TrailingZeroCount(mask);
                            // Mode 0 takes any figure: the client's panel sends (35, 0) from the top reels.
                            ok = mode == 0 || grid[Paytable.TopLines[line][0]] == mode;
                            break;
                        default:
                            ok = false;
                            break;
                    }
                    if (ok) found.Add(ci);
                }
            }
            else
            {
                var t = _math.BottomRich;
                for (int ci = 0; ci < BottomTable.Combos; ci++)
                {
                    var w = t.Base[ci];
                    // UpOrBonus leaves out the last ladder row, which has no rung above. Advances
                    // has four entries per combination, so combination 10 with mode 3 reads index
                    // 42; the range test must come before the lookup to stay within those four. An
                    // entry of 0 moves no reel, so it is left out like NotOffered.
                    bool ok = code switch
                    {
                        TrapCodes.Losing or TrapCodes.BoardingMode => !w.IsWin,
                        TrapCodes.Prize or TrapCodes.DoubleOrBonus or TrapCodes.BottomMinigame => w.IsCoin && w.Row == mode,
                        TrapCodes.UpOrBonus => w.IsCoin && w.Row == mode && mode < Paytable.Ladder.Length - 1,
                        TrapCodes.Bonos => w.BonosFigures == mode,
                        TrapCodes.Advances => !w.IsWin && mode is >= 1 and <= 4
                            && t.AdvancesBest[0][ci * 4 + mode - 1] is not (0 or BottomTable.NotOffered),
                        TrapCodes.Retentions => !w.IsWin && t.HoldsBest[0][ci] != BottomTable.HoldsNotOffered,
                        _ => false,
                    };
                    if (ok) found.Add(ci);
                }
            }
            return [.. found];
        }
    }

    /// <summary>
    /// Static and keyed by the math, so machines holding the same math share one set of lists.
    /// </summary>
    static readonly ConcurrentDictionary<MachineMath, TrapIndex> TrapIndexes = new();

    TrapIndex Traps => TrapIndexes.GetOrAdd(Math, m => new TrapIndex(m));

    private sealed partial class Turn
    {
        int Trap(object body, bool top)
        {
            if (!_m._options.PlayTrapEnabled) return MachineErrors.TrapDisabled;
            switch (body)
            {
                case PlayTrapRequest r:
                {
                    if (r.result is not { Length: 3 } v || v.Any(x => x is < 0 or > 99)) return MachineErrors.BadTrap;
                    int[] stops = [v[0] % ReelStrips.Length, v[1] % ReelStrips.Length, v[2] % ReelStrips.Length];
                    int e = CheckBase((r.lines, r.betsPerLine), top, out _);
                    if (e != 0) return e;
                    // A coin prize is paid outright and a losing window offers no feature, so no
                    // gamble or ball game follows the given stops.
                    return Base((r.lines, r.betsPerLine), top, new TrapPlan(stops, CoinPrizeRoute.Pay, BottomLossFeature.None, 0, false));
                }
                case PlayTrapDistributionRequest d:
                {
                    if (d.payLoad is null) return MachineErrors.BadTrap;
                    int code = d.payLoad.TrapDistribution, mode = d.payLoad.TrapMode;
                    // Planned before the bet is checked, so an impossible outcome answers BadTrap
                    // even when the bet is wrong too.
                    var plan = Plan(top, code, mode);
                    if (plan is null) return MachineErrors.BadTrap;
                    int e = CheckBase((d.lines, d.betsPerLine), top, out _);
                    if (e != 0) return e;
                    return Base((d.lines, d.betsPerLine), top, plan);
                }
                default:
                    return MachineErrors.BadRequest;
            }
        }

        TrapPlan? Plan(bool top, int code, int mode)
        {
            bool known = top
                ? code is TrapCodes.Losing or TrapCodes.Prize or TrapCodes.DoubleOrBonus or TrapCodes.Bonos or TrapCodes.TopMinigame
                : code is TrapCodes.Losing or TrapCodes.Prize or TrapCodes.UpOrBonus or TrapCodes.DoubleOrBonus or TrapCodes.Bonos
                    or TrapCodes.Advances or TrapCodes.Retentions or TrapCodes.BottomMinigame or TrapCodes.BoardingMode;
            if (!known) return null;
            // These codes ignore the mode, so it is set to 0 and their requests share one list.
            var list = _m.Traps.Find(top, code, code is TrapCodes.Losing or TrapCodes.Retentions or TrapCodes.BoardingMode ? 0 : mode);
            // A known code can still match nothing, as Advances does with a mode of 5.
            if (list.Length == 0) return null;
            int ci = list[Rng.Next(list.Length)];
            BottomTable.Split(ci, out int s0, out int s1, out int s2);
            // Pay also stands for the outcomes without a coin prize, where the route is not read.
            CoinPrizeRoute? route = code switch
            {
                TrapCodes.UpOrBonus => CoinPrizeRoute.UpOrBonus,
                TrapCodes.DoubleOrBonus => CoinPrizeRoute.DoubleOrBonus,
                TrapCodes.BottomMinigame or TrapCodes.TopMinigame => CoinPrizeRoute.Minigame,
                _ => CoinPrizeRoute.Pay,
            };
            var loss = code switch
            {
                TrapCodes.Advances => BottomLossFeature.Advances,
                TrapCodes.Retentions => BottomLossFeature.Retentions,
                _ => BottomLossFeature.None,
            };
            // BottomMinigame asks for boarding mode as well, so BottomSpin adds to the loot before
            // the ball is dealt.
            return new TrapPlan([s0, s1, s2], route, loss, code == TrapCodes.Advances ? mode : 0, code is TrapCodes.BottomMinigame or TrapCodes.BoardingMode);
        }
    }
}
