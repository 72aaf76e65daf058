using System.Globalization;

namespace Brakmar.Server.Store;

/// <summary>One coin pack as the operator configures it (section "Store:Packs"); its rate is its position.</summary>
public sealed class StorePack
{
    public string Id { get; set; } = "";
    public double Price { get; set; }
    public long Coins { get; set; }
    /// <summary>Percentage of the offer on this pack; 0 means the pack takes no part in offers.</summary>
    public int Discount { get; set; }
    /// <summary>The offer's badge: 0 cuts the price, 1 adds coins.</summary>
    public int Symbol { get; set; }
}

/// <summary>An offer on the schedule (section "Store:Offers"): it runs from its start to its end, UTC.</summary>
public sealed class ScheduledOffer
{
    public string Id { get; set; } = "";
    public DateTimeOffset StartsUtc { get; set; }
    public DateTimeOffset EndsUtc { get; set; }
}

/// <summary>Section "Store".</summary>
public sealed class StoreSettings
{
    public string CurrencySymbol { get; set; } = "€";
    /// <summary>An offer that starts every UTC midnight and lasts the day, when no scheduled offer runs.</summary>
    public bool DailyOffer { get; set; } = true;
    public List<ScheduledOffer> Offers { get; set; } = [];
    public List<StorePack> Packs { get; set; } = [];
    /// <summary>How long a purchase token may be paid with after the player pressed a pack.</summary>
    public TimeSpan PurchaseTokenLifetime { get; set; } = TimeSpan.FromMinutes(30);
    /// <summary>Most a player may spend in the shop in a day, in the currency (Rewards:DayTimeZone's midnight starts
    /// a day); 0 switches the limit off.</summary>
    public double DailyPurchaseLimit { get; set; }
    /// <summary>The application the store's receipts must name.</summary>
    public string PackageName { get; set; } = "com.brakmar.game";
    /// <summary>The payment service's signing key (PEM text of the public key), or a file holding it.</summary>
    public string? PaymentPublicKey { get; set; }
    public string? PaymentPublicKeyPath { get; set; }
    /// <summary>Where the payment service answers order look-ups ("https://host:port/store/").</summary>
    public string? PaymentServiceUrl { get; set; }
    /// <summary>The payment service's self-signed certificate to pin (PEM or DER file), when it has no public one.</summary>
    public string? PaymentServiceCertificatePath { get; set; }

    /// <summary>The catalogue when the operator gives none. Pack 0 is the row the hourly bonus shares.</summary>
    public static List<StorePack> DefaultPacks() =>
    [
        new() { Id = "brakmar.coins.5000", Price = 0.99, Coins = 5_000 },
        new() { Id = "brakmar.coins.12000", Price = 1.99, Coins = 12_000, Discount = 20, Symbol = 1 },
        new() { Id = "brakmar.coins.35000", Price = 4.99, Coins = 35_000, Discount = 25, Symbol = 0 },
        new() { Id = "brakmar.coins.80000", Price = 9.99, Coins = 80_000, Discount = 30, Symbol = 1 },
        new() { Id = "brakmar.coins.180000", Price = 19.99, Coins = 180_000 },
        new() { Id = "brakmar.coins.500000", Price = 49.99, Coins = 500_000, Discount = 20, Symbol = 0 },
    ];
}

/// <summary>A pack as sold at one moment: its price and coins with the running offer applied.</summary>
public sealed record PackOnSale(int Rate, StorePack Pack, string ProductId, double FinalPrice, long FinalCoins, int Discount, int Symbol);

/// <summary>Builds the shop catalogue the status replies carry, with the offer running at a given time.</summary>
public sealed class StoreCatalogue
{
    public const int MaxPacks = 6;
    /// <summary>The store's product identifier of a pack is the pack id with this suffix.</summary>
    public const string ProductSuffix = "_brakmar";
    readonly StoreSettings _settings;

    /// <summary>A catalogue of settings checked at start (their rules are the server's settings checks).</summary>
    public StoreCatalogue(StoreSettings settings)
    {
        _settings = settings;
    }

    public StoreSettings Settings => _settings;
    public IReadOnlyList<StorePack> Packs => _settings.Packs;

    /// <summary>The running offer at <paramref name="now"/>, or null: a scheduled one first, else the day's.</summary>
    public (string Id, DateTimeOffset EndsUtc)? OfferAt(DateTimeOffset now)
    {
        var scheduled = _settings.Offers.Where(o => o.StartsUtc <= now && now < o.EndsUtc).OrderBy(o => o.StartsUtc).FirstOrDefault();
        if (scheduled is not null) return (scheduled.Id, scheduled.EndsUtc);
        if (_settings.DailyOffer)
        {
            var day = now.UtcDateTime.Date;
            return ("daily-" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture), new DateTimeOffset(day.AddDays(1), TimeSpan.Zero));
        }
        return null;
    }

    /// <summary>Pack <paramref name="rate"/> as sold under <paramref name="offerId"/> (empty: no offer).</summary>
    public PackOnSale? PackAt(int rate, string offerId)
    {
        if (rate < 0 || rate >= _settings.Packs.Count) return null;
        var p = _settings.Packs[rate];
        // Row 0 belongs to the hourly bonus and never shows an offer.
        if (offerId.Length == 0 || rate == 0 || p.Discount == 0)
            return new PackOnSale(rate, p, p.Id + ProductSuffix, p.Price, p.Coins, 0, -1);
        return p.Symbol == 0
            ? new PackOnSale(rate, p, p.Id + ProductSuffix, Math.Round(p.Price * (100 - p.Discount) / 100.0, 2, MidpointRounding.AwayFromZero),
                p.Coins, p.Discount, 0)
            : new PackOnSale(rate, p, p.Id + ProductSuffix, p.Price, p.Coins + p.Coins * p.Discount / 100, p.Discount, 1);
    }

    public Protocol.Store ToWire(DateTimeOffset now)
    {
        var offer = OfferAt(now);
        var products = new Protocol.StoreProduct[_settings.Packs.Count];
        for (var i = 0; i < products.Length; i++)
        {
            var sale = PackAt(i, offer?.Id ?? "")!;
            products[i] = new Protocol.StoreProduct
            {
                rate = i, id = sale.Pack.Id,
                originalPrice = sale.Pack.Price, finalPrice = sale.FinalPrice,
                originalCoins = sale.Pack.Coins, finalCoins = sale.FinalCoins,
                discount = sale.Discount, symbol = sale.Symbol,
            };
        }
        return new Protocol.Store
        {
            offerId = offer?.Id ?? "",
            offerPeriod = offer is { } o ? WireTime(o.EndsUtc) : "",
            currencySymbol = _settings.CurrencySymbol,
            products = products,
        };
    }

    /// <summary>Date-time text as the client parses it: ISO 8601 in UTC.</summary>
    public static string WireTime(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
