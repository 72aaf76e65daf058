namespace Brakmar.Game.Table;

/// <summary>
/// The values and texts a count shows on its way from one amount to another, worked out once when it starts so
/// that the frames of the count allocate nothing. Read by elapsed time, so a slow or fast frame rate shows the
/// same count in the same time.
/// </summary>
public sealed class CountLadder
{
    const int StepsPerSecond = 60;

    readonly long[] _values;
    readonly string[] _texts;

    public float Seconds { get; }
    public long From { get; }
    public long To { get; }

    /// <param name="easeOut">Slows towards the end, as a counter settling on its amount.</param>
    public CountLadder(long from, long to, float seconds, bool easeOut)
    {
        From = from;
        To = to;
        Seconds = Math.Max(0f, seconds);
        int steps = Math.Max(1, (int)Math.Ceiling(Seconds * StepsPerSecond));
        _values = new long[steps + 1];
        _texts = new string[steps + 1];
        string? last = null;
        long lastValue = long.MinValue;
        for (int i = 0; i <= steps; i++)
        {
            double k = (double)i / steps;
            if (easeOut) k = 1 - (1 - k) * (1 - k);
            long v = i == steps ? to : from + (long)Math.Round((to - from) * k);
            _values[i] = v;
            // Equal neighbours share one string.
            _texts[i] = v == lastValue && last is not null ? last : NumberText.Grouped(v);
            last = _texts[i];
            lastValue = v;
        }
    }

    int Index(double elapsed) =>
        Seconds <= 0 || elapsed >= Seconds ? _values.Length - 1 : Math.Clamp((int)(elapsed / Seconds * (_values.Length - 1)), 0, _values.Length - 1);

    public long ValueAt(double elapsed) => _values[Index(elapsed)];
    public string TextAt(double elapsed) => _texts[Index(elapsed)];
    public string FinalText => _texts[^1];
}
