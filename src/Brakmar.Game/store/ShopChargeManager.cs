using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;
using Brakmar.Game.Table;

namespace Brakmar.Game.Store;

/// <summary>Counts bought or granted coins from a shop row into the bank (on the shop's main camera, beside the HUD).</summary>
public class ShopChargeManager : Component
{
    internal ButtonsManager? _buttonsManager;
    internal ShopManager? _shopManager;
    internal readonly ParticlesManager _particlesManager = new();

    /// <summary>True while coins are being counted.</summary>
    public bool IsCharging { get; private set; }

    protected override void Awake()
    {
        _buttonsManager = GetComponent<ButtonsManager>();
        _shopManager = GetComponent<ShopManager>();
    }

    public IEnumerator ChargeCoins(long value, int rate)
    {
        IsCharging = true;
        var state = GameManager.Instance.gameStatus;
        var origin = _shopManager?.GetOriginTMP(rate);
        var bank = _buttonsManager?.BankText;
        CoinFlight.Throw(this, _particlesManager, origin?.GameObject, bank?.GameObject);
        Zor_Debug.Log("Charge Coins Bank: " + state.Bank);
        if (origin is not null && bank is not null)
        {
            // The row shows what it sells; the amount that moves is the amount credited.
            origin.Text = Odometer.GroupThousands(value);
            bank.Text = Odometer.GroupThousands(state.Bank);
            yield return Odometer.SharedOdometer(origin, bank, state.Bank, state.Bank + value, 0.01f, value / 15, false, false);
        }
        Zor_Debug.Log("Final Bank A: " + state.Bank);
        state.Bank += value;
        if (bank is not null) bank.Text = Odometer.GroupThousands(state.Bank);
        Zor_Debug.Log("Final Bank B: " + state.Bank);
        yield return Wait.Until(() => _particlesManager.ParticlesFinished);
        yield return Wait.Seconds(0.25f);
        if (origin is not null) yield return Odometer.OdometerItSelf(origin, 0, value, 0.01f, value / 5, false);
        Zor_Debug.Log("Final Credits");
        IsCharging = false;
    }
}
