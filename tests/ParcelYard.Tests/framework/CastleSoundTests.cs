/*
 * Tests CastleSound, which hangs handlers on each building's event lists to play one sound when an
 * upgrade starts and another when it ends. The constructor makes two buildings, puts them in a
 * provider and warms that up; only then does WarmedUp build and warm up the CastleSound over it.
 * Two recorders are kept apart: castleSounds hears only the object under test, while world.Sound
 * takes what the buildings' provider plays.
 */
using ParcelYard.Engine;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Tests.Progression;
using ParcelYard.UI;

namespace ParcelYard.Tests.Framework;

/// <summary>The building screen's sound registrar over two warmed-up buildings.</summary>
public sealed class CastleSoundTests : IDisposable
{
    private readonly BuildingWorld world = new();
    private readonly RecordingLogger registryLog = new();
    private readonly RecordingSounds castleSounds = new();
    private readonly UpgradeableObject first;
    private readonly UpgradeableObject second;
    private readonly WorldUpgradeablesProvider provider;
    private readonly WorldClickableService clickables;

    public CastleSoundTests()
    {
        // The waits in the tests rely on these numbers as seconds: an upgrade takes 10 for the
        // first building and 20 for the second.
        first = world.Make("First", BuildingWorld.Levels(10f, 10f, 10f));
        second = world.Make("Second", BuildingWorld.Levels(20f, 20f));
        clickables = new WorldClickableService(registryLog);
        provider = world.Host.Run(() =>
        {
            var p = new GameObject("Buildings").AddComponent<WorldUpgradeablesProvider>();
            // The buildings are listed before Construct and Warmup run, because the warm-up works
            // on what the list holds.
            p.upgradeableObjects.AddRange([first, second]);
            var sources = new CurrencySourceServiceProvider(registryLog);
            sources.TryRegisterService(new GoldIncomeService(registryLog, world.Save));
            p.Construct(sources, clickables, world.Time, world.Save, world.Logger, world.Currency, world.Sound);
            return p;
        });
        world.Host.Run(provider.Warmup);
    }

    public void Dispose() => world.Dispose();

    private CastleSound WarmedUp()
    {
        var sound = new CastleSound(provider, castleSounds, clickables);
        Assert.True(world.Host.Run(sound.Warmup).IsCompletedSuccessfully);
        return sound;
    }

    /// <summary>
    /// The extra half second carries the clock past the end of the upgrade, so the finish handlers
    /// have run when this returns.
    /// </summary>
    private void Upgrade(UpgradeableObject building, float seconds)
    {
        world.Host.Run(() => building.StartUpgrade(null));
        world.Seconds(seconds + 0.5f);
    }

    [Fact]
    public void Each_building_plays_the_start_sound_when_its_upgrade_starts_and_the_end_sound_when_it_finishes()
    {
        using var sound = WarmedUp();

        world.Host.Run(() => first.StartUpgrade(null));
        // No time has passed since the call, so the start sound must play within StartUpgrade
        // itself.
        Assert.Equal(new[] { SoundType.BuildingStart }, castleSounds.Played);
        world.Seconds(10.5f);
        Assert.Equal(new[] { SoundType.BuildingStart, SoundType.BuildingEnd }, castleSounds.Played);

        Upgrade(second, 20f);
        Assert.Equal(new[] { SoundType.BuildingStart, SoundType.BuildingEnd, SoundType.BuildingStart, SoundType.BuildingEnd }, castleSounds.Played);
        Assert.Equal(2, first.CurrentLevel.CurrentValue);
        Assert.Equal(2, second.CurrentLevel.CurrentValue);
    }

    [Fact]
    public void Disposing_takes_off_only_its_own_handlers_even_after_the_registry_was_emptied()
    {
        // The provider's warm-up has already added handlers of its own, so the counts are compared
        // with this baseline and not with zero.
        var others = (first.OnUpgradeStarted.Count, first.OnUpgradeFinished.Count, first.OnUpgradeableClicked.Count);
        var sound = WarmedUp();
        Assert.Equal((others.Item1 + 1, others.Item2 + 1, others.Item3 + 1), (first.OnUpgradeStarted.Count, first.OnUpgradeFinished.Count, first.OnUpgradeableClicked.Count));

        // The game scope may end the registry first; its map is then empty.
        world.Host.Run(provider.Dispose);
        sound.Dispose();

        Assert.Equal(others, (first.OnUpgradeStarted.Count, first.OnUpgradeFinished.Count, first.OnUpgradeableClicked.Count));
        // Checks the second building too, as the counts above cover only the first.
        Assert.Empty(second.OnUpgradeableClicked);
        Upgrade(first, 10f);
        Assert.Empty(castleSounds.Played);

        // The registry's own handler is still on: the building still plays its own completion sound.
        Assert.Equal(1, world.Sound.Count(SoundType.OnUpgradeFinishSound));
    }

    [Fact]
    public void A_second_warm_up_does_not_double_the_sounds_and_a_click_still_reaches_the_other_listeners()
    {
        using var sound = WarmedUp();
        // Had this added the handlers again, the single upgrade below would record four sounds
        // instead of two.
        world.Host.Run(sound.Warmup);
        var clicked = new List<int>();
        // The list is read, extended and set back, so the handler takes effect whether the
        // property gives out the live list or a copy.
        var list = second.OnUpgradeableClicked;
        list.Add((_, level) => clicked.Add(level));
        second.OnUpgradeableClicked = list;

        // Clicked before the upgrade, so the listener receives level 1. The click itself must
        // leave no entry in castleSounds.
        world.Host.Run(second.Clicked);
        Upgrade(second, 20f);

        Assert.Equal(new[] { 1 }, clicked);
        Assert.Equal(new[] { SoundType.BuildingStart, SoundType.BuildingEnd }, castleSounds.Played);
    }
}
