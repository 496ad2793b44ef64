/*
 * Runs an upgradeable building's canvas and the hint over a pad through simulated time and checks
 * what the player would see: bar, countdown, floating button, pad colours and hint text. A test
 * builds a building, may write a saved state for it, initialises it in the shared world, and then
 * alternates player moves or upgrades with stretches of time. The order matters, because a saved
 * state is picked up by the initialisation and animations only progress while time advances.
 * Engine objects are built and moved inside the host's Run, and small helpers wrap the repeated
 * reads.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Progression;
using ParcelYard.Tests.Progression;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Tests.UI;

/// <summary>The yard's world-space canvas over a building, and the hint texts over pads.</summary>
public sealed class UpgradeCanvasTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a saved state or a running upgrade in
    /// this world cannot leak into another case.
    /// </summary>
    private readonly BuildingWorld world = new();
    /// <summary>
    /// Given both to the building and to the walker that stands for the player; a walker without it
    /// is a stranger to the pad.
    /// </summary>
    private readonly Tag player = new("Player");

    public void Dispose() => world.Dispose();

    /// <summary>A yard building of <paramref name="levels"/> levels whose upgrades take <paramref name="seconds"/>; not yet initialised.</summary>
    private UpgradeableObject Building(float seconds = 10f, int levels = 2)
    {
        // The copy changes only the duration, so the shared Workshop definition stays as it is for
        // other tests.
        var kind = YardUpgrades.Workshop with { Seconds = seconds };
        return world.Host.Run(() =>
        {
            world.Host.Engine.BeginBuild();
            try
            {
                var building = YardUpgrades.BuildBuilding(kind, player);
                // Levels are padded at the front, which keeps the kind's own entry last. Level 2
                // is the top with the default of two levels; asking for three leaves one more
                // upgrade after level 2, which tests need when they use the button again.
                while (building.upgradeSetting.upgradeLevels.Count < levels)
                {
                    building.upgradeSetting.upgradeLevels.Insert(0, new UpgradeLevel { Duration = seconds, Prices = new() });
                }

                return building;
            }
            finally
            {
                // Closing the build in a finally keeps the engine from being left in build mode
                // when building throws.
                world.Host.Engine.EndBuild();
            }
        });
    }

    /// <summary>
    /// A null tag yields a collider with no Tags component at all, the stranger that pads must
    /// ignore.
    /// </summary>
    private Collider Walker(Tag? tag) => world.Host.Run(() =>
    {
        var go = new GameObject("Walker");
        if (tag is not null)
        {
            go.AddComponent<Tags>().SetTags(tag);
        }

        return (Collider)go.AddComponent<SphereCollider>();
    });

    private static UpgradeCanvas Canvas(UpgradeableObject building) => building.upgradeCanvas!;

    private string Countdown(UpgradeableObject b) => world.Host.Run(() => Canvas(b).upgradeCountdownText!.Text);

    private float Bar(UpgradeableObject b) => world.Host.Run(() => Canvas(b).progressBar!.Fraction);

    /// <summary>
    /// Both parts must be active, so a false result alone does not prove that both are hidden.
    /// </summary>
    private bool ProgressShown(UpgradeableObject b) => world.Host.Run(() => Canvas(b).progressBar!.GameObject.ActiveSelf && Canvas(b).upgradeCountdownText!.GameObject.ActiveSelf);

    /// <summary>
    /// One snapshot of the three animated values, so tests can compare the whole look of the button
    /// exactly in a single assertion.
    /// </summary>
    private (float Alpha, float Y, float Scale) Button(UpgradeableObject b) => world.Host.Run(() =>
    {
        var canvas = Canvas(b);
        var t = canvas.upgradeButtonClick!.Transform;
        return (canvas.ButtonAlpha, t.LocalPosition.Y, t.LocalScale.X);
    });

    [Fact]
    public void A_fresh_10_s_upgrade_fills_the_bar_from_0_to_1_and_counts_10_9_down_to_0()
    {
        var building = Building();
        world.Init(building);
        Assert.False(ProgressShown(building));

        world.Host.Run(() => building.StartUpgrade(null));
        Assert.True(ProgressShown(building));
        // The countdown is the time left rounded up: at 1.05 s, 8.95 s remain and it shows 9; at
        // 9.95 s the last 0.05 s still shows 1. The bar is time passed over 10, so 1.05 s gives
        // 0.105.
        var samples = new (float At, string Text, float Bar)[]
        {
            (0.05f, "10", 0.005f),
            (1.05f, "9", 0.105f),
            (5.0f, "5", 0.5f),
            (9.95f, "1", 0.995f),
        };
        var now = 0f;
        foreach (var (at, text, bar) in samples)
        {
            // Sample times count from the start of the upgrade, so only the difference from the
            // previous sample is played.
            world.Seconds(at - now);
            now = at;
            Assert.Equal(text, Countdown(building));
            Assert.InRange(Bar(building), bar - 0.01f, bar + 0.01f);
        }

        Assert.Equal(1f, world.Host.Run(() => Canvas(building).radialUpgradeCanvasGroup!.Alpha), 3);
        // This brings the total to 10.15 s, just past the end. The level and the hidden bar must
        // follow at once, while the group around them gets another 1.1 s to fade from 1 to 0.
        world.Seconds(0.2f);
        Assert.Equal("0", Countdown(building));
        Assert.Equal(2, building.CurrentLevel.CurrentValue);
        Assert.False(ProgressShown(building));
        world.Seconds(1.1f);
        Assert.Equal(0f, world.Host.Run(() => Canvas(building).radialUpgradeCanvasGroup!.Alpha), 3);
    }

    [Fact]
    public void A_resumed_upgrade_with_4_s_left_of_10_starts_the_bar_at_0_6_and_the_countdown_at_4()
    {
        // Ten seconds were left six seconds before the world's start time, so 4 s are left now and
        // the bar stands at (10 - 4) / 10 = 0.6.
        world.Saved(YardUpgrades.WorkshopName, 1, upgrading: true, startedAt: BuildingWorld.Start.AddSeconds(-6), remaining: 10f);
        var building = Building();
        world.Init(building);
        Assert.True(building.IsUpgrading.CurrentValue);
        // Read before any step, so the 0.6 has to come from the initialisation and not from the
        // progress loop.
        Assert.Equal(0.6f, Bar(building), 3);
        world.Host.Step();
        Assert.Equal("4", Countdown(building));
        // Two more seconds make 8 of 10 done. The looser precision leaves room for the single step
        // already played.
        world.Seconds(2f);
        Assert.Equal(0.8f, Bar(building), 2);
    }

    /// <summary>
    /// The fraction is 1 - remaining / total, held between 0 and 1: 12 left of 10 would give -0.2
    /// and becomes 0, and -1 left would give 1.1 and becomes 1. A total that is zero, negative or
    /// NaN cannot be divided by and counts as finished.
    /// </summary>
    [Theory]
    [InlineData(4f, 10f, 0.6f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(12f, 10f, 0f)]
    [InlineData(0f, 10f, 1f)]
    [InlineData(-1f, 10f, 1f)]
    [InlineData(5f, 0f, 1f)]
    [InlineData(5f, -3f, 1f)]
    [InlineData(5f, float.NaN, 1f)]
    public void The_bar_starts_at_the_fraction_done_clamped_and_full_without_a_total(float remaining, float total, float start) =>
        Assert.Equal(start, UpgradeCanvas.StartFraction(remaining, total), 4);

    [Fact]
    public void An_upgrade_that_completes_during_init_keeps_one_click_listener_so_a_tap_opens_one_popup()
    {
        // Started 60 s ago with 10 s to go, the upgrade is over before the building loads, so
        // initialisation itself finishes it. Three levels keep level 2 below the top, where the
        // button must still work.
        world.Saved(YardUpgrades.WorkshopName, 1, upgrading: true, startedAt: BuildingWorld.Start.AddSeconds(-60), remaining: 10f);
        var building = Building(levels: 3);
        world.Init(building);
        Assert.Equal(2, building.CurrentLevel.CurrentValue);
        Assert.Equal(1, world.Host.Run(() => Canvas(building).upgradeButtonClick!.OnClick.ListenerCount));

        var clicks = 0;
        // Counts what one press reports: with a doubled listener this would reach 2.
        building.OnUpgradeableClicked.Add((_, _) => clicks++);
        world.Host.Run(() => Canvas(building).OnPlayerEnter(Walker(player)));
        // The rise has to finish first, because a button that is still down takes no taps.
        world.Seconds(1.6f);
        world.Host.Run(() => Canvas(building).upgradeButtonClick!.Press());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_button_rises_on_the_pad_sinks_off_it_and_only_takes_taps_while_up_and_idle()
    {
        // One second lets the upgrade end inside a single 1.6 s wait, and three levels leave
        // something to upgrade afterwards.
        var building = Building(seconds: 1f, levels: 3);
        world.Init(building);
        var canvas = Canvas(building);
        var clicks = 0;
        building.OnUpgradeableClicked.Add((_, _) => clicks++);
        var sunk = Button(building);
        var up = sunk with { Y = sunk.Y + YardUpgrades.ButtonFloatDistance };
        var walker = Walker(player);

        // Authored sunk, waiting at its sunk height: a tap does nothing.
        Assert.Equal(0f, sunk.Alpha);
        world.Host.Run(() => canvas.upgradeButtonClick!.Press());
        Assert.Equal(0, clicks);

        // The first entry floats it up the whole distance, as every later one does.
        world.Host.Run(() => canvas.OnPlayerEnter(walker));
        world.Seconds(0.75f);
        // Halfway through, the button must be at least one unit from either end, which shows that
        // it glides and does not jump.
        Assert.InRange(Button(building).Y, sunk.Y + 1f, up.Y - 1f);
        world.Seconds(0.85f);
        Assert.Equal((1f, up.Y, 1f), Button(building));
        world.Host.Run(() => canvas.upgradeButtonClick!.Press());
        Assert.Equal(1, clicks);

        world.Host.Run(() => canvas.OnPlayerExit(walker));
        world.Seconds(1.6f);
        // The lowered height is computed back from the raised one because the comparison is exact,
        // and in floating point (y + d) - d need not equal y.
        Assert.Equal((0f, up.Y - YardUpgrades.ButtonFloatDistance, 0.5f), Button(building));
        world.Host.Run(() => canvas.upgradeButtonClick!.Press());
        Assert.Equal(1, clicks);

        // While upgrading the button sinks and is unwired; once done, walking in again raises it and a tap opens.
        world.Host.Run(() => canvas.OnPlayerEnter(walker));
        // The player is still on the pad here. The listener goes at once, and when the upgrade
        // ends within the wait it returns, but the button stays down until the pad is entered
        // again.
        world.Host.Run(() => building.StartUpgrade(null));
        Assert.False(canvas.IsListening);
        world.Seconds(1.6f);
        Assert.Equal(0f, Button(building).Alpha);
        Assert.True(canvas.IsListening);
        world.Host.Run(() => canvas.OnPlayerExit(walker));
        world.Host.Run(() => canvas.OnPlayerEnter(walker));
        world.Seconds(1.6f);
        world.Host.Run(() => canvas.upgradeButtonClick!.Press());
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Each row holds a label, the moves in order, and whether the button must end up raised.
    /// </summary>
    public static TheoryData<string, string, bool> Moves => new()
    {
        { "in then out within the animation ends down", "in,out", false },
        { "out then in within the animation ends up", "in,out,in", true },
        { "an untagged walker changes nothing", "stranger", false },
        { "in", "in", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_buttons_quick_moves_end_in_the_state_of_the_last(string why, string moves, bool raised)
    {
        // The label only tells the cases apart in the test runner; the discard marks it as used.
        _ = why;
        var building = Building();
        world.Init(building);
        var canvas = Canvas(building);
        var start = Button(building);
        var up = start with { Y = start.Y + YardUpgrades.ButtonFloatDistance };
        var walker = Walker(player);
        var stranger = Walker(null);
        foreach (var move in moves.Split(','))
        {
            world.Host.Run(() =>
            {
                switch (move)
                {
                    case "in":
                        canvas.OnPlayerEnter(walker);
                        break;
                    case "out":
                        canvas.OnPlayerExit(walker);
                        break;
                    default:
                        canvas.OnPlayerEnter(stranger);
                        canvas.OnPlayerExit(stranger);
                        break;
                }
            });
            // A tenth of a second is far shorter than the animation, so every following move
            // interrupts the one before it.
            world.Seconds(0.1f);
        }

        world.Seconds(2f);
        // A stranger must leave the authored look untouched, so the starting snapshot is expected
        // there and not the lowered state with its scale of 0.5.
        var expected = raised ? (1f, up.Y, 1f) : moves == "stranger" ? start : (0f, up.Y - YardUpgrades.ButtonFloatDistance, 0.5f);
        Assert.Equal(expected, Button(building));
    }

    [Fact]
    public void At_the_top_level_the_canvas_fades_out_and_the_button_stays_put()
    {
        // The building has two levels by default, so a saved level 2 is its top.
        world.Saved(YardUpgrades.WorkshopName, 2);
        var building = Building();
        world.Init(building);
        var before = Button(building);
        world.Host.Run(() => Canvas(building).OnPlayerEnter(Walker(player)));
        world.Seconds(1.6f);
        Assert.Equal(before, Button(building));
        Assert.Equal(0f, world.Host.Run(() => Canvas(building).upgradeCanvasGroup!.Alpha), 3);
    }

    /// <summary>The pad's colours and its hint's text, as the player sees them.</summary>
    private (Color Pad, Color Rim, string Hint, bool Grey) PadLook(UpgradeableObject building) => world.Host.Run(() =>
    {
        var pad = Canvas(building).canvasTriggerObserver!.Transform;
        // Single fails unless the building carries exactly one hint, and inactive objects are
        // searched too because a hint may be hidden.
        var hint = building.GetComponentsInChildren<InfoText>(includeInactive: true).Single().infoText!;
        return (pad.Find("Pad")!.GetComponent<MeshRenderer>()!.Color, pad.Find("Rim")!.GetComponent<MeshRenderer>()!.Color, hint.Text, pad.GetComponent<UpgradePadView>()!.ShowsTopLevel);
    });

    /// <summary>
    /// The flag says whether the top level is reached; an upgrade still running counts as below it.
    /// </summary>
    public static TheoryData<string, bool> PadLevels => new()
    {
        { "fresh", false },
        { "saved at the top", true },
        { "upgraded in play", true },
        { "upgrading", false },
    };

    /// <summary>
    /// Below the top level the pad is green and asks to upgrade its building by name; at the top level, whether loaded
    /// so or reached in play, it is grey and says the building is at its top level, and the button stays down on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(PadLevels))]
    public void The_pad_invites_an_upgrade_only_below_the_top_level(string how, bool top)
    {
        if (how == "saved at the top")
        {
            // Has to come before the initialisation, which reads the saved level.
            world.Saved(YardUpgrades.WorkshopName, 2);
        }

        var building = Building();
        world.Init(building);
        if (how is "upgraded in play" or "upgrading")
        {
            world.Host.Run(() => building.StartUpgrade(null));
            // Of the 10 s upgrade, 5 s stops in the middle and 10.5 s goes just past the end.
            world.Seconds(how == "upgrading" ? 5f : 10.5f);
        }

        Assert.Equal(top, building.IsMaxUpgrade);
        var look = PadLook(building);
        Assert.Equal(top ? YardPalette.UpgradePadDone : YardPalette.UpgradePad, look.Pad);
        Assert.Equal(top ? YardPalette.UpgradePadDoneEdge : YardPalette.UpgradePadEdge, look.Rim);
        Assert.Equal(top ? YardHints.TopLevel(YardUpgrades.WorkshopName) : YardHints.Upgrade(YardUpgrades.WorkshopName), look.Hint);
        Assert.Equal(top, look.Grey);
        Assert.Contains(YardUpgrades.WorkshopName, look.Hint);
        Assert.DoesNotContain(top ? "Upgrade" : "Max", look.Hint);
        // Without this, the colour checks above would also pass if both states shared one colour.
        Assert.NotEqual(YardPalette.UpgradePad, YardPalette.UpgradePadDone);

        // A running upgrade is left out because the button stays down during it, although the
        // building is below its top level.
        if (how != "upgrading")
        {
            world.Host.Run(() => Canvas(building).OnPlayerEnter(Walker(player)));
            world.Seconds(1.6f);
            Assert.Equal(top ? 0f : 1f, Button(building).Alpha, 3);
        }
    }

    public static TheoryData<string> Kinds => new() { YardUpgrades.WorkshopName, YardUpgrades.HallName, YardUpgrades.DepotName };

    /// <summary>
    /// Has to cover every name in Kinds, since the test looks its kind up here with Single.
    /// </summary>
    private static readonly YardUpgrades.Kind[] AllKinds = [YardUpgrades.Workshop, YardUpgrades.Hall, YardUpgrades.Depot];

    /// <summary>
    /// Each pad says which building it upgrades and lies straight in front of that building (within its width, short
    /// of its front), nearer to it than to either other building, so it never reads as another one's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_pad_names_its_building_and_lies_straight_in_front_of_it(string name)
    {
        var kind = AllKinds.Single(k => k.Name == name);
        // This building is never initialised, so the hint text and the pad position checked below
        // must already be right when it is built.
        var building = world.Host.Run(() =>
        {
            world.Host.Engine.BeginBuild();
            try
            {
                return YardUpgrades.BuildBuilding(kind, player);
            }
            finally
            {
                world.Host.Engine.EndBuild();
            }
        });
        var pad = world.Host.Run(() => Canvas(building).canvasTriggerObserver!.Transform.Position);

        Assert.Equal(YardHints.Upgrade(name), PadLook(building).Hint);
        Assert.Contains(name, PadLook(building).Hint);
        var half = kind.Footprint.X * 0.5f;
        Assert.InRange(pad.X, kind.Position.X - half, kind.Position.X + half);
        // The front faces lower Z, and the pad's far edge must stay short of it. A building at Z 0
        // with a depth of 4 has its front at -2, so a pad 2 deep needs its centre below -3.
        Assert.True(pad.Z + (kind.PadSize.Y * 0.5f) < kind.Position.Z - (kind.Footprint.Y * 0.5f), $"the pad at {pad} is not in front of {name}");
        foreach (var other in AllKinds.Where(k => k != kind))
        {
            Assert.True(Vector3.Distance(pad, kind.Position) < Vector3.Distance(pad, other.Position), $"the pad of {name} is nearer to {other.Name}");
        }
    }

    [Fact]
    public void A_canvas_destroyed_mid_upgrade_stops_its_progress_loop()
    {
        var building = Building();
        world.Init(building);
        world.Host.Run(() => building.StartUpgrade(null));
        world.Seconds(1f);
        // The label is fetched while the canvas still exists, so its text can be watched after the
        // canvas is destroyed.
        var text = world.Host.Run(() => Canvas(building).upgradeCountdownText!);
        world.Host.Run(() => GameObject.Destroy(Canvas(building).GameObject));
        world.Host.Step();
        var last = text.Text;
        // Three seconds would move a whole-second countdown on, so unchanged text proves that the
        // loop has stopped.
        world.Seconds(3f);
        Assert.Equal(last, text.Text);
        Assert.Empty(world.Host.Log.Messages(LogLevel.Error));

        // The building goes on without its canvas.
        world.Seconds(7f);
        Assert.Equal(2, building.CurrentLevel.CurrentValue);
    }

    private (InfoText Hint, TextLabel Label) Hint() => world.Host.Run(() =>
    {
        world.Host.Engine.BeginBuild();
        try
        {
            var zone = YardShapes.Zone("Pad", new GameObject("Yard").Transform, Vector3.Zero, new Vector2(2f, 2f), Color.White, Color.Black);
            var hint = YardHints.Over(zone, YardHints.PickUp, player);
            return (hint, hint.infoText!);
        }
        finally
        {
            world.Host.Engine.EndBuild();
        }
    });

    /// <summary>
    /// The flag says whether the hint is visible at the end. It starts visible, so leaving first
    /// changes nothing, and a stranger neither hides it nor brings it back.
    /// </summary>
    public static TheoryData<string, bool> HintMoves => new()
    {
        { "in", false },
        { "in,out", true },
        { "out,in", false },
        { "in,out,in", false },
        { "in,out,in,out", true },
        { "stranger", true },
        { "in,stranger", false },
    };

    [Theory]
    [MemberData(nameof(HintMoves))]
    public void A_hint_shrinks_away_on_its_pad_and_quick_toggles_end_in_the_last_state(string moves, bool shown)
    {
        var (hint, label) = Hint();
        var walker = Walker(player);
        var stranger = Walker(null);
        foreach (var move in moves.Split(','))
        {
            world.Host.Run(() =>
            {
                switch (move)
                {
                    case "in":
                        hint.OnPlayerEnter(walker);
                        break;
                    case "out":
                        hint.OnPlayerExit(walker);
                        break;
                    default:
                        hint.OnPlayerEnter(stranger);
                        break;
                }
            });
            world.Seconds(0.1f);
        }

        // Gives the last toggle time to settle, after which a hidden hint must be inactive as well
        // as fully transparent and shrunk to zero.
        world.Seconds(0.5f);
        var (active, alpha, scale) = world.Host.Run(() => (label.GameObject.ActiveSelf, label.Color.A, label.Transform.LocalScale.X));
        Assert.Equal(shown, active);
        Assert.Equal(shown ? 1f : 0f, alpha, 3);
        Assert.Equal(shown ? 1f : 0f, scale, 3);
    }
}
