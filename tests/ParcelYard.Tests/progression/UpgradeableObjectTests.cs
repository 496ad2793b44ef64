/*
 * Drives one building through its life on a fake clock: loading, starting, counting down,
 * finishing, being destroyed and being loaded again. The shared world makes buildings, steps
 * frames and holds the save, the balances, the sounds and the log that the tests read back. Place
 * yields an initialised building, while Make leaves it uninitialised so that handlers can be
 * attached before Init. A restart is played by closing one building, moving the clock and creating
 * another under the same name, since the name selects the saved record. The price parser at the
 * end also serves the payment tests.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Progression;

/// <summary>A building's level, its timed upgrade and its record across restarts, on a fake clock.</summary>
public sealed class UpgradeableObjectTests : IDisposable
{
    private const string Name = "Workshop";
    private readonly BuildingWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_first_launch_is_level_1_with_the_authored_model_and_nothing_saved()
    {
        var building = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        Assert.Equal(1, building.CurrentLevel.CurrentValue);
        Assert.False(building.IsUpgrading.CurrentValue);
        // With no record the model placed in the scene stays. A loaded record replaces it, even at
        // level 1, where the name becomes "Level1".
        Assert.Equal("Authored", world.ModelName(building));
        Assert.Contains(world.Logger.Lines, l => l.Message == "IsMaxUpgrade : False" && l.Caller == "Init");
        Assert.Empty(world.Save.SavedKeys);
    }

    /// <summary>
    /// Columns are the saved level, the number of levels N and the level loaded. Values above N
    /// drop to N (7 of 5 gives 5), and 0 or less rises to 1. In the last row N is 1, so the first
    /// level is also the top one.
    /// </summary>
    public static TheoryData<int, int, int> SavedLevels => new()
    {
        { 7, 5, 5 },
        { 0, 5, 1 },
        { -2, 5, 1 },
        { 3, 5, 3 },
        { 5, 5, 5 },
        { 2, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(SavedLevels))]
    public void A_saved_level_outside_1_to_N_is_clamped_and_its_model_shown(int saved, int levels, int loaded)
    {
        world.Saved(Name, saved);
        // The number of durations sets the number of levels, so the array is built to the row's
        // length.
        var building = world.Place(Name, BuildingWorld.Levels(Enumerable.Repeat(10f, levels).ToArray()));
        Assert.Equal(loaded, building.CurrentLevel.CurrentValue);
        Assert.Equal("Level" + loaded, world.ModelName(building));
        Assert.Equal(loaded == levels, building.IsMaxUpgrade);
    }

    [Fact]
    public void At_the_top_level_nothing_is_offered_and_a_start_is_ignored()
    {
        world.Saved(Name, 2);
        var building = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        Assert.True(building.IsMaxUpgrade);
        Assert.False(building.CanUpgrade());
        // At the top the costs are null, which callers must tell apart from the empty list of a
        // free upgrade.
        Assert.Null(building.GetUpgradeCosts());
        // Counted after loading, so a save made by the ignored start would show up as a
        // difference.
        var saves = world.Save.SavedKeys.Count;

        world.Host.Run(() => building.StartUpgrade(null));
        Assert.False(building.IsUpgrading.CurrentValue);
        Assert.Equal(saves, world.Save.SavedKeys.Count);
        Assert.Contains(world.Logger.Lines, l => l.Message == "IsMaxUpgrade : True");
    }

    [Fact]
    public void An_upgrade_runs_its_duration_then_raises_the_level_swaps_the_model_saves_announces_and_plays_once()
    {
        var building = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        var started = 0;
        var finished = new List<(int Level, bool Upgrading, string Model)>();
        building.OnUpgradeStarted.Add(() => started++);
        // Records what a handler sees at the moment it is called. Level, running flag and model
        // must all be final by then, because listeners read them inside the call.
        building.OnUpgradeFinished.Add(() => finished.Add((building.CurrentLevel.CurrentValue, building.IsUpgrading.CurrentValue, world.ModelName(building))));
        var startedAt = world.Host.Clock.GetUtcNow().UtcDateTime;

        world.Host.Run(() => building.StartUpgrade(null));
        // The record made at the start holds the full duration together with the start time. A
        // relaunch needs both to work out how much is left.
        var atStart = world.Record(Name);
        Assert.True(atStart.IsUpgrading);
        Assert.Equal(10f, atStart.RemainingTime);
        Assert.Equal(startedAt, atStart.UpgradeStartTime);
        Assert.Equal(1, started);
        Assert.False(building.CanUpgrade());

        // A second start while it runs changes nothing.
        world.Host.Run(() => building.StartUpgrade(null));
        Assert.Equal(1, started);

        // Checks at 9.9 s and 10.1 s enclose the end at 10 s, with a margin of 0.1 s on either
        // side for the frame steps.
        world.Seconds(9.9f);
        Assert.Empty(finished);
        Assert.Equal(1, building.CurrentLevel.CurrentValue);

        world.Seconds(0.2f);
        Assert.Equal(new[] { (2, false, "Level2") }, finished);
        Assert.False(world.Record(Name).IsUpgrading);
        Assert.Equal(2, world.Record(Name).CurrentLevel);
        Assert.Equal(1, world.Sound.Count(SoundType.OnUpgradeFinishSound));
        Assert.Contains(world.Logger.Lines, l => l.Message == "Upgrade completed for " + Name && l.Caller == "CompleteUpgrade");
        Assert.Contains(world.Logger.Lines, l => l.Message.StartsWith("Upgrade started for " + Name + " With duration: ", StringComparison.Ordinal));

        // Another second passes to show that the finished timer does not raise the event or play
        // the sound again.
        world.Seconds(1f);
        Assert.Single(finished);
        Assert.Equal(1, world.Sound.Count(SoundType.OnUpgradeFinishSound));
    }

    /// <summary>Quit at the start of a 10 s upgrade, then relaunch after a while (negative: the clock was set back).</summary>
    public static TheoryData<string, double, bool, float> Relaunches => new()
    {
        { "4 s later it resumes with 6 s", 4, true, 6f },
        { "exactly when it ends it completes", 10, false, 0f },
        { "30 s later it is complete", 30, false, 0f },
        { "a clock set back an hour takes no time off and adds none", -3600, true, 10f },
        { "a clock set back a second adds nothing", -1, true, 10f },
    };

    [Theory]
    [MemberData(nameof(Relaunches))]
    public void A_relaunch_resumes_or_completes_the_saved_upgrade_by_the_wall_clock(string why, double awaySeconds, bool resumes, float left)
    {
        _ = why;
        var first = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        world.Host.Run(() => first.StartUpgrade(null));
        // One frame of 1/60 s is taken off the time away to make up for the frame stepped around
        // the relaunch. The remaining time is checked to two decimals, where a stray frame of
        // 0.017 s would show.
        world.Close(first, TimeSpan.FromSeconds(awaySeconds) - TimeSpan.FromSeconds(1.0 / 60.0));

        // The handlers go on between Make and Init because Init itself resumes or completes the
        // saved upgrade and raises the events. Attached later, they would miss them.
        var again = world.Make(Name, BuildingWorld.Levels(10f, 10f));
        var started = 0;
        var finished = 0;
        again.OnUpgradeStarted.Add(() => started++);
        again.OnUpgradeFinished.Add(() => finished++);
        world.Init(again);

        Assert.Equal(resumes, again.IsUpgrading.CurrentValue);
        // A resumed upgrade announces its start again, so listeners can pick it up. One that ended
        // while away raises just the finished event.
        Assert.Equal(resumes ? 1 : 0, started);
        if (resumes)
        {
            Assert.Equal(left, again.RemainingUpgradeTime, 2);
            Assert.Equal(1, again.CurrentLevel.CurrentValue);
            // Resuming moves the start time to now, to match the reduced remaining time. Keeping
            // the old start would subtract the time away twice at the next launch.
            Assert.Equal(world.Host.Clock.GetUtcNow().UtcDateTime, again.UpgradeStartTime);
            world.Seconds(left - 0.1f);
            Assert.Equal(1, again.CurrentLevel.CurrentValue);
            world.Seconds(0.2f);
        }
        else
        {
            // An upgrade that ended while the game was closed still plays its sound and clears the
            // flag in the record during loading.
            Assert.Equal(1, world.Sound.Count(SoundType.OnUpgradeFinishSound));
            Assert.False(world.Record(Name).IsUpgrading);
        }

        Assert.Equal(1, finished);
        Assert.Equal(2, again.CurrentLevel.CurrentValue);
        Assert.Equal("Level2", world.ModelName(again));
    }

    /// <summary>A save edited by hand: a running upgrade never resumes with more time than its level's whole duration.</summary>
    [Theory]
    [InlineData(1e30f, 10f)]
    [InlineData(25f, 10f)]
    [InlineData(-5f, 0f)]
    public void A_saved_remaining_time_outside_the_levels_duration_is_held_inside_it(float saved, float resumed)
    {
        // The start time is the present, so hardly any time counts as passed and the limits alone
        // decide the result: 25 and 1e30 come down to 10, while -5 rises to 0 and the upgrade
        // completes during loading.
        world.Save.Save(SaveLoadKeys.Upgradable(Name), new UpgradeableObjectState
        {
            CurrentLevel = 1,
            IsUpgrading = true,
            UpgradeStartTime = world.Host.Clock.GetUtcNow().UtcDateTime,
            RemainingTime = saved,
        });

        var building = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        if (resumed > 0f)
        {
            Assert.True(building.IsUpgrading.CurrentValue);
            Assert.Equal(resumed, building.RemainingUpgradeTime, 2);
        }
        else
        {
            Assert.False(building.IsUpgrading.CurrentValue);
            Assert.Equal(2, building.CurrentLevel.CurrentValue);
        }
    }

    [Fact]
    public void A_resumed_upgrade_keeps_counting_from_the_resume_across_a_second_restart()
    {
        var first = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        world.Host.Run(() => first.StartUpgrade(null));
        // The first stretch away lasts 4 s, leaving 10 - 4 = 6.
        world.Close(first, TimeSpan.FromSeconds(4) - TimeSpan.FromSeconds(1.0 / 60.0));

        var second = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        Assert.Equal(6f, second.RemainingUpgradeTime, 2);
        // Two more seconds leave 6 - 2 = 4. Had the second building kept the first start time, 6 s
        // would be taken from the remaining 6 and the upgrade would end here.
        world.Close(second, TimeSpan.FromSeconds(2) - TimeSpan.FromSeconds(1.0 / 60.0));

        var third = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        Assert.Equal(4f, third.RemainingUpgradeTime, 2);
    }

    [Fact]
    public void A_game_killed_right_after_the_start_resumes_from_the_record_written_at_the_start()
    {
        var first = world.Place(Name, BuildingWorld.Levels(10f, 10f));
        world.Host.Run(() => first.StartUpgrade(null));

        // No destruction: the process is gone; a new launch finds the start's record.
        world.Host.Clock.Advance(TimeSpan.FromSeconds(3));
        // The first building is not closed, so nothing has been written since the start. The same
        // name finds that record, and 10 - 3 = 7 s remain.
        var again = world.Place(Name + "", BuildingWorld.Levels(10f, 10f));
        Assert.True(again.IsUpgrading.CurrentValue);
        Assert.Equal(7f, again.RemainingUpgradeTime, 2);
    }

    [Fact]
    public void A_destroyed_buildings_timer_completes_nothing_and_its_record_still_shows_the_running_upgrade()
    {
        var building = world.Place(Name, BuildingWorld.Levels(2f, 2f));
        var finished = 0;
        building.OnUpgradeFinished.Add(() => finished++);
        world.Host.Run(() => building.StartUpgrade(null));
        world.Seconds(1f);

        // Destroyed 1 s into a 2 s upgrade. The 3 s that follow run well past the planned end, so
        // a timer that outlived its building would have finished by then.
        world.Host.Run(() => GameObject.Destroy(building.GameObject));
        world.Seconds(3f);

        Assert.Equal(0, finished);
        Assert.Equal(0, world.Sound.Count(SoundType.OnUpgradeFinishSound));
        // The record must keep level 1 and the running flag, because the next launch continues
        // from it.
        Assert.True(world.Record(Name).IsUpgrading);
        Assert.Equal(1, world.Record(Name).CurrentLevel);
        // Ending the timer through destruction is expected and logged as information, not as an
        // error.
        Assert.True(world.Host.Log.Contains("Upgrade canceled", LogLevel.Info));
    }

    [Fact]
    public void A_building_never_initialised_saves_nothing_when_destroyed()
    {
        // Without Init the building has not read its record. Saving its unread state on
        // destruction could overwrite a player's progress.
        var building = world.Make(Name, BuildingWorld.Levels(10f, 10f));
        world.Host.Run(() => GameObject.Destroy(building.GameObject));
        world.Host.Step();
        Assert.Empty(world.Save.SavedKeys);
    }

    [Fact]
    public void In_play_the_timer_counts_scaled_time_so_a_stopped_clock_holds_it()
    {
        var building = world.Place(Name, BuildingWorld.Levels(1f, 1f));
        world.Host.Run(() => building.StartUpgrade(null));
        world.Host.Engine.Time.TimeScale = 0f;
        // Three seconds of frames against a duration of 1 s: a timer on unscaled time would have
        // completed.
        world.Seconds(3f);
        Assert.True(building.IsUpgrading.CurrentValue);

        world.Host.Engine.Time.TimeScale = 1f;
        // The full second is still to run, since nothing counted while the scale was 0. The extra
        // 0.1 s covers the frame steps.
        world.Seconds(1.1f);
        Assert.Equal(2, building.CurrentLevel.CurrentValue);
    }

    [Fact]
    public void A_level_without_a_template_changes_the_level_and_keeps_the_model()
    {
        var levels = BuildingWorld.Levels(0.5f, 0.5f);
        // Index 1 describes level 2, the level being reached, so its missing template is the one
        // that matters here.
        levels[1].UpgradePrefab = null;
        var building = world.Place(Name, levels);
        world.Host.Run(() => building.StartUpgrade(null));
        world.Seconds(0.6f);
        Assert.Equal(2, building.CurrentLevel.CurrentValue);
        Assert.Equal("Authored", world.ModelName(building));
    }

    [Fact]
    public void The_new_model_takes_the_old_ones_place_and_its_first_renderer_the_levels_materials()
    {
        var levels = BuildingWorld.Levels(0.5f, 0.5f);
        var paint = new Material(Color.FromHex("#FF8800"), "Paint");
        levels[1].Materials = [paint];
        var building = world.Place(Name, levels, at: new System.Numerics.Vector3(3f, 0f, 4f));
        // Keeps the old view before the swap replaces the field, to check afterwards that it was
        // destroyed.
        var old = building.upgradableObjectView!;
        world.Host.Run(() => building.StartUpgrade(null));
        world.Seconds(0.6f);

        var view = building.upgradableObjectView!;
        Assert.False(world.Host.Run(() => old.Transform.IsAlive));
        Assert.Same(building.Transform, world.Host.Run(() => view.Transform.Parent));
        // The building stands at (3, 0, 4) and its view 0.5 above it. The new view has to land at
        // that same offset and not on the building's own origin.
        Assert.Equal(new System.Numerics.Vector3(3f, 0.5f, 4f), world.Host.Run(() => view.Transform.Position));
        var renderer = world.Host.Run(() => view.GetComponentInChildren<MeshRenderer>()!);
        Assert.Equal(new[] { paint }, renderer.Materials);
        // The colour drawn must follow the new material, and not just the material list.
        Assert.Equal(paint.Color, renderer.DrawColor);
    }

    [Fact]
    public void A_handler_that_leaves_the_finished_list_while_it_is_raised_stops_no_one_after_it()
    {
        var building = world.Place(Name, BuildingWorld.Levels(0.5f, 0.5f));
        var calls = new List<string>();
        // Declared before it is assigned so that the handler can refer to itself when it leaves
        // the list.
        Action? leaving = null;
        leaving = () =>
        {
            calls.Add("leaving");
            var list = building.OnUpgradeFinished;
            list.Remove(leaving!);
            // Listeners may also write the list back through the setter, so reading, changing and
            // reassigning it must work while the event is being raised.
            building.OnUpgradeFinished = list;
        };
        building.OnUpgradeFinished.Add(leaving);
        building.OnUpgradeFinished.Add(() => calls.Add("next"));
        // Assigning null has to leave a usable list behind, because the start below still raises
        // this event.
        building.OnUpgradeStarted = null!;
        Assert.NotNull(building.OnUpgradeStarted);

        world.Host.Run(() => building.StartUpgrade(null));
        world.Seconds(0.6f);

        // "next" sits behind the handler that removes itself. A plain forward loop by index would
        // skip it, as it moves from place 1 to place 0, and a foreach over the live list would
        // throw.
        Assert.Equal(new[] { "leaving", "next" }, calls);
        Assert.Equal(1, world.Sound.Count(SoundType.OnUpgradeFinishSound));
        Assert.False(world.Host.Log.Contains("", LogLevel.Error), string.Join("\n", world.Host.Log.Messages(LogLevel.Error)));
    }

    /// <summary>Prices as "cost currency" pairs; balances as money/diamonds.</summary>
    public static TheoryData<string, string, float, float, bool> Checks => new()
    {
        { "each price alone is affordable", "60 Money,60 Money", 100f, 0f, true },
        { "an empty price list is free", "", 0f, 0f, true },
        { "diamonds short", "30 Money,5 Diamond", 100f, 2f, false },
        { "exactly the balance", "70 Money", 70f, 0f, true },
        { "a currency never held", "5 Energy", 100f, 100f, false },
    };

    /// <summary>
    /// "60 Money,60 Money" against 100 is allowed here, because each 60 is compared alone; the
    /// total of 120 is left to the payment service to refuse. A currency without a balance counts
    /// as too little: 5 energy is refused however much money and diamonds there are.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checks))]
    public void Can_upgrade_compares_each_price_alone_with_its_balance(string why, string prices, float money, float diamonds, bool can)
    {
        _ = why;
        var levels = BuildingWorld.Levels(10f, 10f);
        levels[0].Prices = ParsePrices(prices);
        world.Currency.SetCurrency(CurrencyType.Money, money, 0f);
        world.Currency.SetCurrency(CurrencyType.Diamond, diamonds, 0f);
        var building = world.Place(Name, levels);
        Assert.Equal(can, building.CanUpgrade());
        if (can)
        {
            // The costs are the level's own list and not a copy, so a caller that changes it
            // changes the level's prices.
            Assert.Same(levels[0].Prices, building.GetUpgradeCosts());
        }
    }

    [Fact]
    public void A_click_raises_the_click_list_with_the_building_and_its_level_then_logs()
    {
        world.Saved(Name, 2);
        var building = world.Place(Name, BuildingWorld.Levels(10f, 10f, 10f));
        var clicks = new List<(IUpgradeable Building, int Level)>();
        building.OnUpgradeableClicked.Add((b, level) => clicks.Add((b, level)));
        world.Host.Run(building.Clicked);
        // The level passed along is the current one, 2 of 3, and not the one an upgrade would
        // reach.
        Assert.Equal(new[] { ((IUpgradeable)building, 2) }, clicks);
        Assert.Equal("Invoked Upgradeable", world.Logger.Lines[^1].Message);
    }

    /// <summary>
    /// Turns "30 Money,5 Diamond" into two prices in the written order. Dropping empty entries
    /// makes an empty text an empty list, where the number parse would otherwise throw. The format
    /// is strict: a space after the comma shifts the parts and fails, and an unknown currency name
    /// throws. The invariant culture keeps a decimal point valid on any machine.
    /// </summary>
    internal static List<UpgradePrice> ParsePrices(string prices) =>
        prices.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' '))
            .Select(p => new UpgradePrice { Cost = float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), CostCurrency = Enum.Parse<CurrencyType>(p[1]) })
            .ToList();
}
