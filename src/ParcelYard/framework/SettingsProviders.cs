/*
 * Holds tunable game values and the components that serve them, each behind a small interface. The
 * SettingsProvider hub finds these components by the interfaces they implement, so they must sit
 * on the hub's own object, and callers ask the hub for the interface, not the component. The
 * getters pass on what their provider's field holds, which may be null, so callers must check the
 * result.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Audio;
using ParcelYard.Progression;

namespace ParcelYard.Framework;

public interface ISoundSettingProvider
{
    SoundClip? GetSoundFor(SoundType type);
}

public interface IGlobalSettingsProvider
{
    GlobalSettings? GetGlobalSettings();
}

public interface IGoldGenerationSettingsProvider
{
    GoldGenerationConfig? GetGoldGenerationSettings();
}

public interface IPriceSettingsProvider
{
    PriceSettings? GetPriceSettingsForGridObject();
}

public interface IRewardSettingsProvider
{
    List<RewardSetting>? GetAllRewardSettings();
}

public interface ICastleSettingsProvider
{
    CameraSettings? GetCameraSettings();
}

/// <summary>One clip for one kind of sound.</summary>
public sealed class SoundSetting
{
    public SoundClip? sound;
    public SoundType soundType;
}

public sealed class GlobalSettings
{
    public float OfflineEarningsDelayInHours { get; set; } = 2f;
}

/// <summary>Passive gold income; <see cref="defaultGold"/> is also the money given on a first launch.</summary>
public sealed class GoldGenerationConfig
{
    public float defaultGold = 50f;
    public float defaultGoldPerInterval = 1f;
    public float defaultGenerationIntervalSeconds = 1f;

    /// <summary>Max offline time in hours (0 to 24).</summary>
    public int defaultMaxOfflineTime = 4;
}

[SettingsProvider]
public sealed class SoundSettingProvider : Component, ISoundSettingProvider
{
    public List<SoundSetting> soundSettings = new();

    public SoundClip? GetSoundFor(SoundType type)
    {
        // The first entry for a type wins and later duplicates are ignored. An entry without a
        // clip ends the search with null, just like a type that has no entry.
        foreach (var setting in soundSettings)
        {
            if (setting.soundType == type)
            {
                return setting.sound;
            }
        }

        return null;
    }
}

[SettingsProvider]
public sealed class GlobalSettingsProvider : Component, IGlobalSettingsProvider
{
    public GlobalSettings? globalSettings = new();

    public GlobalSettings? GetGlobalSettings() => globalSettings;
}

[SettingsProvider]
public sealed class GoldGenerationSettingsProvider : Component, IGoldGenerationSettingsProvider
{
    public GoldGenerationConfig? goldGenerationConfig = new();

    /// <summary>
    /// The same config object goes to each caller, so a change made through it is seen by all of
    /// them.
    /// </summary>
    public GoldGenerationConfig? GetGoldGenerationSettings() => goldGenerationConfig;
}

[SettingsProvider]
public sealed class PriceSettingsProvider : Component, IPriceSettingsProvider
{
    public PriceSettings? gridObjectPriceSettings = new();

    public PriceSettings? GetPriceSettingsForGridObject()
    {
        // The warning does not stop the call; null still reaches the caller.
        if (gridObjectPriceSettings is null)
        {
            GameObject.Engine.Log.Warning("No price settings for grid object");
        }

        return gridObjectPriceSettings;
    }
}

[SettingsProvider]
public sealed class RewardSettingsProvider : Component, IRewardSettingsProvider
{
    public List<RewardSetting>? rewardSettings = new();

    /// <summary>
    /// Returns the list itself, so adding or removing entries changes the provider's own settings.
    /// It starts empty, which is distinct from null.
    /// </summary>
    public List<RewardSetting>? GetAllRewardSettings() => rewardSettings;
}

[SettingsProvider]
public sealed class CastleSettingsProvider : Component, ICastleSettingsProvider
{
    public CameraSettings? cameraSettings = new();

    public CameraSettings? GetCameraSettings() => cameraSettings;
}
