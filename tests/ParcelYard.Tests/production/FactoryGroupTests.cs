/*
 * Checks the rule that opens factories: when the building on factory i reaches its top level,
 * factory i plus one switches on, while factory 0 is on from the start. TestBuilding wraps a real
 * upgradeable object whose level is seeded through a save. MakeGroup places such buildings on a
 * packing group described by a short string, then constructs and warms up the group, and ActiveSet
 * turns the result into a string of indexes to compare. The table test also rebuilds a second
 * group from the levels reached, so that live play and a restart must agree.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Tests.Production;

/// <summary>A real building as the groups see it: at a level out of its levels, each upgrade free and short.</summary>
public sealed class TestBuilding
{
    private readonly RoadWorld world;

    public TestBuilding(RoadWorld world, int level, int levels)
    {
        this.world = world;
        var save = new InMemorySaveService();
        // A fresh Guid keeps buildings apart, as the name serves both as the object's name and in
        // the save key.
        var name = "Building" + Guid.NewGuid().ToString("N");
        // Must be stored before Init below, which receives this save and starts the building at
        // the stored level.
        save.Save(SaveLoadKeys.Upgradable(name), new UpgradeableObjectState { CurrentLevel = level });
        Building = world.Build(() =>
        {
            var building = new GameObject(name).AddComponent<UpgradeableObject>();
            building.upgradeSetting = new UpgradeSetting
            {
                upgradableObjectName = name,
                upgradeLevels = Enumerable.Range(1, levels).Select(l => new UpgradeLevel { Level = l, Duration = 0.1f, Prices = new() }).ToList(),
            };
            return building;
        });
        world.Run(() => Building.Init(save, new TimeService(save), world.Logger, world.Currency, world.Sound));
    }

    public UpgradeableObject Building { get; }

    public ReadOnlyReactiveProperty<int> CurrentLevel => Building.CurrentLevel;

    /// <summary>
    /// The building's own list, so tests can count the subscribers and raise a callback by hand.
    /// </summary>
    public List<Action> OnUpgradeFinished => Building.OnUpgradeFinished;

    /// <summary>Runs one upgrade to its end.</summary>
    public void FinishUpgrade()
    {
        // Read before the start, so the wait can recognise the rise. An upgrade lasts 0.1 s, which
        // leaves the 2 s limit ample room.
        var level = Building.CurrentLevel.CurrentValue;
        world.Run(() => Building.StartUpgrade(null));
        world.StepUntil(() => Building.CurrentLevel.CurrentValue > level, 2f);
    }
}

public sealed class FactoryGroupTests : IDisposable
{
    private readonly RoadWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Buildings are "index:level/levels" (index of the factory they sit on), upgrades the buildings' indexes in the
    /// order their upgrades finish; "-" marks an empty slot in the factory array.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Table => new()
    {
        { "two factories, first start", 2, "0:1/2", "", "0" },
        { "two factories, the upgrade finishes", 2, "0:1/2", "0", "01" },
        { "two factories, restart at the top level", 2, "0:2/2", "", "01" },
        { "three levels, restart at level 2 waits", 3, "0:2/3", "", "0" },
        { "three levels, the last upgrade opens only the next", 3, "0:2/3", "0", "01" },
        { "a building on the last factory opens nothing", 2, "1:2/2", "", "0" },
        { "no buildings keep the first on", 3, "", "", "0" },
        { "each building answers for itself", 3, "0:1/2,1:1/2", "1", "02" },
        { "both buildings finished", 3, "0:1/2,1:1/2", "1,0", "012" },
        { "an empty next slot is skipped", 3, "0:2/2,2:2/2", "", "0" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_building_on_factory_i_at_its_top_level_opens_factory_i_plus_one(string why, int count, string buildings, string upgrades, string expected)
    {
        // The row's title is more than a label: the word "empty" in it makes slot 1 of the factory
        // array null, so rewording a title can change the test.
        var (group, played) = MakeGroup(count, buildings, hole: why.Contains("empty"));
        foreach (var index in Split(upgrades))
        {
            // Runs in the listed order. For "0:1/2" with upgrade "0", the building goes from level
            // 1 to 2, its top, and factory 1 opens, giving "01". With "0:1/3" the same upgrade
            // would leave it one level short.
            played[int.Parse(index)]!.FinishUpgrade();
        }

        // Leaves time for the scale-in, which is over within half a second, before the set is
        // read.
        world.Seconds(0.6f);
        Assert.Equal(expected, ActiveSet(group));

        // A restart with the levels play reached switches the same factories on.
        var restartLevels = string.Join(",", Split(buildings).Select(b =>
        {
            var (index, _, levels) = Parse(b);
            // Writes the entry again with the level now reached: "0:1/2" becomes "0:2/2" after one
            // upgrade.
            return $"{index}:{played[index]!.CurrentLevel.CurrentValue}/{levels}";
        }));
        // No upgrade is run on this second group, so what is on comes from the starting levels
        // alone.
        var (restarted, _) = MakeGroup(count, restartLevels, hole: why.Contains("empty"));
        world.Seconds(0.6f);
        Assert.Equal(expected, ActiveSet(restarted));
    }

    [Fact]
    public void A_factory_switched_on_scales_in_and_its_zones_wake()
    {
        var (group, buildings) = MakeGroup(2, "0:1/2", hole: false);
        var second = group.factories[1]!;
        Assert.False(second.GameObject.ActiveSelf);

        buildings[0]!.FinishUpgrade();
        Assert.True(second.GameObject.ActiveInHierarchy);
        // Read with no further wait after the upgrade, so the scale has barely left zero.
        Assert.InRange(second.Transform.LocalScale.X, 0f, 0.3f);
        world.Seconds(0.2f);
        // The upper bound lies above 1 because the scale may overshoot on its way in.
        Assert.InRange(second.Transform.LocalScale.X, 0.3f, 1.2f);
        world.Seconds(0.3f);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
        Assert.True(second.IsActive);

        // The group stays subscribed (it never leaves a list being raised); a later call changes nothing.
        Assert.Single(buildings[0]!.OnUpgradeFinished);
        // Raises the callback again on a factory that is already on. A repeated scale-in would
        // show as a scale below 1 a tenth of a second later.
        world.Run(() => buildings[0]!.OnUpgradeFinished[0]());
        world.Seconds(0.1f);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Destroying_a_group_removes_its_callbacks_from_the_buildings()
    {
        // Level 1 of 3 keeps the building short of its top, so the group still has a reason to
        // listen when it is destroyed.
        var (group, buildings) = MakeGroup(3, "0:1/3", hole: false);
        Assert.Single(buildings[0]!.OnUpgradeFinished);
        world.Run(() => GameObject.Destroy(group.GameObject));
        world.Host.Step();
        // The building outlives the group here, so a callback left behind would run on a destroyed
        // group at the next upgrade.
        Assert.Empty(buildings[0]!.OnUpgradeFinished);
    }

    public enum Kind
    {
        Creation,
        Packing,
        Delivering,
    }

    [Theory]
    [InlineData(Kind.Creation)]
    [InlineData(Kind.Packing)]
    [InlineData(Kind.Delivering)]
    public void Every_kind_of_group_keeps_factory_0_on_and_opens_the_next_when_its_building_tops_out(Kind kind)
    {
        AFactories group = kind switch
        {
            Kind.Creation => world.Build(() => YardCreation.Build(null)),
            Kind.Packing => world.Build(() => YardRoad.BuildPackingFactories(YardRoad.PackingFactoryPositions, world.PlayerTag)),
            _ => world.Build(() => YardRoad.BuildDeliveringFactories(YardRoad.DeliveringFactoryPositions, world.PlayerTag, null, null)),
        };
        var building = new TestBuilding(world, 1, 2);
        // The building is attached before Construct and WarmUp, the same order MakeGroup keeps, so
        // the group finds it when it looks at its factories.
        group.factories[0]!.upgradeable = building.Building;
        var pools = world.Build(() => YardRoad.BuildObjectPools(Vector3.Zero));
        world.Run(() =>
        {
            // Creation and delivering groups take extra services through an overload of their own.
            // Packing has no case because the shared Construct below is enough for it.
            switch (group)
            {
                case CreationFactories creation:
                    creation.Construct(world.Hub, pools, world.Sound, new PrefabResolver());
                    break;
                case DeliveringFactories delivering:
                    delivering.Construct(world.Hub, pools, world.Sound);
                    break;
            }

            group.Construct(world.Hub, world.Sound);
            group.WarmUp();
        });
        world.Seconds(0.6f);
        // Level 1 of 2 must leave the next factory off, otherwise the check after the upgrade
        // would prove nothing.
        Assert.Equal("0", ActiveSet(group));

        building.FinishUpgrade();
        world.Seconds(0.6f);
        Assert.Equal("01", ActiveSet(group));
    }

    [Fact]
    public void All_packing_factories_leaves_out_empty_slots_and_other_kinds()
    {
        var group = world.Build(() => YardRoad.BuildPackingFactories(YardRoad.PackingFactoryPositions, world.PlayerTag));
        var stranger = world.Build(() => YardRoad.BuildDeliveringFactory(Vector3.Zero, world.PlayerTag, null, null));
        var packing = group.factories.ToArray();
        // The array accepts null and other factory kinds, so the result must be filtered by type
        // and keep the order of the slots.
        group.factories = new AOrderFactory?[] { packing[0], null, stranger, packing[1] };
        Assert.Equal(new[] { packing[0], packing[1] }, group.GetAllFactories());
    }

    /// <summary>
    /// Builds a group from the table's notation. The hole and the buildings are put in place before
    /// Construct and WarmUp, and the returned array has one slot per factory, null where no
    /// building was described.
    /// </summary>
    private (PackingFactories Group, TestBuilding?[] Buildings) MakeGroup(int count, string buildings, bool hole)
    {
        var group = world.Build(() =>
        {
            var positions = Enumerable.Range(0, count).Select(i => new Vector3(0f, 0f, 7f + (6f * i))).ToArray();
            return YardRoad.BuildPackingFactories(positions, world.PlayerTag);
        });
        if (hole)
        {
            // Slot 1 is the one emptied, so a hole needs a count of at least two.
            world.Run(() => group.factories[1] = null);
        }

        var placed = new TestBuilding?[count];
        foreach (var entry in Split(buildings))
        {
            var (index, level, levels) = Parse(entry);
            placed[index] = new TestBuilding(world, level, levels);
            // A building described for an empty slot is still created and returned, but sits on no
            // factory.
            if (group.factories[index] is { } factory)
            {
                factory.upgradeable = placed[index]!.Building;
            }
        }

        world.Run(() =>
        {
            group.Construct(world.Hub, world.Sound);
            group.WarmUp();
        });
        return (group, placed);
    }

    /// <summary>
    /// Joins the indexes of the factories that are on: 0 and 2 give "02". A factory must report
    /// itself active and also be active in the hierarchy. Indexes are single digits here, so the
    /// string stays unambiguous.
    /// </summary>
    private static string ActiveSet(AFactories group)
    {
        var active = "";
        for (var i = 0; i < group.factories.Length; i++)
        {
            var factory = group.factories[i];
            if (factory is not null && factory.IsActive && factory.GameObject.ActiveInHierarchy)
            {
                active += i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return active;
    }

    /// <summary>
    /// Dropping empty entries makes an empty string mean "none" rather than one blank entry that
    /// Parse could not read.
    /// </summary>
    private static string[] Split(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Expects exactly the form "index:level/levels": "0:1/2" gives 0, 1 and 2.
    /// </summary>
    private static (int Index, int Level, int Levels) Parse(string entry)
    {
        var parts = entry.Split(':', '/');
        return (int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
    }
}
