using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Progression;

public interface IUpgradeService
{
    /// <summary>True when the upgrade was paid for and started.</summary>
    bool TryUpgrade(IUpgradeable upgradeable);

    void AddUpgradeable(IUpgradeable upgradeable);

    void RemoveUpgradeable(IUpgradeable upgradeable);
}

/// <summary>
/// Pays for a building's upgrade as one all-or-nothing payment and starts it. The totals per currency are checked
/// before anything is spent, so a refusal never touches a balance. The balances after a payment and the building's
/// running upgrade reach the save file in one write, so a crash can neither refund the upgrade nor make it free.
/// </summary>
public sealed class UpgradeService : IUpgradeService
{
    private readonly ICurrencyService _currencyService;
    private readonly IDebugLogger _logger;
    private readonly ICurrencySave _currencySave;
    private readonly ISaveService? _saveService;
    private readonly List<(CurrencyType Currency, float Amount)> _spent = new();

    /// <summary>Without a save service the payment and the upgrade are saved one after the other (for savers that write nothing to disk).</summary>
    public UpgradeService(ICurrencyService currencyService, IDebugLogger logger, ICurrencySave currencySave)
        : this(currencyService, logger, currencySave, null)
    {
    }

    /// <summary>The one the scopes build (the container takes the longest constructor).</summary>
    /// <param name="saveService">The store the balances and the building save to, which writes them together.</param>
    public UpgradeService(ICurrencyService currencyService, IDebugLogger logger, ICurrencySave currencySave, ISaveService? saveService)
    {
        _currencyService = currencyService;
        _logger = logger;
        _currencySave = currencySave;
        _saveService = saveService;
    }

    public List<IUpgradeable> Upgradeables { get; } = new();

    public bool TryUpgrade(IUpgradeable upgradeable)
    {
        if (!upgradeable.CanUpgrade())
        {
            _logger.LogWarning("Upgrade not possible. not enough currency", nameof(TryUpgrade));
            return false;
        }

        var costs = upgradeable.GetUpgradeCosts();
        if (!SpendCosts(costs))
        {
            _logger.LogWarning("Upgrade failed due to insufficient resources.", nameof(TryUpgrade));
            return false;
        }

        using (_saveService?.SaveTogether())
        {
            // The balances join the write even if starting throws, so the file never holds the upgrade unpaid.
            try
            {
                upgradeable.StartUpgrade(static () => { });
            }
            finally
            {
                _currencySave.SaveCurrencies();
            }
        }

        return true;
    }

    public void AddUpgradeable(IUpgradeable upgradeable) => Upgradeables.Add(upgradeable);

    public void RemoveUpgradeable(IUpgradeable upgradeable) => Upgradeables.Remove(upgradeable);

    private bool SpendCosts(List<UpgradePrice>? costs)
    {
        if (costs is null || costs.Count == 0)
        {
            return true;
        }

        if (!AffordableTogether(costs))
        {
            return false;
        }

        _spent.Clear();
        foreach (var price in costs)
        {
            if (_currencyService.SpendCurrency(price.CostCurrency, price.Cost))
            {
                _spent.Add((price.CostCurrency, price.Cost));
                continue;
            }

            Refund();
            return false;
        }

        _spent.Clear();
        return true;
    }

    /// <summary>Every currency's total of the prices against its balance.</summary>
    private bool AffordableTogether(List<UpgradePrice> costs)
    {
        for (var i = 0; i < costs.Count; i++)
        {
            var currency = costs[i].CostCurrency;
            var total = 0f;
            var seenBefore = false;
            for (var j = 0; j < costs.Count; j++)
            {
                if (costs[j].CostCurrency != currency)
                {
                    continue;
                }

                if (j < i)
                {
                    seenBefore = true;
                    break;
                }

                total += costs[j].Cost;
            }

            if (seenBefore)
            {
                continue;
            }

            var balance = _currencyService.GetCurrency(currency);
            if (balance is null || balance.Current < total)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts back exactly what this payment spent, past a currency's ceiling if need be.</summary>
    private void Refund()
    {
        foreach (var (currency, amount) in _spent)
        {
            var balance = _currencyService.GetCurrency(currency);
            if (balance is null)
            {
                _currencyService.AddCurrency(currency, amount);
                continue;
            }

            var max = balance is CurrencyWithMax withMax ? withMax.Max : 0f;
            _currencyService.SetCurrency(currency, balance.Current + amount, max);
        }

        _spent.Clear();
    }
}
