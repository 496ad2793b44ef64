/*
 * Checks the rule by which a factory group opens its slots: factory 0 is on from the start, and a
 * building at its top level opens the slot after its own. A test describes buildings as short
 * strings, which MakeGroup turns into fakes wired to a packing group before it is constructed and
 * warmed up. The tests then finish upgrades on those same fakes, step the headless world past the
 * scale-in and compare the digits from ActiveSet. Other tests cover callback removal, the three
 * kinds of group and the packing-only listing.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Production;
using R3;

namespace ParcelYard.Tests.Road;

/// <summary>A building as the groups see it: a level out of a top level, and its finished callbacks.</summary>
public sealed class FakeBuilding : IFactoryUnlocker
{
    private readonly ReactiveProperty<int> level;

    public FakeBuilding(int level, int levels)
    {
        this.level = new ReactiveProperty<int>(level);
        Levels = levels;
    }

    public int Levels { get; }

    public ReadOnlyReactiveProperty<int> CurrentLevel => level;

    /// <summary>
    /// At or above the top counts as finished, since FinishUpgrade puts no cap on the level.
    /// </summary>
    public bool IsMaxUpgrade => level.Value >= Levels;

    public List<Action> OnUpgradeFinished { get; set; } = new();

    public void FinishUpgrade()
    {
        // The level rises before the callbacks run, so a callback that reads IsMaxUpgrade sees the
        // new state.
        level.Value++;
        // Loops over a copy because a callback may take itself off the list while it runs, and
        // changing a list during its own foreach throws.
        foreach (var callback in OnUpgradeFinished.ToArray())
        {
            callback();
        }
    }
}

public sealed class FactoryGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so factories and callbacks
    /// don't carry over from one case to the next.
    /// </summary>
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
        // The word "empty" in the row's description is what clears slot 1, so rewording a
        // description can change its setup.
        var (group, played) = MakeGroup(count, buildings, hole: why.Contains("empty"));
        foreach (var index in Split(upgrades))
        {
            // Order matters to the row: "1,0" tops out building 1 first, opening factory 2 while
            // factory 1 is still off.
            world.Run(() => played[int.Parse(index)]!.FinishUpgrade());
        }

        world.Seconds(0.6f);
        Assert.Equal(expected, ActiveSet(group));

        // A restart with the levels play reached switches the same factories on.
        var restartLevels = string.Join(",", Split(buildings).Select(b =>
        {
            // The level is read back from the played fake, so "0:1/2" after one upgrade restarts
            // as "0:2/2" and must open factory 1 during warm-up, without any callback firing.
            var (index, _, levels) = Parse(b);
            return $"{index}:{played[index]!.CurrentLevel.CurrentValue}/{levels}";
        }));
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

        world.Run(() => buildings[0]!.FinishUpgrade());
        // No frame has been stepped yet: the callback itself must activate the object, at scale
        // zero.
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, second.Transform.LocalScale);
        world.Seconds(0.25f);
        // The upper bound lies above 1 so that a scale-in that overshoots its final size still
        // passes.
        Assert.InRange(second.Transform.LocalScale.X, 0.3f, 1.2f);
        world.Seconds(0.3f);
        Assert.Equal(1f, second.Transform.LocalScale.X, 3);
        Assert.True(second.IsActive);

        // Done with that building: a second call changes nothing and its callback is gone.
        Assert.Empty(buildings[0]!.OnUpgradeFinished);
    }

    [Fact]
    public void Destroying_a_group_removes_its_callbacks_from_the_buildings()
    {
        var (group, buildings) = MakeGroup(3, "0:1/3", hole: false);
        // Level 1 of 3 leaves the group waiting on the building. Without this check the final
        // Assert.Empty would also pass if no callback had ever been added.
        Assert.Single(buildings[0]!.OnUpgradeFinished);
        world.Run(() => GameObject.Destroy(group.GameObject));
        world.Host.Step();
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
        var building = new FakeBuilding(1, 2);
        // Must be set before Construct and WarmUp below; the null entry stands for a factory
        // without a building.
        group.upgradeables = new IFactoryUnlocker?[] { building, null };
        var pools = world.Build(() => YardRoad.BuildObjectPools(Vector3.Zero));
        world.Run(() =>
        {
            // Creation and delivering groups take their pools through an overload of their own,
            // called ahead of the shared Construct; a packing group needs only the shared one.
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
        Assert.Equal("0", ActiveSet(group));

        world.Run(building.FinishUpgrade);
        world.Seconds(0.6f);
        Assert.Equal("01", ActiveSet(group));
        Assert.Empty(building.OnUpgradeFinished);
    }

    [Fact]
    public void All_packing_factories_leaves_out_empty_slots_and_other_kinds()
    {
        var group = world.Build(() => YardRoad.BuildPackingFactories(YardRoad.PackingFactoryPositions, world.PlayerTag));
        var stranger = world.Build(() => YardRoad.BuildDeliveringFactory(Vector3.Zero, world.PlayerTag, null, null));
        // Copies the built factories first, because the next line replaces the group's array.
        var packing = group.factories.ToArray();
        group.factories = new AOrderFactory?[] { packing[0], null, stranger, packing[1] };
        // Compares element by element, so the group's order has to be kept as well.
        Assert.Equal(new[] { packing[0], packing[1] }, group.GetAllFactories());
    }

    /// <summary>
    /// Building indexes must be below count, and a hole needs a count of at least 2. If two entries
    /// name the same index, the later one wins.
    /// </summary>
    private (PackingFactories Group, FakeBuilding?[] Buildings) MakeGroup(int count, string buildings, bool hole)
    {
        var group = world.Build(() =>
        {
            var positions = Enumerable.Range(0, count).Select(i => new Vector3(0f, 0f, 7f + (6f * i))).ToArray();
            return YardRoad.BuildPackingFactories(positions, world.PlayerTag);
        });
        if (hole)
        {
            // Emptied before Construct, so the group never sees a factory in this slot while it is
            // being wired.
            world.Run(() => group.factories[1] = null);
        }

        var placed = new FakeBuilding?[count];
        foreach (var entry in Split(buildings))
        {
            var (index, level, levels) = Parse(entry);
            placed[index] = new FakeBuilding(level, levels);
        }

        // The new array holds the same fake objects as the returned one, so an upgrade finished by
        // a test reaches the group's callbacks.
        group.upgradeables = placed.Cast<IFactoryUnlocker?>().ToArray();
        world.Run(() =>
        {
            group.Construct(world.Hub, world.Sound);
            group.WarmUp();
        });
        return (group, placed);
    }

    /// <summary>
    /// Joins the indexes of the running factories in ascending order, so factories 0 and 2 give
    /// "02". The result is unambiguous only for groups of up to ten.
    /// </summary>
    private static string ActiveSet(AFactories group)
    {
        var active = "";
        for (var i = 0; i < group.factories.Length; i++)
        {
            var factory = group.factories[i];
            // Both conditions are needed: the factory's own flag, and an object that is active
            // along with its parents.
            if (factory is not null && factory.IsActive && factory.GameObject.ActiveInHierarchy)
            {
                active += i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return active;
    }

    /// <summary>
    /// Dropping empty entries makes a blank list yield no items, where a plain split would pass one
    /// empty entry on to int.Parse, which throws.
    /// </summary>
    private static string[] Split(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Splits on both separators at once, so "0:2/3" becomes index 0, level 2, levels 3; an entry
    /// with a part missing throws.
    /// </summary>
    private static (int Index, int Level, int Levels) Parse(string entry)
    {
        var parts = entry.Split(':', '/');
        return (int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
    }
}
