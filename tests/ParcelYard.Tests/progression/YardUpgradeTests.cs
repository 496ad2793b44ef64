/*
 * Plays upgrades through the booted game instead of a bare building: money is earned or added, the
 * payment service is resolved from the game scope, and the effects are read from the canvas, the
 * models and the factories. Restart tests share a save folder between two launches and choose the
 * second clock so that a known time has passed since the saved start. Reads of scene objects
 * mostly go through the host's Run. One test measures memory per frame and depends on warmed
 * caches and on leaving out unsteady frames.
 */
using ParcelYard.Content;
using ParcelYard.Engine.Logging;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.UI;

namespace ParcelYard.Tests.Progression;

/// <summary>The yard's buildings on the real scenes: earned, paid, upgraded, and carried across restarts.</summary>
[Collection(AllocationCounting.Name)]
public sealed class YardUpgradeTests
{
    /// <summary>
    /// Looks a building up by its configured name in the game scope's registry, so the game loop
    /// must have been reached first. The null check is suppressed: a wrong name would surface
    /// later, where the result is used.
    /// </summary>
    private static UpgradeableObject Building(GameBoot game, string name) =>
        game.Host.Run(() => (UpgradeableObject)game.ResolveInGame<IWorldUpgradeablesProvider>().GetUpgradeable(name)!);

    [Fact]
    public void Money_earned_on_the_road_pays_the_workshop_whose_upgrade_counts_down_swaps_its_model_and_opens_creation_factory_1()
    {
        using var run = new YardRun();
        var drive = run.Driver;
        var workshop = Building(run.Game, YardUpgrades.WorkshopName);
        var canvas = workshop.upgradeCanvas!;
        var second = run.Factory(1);
        Assert.False(second.IsActive);
        // The money of the first launch alone does not cover the price, so the upgrade has to be
        // earned.
        Assert.False(workshop.CanUpgrade());

        // Two trips of two packed boxes each: two bills on top of the first launch's money.
        drive.FillUpAtCreation();
        drive.DropAtPacking();
        drive.PickUpPacked(2);
        drive.DropAtDelivering();
        drive.WaitForTheBill(1);
        drive.PickUpPacked(2);
        drive.DropAtDelivering();
        drive.WaitForTheBill(2);
        drive.CollectThePile();
        // The earnings must match the price exactly, which is why the payment below leaves a
        // balance of 0.
        Assert.Equal(YardUpgrades.WorkshopPrice, run.Game.Money);

        // As the popup will: the payment service, once the building says it can.
        Assert.True(workshop.CanUpgrade());
        Assert.True(run.Host.Run(() => run.Game.ResolveInGame<IUpgradeService>().TryUpgrade(workshop)));
        Assert.Equal(0f, run.Game.Money);
        // Held before the swap, since the field points to the level-2 view afterwards.
        var levelOne = workshop.upgradableObjectView!;

        var bars = new List<float>();
        var counts = new List<string>();
        // Allows 720 frames, 12 s at 60 a second, for a 10 s upgrade. The callback samples the bar
        // on each pass but the text just when it changes, so each number shown appears once in the
        // list.
        run.StepUntil(() => workshop.CurrentLevel.CurrentValue == 2, 60 * 12, () => run.Host.Run(() =>
        {
            bars.Add(canvas.progressBar!.Fraction);
            if (counts.Count == 0 || counts[^1] != canvas.upgradeCountdownText!.Text)
            {
                counts.Add(canvas.upgradeCountdownText!.Text);
            }
        }));
        // The loop ends as soon as the level is 2. One more frame is sampled so that a last bar
        // position or text drawn after that moment is not missed.
        run.Host.Step();
        run.Host.Run(() =>
        {
            bars.Add(canvas.progressBar!.Fraction);
            if (counts[^1] != canvas.upgradeCountdownText!.Text)
            {
                counts.Add(canvas.upgradeCountdownText!.Text);
            }
        });

        // The bar rises from about 0 to full without going back (the finished upgrade then hides and resets it);
        // the countdown shows every whole second down to "0".
        var rising = bars.TakeWhile((b, i) => i == 0 || b >= bars[i - 1]).ToList();
        Assert.InRange(bars[0], 0f, 0.01f);
        Assert.Equal(1f, rising[^1]);
        Assert.InRange(rising.Count, bars.Count - 2, bars.Count);
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0" }, counts);

        // The level-2 model stands where level 1's stood; factory 1 scales in and makes a box within one interval.
        Assert.False(run.Host.Run(() => levelOne.Transform.IsAlive));
        Assert.Equal("Level2", run.Host.Run(() => workshop.upgradableObjectView!.Name));
        Assert.True(second.IsActive);
        Assert.True(run.Host.Run(() => second.GameObject.ActiveInHierarchy));
        // Caught shortly after being switched on, the factory must still be small. A scale of 1
        // here would mean that it popped in without growing.
        Assert.InRange(run.Host.Run(() => second.Transform.LocalScale.X), 0f, 0.6f);
        var made = run.Host.StepUntil(() => second.ActiveOrders.Count > 0 || second.OrdersInCreation > 0, 60 * 3);
        // At 60 frames a second, 120 frames are 2 s. The search may run for 180, so a late box
        // fails here with its frame count.
        Assert.InRange(made, 0, 60 * 2);
        Assert.Equal(1f, run.Host.Run(() => second.Transform.LocalScale.X), 3);
        Assert.False(run.Host.Log.Contains("", LogLevel.Error), string.Join("\n", run.Host.Log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void Walking_onto_the_workshops_pad_raises_its_button_and_hides_its_hint_and_walking_off_undoes_both()
    {
        using var run = new YardRun();
        var workshop = Building(run.Game, YardUpgrades.WorkshopName);
        var canvas = workshop.upgradeCanvas!;
        var hint = run.Host.Run(() => workshop.GetComponentsInChildren<InfoText>(includeInactive: true).Single());
        var label = hint.infoText!;
        var pad = YardUpgrades.Workshop.PadPosition;
        // Three units in front of the pad, far enough away to count as having left it.
        var front = pad + new System.Numerics.Vector3(0f, 0f, -3f);

        // Going to the front first makes the next walk a real entry onto the pad, wherever the
        // player starts.
        run.WalkTo(front, reach: 0.3f);
        run.WalkTo(pad, reach: 0.3f);
        // Waits 1.6 s so that the button's fade is over before its alpha is compared with 1.
        run.Host.StepSeconds(1.6f);
        Assert.Equal(1f, run.Host.Run(() => canvas.ButtonAlpha), 3);
        Assert.False(run.Host.Run(() => label.GameObject.ActiveSelf));

        run.WalkTo(front, reach: 0.3f);
        run.Host.StepSeconds(1.6f);
        Assert.Equal(0f, run.Host.Run(() => canvas.ButtonAlpha), 3);
        Assert.True(run.Host.Run(() => label.GameObject.ActiveSelf));
        Assert.Equal(1f, run.Host.Run(() => label.Transform.LocalScale.X), 3);

        // A disabled hint does not follow the player; enabled again, it does.
        run.Host.Run(() => hint.Enabled = false);
        run.WalkTo(pad, reach: 0.3f);
        run.Host.StepSeconds(0.5f);
        Assert.True(run.Host.Run(() => label.GameObject.ActiveSelf));
        // The player is led off the pad before the hint is enabled again, so the hiding checked
        // below comes from a fresh entry.
        run.WalkTo(front, reach: 0.3f);
        run.Host.Run(() => hint.Enabled = true);
        run.WalkTo(pad, reach: 0.3f);
        run.Host.StepSeconds(0.5f);
        Assert.False(run.Host.Run(() => label.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_steady_frame_of_the_busy_yard_with_an_upgrade_running_allocates_nothing()
    {
        using var run = new YardRun(tutorialFinished: true);
        var drive = run.Driver;
        drive.DriveIntoBusyYard();
        var depot = Building(run.Game, YardUpgrades.DepotName);
        // Pays the depot directly, since earning is not the subject here and the upgrade just has
        // to be running during the measurement.
        run.Game.Currencies.AddCurrency(CurrencyType.Money, YardUpgrades.DepotPrice);
        Assert.True(run.Host.Run(() => run.Game.ResolveInGame<IUpgradeService>().TryUpgrade(depot)));
        var startFrame = run.Host.Frame;

        AllocationCounting.FillCaches();
        var bytes = new List<long>();
        var steady = new List<bool>();
        // Runs for at least 60 frames and then for as long as the delivery lasts, with a limit of
        // 1200 frames (20 s) so that a stuck delivery cannot hang the test.
        for (var frame = 0; frame < 60 * 20 && (drive.DeliveringFactory.IsDelivering || frame < 60); frame++)
        {
            // The counter belongs to this thread and is read directly before and after the step.
            // The lists grow after the second reading, so their own memory is not charged to a
            // frame.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);

            // Past the canvas's opening fades, with the countdown still running.
            steady.Add(BusyYardTests.Steady(drive) && depot.IsUpgrading.CurrentValue && run.Host.Frame - startFrame > 100);
        }

        var counted = 0;
        var allocated = 0L;
        // A frame counts when the frames three before and three after it were both steady, which
        // keeps the edges of a steady stretch out. If frame 50 is the first unsteady one, 46 is
        // the last counted. The loop limits keep both indexes inside the list.
        for (var f = 3; f < bytes.Count - 3; f++)
        {
            if (steady[f - 3] && steady[f + 3])
            {
                counted++;
                allocated += bytes[f];
            }
        }

        // Guards against an empty success: with no frame counted, the sum of 0 would pass without
        // having measured anything.
        Assert.True(counted >= 60, $"only {counted} frames were steady with the upgrade running");
        Assert.Equal(0L, allocated);
        Assert.NotEqual("", run.Host.Run(() => depot.upgradeCanvas!.upgradeCountdownText!.Text));
    }

    /// <summary>Boots on the folder to the game loop; the clock of the run starts at <paramref name="clock"/>.</summary>
    private static GameBoot Launch(SaveFolder folder, DateTimeOffset clock)
    {
        // The caller owns the returned game and has to end it, by Quit or by disposing of it,
        // before the folder is read or launched again.
        var game = new GameBoot(folder.Path, clock);
        game.RunToGameLoop();
        return game;
    }

    /// <summary>
    /// A fixed start in UTC, so that the times away do not depend on the machine's clock or zone.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 5, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The first launch pays the workshop's 10 s upgrade and quits at once; answers the upgrade's saved start and how
    /// long a launch takes from its clock's start to the buildings' warm-up.
    /// </summary>
    private static (DateTime Start, TimeSpan Boot) QuitRightAfterPaying(SaveFolder folder)
    {
        var game = Launch(folder, T0);
        // Measured on the game's own clock, so it is the simulated time that the launch used up.
        // Later launches subtract it to make their warm-up fall on a chosen moment.
        var boot = game.Host.Clock.GetUtcNow() - T0;
        game.Currencies.AddCurrency(CurrencyType.Money, YardUpgrades.WorkshopPrice);
        Assert.True(game.Host.Run(() => game.ResolveInGame<IUpgradeService>().TryUpgrade(Building(game, YardUpgrades.WorkshopName))));
        game.Quit();
        // Read back from the folder after the quit, so the start time returned is the one the next
        // launch will find.
        var record = folder.ReadStore().Load<UpgradeableObjectState?>(SaveLoadKeys.Upgradable(YardUpgrades.WorkshopName), null)!;
        Assert.True(record.IsUpgrading);
        return (record.UpgradeStartTime, boot);
    }

    /// <summary>
    /// The bar starts at the fraction done: 6 s left of 10 is 0.4 done, and 4 s left is 0.6 (the canvas's own case).
    /// </summary>
    [Theory]
    [InlineData(4, 6f, 0.4f)]
    [InlineData(6, 4f, 0.6f)]
    public void Relaunched_a_while_after_quitting_a_10_s_upgrade_it_resumes_with_the_rest_and_the_bar_at_the_fraction_done(int awaySeconds, float rest, float barStart)
    {
        using var folder = new SaveFolder();
        var (start, boot) = QuitRightAfterPaying(folder);

        // The warm-up reads the clock at the end of the boot, so the relaunch's clock starts that much earlier.
        using var game = Launch(folder, new DateTimeOffset(start, TimeSpan.Zero) + TimeSpan.FromSeconds(awaySeconds) - boot);
        var workshop = Building(game, YardUpgrades.WorkshopName);
        Assert.True(workshop.IsUpgrading.CurrentValue);
        // The resumed start time is the moment of resuming, so its distance from the first start
        // is the real time away. This gives an exact value to compare to three decimals, while the
        // row's round number is allowed 0.1 s either way.
        var left = 10f - (float)(workshop.UpgradeStartTime - start).TotalSeconds;
        Assert.Equal(left, workshop.RemainingUpgradeTime, 3);
        Assert.InRange(left, rest - 0.1f, rest + 0.1f);
        var canvas = workshop.upgradeCanvas!;
        var bar = game.Host.Run(() => canvas.progressBar!.Fraction);
        Assert.InRange(bar, barStart - 0.02f, barStart + 0.02f);
        // The second factory has to wait for the end of the upgrade: resuming must not switch it
        // on early.
        Assert.False(game.Find<CreationFactories>().factories[1]!.IsActive);

        game.Host.StepSeconds(left + 0.1f);
        Assert.Equal(2, workshop.CurrentLevel.CurrentValue);
        Assert.True(game.Find<CreationFactories>().factories[1]!.IsActive);
    }

    [Fact]
    public void Relaunched_30_s_later_the_upgrade_is_complete_before_the_groups_warm_up_and_factory_1_is_on()
    {
        using var folder = new SaveFolder();
        var (start, boot) = QuitRightAfterPaying(folder);

        // Thirty seconds away exceed the 10 s duration, so the upgrade is finished during the
        // launch without a further step.
        using var game = Launch(folder, new DateTimeOffset(start, TimeSpan.Zero) + TimeSpan.FromSeconds(30) - boot);
        var workshop = Building(game, YardUpgrades.WorkshopName);
        Assert.Equal(2, workshop.CurrentLevel.CurrentValue);
        Assert.False(workshop.IsUpgrading.CurrentValue);
        var second = game.Find<CreationFactories>().factories[1]!;
        Assert.True(second.IsActive);

        // The group found the building at its top level at its warm-up, so it never subscribed to it: only the
        // canvas and the registry follow its finished upgrades.
        Assert.Equal(2, workshop.OnUpgradeFinished.Count);
        // The folder is read while the game still runs, so the completion was written when it
        // happened and does not depend on a quit.
        Assert.False(folder.ReadStore().Load<UpgradeableObjectState?>(SaveLoadKeys.Upgradable(YardUpgrades.WorkshopName), null)!.IsUpgrading);
    }

    [Fact]
    public void Relaunched_with_the_clock_set_back_an_hour_it_resumes_with_no_more_than_it_had()
    {
        using var folder = new SaveFolder();
        // The launch time is ignored here: next to a clock set back by an hour it makes no
        // difference, and the warm-up still falls before the saved start.
        var (start, _) = QuitRightAfterPaying(folder);

        using var game = Launch(folder, new DateTimeOffset(start, TimeSpan.Zero) - TimeSpan.FromHours(1));
        var workshop = Building(game, YardUpgrades.WorkshopName);
        Assert.True(workshop.IsUpgrading.CurrentValue);
        // Compared exactly: the negative time away counts as none, so the full duration is left,
        // neither longer nor shortened by rounding.
        Assert.Equal(YardUpgrades.WorkshopSeconds, workshop.RemainingUpgradeTime);

        game.Host.StepSeconds(YardUpgrades.WorkshopSeconds + 0.1f);
        Assert.Equal(2, workshop.CurrentLevel.CurrentValue);
    }

    [Fact]
    public void A_crash_right_after_paying_relaunches_with_the_money_spent_and_the_upgrade_running()
    {
        using var folder = new SaveFolder();
        var game = Launch(folder, T0);
        game.Currencies.AddCurrency(CurrencyType.Money, 30f);
        // Adding 30 gives 80, so the first launch starts with 50. The 10 found after the relaunch
        // means that the price of 70 was taken once.
        Assert.Equal(80f, game.Money);
        Assert.True(game.Host.Run(() => game.ResolveInGame<IUpgradeService>().TryUpgrade(Building(game, YardUpgrades.WorkshopName))));

        // Killed: no pause, no quit.
        game.Dispose();

        // Both launches take about the same simulated time, so roughly 5 of the 10 s have passed
        // and the upgrade must still be running.
        using var again = Launch(folder, T0 + TimeSpan.FromSeconds(5));
        Assert.Equal(10f, again.Money);
        Assert.True(Building(again, YardUpgrades.WorkshopName).IsUpgrading.CurrentValue);
    }

    [Fact]
    public void The_game_scope_serves_the_buildings_registries_and_payment_and_the_yard_has_three_named_buildings()
    {
        using var game = new GameBoot(tutorialFinished: true);
        game.RunToGameLoop();
        var provider = game.ResolveInGame<IWorldUpgradeablesProvider>();
        // Interface and class must give the same object within the game scope. Two registries
        // would each know a part of the buildings, and callers would disagree.
        Assert.Same(provider, game.ResolveInGame<WorldUpgradeablesProvider>());
        Assert.Same(game.ResolveInGame<IUpgradeService>(), game.ResolveInGame<UpgradeService>());
        var clickables = game.ResolveInGame<IWorldClickableService>();
        Assert.Same(clickables, game.ResolveInGame<WorldClickableService>());

        var names = game.Host.Run(() => provider.GetUpgradables().Select(b => b.GetCurrentUpgradeableSetting().UpgradableObjectName).ToArray());
        // The order is compared as well as the names: workshop, hall, depot.
        Assert.Equal(new[] { YardUpgrades.WorkshopName, YardUpgrades.HallName, YardUpgrades.DepotName }, names);
        Assert.Equal(3, game.Host.Run(() => clickables.GetClickables<IClickableBuilding>().Count()));

        // Each stands on factory 0 of its group, whose factory 1 its one upgrade switches on.
        foreach (var group in new AFactories[] { game.Find<CreationFactories>(), game.Find<PackingFactories>(), game.Find<DeliveringFactories>() })
        {
            var building = group.factories[0]!.Upgradeable!;
            // Two levels mean a single upgrade, and the second factory carries no building of its
            // own, so each group has one purchase that opens it.
            Assert.Equal(2, building.upgradeSetting.upgradeLevels.Count);
            Assert.Null(group.factories[1]!.Upgradeable);
            // The argument is a level and not an index: 1 asks for the step from level 1, which
            // must last between 10 and 30 s.
            Assert.InRange(building.GetUpgrade(1).Duration, 10f, 30f);
        }

        Assert.False(game.Host.Log.Contains("", LogLevel.Error), string.Join("\n", game.Host.Log.Messages(LogLevel.Error)));
    }
}
