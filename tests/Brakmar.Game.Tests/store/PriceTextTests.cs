using Brakmar.Game.Store;

namespace Brakmar.Game.Tests.Store;

public class PriceTextTests
{
    [Theory]
    [InlineData(0.99, "€", "0,99 €")]
    [InlineData(1.99, "€", "1,99 €")]
    [InlineData(10, "€", "10,00 €")]
    [InlineData(1250.5, "€", "1.250,50 €")]
    [InlineData(4.99, "", "4,99")]
    public void The_store_writes_a_price_as_a_Spanish_store_does(double price, string symbol, string expected)
    {
        Assert.Equal(expected, ShopCatalogue.LocalizedPrice((decimal)price, symbol));
        // The shop's rows write it the same way as the payment dialog.
        Assert.Equal(expected, Brakmar.Game.Table.NumberText.Price(price, symbol));
    }
}
