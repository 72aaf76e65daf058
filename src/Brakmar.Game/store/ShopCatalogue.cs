using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.Table;

namespace Brakmar.Game.Store;

/// <summary>What the payment dialog says about a product: the server's pack of that identifier, as the shop shows it.</summary>
public static class ShopCatalogue
{
    public static ProductInfo? Describe(string productId)
    {
        var store = GameManager.Instance.gameConfiguration.settings?.store;
        var pack = store?.products?.FirstOrDefault(p => p.id + Purchaser.PRODUCT_SUFFIX == productId);
        if (pack is null) return null;
        var coins = Odometer.GroupThousands((long)pack.finalCoins) + " monedas";
        return new ProductInfo(coins, "Paquete de monedas de Brakmar", "EUR", (decimal)pack.finalPrice, ShopManager.PriceText(pack.finalPrice));
    }
}
