using System.Globalization;

namespace Brakmar.Server.Store;

/// <summary>One coin pack as the operator configures it (section "Store:Packs").</summary>
public sealed class StorePack
{
    public int Rate { get; set; }
    public string Id { get; set; } = "";
    public double Price { get; set; }
    public long Coins { get; set; }
    /// <summary>Percentage of the offer on this pack; 0 means the pack takes no part in offers.</summary>
    public int OfferDiscount { get; set; }
    /// <summary>0: the offer cuts the price; 1: the offer adds coins.</summary>
    public int OfferKind { get; set; }
}

/// <summary>Section "Store".</summary>
public sealed class StoreSettings
{
    public string CurrencySymbol { get; set; } = "€";
    /// <summary>A daily offer that starts every UTC midnight and lasts the day. Off: only <see cref="OfferId"/> runs.</summary>
    public bool DailyOffer { get; set; } = true;
    /// <summary>A fixed offer and its end (UTC); used when <see cref="DailyOffer"/> is off.</summary>
    public string? OfferId { get; set; }
    public DateTimeOffset? OfferEndsUtc { get; set; }
    public List<StorePack> Packs { get; set; } = [];

    /// <summary>The catalogue when the operator gives none. Pack 0 is the row the hourly bonus shares.</summary>
    public static List<StorePack> DefaultPacks() =>
    [
        new() { Rate = 0, Id = "brakmar.coins.5000", Price = 0.99, Coins = 5_000 },
        new() { Rate = 1, Id = "brakmar.coins.12000", Price = 1.99, Coins = 12_000, OfferDiscount = 20, OfferKind = 1 },
        new() { Rate = 2, Id = "brakmar.coins.35000", Price = 4.99, Coins = 35_000, OfferDiscount = 25, OfferKind = 0 },
        new() { Rate = 3, Id = "brakmar.coins.80000", Price = 9.99, Coins = 80_000, OfferDiscount = 30, OfferKind = 1 },
        new() { Rate = 4, Id = "brakmar.coins.180000", Price = 19.99, Coins = 180_000 },
        new() { Rate = 5, Id = "brakmar.coins.500000", Price = 49.99, Coins = 500_000, OfferDiscount = 20, OfferKind = 0 },
    ];
}

/// <summary>Builds the shop catalogue the status replies carry, with the offer running at a given time.</summary>
public sealed class StoreCatalogue
{
    public const int MaxPacks = 6;
    readonly StoreSettings _settings;

    public StoreCatalogue(StoreSettings settings)
    {
        if (settings.Packs.Count == 0) settings.Packs = StoreSettings.DefaultPacks();
        if (settings.Packs.Count > MaxPacks)
            throw new InvalidOperationException($"Store:Packs lists {settings.Packs.Count} packs; the shop shows at most {MaxPacks}.");
        foreach (var p in settings.Packs)
        {
            if (p.Coins <= 0 || p.Price < 0 || string.IsNullOrWhiteSpace(p.Id))
                throw new InvalidOperationException($"Store pack '{p.Id}' needs an id, coins above 0 and a price.");
            if (p.OfferDiscount is < 0 or > 95 || p.OfferKind is not (0 or 1))
                throw new InvalidOperationException($"Store pack '{p.Id}' has an offer outside 0–95 % or of an unknown kind.");
        }
        _settings = settings;
    }

    public IReadOnlyList<StorePack> Packs => _settings.Packs;

    /// <summary>The running offer at <paramref name="now"/>, or null.</summary>
    public (string Id, DateTimeOffset EndsUtc)? OfferAt(DateTimeOffset now)
    {
        if (_settings.DailyOffer)
        {
            var day = now.UtcDateTime.Date;
            return ("daily-" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture), new DateTimeOffset(day.AddDays(1), TimeSpan.Zero));
        }
        if (!string.IsNullOrEmpty(_settings.OfferId) && _settings.OfferEndsUtc is { } end && end > now)
            return (_settings.OfferId, end);
        return null;
    }

    public Protocol.Store ToWire(DateTimeOffset now)
    {
        var offer = OfferAt(now);
        var products = new Protocol.StoreProduct[_settings.Packs.Count];
        for (var i = 0; i < products.Length; i++)
        {
            var p = _settings.Packs[i];
            var w = new Protocol.StoreProduct
            {
                rate = p.Rate, id = p.Id,
                originalPrice = p.Price, finalPrice = p.Price,
                originalCoins = p.Coins, finalCoins = p.Coins,
                discount = 0, symbol = -1,
            };
            // Row 0 belongs to the hourly bonus and never shows an offer.
            if (offer is not null && i > 0 && p.OfferDiscount > 0)
            {
                w.discount = p.OfferDiscount;
                w.symbol = p.OfferKind;
                if (p.OfferKind == 0)
                    w.finalPrice = Math.Round(p.Price * (100 - p.OfferDiscount) / 100.0, 2, MidpointRounding.AwayFromZero);
                else
                    w.finalCoins = p.Coins + p.Coins * p.OfferDiscount / 100;
            }
            products[i] = w;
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
