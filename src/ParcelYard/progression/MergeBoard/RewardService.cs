/*
 * Reads the reward settings once, when the service is built, and offers them as a read-only list.
 * Merging leaves balances untouched, because AddMergeRewardCurrency has an empty body.
 */
using ParcelYard.Framework;
using ParcelYard.Systems;

namespace ParcelYard.Progression;

public interface IRewardService
{
    void AddMergeRewardCurrency(GridObject spawnedObject);
}

/// <summary>Merge rewards; no merge pays anything yet.</summary>
public sealed class RewardService : IRewardService
{
    private readonly ICurrencyService _currencyService;
    private readonly List<RewardSetting> _rewardSettings;

    public RewardService(ICurrencyService currencyService, ISettingsProvider settingsProvider)
    {
        _currencyService = currencyService;
        // A null list becomes an empty one, so RewardSettings can be looped over without a null
        // check.
        _rewardSettings = settingsProvider.GetSettings<IRewardSettingsProvider>().GetAllRewardSettings() ?? new List<RewardSetting>();
    }

    public IReadOnlyList<RewardSetting> RewardSettings => _rewardSettings;

    public void AddMergeRewardCurrency(GridObject spawnedObject)
    {
    }
}
