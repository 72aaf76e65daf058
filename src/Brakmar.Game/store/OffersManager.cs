using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game.Table;

namespace Brakmar.Game.Store;

/// <summary>The banner of a running offer with its countdown (the banner's image on this object, the label its child 0).</summary>
public class OffersManager : Component
{
    ClientServices Services => ClientServices.Of(Engine);

    internal ButtonsManager? _buttonsManager;
    internal Image? _offerImg;
    internal Label? _offerTMP;
    public string offerEndsIn = "";
    public string hours = "", minutes = "", seconds = "";

    protected override void Start()
    {
        _buttonsManager = Camera.Main?.GetComponent<ButtonsManager>();
        _offerImg = GetComponent<Image>();
        _offerTMP = Transform.ChildComponent<Label>(0);
        offerEndsIn = GameManager.Instance.gameConfiguration.settings?.store?.offerPeriod ?? "";
        if (TimeLeft() > TimeSpan.Zero)
        {
            GameObject.SetActive(true);
            SetShown(true);
            Zor_Debug.Log("Hay ofertas");
            CountDownClock();
            InvokeRepeating(CountDownClock, 1f, 1f);
        }
        else
        {
            Zor_Debug.Log("No hay ofertas");
            GameObject.SetActive(false);
        }
    }

    void SetShown(bool shown)
    {
        if (_offerImg is not null) _offerImg.Enabled = shown;
        if (_offerTMP is not null) _offerTMP.Enabled = shown;
    }

    TimeSpan TimeLeft() =>
        DateTime.TryParse(offerEndsIn, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var end)
            ? DateTime.SpecifyKind(end, DateTimeKind.Utc) - Services.UtcNow()
            : TimeSpan.Zero;

    public void CountDownClock()
    {
        var left = TimeLeft();
        if (left <= TimeSpan.Zero)
        {
            SetShown(false);
            CancelInvokes();
            // The catalogue without the offer; a request in flight on the main client (a purchase) is left alone.
            if (_buttonsManager is not null && GameManager.Instance.apiManager.CanSendToServer) StartRoutine(_buttonsManager.GetStatus());
            return;
        }
        var text = Format(left);
        var parts = text.Split(':');
        (hours, minutes, seconds) = (parts[0], parts[1], parts[2]);
        if (_offerTMP is not null) _offerTMP.Text = text;
    }

    /// <summary>Time left as the banner shows it: hours (more than two digits when needed), minutes, seconds.</summary>
    public static string Format(TimeSpan left) =>
        TwoDigits(left.Days * 24 + left.Hours) + ":" + TwoDigits(left.Minutes) + ":" + TwoDigits(left.Seconds);

    static string TwoDigits(int n) => n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
