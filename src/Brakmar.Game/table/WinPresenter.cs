using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Reels;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Table;

/// <summary>
/// What the round has paid, shown as it is paid: the win meter counts every coin prize the round pays (a line at
/// once, a gamble's collects, the ladder's prize), the lines of a prize paid at once hold lit, and once the round's
/// total is settled a total of a tier or more opens its show. The post-reply sequence tells it what was paid.
/// </summary>
public class WinPresenter : Component
{
    internal WinMeter? _meter;
    PaylineDisplay? _lines;
    readonly List<PrizedLine> _wonLines = new(8);
    long _linesPay;
    bool _linesTop;

    /// <summary>Coins the round has paid so far.</summary>
    public long RoundWin { get; private set; }
    public WinMeter? Meter => _meter;

    static GameState State => GameManager.Instance.gameStatus;

    protected override void Start()
    {
        _lines = GetComponent<PaylineDisplay>();
        _meter?.Clear();
    }

    /// <summary>A spin begins: a new round has won nothing yet, and no line is lit.</summary>
    public void RoundStarts()
    {
        if (State.Status == "")
        {
            RoundWin = 0;
            _meter?.Clear();
        }
        _lines?.Clear();
    }

    /// <summary>What the reply's lines pay, kept before their flicker clears them.</summary>
    public void TakeLines(SlotPlayResult? result, bool top)
    {
        _wonLines.Clear();
        _linesPay = 0;
        _linesTop = top;
        if (result?.lines is not { } lines) return;
        foreach (var line in lines)
        {
            _wonLines.Add(line);
            _linesPay += Math.Max(0, line.payout);
        }
    }

    /// <summary>The lines kept by <see cref="TakeLines"/> were paid at once: count them, hold them lit, and show the tier.</summary>
    public IEnumerator PaidAtOnce()
    {
        Add(_linesPay);
        _lines?.Hold(_linesTop, _wonLines);
        yield return Settle();
    }

    /// <summary>Coins paid into the bank: the meter counts them beside the marquee, for as long as their size asks.</summary>
    public void Add(long coins)
    {
        if (coins <= 0) return;
        RoundWin += coins;
        _meter?.CountTo(RoundWin, WinTiers.MeterSeconds(coins, State.Bet));
    }

    /// <summary>The round's total is settled: its tier's show, once for this prize.</summary>
    public IEnumerator Settle()
    {
        if (RoundWin <= 0 || WinShow.Of(Engine) is not { } show) yield break;
        yield return show.Celebrate(RoundWin, State.Bet, State.slotPlayResult?.playId);
    }
}
