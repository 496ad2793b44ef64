/*
 * Pins the names under which values are saved. One test reads the constants of SaveLoadKeys by
 * reflection and compares them with a fixed table; the others check the keys that Composite and
 * Upgradable build from those constants. A changed string would leave data already saved under the
 * old key unfound, which is why the expected texts are written out here and not taken from the
 * constants.
 */
using System.Reflection;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

public sealed class SaveKeysTests
{
    [Fact]
    public void The_key_table_holds_the_22_keys_in_order()
    {
        // IsLiteral keeps the const fields and drops static readonly ones, whose value
        // GetRawConstantValue could not give.
        var constants = typeof(SaveLoadKeys)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!))
            .ToArray();

        // The comparison covers name, value and position, so adding, removing, renaming or moving
        // a public constant fails it. Name and value need not agree: IS_NOT_FIRST_ENTER_KEY stores
        // under "IsFirstEntry".
        Assert.Equal(
            new[]
            {
                ("CURRENCY_KEY", "Currencies"),
                ("GRID_OBJECTS_KEY", "GridObjects"),
                ("GRID_CELLS_KEY", "GridCells"),
                ("LAST_SESSION_KEY", "LastGoldSaveTime"),
                ("GRID_OBJECT_PRICE_KEY", "GridObjectPrice"),
                ("IS_NOT_FIRST_ENTER_KEY", "IsFirstEntry"),
                ("UPGRADABLE_OBJECT_KEY", "UpgradableObject"),
                ("CURRENT_MERGE_LEVEL_KEY", "CurrentMergeLevel"),
                ("CURRENT_CASTLE_LEVEL_KEY", "CurrentCastleLevel"),
                ("CURRENT_CASTLE_PROGRESSION_KEY", "CurrentCastleProgression"),
                ("CURRENT_MERGE_LEVEL_PROGRESS_KEY", "CurrentMergeLevelProgress"),
                ("CURRENT_MERGE_LEVEL_GOAL_PROGRESS_KEY", "CurrentMergeLevelGoalProgress"),
                ("CURRENT_MERGE_LEVEL_GOAL_KEY", "CurrentMergeLevelGoal"),
                ("CURRENT_CASTLE_LEVEL_PROGRESS_KEY", "CurrentCastleLevelProgress"),
                ("GOLD_SOURCE_KEY", "GoldSource"),
                ("WOOD_SOURCE_KEY", "WoodSource"),
                ("GRID_OBJECT_TYPES_KEY", "GridObjectTypes"),
                ("RANDOM_LEVELS_KEY", "RandomLevels"),
                ("RANDOM_TARGET_KEY", "RandomTarget"),
                ("IS_TUTORIAL_FINISHED", "IsTutorialFinished"),
                ("TUTORIAL_STEP_KEY", "CurrentTutorialStep"),
                ("TUTORIAL_STEP_SHOWN", "TutorialStepShown"),
            },
            constants);
    }

    /// <summary>
    /// Composite joins its parts with an underscore, writes numbers without group separators (1234,
    /// not 1,234) and enum values by name. Upgradable appends the id with no separator, so an empty
    /// id gives the bare prefix.
    /// </summary>
    public static TheoryData<string, string> CompositeKeys => new()
    {
        { SaveLoadKeys.Composite(SaveLoadKeys.TUTORIAL_STEP_SHOWN, 3), "TutorialStepShown_3" },
        { SaveLoadKeys.Composite(SaveLoadKeys.RANDOM_TARGET_KEY, 12), "RandomTarget_12" },
        { SaveLoadKeys.Composite(SaveLoadKeys.RANDOM_LEVELS_KEY, 1234), "RandomLevels_1234" },
        { SaveLoadKeys.Composite(SaveLoadKeys.CURRENCY_KEY, CurrencyType.Energy), "Currencies_Energy" },
        { SaveLoadKeys.Composite(SaveLoadKeys.CURRENCY_KEY, CurrencyType.Money), "Currencies_Money" },
        { SaveLoadKeys.Upgradable("Warehouse"), "UpgradableObjectWarehouse" },
        { SaveLoadKeys.Upgradable(""), "UpgradableObject" },
    };

    [Theory]
    [MemberData(nameof(CompositeKeys))]
    public void Composite_keys_are_built_as_their_writers_store_them(string built, string expected)
    {
        Assert.Equal(expected, built);
    }

    [Fact]
    public void Composite_numbers_ignore_the_current_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture is read-only; its clone can be changed.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        // Formatting -1 by the current culture would now give "RandomTarget_~1", which the
        // assertion below would catch.
        culture.NumberFormat.NegativeSign = "~";
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;

            Assert.Equal("RandomTarget_-1", SaveLoadKeys.Composite(SaveLoadKeys.RANDOM_TARGET_KEY, -1));
        }
        finally
        {
            // Restored even when the assertion throws, so that later code on this thread does not
            // format numbers with the altered sign.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
