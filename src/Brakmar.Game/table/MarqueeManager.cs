using System.Collections;
using Brakmar.Engine;
using Brakmar.Game.Services;

namespace Brakmar.Game.Table;

/// <summary>The strip of bank, loot and bonos counters; makes its shop button blink while something waits in the shop.</summary>
public class MarqueeManager : Component
{
    public const string TAG = "Marquee";
    public const string SHOP_SPRITE = "marquee-bt-tienda";

    /// <summary>
    /// Set by AnimateShop when its loop starts; while it is true, a further AnimateShop call ends
    /// at once, so two loops don't fight over one image.
    /// </summary>
    public bool ShopIsBeingAnimated;
    internal string marqueeBtnBolsitaON = "marquee-bt-bolsita-on";
    internal string marqueeBtnBolsitaOFF = "marquee-bt-bolsita-off";
    internal string marqueeBtnNotificationON = "marquee-bt-ofertas-on";
    internal string marqueeBtnNotificationOFF = "marquee-bt-ofertas-off";

    /// <summary>The marquee's shop button: its child 4.</summary>
    public static GameObject? ShopButtonOf(GameObject marquee) =>
        marquee.Transform.ChildCount > 4 ? marquee.Transform.GetChild(4).GameObject : null;

    /// <summary>The shop button's image: child 0 of the shop button.</summary>
    public Image? ShopImage =>
        ShopButtonOf(GameObject) is { Transform.ChildCount: > 0 } shop ? shop.Transform.GetChild(0).GetComponent<Image>() : null;

    public void SetMarqueeValues(Label tmpBank, Label tmpLoot, Label tmpBonos)
    {
        Zor_Debug.Log("Set Marquee Values");
        var gm = GameManager.Instance;
        var s = gm.gameStatus;
        tmpBank.Text = Odometer.GroupThousands(s.Bank);
        tmpLoot.Text = Odometer.GroupThousands(s.Loot);
        // On Splash the bank and loot are already written by now, and the bonos text keeps what it
        // had.
        if (Engine.Scenes.ActiveSceneName == "Splash") return;
        bool won = gm.HasWonBonus();
        // A missing result, status or bonus also counts as a null sequence here. With a win whose
        // sequence is set, plainWin is false, so the bonos text stays as it was unless the
        // previous scene was "AlAbordaje".
        bool plainWin = won && s.slotPlayResult?.gameStatus?.bonus?.sequence is null
                        && s.OldStatus is not (GameState.UP_OR_BONUS or GameState.DOUBLE_OR_BONUS)
                        && s.Status != GameState.DOUBLE_OR_BONUS;
        if (!won || s.PreviousScene == "AlAbordaje" || plainWin)
        {
            Zor_Debug.Log("Set Bonus in marquee");
            Zor_Debug.Log("Bonus: " + s.Bonos);
            tmpBonos.Text = Odometer.GroupThousands(s.Bonos);
        }
    }

    public void CheckForActiveOffers()
    {
        if (Engine.Scenes.ActiveSceneName != "Main") return;
        var prefs = Engine.Platform.Preferences;
        // A key never stored reads as 0 and so counts as pending. "Recurring" is tested first:
        // with both keys at 0 only its blink starts, and "Offers" gets its turn on a later call.
        if (prefs.GetInt("RecurringHasBeenRedeemed", 0) == 0) StartRoutine(AnimateShop("Recurring"));
        else if (prefs.GetInt("HasNoticedOffers", 0) == 0) StartRoutine(AnimateShop("Offers"));
        else
        {
            if (ShopImage is { } img) GameManager.Instance.imageManager?.SetSprite(img, SHOP_SPRITE);
            ShopIsBeingAnimated = false;
        }
    }

    public IEnumerator AnimateShop(string notificationType)
    {
        if (ShopIsBeingAnimated) yield break;
        ShopIsBeingAnimated = true;
        bool recurring = notificationType == "Recurring";
        string on = recurring ? marqueeBtnBolsitaON : marqueeBtnNotificationON;
        string off = recurring ? marqueeBtnBolsitaOFF : marqueeBtnNotificationOFF;
        var wait = Wait.Seconds(0.3f);
        while (true)
        {
            var images = GameManager.Instance.imageManager;
            if (ShopImage is { } img && images is not null)
            {
                images.SetSpriteAndFitSize(img, on);
                yield return wait;
                if (!Flashing.Reduced) images.SetSprite(img, off);
                yield return wait;
            }
            else yield return wait;
        }
    }

    // ---- prizes counted into the marquee ----

    /// <summary>Moves a prize shown in <paramref name="origin"/> into the bank text, then adds it to the bank.</summary>
    public IEnumerator SumCoins(Label origin, Label destiny)
    {
        var gm = GameManager.Instance;
        var s = gm.gameStatus;
        var r = s.slotPlayResult;
        long start = unchecked((int)s.Bank);
        // A doubled prize replaces the accumulated one only when it is above 0; with no play
        // result the amount is 0.
        long amount = gm.HasDoubleOrBonus() && r?.gameStatus?.doubleOrBonus is { doubledPrize: > 0 } d
            ? d.doubledPrize
            : unchecked((int)(r?.accumulated ?? 0));
        // The factor 4 cancels the odometer's division by 4. For 1000, CoinsSpeed gives 51, so the
        // speed is 204 and the step 51, about 20 ticks; fast collecting doubles the step to 102,
        // about 10 ticks.
        long speed = 4L * CoinsSpeed(amount) * (s.IsFastCollecting && s.Status == GameState.DOUBLE_OR_BONUS ? 2 : 1);
        yield return Odometer.SharedOdometer(origin, destiny, start, start + amount, 0.01f, speed, false, false);
        // Added after the roll has finished, so Bank holds the old value while the text is
        // counting.
        s.Bank += amount;
    }

    /// <summary>Moves the bonos just won from <paramref name="origin"/> into the marquee's bonos text.</summary>
    public IEnumerator SumBonos(Label origin, Label destiny)
    {
        var bonus = GameManager.Instance.gameStatus.slotPlayResult?.gameStatus?.bonus;
        var (before, after) = GameState.BonosAcross(bonus);
        yield return Odometer.SharedOdometer(origin, destiny, before, after, 0.1f, 4L * ButtonsManager.BonosSpeed(bonus?.won ?? 0), false, false);
    }

    /// <summary>1 for 10 or less, else the smallest k ≥ 1 with amount / (10 k) at most 1 (integer division): 1000 gives 51.</summary>
    public static long CoinsSpeed(long amount) => amount <= 10 ? 1 : amount / 20 + 1;
}

/// <summary>A marquee's parts: its controller and its bank, loot and bonos texts (children 0, 1, 2).</summary>
public readonly record struct MarqueeParts(MarqueeManager? Manager, Label? Bank, Label? Loot, Label? Bonos)
{
    /// <summary>Finds the parts under <paramref name="marquee"/> and shows the session's values on them.</summary>
    public static MarqueeParts Bind(Transform? marquee)
    {
        var parts = new MarqueeParts(marquee?.GetComponent<MarqueeManager>(),
            marquee?.ChildComponent<Label>(0), marquee?.ChildComponent<Label>(1), marquee?.ChildComponent<Label>(2));
        if (parts is { Manager: { } m, Bank: { } bank, Loot: { } loot, Bonos: { } bonos }) m.SetMarqueeValues(bank, loot, bonos);
        return parts;
    }

    public bool Complete => Manager is not null && Bank is not null && Loot is not null && Bonos is not null;
}
