using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Table;

/// <summary>
/// The "PREMIO" plate on the deck: the round's win counting up, longer the bigger the win against the bet, with a
/// tick that rises in pitch as it goes. Hidden while the round has won nothing. Child 0 is the plate, child 1 the
/// amount.
/// </summary>
public class WinMeter : Component
{
    public const string OBJECT_NAME = "WinMeter";
    public const string TICK = "fx_premio_tick";
    /// <summary>Seconds between two ticks, and the pitch the last one reaches.</summary>
    public const float TICK_EVERY = 0.075f, TICK_TOP_PITCH = 1.7f;

    Label? _amount;
    AudioSource? _ticks;
    AudioClip? _tick;
    Routine? _count;

    /// <summary>The amount the plate shows now.</summary>
    public long Shown { get; private set; }
    /// <summary>The amount it is counting to (equal to <see cref="Shown"/> once it stands still).</summary>
    public long Target { get; private set; }
    public bool IsCounting => _count is { IsRunning: true };
    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        _amount = Transform.ChildCount > 1 ? Transform.GetChild(1).GetComponent<Label>() : null;
        _ticks = GetComponent<AudioSource>();
        _tick = Engine.Assets.Clip(TICK);
    }

    /// <summary>A new round: nothing won yet, so the plate goes.</summary>
    public void Clear()
    {
        if (_count is { IsRunning: true }) _count.Stop();
        _count = null;
        Shown = Target = 0;
        if (_amount is not null) _amount.Text = "0";
        GameObject.SetActive(false);
    }

    /// <summary>Counts from what the plate shows up to <paramref name="total"/> in <paramref name="seconds"/>; a press ends the count at once.</summary>
    public void CountTo(long total, float seconds)
    {
        if (total <= Shown) return;
        // A count under way goes on from what it shows.
        if (_count is { IsRunning: true }) _count.Stop();
        Target = total;
        GameObject.SetActive(true);
        _count = StartRoutine(Count(new CountLadder(Shown, total, seconds, easeOut: true)));
    }

    IEnumerator Count(CountLadder ladder)
    {
        var lease = WinSkip.Current.Begin(0.1);
        try
        {
            double start = Engine.Time.Now, nextTick = start;
            while (!lease.Skipped)
            {
                double elapsed = Engine.Time.Now - start;
                if (elapsed >= ladder.Seconds) break;
                Shown = ladder.ValueAt(elapsed);
                if (_amount is not null) _amount.Text = ladder.TextAt(elapsed);
                if (Engine.Time.Now >= nextTick)
                {
                    Tick(1f + (TICK_TOP_PITCH - 1f) * (float)(elapsed / ladder.Seconds));
                    nextTick += TICK_EVERY;
                }
                lease.KeepAlive(0.1);
                yield return null;
            }
            Shown = ladder.To;
            if (_amount is not null) _amount.Text = ladder.FinalText;
            Tick(TICK_TOP_PITCH + 0.2f);
        }
        finally { lease.End(); }
    }

    void Tick(float pitch)
    {
        if (_ticks is null || _tick is null) return;
        // Each tick cuts the last one short (it has rung out by then); one voice, nothing kept per tick.
        _ticks.Pitch = pitch;
        _ticks.Clip = _tick;
        _ticks.Play();
    }
}
