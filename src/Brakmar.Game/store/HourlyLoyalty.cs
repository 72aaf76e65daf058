using System.Collections;
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Table;
using Brakmar.Protocol;

namespace Brakmar.Game.Store;

/// <summary>
/// The hourly bonus, as row 0 of the shop: while it counts down the row sells pack 0; at zero it reads "GRATIS"
/// and a press asks the server for the bonus. The server decides; when it refuses (the device's clock ran ahead)
/// the countdown goes on by the server's clock. The row's layout: child 0 the background, 1 the coins label,
/// 2 the price label, 6 the countdown tag (its child 0 the time label).
/// </summary>
public class HourlyLoyalty : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    public const string RECURRING_PREF = "RecurringHasBeenRedeemed";
    public const string FREE = "GRATIS";

    public GameObject? recurring;
    public Animator? recurringAnim;
    internal GameObject? recurringTag;
    internal Label? recurringCoinsTMP, recurringPrizeTMP, recurringTimeTMP;
    internal Image? _recurringBackground;
    public string btOfertaAzul = "tienda-bt-oferta-azul";
    public string btOfertaLila = "tienda-bt-oferta-lila";

    public string lastReedemDate = "";
    public string recurringTime = "";
    public double rewardCooldown;
    public int loyaltyCountdownTime;
    public int count;
    public bool isCheating;
    public bool recurringSelected;
    public bool wantsRecurring;
    public DateTime lastTimeForeground, cronometer;


    internal ButtonsManager? _buttonsManager;
    internal ShopChargeManager? _shopChargeManager;

    static Settings? Settings => GameManager.Instance.gameConfiguration.settings;

    // The hourly bonus's state is the session's: the purchaser reads it, and it outlives the shop's scene.
    static GameManager Session => GameManager.Instance;

    /// <summary>When the next bonus is due, in universal time.</summary>
    public DateTime NextBonusTime =>
        ParseUtc(lastReedemDate) is { } last ? last.AddSeconds(rewardCooldown) : DateTime.MinValue;

    /// <summary>The device's clock, or the server's while the server has refused an early redeem.</summary>
    public DateTime CurrentTime => isCheating ? Services.Recurring.serverTime : Services.UtcNow();

    static DateTime? ParseUtc(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc)
            : null;

    protected override void Start()
    {
        count = 0;
        _buttonsManager = GetComponent<ButtonsManager>();
        _shopChargeManager = GetComponent<ShopChargeManager>();
        if (recurring is not null)
        {
            var t = recurring.Transform;
            _recurringBackground = t.ChildComponent<Image>(0);
            recurringCoinsTMP = t.ChildComponent<Label>(1);
            recurringPrizeTMP = t.ChildComponent<Label>(2);
            recurringTag = t.ChildCount > 6 ? t.GetChild(6).GameObject : null;
            recurringTimeTMP = recurringTag?.Transform.ChildComponent<Label>(0);
        }
        var settings = Settings;
        lastReedemDate = settings?.user?.lastRecurringBonusRedeemDate ?? "";
        recurringTime = settings?.mobile?.recurringBonusInterval ?? "";
        rewardCooldown = TimeSpan.TryParse(recurringTime, CultureInfo.InvariantCulture, out var interval) ? interval.TotalSeconds : 3600;
        loyaltyCountdownTime = (int)rewardCooldown;
        lastTimeForeground = Services.UtcNow();
        Cooldown();
        if (NextBonusTime <= CurrentTime) return;
        StartCountDown();
        wantsRecurring = false;
        Session.canBuyLoyalty = false;
    }

    void Cooldown()
    {
        cronometer = CurrentTime;
        // Rounded up: the row must not read "GRATIS" in the last fraction of a second while the bonus is not yet due.
        loyaltyCountdownTime = (int)Math.Ceiling((NextBonusTime - cronometer).TotalSeconds);
    }

    void StartCountDown()
    {
        Zor_Debug.Log("INIT COUNTDOWN!!!");
        if (recurringTimeTMP is not null) recurringTimeTMP.Text = TimeText(loyaltyCountdownTime);
        CancelInvokes();
        InvokeRepeating(Tick, 1f, 1f);
        recurringSelected = true;
    }

    /// <summary>Whole seconds as hh:mm:ss.</summary>
    public static string TimeText(int seconds) =>
        TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);

    void Tick()
    {
        loyaltyCountdownTime--;
        count = loyaltyCountdownTime;
        var prefs = Engine.Platform.Preferences;
        if (count <= 0)
        {
            CancelInvokes();
            rewardCooldown = TimeSpan.TryParse(recurringTime, CultureInfo.InvariantCulture, out var interval) ? interval.TotalSeconds : rewardCooldown;
            isCheating = false;
            recurringTag?.SetActive(false);
            recurringAnim?.SetBool("ON", true);
            prefs.SetInt(RECURRING_PREF, 0);
        }
        else
        {
            recurringAnim?.SetBool("ON", false);
            if (recurringTimeTMP is not null) recurringTimeTMP.Text = TimeText(count);
            prefs.SetInt(RECURRING_PREF, 1);
            if (!Session.RecurringIsBeingReedemed) recurringTag?.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (NextBonusTime <= CurrentTime)
        {
            recurringTag?.SetActive(false);
            RefreshRowLook(ready: true);
            recurringSelected = false;
            Session.canBuyLoyalty = false;
        }
        else
        {
            RefreshRowLook(ready: false);
            if (!Session.RecurringIsBeingReedemed)
            {
                recurringTag?.SetActive(true);
                Session.canBuyLoyalty = true;
            }
        }
        if (!recurringSelected && wantsRecurring)
        {
            StartCountDown();
            wantsRecurring = false;
        }
    }

    /// <summary>
    /// "GRATIS" exactly while a press redeems the bonus; otherwise the row sells pack 0 and says so (the countdown's
    /// first tick comes a second after the shop opens, so its count cannot tell which).
    /// </summary>
    void RefreshRowLook(bool ready)
    {
        var images = GameManager.Instance.imageManager;
        var pack0 = Settings?.store?.products is { Length: > 0 } p ? p[0] : null;
        if (ready)
        {
            if (_recurringBackground is not null) images?.SetSprite(_recurringBackground, btOfertaLila);
            if (recurringPrizeTMP is not null) recurringPrizeTMP.Text = FREE;
            // Free, the row gives the bonus's coins; counting down, it sells pack 0 and shows that pack's coins.
            if (recurringCoinsTMP is not null && !IsCountingCoins)
                recurringCoinsTMP.Text = Odometer.GroupThousands(Settings?.mobile?.recurringBonusPrize ?? 0);
            recurringAnim?.SetBool("ON", true);
        }
        else
        {
            if (_recurringBackground is not null) images?.SetSprite(_recurringBackground, btOfertaAzul);
            if (recurringPrizeTMP is not null && pack0 is not null) recurringPrizeTMP.Text = ShopManager.PriceText(pack0.finalPrice);
            if (recurringCoinsTMP is not null && pack0 is not null && !IsCountingCoins)
                recurringCoinsTMP.Text = Odometer.GroupThousands((long)pack0.finalCoins);
            recurringAnim?.SetBool("ON", false);
        }
    }

    bool IsCountingCoins => _shopChargeManager is { IsCharging: true };

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            lastTimeForeground = Services.UtcNow();
            return;
        }
        loyaltyCountdownTime -= (int)Math.Floor((CurrentTime - lastTimeForeground).TotalSeconds);
    }

    /// <summary>The row's press: asks the server for the bonus when it reads "GRATIS".</summary>
    public void ReedemRecurring()
    {
        if (Session.RecurringIsBeingReedemed || Session.canBuyLoyalty || Purchaser.PurchaseInProgress) return;
        Session.RecurringIsBeingReedemed = true;
        Zor_Debug.Log("INITIALIZING RECURRING.... ");
        StartRoutine(Redeem());
    }

    IEnumerator Redeem()
    {
        Services.Recurring.recurringResponse = null;
        if (_buttonsManager is not null) yield return _buttonsManager.GetRecurring();
        if (Session.canBuyLoyalty) Zor_Debug.Log("YIELD BREAK ...");
        else if (Services.Recurring.recurringResponse is { } reply)
        {
            Zor_Debug.Log("REWARDING USER ...");
            isCheating = !reply.redeemed;
            Zor_Debug.Log("isCheating: " + isCheating);
            if (reply.redeemed)
            {
                // The bonus was granted at the server's time: the next one is due an interval after that.
                lastReedemDate = Services.Recurring.serverTime.ToString("o", CultureInfo.InvariantCulture);
                if (Settings?.user is { } user) user.lastRecurringBonusRedeemDate = lastReedemDate;
                Cooldown();
                wantsRecurring = true;
                recurringAnim?.SetBool("ON", false);
                if (_recurringBackground is not null) GameManager.Instance.imageManager?.SetSprite(_recurringBackground, btOfertaAzul);
                if (_shopChargeManager is not null) yield return _shopChargeManager.ChargeCoins(reply.prize, 0);
            }
            else
            {
                // Refused as early: count the rest down on the server's clock.
                Cooldown();
                count = loyaltyCountdownTime;
                recurringSelected = false;
                wantsRecurring = loyaltyCountdownTime > 0;
            }
        }
        Session.RecurringIsBeingReedemed = false;
        Zor_Debug.Log("FINISHING RECURRING....");
    }
}
