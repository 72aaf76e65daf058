using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Store;

/// <summary>
/// The "FREE_CREDITS" popup: a notification's title, message and coins (an operator's gift or a restored
/// purchase) and the collect button. Layout: the popup's child 1 holds the title (0), the message (1) and the
/// credits group (2, its child 0 the amount); child 0 of the popup's child 2 is the collect button.
/// </summary>
public class FreeCoinsManager : Component, IFreeCreditsMessage
{
    internal Label? _tmpHeader, _tmpMessage, _tmpCredits;
    internal Button? _reedemCoinsBtn;
    internal int _reedemPrizeValue;
    internal readonly ParticlesManager _particles = new();
    public bool redeemingFreeCoins;
    bool _filled;

    static Notification? First => GameManager.Instance.gameConfiguration.settings?.notifications is { Length: > 0 } n ? n[0] : null;

    void FindParts()
    {
        if (_tmpHeader is not null || Transform.ChildCount < 3) return;
        var texts = Transform.GetChild(1);
        _tmpHeader = texts.ChildComponent<Label>(0);
        _tmpMessage = texts.ChildComponent<Label>(1);
        _tmpCredits = texts.ChildCount > 2 ? texts.GetChild(2).ChildComponent<Label>(0) : null;
        _reedemCoinsBtn = Transform.GetChild(2).ChildComponent<Button>(0);
    }

    protected override void Start()
    {
        FindParts();
        if (!_filled && First is { } note)
            Fill(note.properties?.title ?? "", note.properties?.message ?? "", note.prize);
        _reedemCoinsBtn?.OnClick.AddListener(() =>
        {
            if (!redeemingFreeCoins) StartRoutine(Collect());
        });
    }

    public void SetFreeCreditsMessage(string title, string message, int prize)
    {
        FindParts();
        Fill(title, message, prize);
    }

    void Fill(string title, string message, int prize)
    {
        _filled = true;
        if (_tmpHeader is not null) _tmpHeader.Text = title;
        if (_tmpMessage is not null) _tmpMessage.Text = message;
        if (_tmpCredits is not null) _tmpCredits.Text = Odometer.GroupThousands(prize);
        _reedemPrizeValue = prize;
    }


    IEnumerator Collect()
    {
        redeemingFreeCoins = true;
        if (_reedemCoinsBtn is not null && Camera.Main?.GetComponent<ButtonsManager>() is { } hud) StartRoutine(hud.PressButton(_reedemCoinsBtn));
        yield return CoinFlight.CollectNotification(this, _particles, _tmpCredits, _reedemPrizeValue, coinSound: false);
        redeemingFreeCoins = false;
    }
}
