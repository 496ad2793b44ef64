/*
 * Checks that paying for an upgrade either takes all of its prices and starts the building, or
 * leaves the balances, the building and the save untouched. Each test sets balances in a shared
 * world, places a building whose level 1 carries the prices, and calls TryUpgrade inside the host.
 * There are two refusals with different messages: the building's own check of each price, and a
 * later check of the total. The last class stands between the payment and the real balances to
 * force a refusal after the total has passed.
 */
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Tests.Progression;

/// <summary>The all-or-nothing payment of an upgrade.</summary>
public sealed class UpgradeServiceTests : IDisposable
{
    private const string Name = "Hall";
    private const string NotPossible = "Upgrade not possible. not enough currency";
    private const string Insufficient = "Upgrade failed due to insufficient resources.";

    private readonly BuildingWorld world = new();
    private readonly RecordingLogger serviceLog = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a fresh payment service on each call. Its own log is serviceLog, so the warnings read
    /// there are not mixed with those of the save service, which gets a separate logger. A
    /// substitute for the currencies replaces just the paying side: the save service still reads
    /// world.Currency.
    /// </summary>
    private UpgradeService Service(ICurrencyService? currencies = null) =>
        new(currencies ?? world.Currency, serviceLog, new CurrencySaveLoadService(world.Currency, world.Save, new ReleaseLogger()));

    /// <summary>Prices "cost currency,..." against "money diamonds" balances.</summary>
    public static TheoryData<string, string, float, float, bool, string?, float, float> Payments => new()
    {
        { "diamonds short: refused before anything", "30 Money,5 Diamond", 100f, 2f, false, NotPossible, 100f, 2f },
        { "affordable one by one, not together", "60 Money,60 Money", 100f, 0f, false, Insufficient, 100f, 0f },
        { "money and diamonds together", "30 Money,2 Diamond,10 Money", 40f, 2f, true, null, 0f, 0f },
        { "exactly the balance", "70 Money", 70f, 0f, true, null, 0f, 0f },
        { "a price list that is empty is free", "", 5f, 1f, true, null, 5f, 1f },
        { "money short", "71 Money", 70f, 0f, false, NotPossible, 70f, 0f },
    };

    /// <summary>
    /// The message tells which check refused. With 100 money, "60 Money,60 Money" passes price by
    /// price (60 is within 100 twice) and fails as a total of 120, hence Insufficient. "71 Money"
    /// against 70 already fails alone, hence NotPossible.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payments))]
    public void An_upgrade_is_paid_as_a_whole_or_not_at_all(string why, string prices, float money, float diamonds, bool paid, string? warning, float moneyAfter, float diamondsAfter)
    {
        _ = why;
        world.Currency.SetCurrency(CurrencyType.Money, money, 0f);
        world.Currency.SetCurrency(CurrencyType.Diamond, diamonds, 0f);
        var levels = BuildingWorld.Levels(10f, 10f);
        // Index 0 is level 1, whose prices pay for the step to level 2.
        levels[0].Prices = UpgradeableObjectTests.ParsePrices(prices);
        var building = world.Place(Name, levels);

        // Every balance the header would show during the payment.
        var seen = new List<float>();
        using var watch = world.Currency.GetCurrencyObservable(CurrencyType.Money).Subscribe(b => seen.Add(b.Current));
        // Subscribing to a reactive property delivers its current value at once. That first value
        // is no payment, so it is dropped before the call.
        seen.Clear();

        var result = world.Host.Run(() => Service().TryUpgrade(building));

        Assert.Equal(paid, result);
        Assert.Equal(moneyAfter, world.Balance(CurrencyType.Money));
        Assert.Equal(diamondsAfter, world.Balance(CurrencyType.Diamond));
        // The running flag must agree with the result: a paid upgrade has started, a refused one
        // has not.
        Assert.Equal(paid, building.IsUpgrading.CurrentValue);
        if (warning is null)
        {
            Assert.DoesNotContain(serviceLog.Lines, l => l.Level == ParcelYard.Engine.Logging.LogLevel.Warning);
        }
        else
        {
            // The whole list of warnings is compared, so a second warning, or one logged from
            // another method, fails the test too.
            Assert.Equal(new[] { (warning, "TryUpgrade") }, serviceLog.Lines.Where(l => l.Level == ParcelYard.Engine.Logging.LogLevel.Warning).Select(l => (l.Message, l.Caller)));

            // A refusal never touches a balance, so the header never flickers.
            Assert.Empty(seen);
            Assert.DoesNotContain(SaveLoadKeys.Upgradable(Name), world.Save.SavedKeys);
        }
    }

    [Fact]
    public void A_second_call_while_the_upgrade_runs_is_refused_without_spending()
    {
        world.Currency.SetCurrency(CurrencyType.Money, 100f, 0f);
        var levels = BuildingWorld.Levels(10f, 10f);
        levels[0].Prices = UpgradeableObjectTests.ParsePrices("40 Money");
        var building = world.Place(Name, levels);
        var service = Service();
        Assert.True(world.Host.Run(() => service.TryUpgrade(building)));
        // After the first payment 60 money is left, enough for another 40. The refusal therefore
        // comes from the running upgrade and not from the balance, though the message is the same.
        Assert.False(world.Host.Run(() => service.TryUpgrade(building)));
        Assert.Equal(60f, world.Balance(CurrencyType.Money));
        Assert.Equal(NotPossible, serviceLog.Lines[^1].Message);
    }

    [Fact]
    public void A_payment_saves_the_balances_at_the_moment_the_building_saves_its_running_upgrade()
    {
        world.Currency.SetCurrency(CurrencyType.Money, 100f, 0f);
        var levels = BuildingWorld.Levels(10f, 10f);
        levels[0].Prices = UpgradeableObjectTests.ParsePrices("40 Money");
        var building = world.Place(Name, levels);

        Assert.True(world.Host.Run(() => Service().TryUpgrade(building)));

        // The comparison is ordered and complete: the building's record first, then the balances,
        // and no further save. Without the second key, a crash after paying would bring the money
        // back while the upgrade runs on.
        Assert.Equal(new[] { SaveLoadKeys.Upgradable(Name), SaveLoadKeys.CURRENCY_KEY }, world.Save.SavedKeys);
        var saved = world.Save.Get<Dictionary<string, CurrencyDto>>(SaveLoadKeys.CURRENCY_KEY);
        // 100 - 40 = 60, so the balances are written after the spend and not before it.
        Assert.Equal(60f, saved[nameof(CurrencyType.Money)].Current);
    }

    /// <summary>
    /// The safety net behind the totals check: a spend refused anyway (here by a service that turns diamonds down)
    /// gives back exactly what was spent, even energy above its ceiling.
    /// </summary>
    [Fact]
    public void A_spend_refused_after_the_check_refunds_exactly_what_was_spent_past_the_ceiling()
    {
        // Energy starts at 150 over a ceiling of 100. Spending 120 leaves 30, and a refund held to
        // the ceiling would stop at 100 and lose 50.
        world.Currency.SetCurrency(CurrencyType.Energy, 150f, 100f);
        world.Currency.SetCurrency(CurrencyType.Money, 50f, 0f);
        world.Currency.SetCurrency(CurrencyType.Diamond, 10f, 0f);
        var levels = BuildingWorld.Levels(10f, 10f);
        levels[0].Prices = UpgradeableObjectTests.ParsePrices("120 Energy,20 Money,5 Diamond");
        var building = world.Place(Name, levels);
        // Ten diamonds cover the price of 5, so the total passes and the refusal comes at the
        // spend itself. Diamond stands last in the price list, behind the energy and the money
        // that have to be given back.
        var stubborn = new RefusingCurrencies(world.Currency, CurrencyType.Diamond);

        Assert.False(world.Host.Run(() => Service(stubborn).TryUpgrade(building)));

        Assert.Equal(150f, world.Balance(CurrencyType.Energy));
        Assert.Equal(50f, world.Balance(CurrencyType.Money));
        Assert.Equal(10f, world.Balance(CurrencyType.Diamond));
        Assert.Equal(Insufficient, serviceLog.Lines.Last(l => l.Level == ParcelYard.Engine.Logging.LogLevel.Warning).Message);
        Assert.False(building.IsUpgrading.CurrentValue);
    }

    [Fact]
    public void The_list_of_upgradeables_is_kept_apart_from_the_payment()
    {
        var building = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        var service = Service();
        service.AddUpgradeable(building);
        service.AddUpgradeable(building);
        service.RemoveUpgradeable(building);
        // Added twice and removed once leaves one entry: the list keeps duplicates, and a removal
        // takes out a single one.
        Assert.Single(service.Upgradeables);
    }

    /// <summary>Passes everything through but refuses every spend of one currency.</summary>
    private sealed class RefusingCurrencies : ICurrencyService
    {
        private readonly ICurrencyService inner;
        private readonly CurrencyType refused;

        public RefusingCurrencies(ICurrencyService inner, CurrencyType refused)
        {
            this.inner = inner;
            this.refused = refused;
        }

        public ICurrency? GetCurrency(CurrencyType type) => inner.GetCurrency(type);

        public void AddCurrency(CurrencyType type, float amount) => inner.AddCurrency(type, amount);

        public void SetCurrency(CurrencyType type, float amount, float max) => inner.SetCurrency(type, amount, max);

        public ReadOnlyReactiveProperty<ICurrency> GetCurrencyObservable(CurrencyType type) => inner.GetCurrencyObservable(type);

        public Dictionary<CurrencyType, ICurrency> GetAllCurrencies() => inner.GetAllCurrencies();

        /// <summary>
        /// The type is tested first, so a refused spend does not reach the real service and its
        /// balance stays as it was.
        /// </summary>
        public bool SpendCurrency(CurrencyType type, float amount) => type != refused && inner.SpendCurrency(type, amount);
    }
}
