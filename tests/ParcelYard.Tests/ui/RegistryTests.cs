/*
 * Tests two registries that work together: WorldClickableService, which finds buildings by
 * interface, and WorldUpgradeablesProvider, whose Warmup maps buildings by name, registers them as
 * clickable and initialises them. Saved states are written before the warm-up, because that is
 * when they are restored. The Provider helper assembles both around given buildings but leaves
 * Warmup to the test. Registry messages go to registryLog and the provider's own to the world's
 * logger, so the two can be checked apart.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using ParcelYard.Tests.Progression;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>The registries of clickable buildings by interface and of upgradeable buildings by name.</summary>
public sealed class RegistryTests : IDisposable
{
    private readonly BuildingWorld world = new();
    /// <summary>
    /// Kept apart from the world's logger so that line counts and last-line checks see nothing
    /// written by the buildings.
    /// </summary>
    private readonly RecordingLogger registryLog = new();

    public void Dispose() => world.Dispose();

    public enum Ask
    {
        Clickable,
        ClickableBuilding,
        Upgradeable,
    }

    /// <summary>
    /// Attribute data cannot supply a type argument through a plain generic call, so the enum value
    /// chooses it here; Count() enumerates the result at once.
    /// </summary>
    private static int Count(IWorldClickableService service, Ask ask) => ask switch
    {
        Ask.Clickable => service.GetClickables<IClickable>().Count(),
        Ask.ClickableBuilding => service.GetClickables<IClickableBuilding>().Count(),
        _ => service.GetClickables<IUpgradeable>().Count(),
    };

    [Theory]
    [InlineData(Ask.Clickable)]
    [InlineData(Ask.ClickableBuilding)]
    [InlineData(Ask.Upgradeable)]
    public void Each_building_comes_back_once_whatever_interface_is_asked_for(Ask ask)
    {
        var service = new WorldClickableService(registryLog);
        var first = world.Make("A", BuildingWorld.Levels(10f));
        var second = world.Make("B", BuildingWorld.Levels(10f));
        service.RegisterClickable(first);
        // The building implements all three interfaces, yet must count as one entry and not one
        // per interface.
        Assert.Equal(1, Count(service, ask));
        service.RegisterClickable(second);
        Assert.Equal(2, Count(service, ask));
        Assert.Equal("Registered clickable object of type UpgradeableObject", registryLog.Lines[^1].Message);
    }

    [Fact]
    public void Registering_then_unregistering_leaves_nothing_and_the_result_reads_the_map_when_enumerated()
    {
        var service = new WorldClickableService(registryLog);
        var building = world.Make("A", BuildingWorld.Levels(10f));
        // Obtained while the registry is empty and enumerated twice below: it must find the
        // building once registered and lose it again after removal.
        var lazy = service.GetClickables<IClickable>();
        service.RegisterClickable(building);
        Assert.Single(lazy);

        service.UnregisterClickable(building);
        Assert.Empty(service.GetClickables<IClickable>());
        Assert.Empty(lazy);
        Assert.Equal("UnRegistered clickable object of type UpgradeableObject", registryLog.Lines[^1].Message);

        // An object never registered only logs.
        service.UnregisterClickable(building);
        // One line each for the registration, the removal and the repeated removal; the lookups in
        // between log nothing.
        Assert.Equal(3, registryLog.Lines.Count);
    }

    /// <summary>
    /// Returns the provider constructed but not warmed up, with its clickable registry, so a test
    /// decides when the buildings are mapped and initialised.
    /// </summary>
    private (WorldUpgradeablesProvider Provider, WorldClickableService Clickables) Provider(params UpgradeableObject[] buildings)
    {
        var clickables = new WorldClickableService(registryLog);
        var provider = world.Host.Run(() =>
        {
            var p = new GameObject("Buildings").AddComponent<WorldUpgradeablesProvider>();
            // Fills the list before Warmup reads it; its order is the order in which buildings are
            // mapped and initialised.
            p.upgradeableObjects.AddRange(buildings);
            var sources = new ParcelYard.Progression.CurrencySourceServiceProvider(registryLog);
            // Gives the provider a real gold income source, backed by the same save as the
            // buildings.
            sources.TryRegisterService(new GoldIncomeService(registryLog, world.Save));
            p.Construct(sources, clickables, world.Time, world.Save, world.Logger, world.Currency, world.Sound);
            return p;
        });
        return (provider, clickables);
    }

    [Fact]
    public void The_warm_up_maps_registers_and_initialises_every_building_in_list_order()
    {
        // Level 2 is saved for B alone, so finding it there after the warm-up shows that the state
        // was looked up by name.
        world.Saved("B", 2);
        var a = world.Make("A", BuildingWorld.Levels(10f, 10f));
        var b = world.Make("B", BuildingWorld.Levels(10f, 10f));
        var (provider, clickables) = Provider(a, b);

        // The task must already be complete when the call returns, since nothing here advances
        // frames to finish it.
        Assert.True(world.Host.Run(provider.Warmup).IsCompletedSuccessfully);

        Assert.Equal(new IUpgradeable[] { a, b }, provider.GetUpgradables());
        Assert.Same(b, provider.GetUpgradeable("B"));
        Assert.Null(provider.GetUpgradeable("C"));
        Assert.Equal(2, clickables.GetClickables<IClickableBuilding>().Count());
        Assert.True(a.IsInitialized && b.IsInitialized);
        Assert.Equal(2, b.CurrentLevel.CurrentValue);

        // Disposing empties the name map.
        world.Host.Run(provider.Dispose);
        Assert.Empty(provider.GetUpgradables());
    }

    [Fact]
    public void A_building_authored_without_levels_is_reported_yet_mapped_registered_and_initialised_like_the_others()
    {
        // Placed first in the list, so a failure on it would keep the next building from being
        // initialised.
        var bare = world.Make("Bare", BuildingWorld.Levels());
        var next = world.Make("Next", BuildingWorld.Levels(10f, 10f));
        world.Saved("Next", 2);
        // A saved level 3 with an upgrade under way conflicts with having no levels; the building
        // must still come up, at its top level and not upgrading.
        world.Saved("Bare", 3, upgrading: true, remaining: 5f);
        var (provider, clickables) = Provider(bare, next);

        Assert.True(world.Host.Run(provider.Warmup).IsCompletedSuccessfully);

        Assert.True(bare.IsInitialized && next.IsInitialized);
        Assert.Equal(2, next.CurrentLevel.CurrentValue);
        Assert.Equal(new IUpgradeable[] { bare, next }, provider.GetUpgradables());
        Assert.Same(bare, provider.GetUpgradeable("Bare"));
        Assert.Equal(2, clickables.GetClickables<IClickableBuilding>().Count());
        Assert.Single(world.Host.Log.Messages(LogLevel.Error), m => m.Contains("Bare", StringComparison.Ordinal) && m.Contains("no levels", StringComparison.Ordinal));

        // It stands at its top level: nothing to buy, and an upgrade asked for anyway is ignored.
        Assert.True(bare.IsMaxUpgrade);
        Assert.False(bare.CanUpgrade());
        // Null, not an empty list, is the answer when there is no further level to pay for.
        Assert.Null(bare.GetUpgradeCosts());
        world.Host.Run(() => bare.StartUpgrade(null));
        Assert.False(bare.IsUpgrading.CurrentValue);
    }

    [Fact]
    public void Two_buildings_of_one_name_both_work_the_map_keeps_the_later_and_the_log_says_so_once()
    {
        var first = world.Make("Twin", BuildingWorld.Levels(10f, 10f));
        var second = world.Make("Twin", BuildingWorld.Levels(10f, 10f));
        var third = world.Make("Twin", BuildingWorld.Levels(10f, 10f));
        var (provider, clickables) = Provider(first, second, third);

        world.Host.Run(provider.Warmup);

        // The map holds one entry per name, so the third building replaces the earlier two.
        Assert.Equal(new IUpgradeable[] { third }, provider.GetUpgradables());
        // The clickable registry does not go by name, so all three remain tappable.
        Assert.Equal(3, clickables.GetClickables<IClickableBuilding>().Count());
        Assert.True(first.IsInitialized && second.IsInitialized && third.IsInitialized);
        // Three twins make two collisions, but the error for the name is logged once.
        Assert.Single(world.Host.Log.Messages(LogLevel.Error), m => m.Contains("\"Twin\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_upgrade_completed_at_warm_up_writes_no_sources_line_and_one_finished_in_play_does()
    {
        // The upgrade began 60 seconds before the world's start with 10 seconds left, so it has
        // run out by the warm-up and brings the building to level 2.
        world.Saved("Late", 1, upgrading: true, startedAt: BuildingWorld.Start.AddSeconds(-60), remaining: 10f);
        var late = world.Make("Late", BuildingWorld.Levels(10f, 10f));
        // Half-second levels let the upgrade finish in play within the 0.6 seconds stepped below.
        var live = world.Make("Live", BuildingWorld.Levels(0.5f, 0.5f));
        var (provider, _) = Provider(late, live);

        world.Host.Run(provider.Warmup);
        Assert.Equal(2, late.CurrentLevel.CurrentValue);
        // A completion caught up during the warm-up raises the level without the sources message.
        Assert.DoesNotContain(world.Logger.Lines, l => l.Message.StartsWith("Sources updated for ", StringComparison.Ordinal));

        world.Host.Run(() => live.StartUpgrade(null));
        world.Seconds(0.6f);
        // Comparing the whole list shows both that the live upgrade logged one line and that Late
        // still has none.
        Assert.Equal(new[] { "Sources updated for Live after upgrade completion." }, world.Logger.Lines.Where(l => l.Message.StartsWith("Sources", StringComparison.Ordinal)).Select(l => l.Message));
    }
}
