using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.Table;

namespace Brakmar.Game.Store;

/// <summary>
/// What the desktop store says about a product: the server's pack of that identifier, its price written the way the
/// store of a Spanish player writes it (decimal comma, the symbol after a space: "1,99 €"), as a phone's store does
/// in its own payment sheet, and as the shop's rows write it too.
/// </summary>
public static class ShopCatalogue
{
    /// <summary>1.99 and "€" as "1,99 €"; 1250 as "1.250,00 €".</summary>
    public static string LocalizedPrice(decimal price, string symbol) => NumberText.Price(price, symbol);

    public static ProductInfo? Describe(string productId)
    {
        var store = GameManager.Instance.gameConfiguration.settings?.store;
        var pack = store?.products?.FirstOrDefault(p => p.id + Purchaser.PRODUCT_SUFFIX == productId);
        if (pack is null) return null;
        var coins = Odometer.GroupThousands((long)pack.finalCoins) + " monedas";
        return new ProductInfo(coins, "Paquete de monedas de Brakmar", "EUR", (decimal)pack.finalPrice,
            LocalizedPrice((decimal)pack.finalPrice, store?.currencySymbol ?? ""));
    }
}
