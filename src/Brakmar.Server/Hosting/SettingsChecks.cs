/*
 * Stops the server from starting on settings it cannot run with. At registration, AddChecked binds
 * a section to its class and wraps a rule function in a SettingsCheck, which the options system
 * calls after binding. Once the provider is built, Validate runs the registered checks and turns
 * their failures into one InvalidOperationException. The rules return the first problem they meet,
 * so a section with two faults reports them one start at a time.
 */
using Brakmar.Server.Accounts;
using Brakmar.Server.Persistence;
using Brakmar.Server.Store;
using Microsoft.Extensions.Options;

namespace Brakmar.Server.Hosting;

/// <summary>A settings section's rule: the first problem with its values, naming the setting, or null.</summary>
sealed class SettingsCheck<T>(Func<T, string?> problem) : IValidateOptions<T> where T : class
{
    /// <summary>
    /// The name is ignored, so named instances of T answer to the same rule.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, T options) =>
        problem(options) is { } p ? ValidateOptionsResult.Fail(p) : ValidateOptionsResult.Success;
}

/// <summary>What the sections bound as options must hold; checked once when the server starts.</summary>
static class SettingsChecks
{
    /// <summary>Binds <paramref name="section"/> as <typeparamref name="T"/>, checked by <paramref name="problem"/> at start.</summary>
    public static OptionsBuilder<T> AddChecked<T>(this IServiceCollection services, IConfigurationSection section, Func<T, string?> problem)
        where T : class
    {
        services.AddSingleton<IValidateOptions<T>>(new SettingsCheck<T>(problem));
        return services.AddOptions<T>().Bind(section).ValidateOnStart();
    }

    /// <summary>Runs every check at once; a failure stops the start with one line naming the settings.</summary>
    public static void Validate(IServiceProvider services)
    {
        try
        {
            // Resolves only if ValidateOnStart was called for some section, as AddChecked does;
            // otherwise the lookup throws.
            services.GetRequiredService<IStartupValidator>().Validate();
        }
        catch (OptionsValidationException e)
        {
            throw new InvalidOperationException(string.Join(" ", e.Failures), e);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is OptionsValidationException))
        {
            // Two or more failing sections arrive as one aggregate, an inner exception for each.
            // The filter lets an aggregate holding any other kind of exception pass unchanged.
            throw new InvalidOperationException(string.Join(" ", e.InnerExceptions.SelectMany(x => ((OptionsValidationException)x).Failures)), e);
        }
    }

    public static string? Service(ServiceSettings s)
    {
        if (!string.IsNullOrWhiteSpace(s.MinimumClientVersion) && ClientVersion.Parse(s.MinimumClientVersion) is null)
            return $"Game:MinimumClientVersion '{s.MinimumClientVersion}' is not a version.";
        // The signs are tested first, then the two amounts together, so the message names both
        // settings.
        if (s.InitialCoins < 0 || s.InitialBonosUnits < 0 || !Balances.Fits(s.InitialCoins, s.InitialBonosUnits))
            return $"Game:InitialCoins and Game:InitialBonosUnits must be from 0 to {Balances.MaxCoins}.";
        return null;
    }

    /// <summary>
    /// A prize of 0 passes; an interval of zero does not.
    /// </summary>
    public static string? Rewards(RewardSettings r) =>
        r.RecurringBonusInterval <= TimeSpan.Zero || r.RecurringBonusPrize < 0 || r.RecurringBonusPrize > int.MaxValue
            ? "Rewards:RecurringBonusInterval must be above zero and Rewards:RecurringBonusPrize a coin amount."
            : null;

    /// <summary>The shop's packs, offers and limits (an empty pack list has been given the default packs).</summary>
    public static string? Store(StoreSettings s)
    {
        if (s.Packs.Count > StoreCatalogue.MaxPacks)
            return $"Store:Packs lists {s.Packs.Count} packs; the shop shows at most {StoreCatalogue.MaxPacks}.";
        foreach (var p in s.Packs)
        {
            if (p.Coins <= 0 || p.Coins > int.MaxValue || p.Price < 0 || string.IsNullOrWhiteSpace(p.Id))
                return $"Store pack '{p.Id}' needs an id, coins from 1 to {int.MaxValue} and a price.";
            // Discounts of 0 and 95 both pass, and Symbol must be 0 or 1 even without a discount.
            if (p.Discount is < 0 or > 95 || p.Symbol is not (0 or 1))
                return $"Store pack '{p.Id}' has an offer outside 0–95 % or of an unknown kind.";
        }
        // Ids are compared exactly: "a1" and "A1" are two packs, while "a1" twice gives 1 distinct
        // id for 2 packs and fails.
        if (s.Packs.Select(p => p.Id).Distinct(StringComparer.Ordinal).Count() != s.Packs.Count)
            return "Store:Packs lists a pack id twice.";
        foreach (var o in s.Offers)
            if (string.IsNullOrWhiteSpace(o.Id) || o.EndsUtc <= o.StartsUtc)
                return $"Store offer '{o.Id}' needs an id and an end after its start.";
        if (s.PurchaseTokenLifetime <= TimeSpan.Zero) return "Store:PurchaseTokenLifetime must be above zero.";
        if (s.DailyPurchaseLimit < 0) return "Store:DailyPurchaseLimit must not be negative.";
        return null;
    }
}
