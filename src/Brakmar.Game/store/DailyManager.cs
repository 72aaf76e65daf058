/*
 * Builds the five day cards of the visit streak and pays out today's prize once. Start takes the
 * first pending notification, settles which card is today's, fills the cards and binds the collect
 * button. Along the way it keeps today's label and the streak bonus, which Collect later hands to
 * CoinFlight.CollectNotification for the count and the closing of the popup.
 */
using System.Collections;
using System.Numerics;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Store;

/// <summary>
/// The "DAILY" popup: five day cards for the visit streak (past days, today's prize, days to come) and the
/// collect button, which tells the server, counts today's prize into the bank and closes the popup. Layout: the
/// popup's child 1 holds the day cards, child 2 is the collect button.
/// </summary>
public class DailyManager : Component
{
    public const int DAYS = 5;
    public string pastDayPrefab = Content.PopupTemplates.DAILY_PAST;
    public string todayPrefab = Content.PopupTemplates.DAILY_TODAY;
    public string nextDayPrefab = Content.PopupTemplates.DAILY_NEXT;

    internal Transform? _daysTrans;
    internal Button? _reedemCoins;
    internal Label? _todayTMP;
    internal int _reedemPrizeValue;
    internal readonly ParticlesManager _particles = new();
    public int visitStreak;
    bool _collecting;

    /// <summary>
    /// Null when no notification is pending; Start then falls back to a streak of 0 and prizes of
    /// 0.
    /// </summary>
    static Notification? First => GameManager.Instance.gameConfiguration.settings?.notifications is { Length: > 0 } n ? n[0] : null;

    protected override void Start()
    {
        _daysTrans = Transform.ChildCount > 1 ? Transform.GetChild(1) : null;
        _reedemCoins = Transform.ChildComponent<Button>(2);
        var properties = First?.properties;
        // Capped at 4 so that one of the five cards is today's: a streak of 9 gives four past days
        // and today on card 5.
        visitStreak = Math.Min(properties?.visitStreak ?? 0, DAYS - 1);
        _reedemPrizeValue = properties?.streakBonus ?? 0;
        Zor_Debug.Log("ReedemPrize: " + _reedemPrizeValue);
        if (_daysTrans is not null)
        {
            for (int d = 1; d <= DAYS; d++)
            {
                // Cards count from 1 and the streak from 0: with a streak of 2, cards 1 and 2 are
                // past, card 3 is today and cards 4 and 5 are to come.
                bool past = d - 1 < visitStreak, today = d - 1 == visitStreak;
                var (template, suffix) = past ? (pastDayPrefab, "-pasado") : today ? (todayPrefab, "-premio") : (nextDayPrefab, "-futuro");
                var row = Engine.Templates.Instantiate(template, _daysTrans);
                row.Name = "Day_" + d;
                if (row.Transform.ChildComponent<Image>(1) is { } card)
                {
                    card.Sprite = Engine.Assets.Sprite("daily-dia" + d + suffix);
                    card.Color = Color.White;
                    card.SetNativeSize();
                }
                if (row.Transform.ChildComponent<Label>(2) is { } amount)
                {
                    // A day beyond the end of the server's reward list shows 0.
                    int prize = properties?.daysReward is { } rewards && d - 1 < rewards.Length ? rewards[d - 1] : 0;
                    amount.Text = Odometer.FormatNumber(prize);
                    if (today) _todayTMP = amount;
                }
            }
            _daysTrans.GetComponent<GridLayout>()?.Arrange();
        }
        _reedemCoins?.OnClick.AddListener(() => StartRoutine(Collect()));
    }


    IEnumerator Collect()
    {
        // The flag is not lowered again, so one popup collects at most once, even if a second
        // click arrives before the button is disabled.
        if (_collecting) yield break;
        _collecting = true;
        if (_reedemCoins is not null)
        {
            _reedemCoins.Interactable = false;
            if (Camera.Main?.GetComponent<ButtonsManager>() is { } hud) StartRoutine(hud.PressButton(_reedemCoins));
        }
        // The streak bonus drives the count on screen; what CollectNotification finally adds to
        // the bank is the notification's own prize.
        yield return CoinFlight.CollectNotification(this, _particles, _todayTMP, _reedemPrizeValue, coinSound: true);
        Zor_Debug.Log("Val: " + _todayTMP?.Text);
    }
}
