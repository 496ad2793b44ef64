using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Storage;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Framework.Providers
{
    /// <summary>An entry of a level's goal list. It carries nothing yet: levels are made without goals.</summary>
    public sealed class LevelGoal
    {
    }
}

namespace ParcelYard.Framework
{
    using ProviderLevelGoal = ParcelYard.Framework.Providers.LevelGoal;

    /// <summary>One merge-board level's target.</summary>
    public sealed class GameLevelSettings
    {
        public string name = string.Empty;
        public int targetLevelProgression = 1;

        public int TargetLevelProgression => targetLevelProgression;
    }

    /// <summary>One castle level's target.</summary>
    public sealed class CastleLevelSettings
    {
        public int castleTargetLevelProgression;

        public int CastleTargetLevelProgression => castleTargetLevelProgression;
    }

    /// <summary>Ranges for levels beyond the authored lists; only the random-value range shapes a stored value.</summary>
    public sealed class LevelSettingRandomizerSetting
    {
        public int MinRandomValue { get; set; } = 1;

        public int MaxRandomValue { get; set; } = 100;

        public int MinRequiredLevel { get; set; } = 1;

        public int MaxRequiredLevel { get; set; } = 10;

        public int MinTargetCount { get; set; } = 1;

        public int MaxTargetCount { get; set; } = 5;

        public int MinTargetStarResult { get; set; } = 1;

        public int MaxTargetStarResult { get; set; } = 3;

        public int MaxGoalTargetCount { get; set; } = 1;

        public int MinGoalTargetCount { get; set; } = 1;
    }

    [StoredAs(nameof(LevelGoalDto))]
    public sealed class LevelGoalDto
    {
        public string? Description { get; set; }

        public GridObjectType RequiredType { get; set; }

        public int RequiredLevel { get; set; }

        public int TargetCount { get; set; }

        public int StarResult { get; set; }
    }

    [StoredAs(nameof(LevelSettingsDto))]
    public sealed class LevelSettingsDto
    {
        public List<LevelGoalDto>? Goals { get; set; }

        public int TargetProgression { get; set; }
    }

    public interface ILevelSettingsProvider
    {
        List<ProviderLevelGoal> GetGoalsFor(int level);

        int GetTargetProgressionFor(int currentLevel);

        int GetCastleTargetProgressionFor(int currentLevelValue);
    }

    /// <summary>
    /// Per-level targets: the authored lists, and for levels beyond them the randomizer's records, which the save
    /// store keeps so a level has the same values every run. Levels below 1 count as level 1.
    /// </summary>
    [SettingsProvider]
    public sealed class LevelSettingsProvider : Component, ILevelSettingsProvider
    {
        public List<GameLevelSettings?> levelSettings = new();
        public List<CastleLevelSettings?> castleLevelSettings = new();
        public LevelSettingsRandomizer? randomizer;

        // No goals are authored or generated yet; callers get a list they can walk, never none.
        public List<ProviderLevelGoal> GetGoalsFor(int level)
        {
            ValidateSetting(level);
            return new List<ProviderLevelGoal>();
        }

        public int GetTargetProgressionFor(int currentLevel) => ValidateSetting(currentLevel).TargetLevelProgression;

        public int GetCastleTargetProgressionFor(int currentLevelValue)
        {
            var level = Math.Max(currentLevelValue, 1);

            // An empty entry (even the last) is treated as missing rather than read as a target of none.
            if (castleLevelSettings.Count >= level && castleLevelSettings[level - 1] is { } entry)
            {
                return entry.CastleTargetLevelProgression;
            }

            return Randomizer.GetRandomizedTargetForLevel(level);
        }

        private GameLevelSettings ValidateSetting(int currentLevel)
        {
            var level = Math.Max(currentLevel, 1);
            if (levelSettings.Count >= level)
            {
                if (levelSettings[level - 1] is { } entry)
                {
                    return entry;
                }

                if (levelSettings[^1] is { } last)
                {
                    return last;
                }
            }

            return Randomizer.GetRandomizedGameLevelSettingForLevel(level);
        }

        private LevelSettingsRandomizer Randomizer =>
            randomizer ?? throw new InvalidOperationException("The level settings provider has no randomizer for levels beyond its lists.");
    }

    /// <summary>Makes up a level's values once and keeps them in the save store; it never rewrites a stored key.</summary>
    public sealed class LevelSettingsRandomizer : Component
    {
        static LevelSettingsRandomizer() => KeyValueStore.AddRecordTypes(FrameworkRecordsJson.Default);

        public LevelSettingRandomizerSetting setting = new();

        private ISaveService? _saveService;
        private Random _random = Random.Shared;

        [Inject]
        public void Construct(ISaveService saveService) => _saveService = saveService;

        /// <summary>For tests: the source of the castle targets' draws.</summary>
        internal Random RandomSource
        {
            set => _random = value;
        }

        public int GetRandomizedTargetForLevel(int currentLevelValue)
        {
            var save = SaveService;
            var key = SaveLoadKeys.Composite(SaveLoadKeys.RANDOM_TARGET_KEY, currentLevelValue.ToString(CultureInfo.InvariantCulture));
            if (save.HasKey(key))
            {
                return save.Load(key, 0);
            }

            var value = Draw(setting.MinRandomValue, setting.MaxRandomValue);
            save.Save(key, value);
            return value;
        }

        public GameLevelSettings GetRandomizedGameLevelSettingForLevel(int currentLevel)
        {
            var save = SaveService;
            var key = SaveLoadKeys.Composite(SaveLoadKeys.RANDOM_LEVELS_KEY, currentLevel.ToString(CultureInfo.InvariantCulture));
            if (save.HasKey(key) && save.Load<LevelSettingsDto?>(key, null) is { } stored)
            {
                return ConvertDtoToGameLevelSettings(stored, currentLevel);
            }

            var generated = GenerateRandomLevelSettings(currentLevel);
            save.Save(key, ConvertGameLevelSettingsToDto(generated));
            return generated;
        }

        private ISaveService SaveService =>
            _saveService ?? throw new InvalidOperationException("The level settings randomizer was not given the save service.");

        /// <summary>From the minimum inclusive to the maximum exclusive; a range authored the wrong way round is swapped.</summary>
        private int Draw(int min, int max)
        {
            if (min > max)
            {
                Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "[LevelSettingsRandomizer] Random range {0}..{1} is reversed; using {1}..{0}.", min, max));
                (min, max) = (max, min);
            }

            return max > min ? _random.Next(min, max) : min;
        }

        private static GameLevelSettings GenerateRandomLevelSettings(int currentLevel) => new()
        {
            name = string.Format(CultureInfo.InvariantCulture, "RandomLevel_{0}", currentLevel),
        };

        private static List<ProviderLevelGoal> GenerateRandomGoals() => new();

        private static LevelSettingsDto ConvertGameLevelSettingsToDto(GameLevelSettings settings) => new()
        {
            TargetProgression = settings.TargetLevelProgression,
            Goals = new List<LevelGoalDto>(),
        };

        // The stored target is what the level was given; a restored level keeps it.
        private static GameLevelSettings ConvertDtoToGameLevelSettings(LevelSettingsDto dto, int currentLevel) => new()
        {
            name = string.Format(CultureInfo.InvariantCulture, "RandomLevel_{0}", currentLevel),
            targetLevelProgression = dto.TargetProgression,
        };
    }
}
