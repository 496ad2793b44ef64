/*
 * Checks when the yard's tutorial hints and pages are raised, and where the popup bubble lands on
 * the screen. In the first class a RecordingTutorial is passed in through Construct, and its Steps
 * hold pairs of a text and a flag: true for a page passed on by a zone, false for a hint. One test
 * there builds a lone watcher in a HeadlessHost; the others drive a whole YardRun, changing scene
 * objects inside Host.Run while the driver walks the player. The second class feeds plain numbers
 * to the popup's placement functions, then measures screen rectangles through a camera.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

public sealed class SceneTutorialTests
{
    /// <summary>
    /// Each row is a label, the levels, the starting balance and whether the hint is due. The first
    /// three rows lack a first price in different ways (no level, a null list, an empty list), and
    /// their balance of 1000 rules out lack of money as the reason for silence. The last two stand
    /// on either side of the limit for a cost of 70.
    /// </summary>
    public static TheoryData<string, List<UpgradeLevel>, float, bool> UpgradeSettings => new()
    {
        { "no levels", new List<UpgradeLevel>(), 1000f, false },
        { "no price list", new List<UpgradeLevel> { new() { Prices = null } }, 1000f, false },
        { "an empty price list", new List<UpgradeLevel> { new() { Prices = new List<UpgradePrice>() } }, 1000f, false },
        { "short of the price", new List<UpgradeLevel> { new() { Prices = [new UpgradePrice { Cost = 70f }] } }, 69f, false },
        { "exactly the price", new List<UpgradeLevel> { new() { Prices = [new UpgradePrice { Cost = 70f }] } }, 70f, true },
    };

    [Theory]
    [MemberData(nameof(UpgradeSettings))]
    public void The_upgrade_hint_comes_at_once_when_the_balance_affords_the_first_price_and_never_from_a_building_without_one(string what, List<UpgradeLevel> levels, float money, bool hinted)
    {
        using var host = new HeadlessHost();
        var logger = new RecordingLogger();
        var currency = new CurrencyService(logger);
        currency.AddCurrency(CurrencyType.Money, money);
        var tutorial = new RecordingTutorial();
        host.Run(() =>
        {
            var watcher = new GameObject("UpgradeTutorial").AddComponent<UpgradeTutorial>();
            // The setting goes in before Construct, so that it is already there for a check made
            // during Construct itself.
            watcher.settingToCheck = new UpgradeSetting { upgradeLevels = levels };
            watcher.Construct(currency, tutorial);
            // Gives the watcher a balance change after Construct without carrying a row across its
            // limit: 69 becomes 69.5, still short of 70, and 70 becomes 70.5.
            currency.AddCurrency(CurrencyType.Money, 0.5f);
        });

        Assert.Equal(hinted, tutorial.Steps.Contains((TutorialTexts.UPGRADE, false)));
        // A building without a price must be passed over quietly, so both the host's log and the
        // logger given to the currency service have to be free of errors.
        Assert.Empty(host.Log.Messages(ParcelYard.Engine.Logging.LogLevel.Error));
        Assert.DoesNotContain(logger.Lines, l => l.Level == ParcelYard.Engine.Logging.LogLevel.Error);
        // The label only tells the rows apart in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void The_trash_bin_hint_comes_once_when_nothing_can_take_or_offer_what_the_player_carries()
    {
        using var run = new YardRun();
        var recording = new RecordingTutorial();
        var watcher = run.Game.Find<TrashBinTutorial>();
        // Uses the scene's own watcher, with its real references, and changes only where its hints
        // go.
        run.Host.Run(() => watcher.Construct(recording));

        // Created boxes with the packing factory open: not stuck.
        run.Driver.FillUpAtCreation(2);
        Assert.DoesNotContain((TutorialTexts.USE_TRASH_BIN, false), recording.Steps);
        Assert.False(run.Host.Run(watcher.IsDeadlockCondition));

        // With no packing factory on, the next box that joins the stack raises the hint.
        var empty = run.Host.Run(() => new GameObject("NoPacking").AddComponent<PackingFactories>());
        // Swapping this one field is enough to turn the condition true, as the next line shows by
        // asking the watcher directly. The recorder is read only after the stack has grown.
        run.Host.Run(() => watcher.packingFactories = empty);
        Assert.True(run.Host.Run(watcher.IsDeadlockCondition));
        // Two boxes were asked for above, so a count of 3 means one more has joined; the player is
        // not sent anywhere in between.
        run.Driver.WaitUntil(() => run.Stack.OrderCount >= 3, 60 * 20, "a third box");
        Assert.Contains((TutorialTexts.USE_TRASH_BIN, false), recording.Steps);
    }

    [Fact]
    public void The_zones_pass_their_pages_as_ordered_pages_and_the_service_shows_each_once()
    {
        using var run = new YardRun();
        var scene = run.Game.Find<SceneTutorials>();
        Assert.Equal(TutorialTexts.CARRYING_ORDER, scene.packingFactoryTutorial!.tutorialTextToPass);
        Assert.Equal(TutorialTexts.DELIVERING_ORDER, scene.deliveringFactoryTutorial!.tutorialTextToPass);
        Assert.NotNull(scene.packingFactoryTutorial.triggerObserver);
        Assert.NotNull(scene.deliveringFactoryTutorial.triggerObserver);

        var recording = new RecordingTutorial();
        // The recorder takes the place of the real service for this zone, so what is counted below
        // is what the zone passes on, before a service could drop repeats.
        run.Host.Run(() => scene.deliveringFactoryTutorial.Construct(recording));
        run.Driver.GoTo(YardDriver.DeliveringTaker);
        // The player has to leave the zone and come back for a second entry; the small reach
        // brings him close to the spot before he turns round.
        run.Driver.WalkTo(YardDriver.WaitSpot, reach: 0.2f);
        run.Driver.GoTo(YardDriver.DeliveringTaker);
        // Two visits give two records, so the zone itself does not filter repeats.
        Assert.Equal(2, recording.Steps.Count(s => s == (TutorialTexts.DELIVERING_ORDER, true)));
    }

    [Fact]
    public void Stepping_on_the_packing_pad_empty_handed_shows_nothing_and_keeps_the_step_and_a_carry_there_still_raises_its_page()
    {
        using var run = new YardRun();
        var service = (TutorialService)run.Game.ResolveInGame<ITutorialService>();
        var scene = run.Game.Find<SceneTutorials>();
        // Puts the service at a known step, which the empty-handed visit must leave at 2.
        run.Host.Run(() => service.CurrentTutorialStep = 2);

        // A page would hold the player still: the walk ends where one shows.
        run.Driver.GoTo(YardDriver.PackingTaker, arrived: () => TutorialLoader.instance!.loadedTutorialName is not null);
        // Half a second on the pad leaves time for a page that comes a little after the arrival.
        run.Driver.StepSeconds(0.5f);

        // Confirms the premise: had the player picked up a box on the way, the missing page would
        // prove nothing.
        Assert.False(run.Host.Run(run.Stack.IsCarryingOrder));
        Assert.Equal(2, service.CurrentTutorialStep);
        Assert.Null(run.Host.Run(() => TutorialLoader.instance!.loadedTutorialName));

        // Back with boxes (the carry's own page out of the way), the zone passes the page on.
        var recording = new RecordingTutorial();
        run.Host.Run(() =>
        {
            // The step is moved on in the same Run that swaps the recorder in, before the boxes
            // are fetched, so the carry's own page cannot stop the walk.
            service.CurrentTutorialStep = 5;
            scene.packingFactoryTutorial!.Construct(recording);
        });
        run.Driver.FillUpAtCreation(2);
        run.Driver.GoTo(YardDriver.PackingTaker);
        // Compares the whole list, so a second record or another text fails as well.
        Assert.Equal([(TutorialTexts.CARRYING_ORDER, true)], recording.Steps);
    }
}

public sealed class TutorialPopupTests
{
    /// <summary>
    /// Targets are centre x, centre y, width and height, measured from the parent's centre. In the
    /// second and third rows the bubble lies 366.2278 from the target, which is half its diagonal,
    /// sqrt(300² + 100²) = 316.2278, plus 50: 100 - 366.2278 = -266.2278 and 900 - 366.2278 =
    /// 533.7722. The corner row stops at (1920 - 600) / 2 = 660 and (1080 - 200) / 2 = 440.
    /// </summary>
    public static TheoryData<string, Vector4, Vector2, Vector2, Vector2> Positions => new()
    {
        { "a target at the centre keeps the bubble there", new Vector4(0f, 0f, 100f, 100f), new Vector2(600f, 200f), new Vector2(1920f, 1080f), Vector2.Zero },
        { "a target beside the centre sends it the other way", new Vector4(100f, 0f, 100f, 100f), new Vector2(600f, 200f), new Vector2(1920f, 1080f), new Vector2(-266.2278f, 0f) },
        { "a target far right puts it between, inside the edge", new Vector4(900f, 0f, 100f, 100f), new Vector2(600f, 200f), new Vector2(1920f, 1080f), new Vector2(533.7722f, 0f) },
        { "a corner target stops it at the edges", new Vector4(5000f, 5000f, 100f, 100f), new Vector2(600f, 200f), new Vector2(1920f, 1080f), new Vector2(660f, 440f) },
        { "a bubble wider than its parent is centred on that axis", new Vector4(900f, 0f, 100f, 100f), new Vector2(2400f, 200f), new Vector2(1920f, 1080f), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_bubble_sits_on_the_line_to_the_target_inside_its_parent(string what, Vector4 target, Vector2 bubble, Vector2 parent, Vector2 expected)
    {
        var at = TutorialPopup.PopupPosition(target, bubble, parent);
        Assert.True(Vector2.Distance(expected, at) < 0.01f, $"{what}: {at}");
    }

    /// <summary>
    /// Above the courier means its top, 30 + 100 = 130, plus the margin 24 and half the bubble's
    /// height 100, giving 254; below is -70 - 24 - 100 = -194. With the courier at y 300 and 400
    /// high, above would be 624, past the limit of 440, so -24 is taken. Beside is 50 + 24 + 300 =
    /// 374, to the left because the target's centre lies at +10.
    /// </summary>
    public static TheoryData<string, Vector2, Vector4, Vector4, Vector2, Vector2> KeptClear => new()
    {
        // what, bubble position, target, courier, parent, expected; the bubble is 600x200 and the margin 24.
        { "a bubble off the courier stays", new Vector2(0f, 400f), new Vector4(0f, -330f, 312f, 312f), new Vector4(0f, 30f, 100f, 200f), new Vector2(1920f, 1080f), new Vector2(0f, 400f) },
        { "a target below sends it above the courier", new Vector2(0f, 100f), new Vector4(0f, -330f, 312f, 312f), new Vector4(0f, 30f, 100f, 200f), new Vector2(1920f, 1080f), new Vector2(0f, 254f) },
        { "a target above sends it below", new Vector2(0f, -100f), new Vector4(0f, 330f, 200f, 200f), new Vector4(0f, 30f, 100f, 200f), new Vector2(1920f, 1080f), new Vector2(0f, -194f) },
        { "no target sends it above", new Vector2(0f, 0f), Vector4.Zero, new Vector4(0f, 30f, 100f, 200f), new Vector2(1920f, 1080f), new Vector2(0f, 254f) },
        { "no room above sends it below", new Vector2(0f, 300f), Vector4.Zero, new Vector4(0f, 300f, 100f, 400f), new Vector2(1920f, 1080f), new Vector2(0f, -24f) },
        { "above and below on the target sends it beside, away from it", new Vector2(0f, 0f), new Vector4(10f, 0f, 100f, 1000f), new Vector4(0f, 0f, 100f, 100f), new Vector2(1920f, 1080f), new Vector2(-374f, 0f) },
        { "no place that fits leaves it", new Vector2(0f, 0f), Vector4.Zero, new Vector4(0f, 0f, 100f, 200f), new Vector2(700f, 300f), Vector2.Zero },
        { "nothing to keep clear of leaves it", new Vector2(0f, 0f), Vector4.Zero, Vector4.Zero, new Vector2(1920f, 1080f), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(KeptClear))]
    public void The_bubble_keeps_clear_of_the_courier_on_the_side_away_from_the_target(string what, Vector2 position, Vector4 target, Vector4 courier, Vector2 parent, Vector2 expected)
    {
        // The expected numbers in the rows are worked out for this 600x200 bubble and for a margin
        // of 24, so a change to KeepClearMargin shifts them.
        var at = TutorialPopup.KeepClear(position, new Vector2(600f, 200f), parent, target, courier, TutorialPopup.KeepClearMargin);
        Assert.True(Vector2.Distance(expected, at) < 0.01f, $"{what}: {at}");
    }

    [Fact]
    public void A_box_is_measured_round_its_projected_centre_and_one_behind_the_camera_is_off_screen()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var (front, behind, centre) = host.Run(() =>
        {
            var camera = new GameObject("Main Camera").AddComponent<ParcelYard.Engine.Rendering.Camera>();
            // The camera is turned so that the box is off its axis and the projected centre is not
            // simply the middle of the screen.
            camera.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
            var bounds = new ParcelYard.Engine.Physics.Bounds(new Vector3(3f, 0f, 6f), new Vector3(2f, 2f, 4f));
            var back = new ParcelYard.Engine.Physics.Bounds(new Vector3(0f, 0f, -5f), new Vector3(1f, 1f, 1f));
            var projected = camera.WorldToScreenPoint(bounds.Center);
            return (ScreenRects.OfBounds(bounds, camera), ScreenRects.OfBounds(back, camera), new Vector2(projected.X, projected.Y));
        });

        // The rectangle must be centred on the projection of the box's centre, which a rectangle
        // drawn round the eight projected corners would generally miss under perspective.
        Assert.Equal(centre.X, front.X, 3);
        Assert.Equal(centre.Y, front.Y, 3);
        Assert.True(front.Z > 0f && front.W > 0f);
        // An all-zero rectangle is the answer for a box behind the camera, the same value the
        // placement rows above use for no target.
        Assert.Equal(Vector4.Zero, behind);
    }

    [Fact]
    public void A_button_on_a_world_canvas_is_measured_through_the_main_camera()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var (rect, expected) = host.Run(() =>
        {
            var camera = new GameObject("Main Camera").AddComponent<ParcelYard.Engine.Rendering.Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            var overlay = UiFactory.CreateScreenCanvas("Overlay", 50);
            var space = UiFactory.CreateRect("Space", overlay);
            space.Stretch();
            var world = UiFactory.CreateWorldCanvas("World", new Vector2(200f, 200f));
            world.Transform.Position = new Vector3(2f, 1f, 0f);
            var button = UiFactory.CreateRect("Button", world, new Vector2(100f, 100f));
            var screen = camera.WorldToScreenPoint(new Vector3(2f, 1f, 0f));
            // The expected point is found by a second route: the button's world centre is
            // projected to the screen and then brought into the overlay's rectangle. The camera
            // argument is null because that canvas is drawn straight onto the screen.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(space, new Vector2(screen.X, screen.Y), null, out var local);
            return (button.GetRectFromOtherParent(space), local);
        });

        Assert.True(Vector2.Distance(expected, new Vector2(rect.X, rect.Y)) < 1f, $"{rect} vs {expected}");
        // Only the order of magnitude of the width is checked; a rectangle with no extent or a
        // wildly scaled one fails.
        Assert.True(rect.Z > 1f && rect.Z < 1000f, rect.ToString());
    }
}
