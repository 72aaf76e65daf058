using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Table;

/// <summary>
/// Counters that roll a number on screen, with the coin sound looping while they run, and the counters' number
/// texts (all written by <see cref="NumberText"/>).
/// </summary>
public static class Odometer
{
    /// <summary>Rolls one text from <paramref name="initialValue"/> to <paramref name="finalValue"/>, speed / 4 per tick.</summary>
    public static IEnumerator OdometerItSelf(Label origin, long initialValue, long finalValue, float waitTime, long speed,
        bool coinsSound, Camera? fCamera = null)
    {
        if (speed <= 3) speed = 4;
        long step = speed / 4;
        var loop = LastSource(fCamera ?? Camera.Main);
        StartLoop(loop, coinsSound);
        long value = initialValue;
        origin.Text = GroupThousands(value);
        // A press brings the count to its final value at once.
        var lease = WinSkip.Current.Begin(waitTime);
        try
        {
            while (value != finalValue)
            {
                value = lease.Skipped ? finalValue
                    : initialValue <= finalValue ? Math.Min(value + step, finalValue) : Math.Max(value - step, finalValue);
                origin.Text = GroupThousands(value);
                yield return lease.Wait(waitTime);
            }
        }
        finally { lease.End(); }
        loop?.Stop();
        if (coinsSound && AudioManager.Instance is { } audio)
            yield return audio.PlaySound(AssetsPathLibrary.FX_COINS_END, true, 0);
        Zor_Debug.Log("Odometer Finishes...");
    }

    /// <summary>Moves the amount shown in <paramref name="origin"/> into <paramref name="destiny"/>, which counts up to <paramref name="finalValue"/>.</summary>
    public static IEnumerator SharedOdometer(Label origin, Label destiny, long initialValue, long finalValue, float waitTime,
        long speed, bool format, bool coinsSound)
    {
        if (speed <= 3) speed = 4;
        var loop = LastSource(Camera.Main);
        StartLoop(loop, coinsSound);
        if (string.IsNullOrEmpty(destiny.Text)) destiny.Text = "0";
        if (string.IsNullOrEmpty(origin.Text)) origin.Text = "0";
        var gm = GameManager.Instance;
        if (origin.Text == "0" && gm.HasWonBonus() && gm.gameStatus.OldStatus == GameState.UP_OR_BONUS) origin.Text = "1";

        long originMoney = MoneyToInt(origin.Text.Replace(".", ""));
        long destinyMoney = MoneyToInt(destiny.Text.Replace(".", ""));
        var lease = WinSkip.Current.Begin(waitTime);
        try
        {
            while (originMoney > 0 && destinyMoney < finalValue)
            {
                long step = speed / 4;
                if (step >= originMoney)
                {
                    destinyMoney += originMoney;
                    originMoney = 0;
                    destiny.Text = GroupThousands(destinyMoney);
                    origin.Text = "";
                }
                else if (destinyMoney + step < finalValue)
                {
                    destinyMoney += step;
                    originMoney -= step;
                    destiny.Text = GroupThousands(destinyMoney);
                    origin.Text = format ? MoneyToString(originMoney) : GroupThousands(originMoney);
                }
                else
                {
                    // The last step moves only what the destiny still lacks; the origin keeps the rest.
                    originMoney = Math.Max(0, originMoney - (finalValue - destinyMoney));
                    destinyMoney = finalValue;
                    destiny.Text = GroupThousands(destinyMoney);
                    origin.Text = GroupThousands(originMoney);
                }
                // After a press the remaining steps run at once: both texts end as the count would have left them.
                if (!lease.Skipped) yield return lease.Wait(waitTime);
            }
        }
        finally { lease.End(); }
        loop?.Stop();
        if (coinsSound && AudioManager.Instance is { } audio)
        {
            yield return audio.PlaySound(AssetsPathLibrary.FX_COINS_END, true, 0);
            yield return Wait.Seconds(3 * waitTime);
        }
    }

    private static AudioSource? LastSource(Camera? camera)
    {
        // Null, for no camera or no source, only mutes the loop: StartLoop returns early and the
        // callers stop it with a null check.
        if (camera is null) return null;
        var sources = camera.GameObject.GetComponents<AudioSource>();
        return sources.Count > 0 ? sources[^1] : null;
    }

    private static void StartLoop(AudioSource? source, bool coinsSound)
    {
        if (source is null || AudioManager.Instance is not { } audio) return;
        // A false coinsSound doesn't mean silence: it picks the other loop here and skips the
        // closing sound in the callers.
        audio.PlayAudioInLoop(source, coinsSound ? AssetsPathLibrary.FX_COINS : AssetsPathLibrary.FX_ADD_WALLET);
    }

    // ---- number texts ----

    /// <summary>The "n0" form with "." between thousands: 1234567 is "1.234.567".</summary>
    public static string GroupThousands(long value) => NumberText.Grouped(value);

    /// <summary>
    /// Short form, the same as <see cref="FormatNumber"/> but "0" for zero: a 1.500-coin shield reads "1,5K", never
    /// "2K", which would promise more than it pays.
    /// </summary>
    public static string MoneyToString(long money, int decimals = 0)
    {
        _ = decimals; // kept for callers
        return NumberText.Compact(money);
    }

    /// <summary>Three leading digits, then a short form with up to two decimals: 1234567 is "1,23M". Zero is an empty text.</summary>
    public static string FormatNumber(long num) => num == 0 ? "" : NumberText.Compact(num);

    /// <summary>Reads back a number text ("3M", "1,5K", "1.5K", "2K", "1234"); a text that is not a number reads as 0.</summary>
    public static long MoneyToInt(string? money) => NumberText.Read(money);
}
