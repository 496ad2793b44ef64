using System.Globalization;
using System.Numerics;
using ParcelYard.Engine;

namespace ParcelYard.Progression;

/// <summary>The first price of a grid object and the factor of each rise.</summary>
public sealed class PriceSettings
{
    public int defaultMergeObjectPrice = 10;
    public float defaultMergeObjectPriceMultiplier = 1.01f;

    public int DefaultMergeObjectPrice => defaultMergeObjectPrice;

    public float DefaultMergeObjectPriceMultiplier => defaultMergeObjectPriceMultiplier;
}

/// <summary>A reward: a fixed amount, or a random one from a range (both ends included).</summary>
public sealed class RewardSetting
{
    public bool isRandomEnabled;
    public int minReward;
    public int maxReward;
    public int rewardAmount;

    public bool IsRandomEnabled => isRandomEnabled;

    /// <summary>
    /// The fixed amount, or a random one from the minimum to the maximum, both included. A range authored the wrong
    /// way round is swapped with a warning; the range is counted in 64 bits, so a maximum of the largest int works.
    /// </summary>
    public int GetReward()
    {
        if (!isRandomEnabled)
        {
            return rewardAmount;
        }

        var (min, max) = (minReward, maxReward);
        if (min > max)
        {
            GameEngine.CurrentOrNull?.Log.Warning(string.Format(CultureInfo.InvariantCulture, "[RewardSetting] Reward range {0}..{1} is reversed; using {1}..{0}.", min, max));
            (min, max) = (max, min);
        }

        return (int)Random.Shared.NextInt64(min, (long)max + 1);
    }
}

/// <summary>Pan-and-zoom settings of a building view camera.</summary>
public sealed class CameraSettings
{
    public float MinZoom { get; set; } = 10f;

    public float MaxZoom { get; set; } = 50f;

    public float ZoomSpeed { get; set; } = 10f;

    public float Smoothness { get; set; } = 0.2f;

    public Vector2 PanSpeed { get; set; } = new(10f, 10f);

    public Vector2 PanBoundsX { get; set; } = new(-50f, 50f);

    public Vector2 PanBoundsZ { get; set; } = new(-50f, 50f);
}
