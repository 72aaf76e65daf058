using System.Diagnostics.Metrics;
using Brakmar.Server.Machine;

namespace Brakmar.Server.Operations;

/// <summary>Settings of the slot meters' live return, from the section "Metrics".</summary>
public sealed class ReturnSettings
{
    /// <summary>The span the live return covers.</summary>
    public TimeSpan ReturnWindow { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>Standard deviation of one play's return in stakes, from the PAR sheet (the mix at the default bet).</summary>
    public double ReturnStandardDeviation { get; set; } = 10.8;
}

/// <summary>
/// The machine's meters, as a slot floor keeps them: coin-in and coin-out, games played and won, features and
/// minigames entered and what they paid, bonos in and out, purchases and their revenue, each per bet where a bet
/// applies (the exporter's sums give the totals), and the live return over a sliding window beside the return the
/// machine is built for, with the interval a window of that many plays may wander in. All on the meter
/// "Brakmar.Server"; no player appears in any label.
/// </summary>
public sealed class SlotMeters : IDisposable
{
    readonly Meter _meter;
    readonly Counter<long> _coinIn, _coinOut, _bonosIn, _bonosOut, _games, _gamesWon, _featuresEntered, _featuresPaid,
        _minigamesEntered, _minigamesPaid, _purchases, _revenue;
    readonly ReturnWindow _window;
    readonly double _unitValue, _target, _sd;

    public SlotMeters(IMeterFactory? factory, SlotMachine machine, MachineOptions options, ReturnSettings settings, TimeProvider clock)
    {
        _meter = factory?.Create(Hosting.ServerMetrics.MeterName) ?? new Meter(Hosting.ServerMetrics.MeterName);
        _unitValue = machine.Math.UnitValue;
        _target = options.TargetRtp;
        _sd = settings.ReturnStandardDeviation;
        _window = new ReturnWindow(settings.ReturnWindow, clock);
        _coinIn = _meter.CreateCounter<long>("brakmar.slot.coin_in", "{coin}", "Coins staked by plays, by bet");
        _coinOut = _meter.CreateCounter<long>("brakmar.slot.coin_out", "{coin}", "Coins paid by plays, features and minigames, by bet");
        _bonosIn = _meter.CreateCounter<long>("brakmar.slot.bonos_in", "{unit}", "Bono units staked by top plays (250 a bono), by bet");
        _bonosOut = _meter.CreateCounter<long>("brakmar.slot.bonos_out", "{unit}", "Bono units won, by bet");
        _games = _meter.CreateCounter<long>("brakmar.slot.games", "{game}", "Games played (bottom and top plays), by bet and game");
        _gamesWon = _meter.CreateCounter<long>("brakmar.slot.games_won", "{game}", "Games whose play won a prize (paid, or sent to a gamble or a minigame), by bet and game");
        _featuresEntered = _meter.CreateCounter<long>("brakmar.slot.features_entered", "{feature}", "Bar features offered, by feature and bet");
        _featuresPaid = _meter.CreateCounter<long>("brakmar.slot.features_paid", "{coin}", "Coins paid by the bar features' steps, by feature and bet");
        _minigamesEntered = _meter.CreateCounter<long>("brakmar.slot.minigames_entered", "{minigame}", "Minigames entered (the top selection, then the one chosen), by minigame and bet");
        _minigamesPaid = _meter.CreateCounter<long>("brakmar.slot.minigames_paid", "{coin}", "Coins paid by minigames, by minigame and bet");
        _purchases = _meter.CreateCounter<long>("brakmar.store.purchases", "{purchase}", "Completed purchases, by product");
        _revenue = _meter.CreateCounter<long>("brakmar.store.revenue", "{cent}", "Revenue of completed purchases in hundredths of the currency, by product");
        _meter.CreateObservableGauge("brakmar.slot.return", () => _window.Return(_unitValue), "1",
            "Return to player over the live window: paid over staked, bonos at the machine's worth of a bono");
        _meter.CreateObservableGauge("brakmar.slot.return.target", () => _target, "1", "The return the machine is built for");
        _meter.CreateObservableGauge("brakmar.slot.return.interval", () => Interval(_window.Plays), "1",
            "Half-width of the 95 % interval a window of this many plays wanders in around the target");
        _meter.CreateObservableGauge("brakmar.slot.return.window_plays", () => _window.Plays, "{play}", "Plays in the live window");
    }

    public double Interval(long plays) => plays <= 0 ? 1 : 1.96 * _sd / Math.Sqrt(plays);

    public double LiveReturn => _window.Return(_unitValue);
    public long WindowPlays => _window.Plays;

    /// <summary>Counts one answered play or step from the states before and after it and what it moved.</summary>
    public void Play(MachineAction action, MachineState before, MachineState after, IReadOnlyList<LedgerEntry> moves)
    {
        long coinsIn = 0, coinsOut = 0, unitsIn = 0, unitsOut = 0;
        for (var i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            if (m.CoinsDelta < 0) coinsIn -= m.CoinsDelta; else coinsOut += m.CoinsDelta;
            if (m.BonosUnitsDelta < 0) unitsIn -= m.BonosUnitsDelta; else unitsOut += m.BonosUnitsDelta;
        }
        var bet = new KeyValuePair<string, object?>("bet", Boxed(after.Bet));
        if (coinsIn > 0) _coinIn.Add(coinsIn, bet);
        if (coinsOut > 0) _coinOut.Add(coinsOut, bet);
        if (unitsIn > 0) _bonosIn.Add(unitsIn, bet);
        if (unitsOut > 0) _bonosOut.Add(unitsOut, bet);
        bool game = action is MachineAction.Play or MachineAction.PlayTop or MachineAction.PlayTrap or MachineAction.PlayTopTrap;
        _window.Add(game ? 1 : 0, coinsIn, coinsOut, unitsIn, unitsOut);
        if (game)
        {
            var kind = new KeyValuePair<string, object?>("game", after.Top ? "top" : "bottom");
            _games.Add(1, bet, kind);
            // Won: paid at once, or sent on to a gamble or a minigame that holds its prize.
            if (coinsOut > 0 || unitsOut > 0 || after.Pending is Pending.DoubleOrBonus or Pending.UpOrBonus or Pending.Minigame)
                _gamesWon.Add(1, bet, kind);
        }
        // What a step pays belongs to the feature or minigame it answers.
        if (before.Pending is Pending.Minigame && coinsOut > 0)
            _minigamesPaid.Add(coinsOut, new KeyValuePair<string, object?>("minigame", before.AwaitingSelection ? after.MinigameId : before.MinigameId), bet);
        else if (before.Pending is not Pending.None && coinsOut > 0)
            _featuresPaid.Add(coinsOut, new KeyValuePair<string, object?>("feature", RecallEntries.FeatureOf(before, after)), bet);
        // Entered: the step that leads into a feature or minigame not already under way.
        if (after.Pending is Pending.Minigame)
        {
            var id = after.AwaitingSelection ? "selection" : after.MinigameId;
            var was = before.Pending is Pending.Minigame ? before.AwaitingSelection ? "selection" : before.MinigameId : null;
            if (id != was) _minigamesEntered.Add(1, new KeyValuePair<string, object?>("minigame", id), bet);
        }
        else if (after.Pending is not Pending.None && before.Pending != after.Pending)
            _featuresEntered.Add(1, new KeyValuePair<string, object?>("feature", RecallEntries.FeatureOf(after, after)), bet);
    }

    // Each play tags its figures with its bet: the ladder's bets (multiples of 250) are boxed once.
    static readonly object?[] BoxedBets = new object?[4096];

    static object Boxed(long bet) =>
        bet % 250 == 0 && (ulong)(bet / 250) < (ulong)BoxedBets.Length ? BoxedBets[bet / 250] ??= bet : bet;

    public void Purchase(string productId, long priceCents)
    {
        var product = new KeyValuePair<string, object?>("product", productId);
        _purchases.Add(1, product);
        if (priceCents > 0) _revenue.Add(priceCents, product);
    }

    public void Dispose() => _meter.Dispose();

    /// <summary>
    /// Sums of the last span, in one-second buckets written beside each other by the request threads: a bucket
    /// from an earlier turn of the ring is cleared by the first play that reaches it.
    /// </summary>
    sealed class ReturnWindow(TimeSpan span, TimeProvider clock)
    {
        sealed class Bucket
        {
            public long Second = -1, Plays, CoinsIn, CoinsOut, UnitsIn, UnitsOut;
        }

        readonly Bucket[] _buckets = Enumerable.Range(0, Math.Max(1, (int)span.TotalSeconds)).Select(_ => new Bucket()).ToArray();

        long Now => clock.GetUtcNow().ToUnixTimeSeconds();

        public void Add(long plays, long coinsIn, long coinsOut, long unitsIn, long unitsOut)
        {
            var second = Now;
            var b = _buckets[second % _buckets.Length];
            if (Volatile.Read(ref b.Second) != second)
                lock (b)
                    if (b.Second != second)
                    {
                        b.Plays = b.CoinsIn = b.CoinsOut = b.UnitsIn = b.UnitsOut = 0;
                        Volatile.Write(ref b.Second, second);
                    }
            Interlocked.Add(ref b.Plays, plays);
            Interlocked.Add(ref b.CoinsIn, coinsIn);
            Interlocked.Add(ref b.CoinsOut, coinsOut);
            Interlocked.Add(ref b.UnitsIn, unitsIn);
            Interlocked.Add(ref b.UnitsOut, unitsOut);
        }

        (long Plays, long CoinsIn, long CoinsOut, long UnitsIn, long UnitsOut) Sum()
        {
            long from = Now - _buckets.Length;
            long plays = 0, ci = 0, co = 0, ui = 0, uo = 0;
            foreach (var b in _buckets)
            {
                if (Volatile.Read(ref b.Second) <= from) continue;
                plays += Interlocked.Read(ref b.Plays);
                ci += Interlocked.Read(ref b.CoinsIn);
                co += Interlocked.Read(ref b.CoinsOut);
                ui += Interlocked.Read(ref b.UnitsIn);
                uo += Interlocked.Read(ref b.UnitsOut);
            }
            return (plays, ci, co, ui, uo);
        }

        public long Plays => Sum().Plays;

        public double Return(double unitValue)
        {
            var s = Sum();
            double staked = s.CoinsIn + s.UnitsIn * unitValue;
            return staked <= 0 ? 0 : (s.CoinsOut + s.UnitsOut * unitValue) / staked;
        }
    }
}
