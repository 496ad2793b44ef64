/*
 * Fills one settings object with the provider components that hold the game's tuning. AddProviders
 * turns the SoundClips table into sound settings, gives several providers a newly made settings
 * object, and leaves the player and order factory values to YardSettings. It ends by passing the
 * same object to YardRoad for further providers.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Audio;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>The authored tuning of the game, in one place: every settings provider and its records.</summary>
public static class GameSettings
{
    /// <summary>Which generated clip each kind of sound plays.</summary>
    public static readonly IReadOnlyDictionary<SoundType, string> SoundClips = new Dictionary<SoundType, string>
    {
        [SoundType.BuildingEnd] = "build_end",
        [SoundType.BuildingStart] = "build_start",
        [SoundType.UIClick] = "button_click",
        [SoundType.Warning] = "error",
        [SoundType.CarHonk] = "truck",
        [SoundType.PackSound] = "box_pack",
        [SoundType.FactoryWorkingSound] = "factory_work",
        [SoundType.BoxTakeSound] = "box_pop",
        [SoundType.BoxLandSound] = "box_drop",
        [SoundType.TrashBinSound] = "trash",
        [SoundType.MoneySound] = "cash",
        [SoundType.OnUpgradeFinishSound] = "upgrade_done",
        [SoundType.MoneyPickupSound] = "coin",
    };

    /// <summary>
    /// Values are set only after AddComponent returns; on an active object outside a scene build
    /// the component has already woken by then, so waking code can't count on them.
    /// </summary>
    public static void AddProviders(GameObject settings)
    {
        var sounds = settings.AddComponent<SoundSettingProvider>();
        foreach (var (type, clip) in SoundClips)
        {
            // Appends to the provider's existing list, one entry per table row: UIClick is paired
            // with the clip found under "button_click". A type without a row gets no entry here.
            sounds.soundSettings.Add(new SoundSetting { soundType = type, sound = SoundLibrary.Default.Get(clip) });
        }

        settings.AddComponent<GlobalSettingsProvider>().globalSettings = new GlobalSettings();
        settings.AddComponent<GoldGenerationSettingsProvider>().goldGenerationConfig = new GoldGenerationConfig();
        settings.AddComponent<PriceSettingsProvider>().gridObjectPriceSettings = new PriceSettings();
        // An empty list, so no rewards are authored here.
        settings.AddComponent<RewardSettingsProvider>().rewardSettings = new List<RewardSetting>();
        settings.AddComponent<CastleSettingsProvider>().cameraSettings = new CameraSettings();
        settings.AddComponent<LevelSettingsProvider>();
        settings.AddComponent<PlayerSettingsProvider>().With(YardSettings.AuthorPlayer);
        settings.AddComponent<OrderFactorySettingsProvider>().With(YardSettings.AuthorFactories);
        YardRoad.AddSettingsProviders(settings);
    }
}
