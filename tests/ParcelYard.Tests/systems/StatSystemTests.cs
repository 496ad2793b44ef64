/*
 * Covers the stat classes from single values up to whole collections. Modifiers, levels and
 * linkers each add their own part to a stat's value, and the tests trace those sums and the
 * moments at which they are recomputed. StatCollection keeps stats in one index by type and
 * another by name, and much of the rest pins how the two differ on case, renames, duplicates and
 * failed lookups. Warnings and errors are read from a RecordingLogger, so message texts and levels
 * are part of what is checked.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Systems.Stats;
using StatAttribute = ParcelYard.Systems.Stats.Attribute;

namespace ParcelYard.Tests.Systems;

public sealed class StatSystemTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty every
    /// time.
    /// </summary>
    private readonly RecordingLogger logger = new();

    /// <summary>
    /// The empty ConfigureStats leaves the collection without stats, so a test sees only those it
    /// adds.
    /// </summary>
    private sealed class Stats : StatCollection
    {
        public Stats(RecordingLogger logger)
            : base(logger)
        {
        }

        public override void ConfigureStats()
        {
        }
    }

    /// <summary>
    /// Adds nothing to Stat, which makes it a stat that exists but is neither a Vital nor scalable.
    /// </summary>
    private sealed class Plain : Stat
    {
    }

    /// <summary>
    /// Within a group the stacking sum competes with the largest non-stacking value: 5 against 30
    /// adds 30, not 35. Percent of base looks at the base alone and drops the fraction: 99 * 0.15 =
    /// 14.85 adds 14. Total percent works on everything before it: (100 + 100 + 50) * 1.5 = 375,
    /// although it was added first. Total add comes last: 100 doubled is 200, plus 2.7 cut to 2
    /// gives 202; added before the doubling it would give 204.
    /// </summary>
    public static TheoryData<string, float, StatModifier[], float> Modifiers => new()
    {
        { "two stacking adds", 100, new StatModifier[] { new StatModifierBaseAdd(10), new StatModifierBaseAdd(20) }, 130 },
        { "two non-stacking adds: the larger", 100, new StatModifier[] { new StatModifierBaseAdd(10, false), new StatModifierBaseAdd(20, false) }, 120 },
        { "a stacking sum below the non-stacking max", 100, new StatModifier[] { new StatModifierBaseAdd(5), new StatModifierBaseAdd(30, false) }, 130 },
        { "a negative add counts as none", 100, new StatModifier[] { new StatModifierBaseAdd(-10) }, 100 },
        { "percent of base truncates", 99, new StatModifier[] { new StatModifierBasePercent(0.15f) }, 113 },
        { "total percent sees both base groups", 100, new StatModifier[] { new StatModifierTotalPercent(0.5f), new StatModifierBaseAdd(50), new StatModifierBasePercent(1) }, 375 },
        { "total add truncates and comes last", 100, new StatModifier[] { new StatModifierTotalAdd(2.7f), new StatModifierTotalPercent(1) }, 202 },
    };

    [Theory]
    [MemberData(nameof(Modifiers))]
    public void Modifiers_apply_group_by_group_in_order(string _, float baseValue, StatModifier[] modifiers, float expected)
    {
        var stat = new StatModifiable { StatBaseValue = baseValue };
        foreach (var m in modifiers)
        {
            stat.AddModifier(m);
        }

        // Adding modifiers does not change the value; it stays at the base until UpdateModifiers
        // runs.
        Assert.Equal(baseValue, stat.StatValue);
        stat.UpdateModifiers();

        Assert.Equal(expected, stat.StatValue);
    }

    [Fact]
    public void The_default_health_is_five_hundred_and_is_indexed_under_its_own_name()
    {
        var stats = new DefaultStats(logger);
        stats.ConfigureStats();
        var health = stats.TryGetStat<Vital>(StatType.Health)!;

        // Modifiers supply 400 of the 500, and the other 100 is the base.
        Assert.Equal(400, health.StatModifierValue);
        Assert.Equal(500, health.StatValue);
        Assert.Same(health, stats.GetFirstStatByName("Health"));
        Assert.Same(health, stats.GetFirstStatByName("health"));
        // "Stat" is the name a stat has by default. Finding nothing under it shows that the health
        // stat had its own name before it was indexed.
        Assert.Null(stats.GetFirstStatByName("Stat"));
        Assert.Empty(logger.Lines);
    }

    [Fact]
    public void A_modifier_change_inside_the_dead_band_is_ignored_and_outside_it_recomputes_every_holder()
    {
        var shared = new StatModifierBaseAdd(2);
        var a = new StatModifiable();
        var b = new StatModifiable();
        a.AddModifier(shared);
        b.AddModifier(shared);
        var changes = 0;
        a.OnValueChange += (_, _) => changes++;

        // A move of 0.005 falls inside the dead band, so no recompute happens and the value stays
        // at the base of 100 that a new stat starts with, since UpdateModifiers was not called
        // either.
        shared.Value = 2.005f;
        Assert.Equal(0, changes);
        Assert.Equal(100, a.StatValue);

        // A move this large makes the modifier notify its holders, which recompute by themselves:
        // 100 + 2.5.
        shared.Value = 2.5f;
        Assert.Equal(1, changes);
        Assert.Equal(102.5f, a.StatValue);
        Assert.Equal(102.5f, b.StatValue);

        // Removal cuts the link from the modifier to this holder, so the next change reaches b
        // alone and the event count for a stays at 1.
        a.RemoveModifier(shared);
        shared.Value = 4f;
        Assert.Equal(1, changes);
        Assert.Equal(104f, b.StatValue);
    }

    [Fact]
    public void A_vitals_current_value_is_kept_between_zero_and_its_value()
    {
        var vital = new Vital { StatBaseValue = 80 };
        var events = 0;
        vital.OnCurrentValueChange += (_, _) => events++;

        vital.StatCurrentValue = 120;
        Assert.Equal(80, vital.StatCurrentValue);
        // Raising the maximum does not refill the current value; SetCurrentValueToMax does that.
        vital.StatBaseValue = 200;
        Assert.Equal(80, vital.StatCurrentValue);

        vital.StatCurrentValue = -5;
        Assert.Equal(0, vital.StatCurrentValue);
        vital.StatCurrentValue = 0.005f;
        // The step from 0 to 0.005 is too small to raise the event, so the count stays at two, for
        // the moves to 80 and to 0.
        Assert.Equal(2, events);

        vital.SetCurrentValueToMax();
        Assert.Equal(200, vital.StatCurrentValue);
    }

    [Fact]
    public void An_attribute_adds_its_level_and_linked_bonus_without_touching_its_modifier_value()
    {
        var strength = new StatModifiable { StatBaseValue = 50 };
        var health = new StatAttribute { StatBaseValue = 100 };
        health.AddModifier(new StatModifierBasePercent(0.1f));
        health.UpdateModifiers();
        health.AddLinker(new StatLinkerBasic(strength, 0.5f));

        health.Scale(3);
        health.UpdateLinkers();
        // Base 100, level 3, half of strength's 50, and 10 percent of the base.
        Assert.Equal(100 + 3 + 25 + 10, health.StatValue);

        strength.AddModifier(new StatModifierBaseAdd(10));
        strength.UpdateModifiers();
        // Strength is now 60 and half of that is 30. The new value arrives without another call to
        // UpdateLinkers on health.
        Assert.Equal(30, health.StatLinkerValue);
        Assert.Equal(10, health.StatModifierValue);
    }

    [Fact]
    public void A_linker_cycle_is_refused_instead_of_recursing_forever()
    {
        var a = new StatAttribute { StatName = "A" };
        var b = new StatAttribute { StatName = "B" };
        var c = new StatAttribute { StatName = "C" };
        a.AddLinker(new StatLinkerBasic(b, 1));
        b.AddLinker(new StatLinkerBasic(c, 1));

        // With a reading b and b reading c, a link from c to a would close the ring. The check
        // therefore has to follow the whole chain and not just the direct neighbour; the next line
        // covers a stat linked to itself.
        Assert.Throws<InvalidOperationException>(() => c.AddLinker(new StatLinkerBasic(a, 1)));
        Assert.Throws<InvalidOperationException>(() => a.AddLinker(new StatLinkerBasic(a, 1)));

        // A linker re-pointed into a cycle after it was added settles instead of recursing.
        var late = new StatLinkerBasic(new Plain(), 1);
        // The Plain stat closes no ring, so AddLinker accepts the linker, and only the later
        // change of Stat creates the cycle.
        c.AddLinker(late);
        late.Stat = a;
        c.UpdateLinkers();
        // Only a positive sum is required; the exact number is left open.
        Assert.True(c.StatLinkerValue > 0);
    }

    [Fact]
    public void Names_index_without_case_while_type_and_name_lookups_match_case_and_renames_do_not_move()
    {
        var stats = new Stats(logger);
        var health = (Vital)stats.CreateOrGetStat(typeof(Vital), StatType.Health, "Health");

        // The lookup by type and name compares the name exactly, while the name index below
        // ignores case.
        Assert.Null(stats.GetStatByTypeAndName(StatType.Health, "health"));
        Assert.Same(health, stats.GetFirstStatByName("health"));
        Assert.Same(health, stats.CreateOrGetStat(typeof(Vital), StatType.Health, "Health"));

        // Renaming changes the stat but not its index entry, so it is still filed under "Health"
        // and cannot be found as "Life".
        health.StatName = "Life";
        Assert.Null(stats.GetStat("Life"));
        // Removal goes by the current name, so the type entry disappears while the one under the
        // old name stays.
        stats.RemoveStat(StatType.Health, health);
        Assert.Same(health, stats.GetFirstStatByName("Health"));
        // Contains stays true for a type whose last stat was removed, so a true result does not
        // promise that GetStat returns something.
        Assert.True(stats.Contains(StatType.Health));
        Assert.Null(stats.GetStat(StatType.Health));
    }

    private const string DuplicateTail = ". Ensure that your design accounts for unique combinations.";

    /// <summary>A stat (type, name given before it is indexed, or renamed after) added a second time, and the warnings that gives.</summary>
    public static TheoryData<string, StatType, string?, string?, string[]> Duplicates => new()
    {
        { "the default name, in both indexes", StatType.Damage, null, null, ["Damage", "Stat", "Damage", "Stat"] },
        { "a name of its own", StatType.Health, "Health", null, ["Health", "Health", "Health", "Health"] },
        { "a name the type's name does not match", StatType.Cooldown, "Speed", null, ["Cooldown", "Speed", "Cooldown", "Speed"] },
        { "an empty name, indexed by type only", StatType.HitRadius, null, "", ["HitRadius", ""] },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void Adding_the_same_stat_twice_warns_once_per_index_with_its_type_then_its_name_and_keeps_one_entry(string what, StatType type, string? name, string? renamed, string[] typeAndName)
    {
        var stats = new Stats(logger);
        // CreateStat leaves the default name "Stat", while CreateOrGetStat sets the given one
        // first. Either way the stat is indexed here once, so the add below is the second.
        var stat = name is null ? stats.CreateStat<StatModifiable>(type) : (Stat)stats.CreateOrGetStat(typeof(StatModifiable), type, name);
        if (renamed is not null)
        {
            // The stat is already filed under its earlier name when this runs. With an empty new
            // name the second add skips the name index, so that row expects one warning instead of
            // two.
            stat.StatName = renamed;
        }

        stats.AddOrUpdateStat(type, stat);

        Assert.Single(stats.GetAllStatsByType(type)!);
        Assert.Single(stats.GetAllStatsByName(name ?? "Stat")!);
        var expected = new List<string>();
        // The array is flat: two entries, type then name, describe one warning, so four entries
        // stand for two warnings.
        for (var i = 0; i < typeAndName.Length; i += 2)
        {
            expected.Add("Duplicate stat detected: Type '" + typeAndName[i] + "', Name '" + typeAndName[i + 1] + "'" + DuplicateTail);
        }

        Assert.True(expected.SequenceEqual(logger.At(LogLevel.Warning)), what + ": " + string.Join(" | ", logger.At(LogLevel.Warning)));
    }

    [Fact]
    public void Lookups_and_collection_operations_report_what_they_cannot_find()
    {
        var stats = new Stats(logger);
        stats.CreateStat<Plain>(StatType.Cooldown);

        // A miss by type alone is logged as a warning, whereas the two misses that involve a name
        // are logged as errors.
        Assert.Null(stats.TryGetStat<Vital>(StatType.Health));
        Assert.Null(stats.TryGetStat<Vital>("Nobody"));
        Assert.Null(stats.TryGetStat<Vital>(StatType.Health, "Health"));
        // The stat exists but is of another class; GetStat gives null for it and logs nothing,
        // unlike TryGetStat on a miss.
        Assert.Null(stats.GetStat<Vital>(StatType.Cooldown));
        stats.AddStatModifier(StatType.Damage, new StatModifierBaseAdd(1), true);
        stats.AddStatModifier(StatType.Cooldown, new StatModifierBaseAdd(1), true);
        stats.ScaleStat(StatType.Cooldown, 2);

        Assert.Equal(new[] { "Stat of type 'Health' not found." }, logger.At(LogLevel.Warning));
        Assert.Equal(
            new[]
            {
                "Stat with name 'Nobody' not found.",
                "Stat of type 'Health' with name 'Health' not found.",
                "Stat 'Damage' is either missing or not modifiable.",
                "Stat 'Cooldown' is either missing or not scalable.",
            },
            logger.At(LogLevel.Error));
    }

    [Fact]
    public void Collection_wide_operations_reach_the_first_stat_of_every_type()
    {
        var stats = new Stats(logger);
        var health = stats.CreateStat<StatAttribute>(StatType.Health);
        var damage = stats.CreateStat<StatAttribute>(StatType.Damage);
        // With false the modifier is only stored, and UpdateStatModifiers below does the recompute
        // for both stats.
        stats.AddStatModifier(StatType.Health, new StatModifierBaseAdd(5), false);
        stats.AddStatModifier(StatType.Damage, new StatModifierBaseAdd(7), false);

        stats.UpdateStatModifiers();
        stats.ScaleStatCollection(2);
        // Base 100, modifier 5 and level 2; damage has 7 in place of 5.
        Assert.Equal(107, health.StatValue);
        Assert.Equal(109, damage.StatValue);

        // Passing true recomputes at once, so no update call follows. The modifiers are gone but
        // the level stays: 100 + 2.
        stats.ClearStatModifiers(true);
        Assert.Equal(102, health.StatValue);
        Assert.Equal("Character", stats.GetStatOwner(StatType.Damage));
    }

    /// <summary>
    /// The last column is the expected ParamName. In the final row "statType" means the Type
    /// argument, which must be a kind of stat, and not the StatType value.
    /// </summary>
    public static TheoryData<string, Action<StatCollection>, string> ArgumentErrors => new()
    {
        { "no stat to add", s => s.AddOrUpdateStat(StatType.Health, null!), "stat" },
        { "no stat to remove", s => s.RemoveStat(StatType.Health, null!), "stat" },
        { "empty name", s => s.GetFirstStatByName(""), "statName" },
        { "empty name to create", s => s.CreateOrGetStat(typeof(Vital), StatType.Health, ""), "statName" },
        { "not a stat kind", s => s.CreateOrGetStat(typeof(string), StatType.Health, "x"), "statType" },
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void Argument_errors_name_the_argument(string _, Action<StatCollection> call, string parameter)
    {
        // ThrowsAny also accepts subclasses, so the rows may raise ArgumentNullException or a
        // plain ArgumentException; the last assertion demands the exact type.
        var error = Assert.ThrowsAny<ArgumentException>(() => call(new Stats(logger)));
        Assert.Equal(parameter, error.ParamName);
        Assert.Throws<ArgumentNullException>(() => new DefaultStats(null!));
    }

    [Fact]
    public void The_test_component_gets_a_logger_and_lists_the_default_stats()
    {
        using var host = new HeadlessHost();
        var component = host.Run(() => new GameObject("StatTest").AddComponent<StatTest>());

        // The collection and the listing are checked only after the host has run a step.
        host.Step();

        Assert.NotNull(component.Collection);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Message == "Stat Health's value is 500"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_description_wraps_its_stat()
    {
        var empty = new StatDescription();
        // Without a stat behind it the description answers with an empty name and zero instead of
        // throwing.
        Assert.Equal(string.Empty, empty.StatName);
        Assert.Equal(0, empty.StatBaseValue);

        var attribute = new StatAttribute();
        // Initializers run in the order written, so stat has to come first: the name and level
        // that follow are passed on to it.
        var description = new StatDescription { stat = attribute, hasLinkers = true, StatName = "Power", StatLevelValue = 4 };
        Assert.Equal("Power", attribute.StatName);
        // For an attribute the base value shown includes the level: 100 + 4.
        Assert.Equal(104, description.StatBaseValue);
        Assert.True(description.IsAttributeTypeAndHasLinker());
        // The flag for special attributes was not set, so being an attribute is not enough.
        Assert.False(description.IsAttributeTypeAndHasSpecialAttributes());
    }
}
