/*
 * Boots the game headless on a save folder and plays the tutorial by stepping frames, tapping Next
 * and steering the player. Launch wraps one such run: it records each page as it is announced,
 * while its YardDriver walks the player between stations. Runs share nothing but the save folder,
 * so two launches on one folder show what is carried over. The last tests leave the play-through
 * aside and check the page files, first their keys and texts, then that every target they name
 * exists in the yard.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

/// <summary>The real scenes on a first launch: the tutorial's pages as a new player meets them, and the next launch.</summary>
public sealed class FirstLaunchTests
{
    /// <summary>A headless run that records every page the scene's loader announces.</summary>
    private sealed class Launch : IDisposable
    {
        public Launch(string folder)
        {
            Game = new GameBoot(folder);
            // Attached before RunToGameLoop, which brings the game scene up; attached afterwards,
            // it would miss that load and Pages would stay empty.
            Game.Engine.Scenes.SceneLoaded += scene =>
            {
                if (scene.BuildIndex == (int)SceneEnum.GameScene)
                {
                    // The name is read when the event fires, so each entry is the page loaded at
                    // that moment.
                    TutorialEvents.OnTutorialLoaded += () => Pages.Add(TutorialLoader.instance!.loadedTutorialName!);
                }
            };
            Game.RunToGameLoop();
            Driver = new YardDriver(Game.Host);
        }

        public GameBoot Game { get; }

        public YardDriver Driver { get; }

        /// <summary>
        /// Pages stand in the order they were announced: the last entry is the newest, and the
        /// count shows whether a page came twice.
        /// </summary>
        public List<string> Pages { get; } = new();

        public TutorialController Controller => Game.Host.Run(() => TutorialController.instance!);

        public TutorialController.State State => Game.Host.Run(() => Controller.tutorialState);

        public string? Target => Game.Host.Run(() => Controller.currentTarget?.Name);

        public int Step => Game.ResolveInGame<ITutorialService>().CurrentTutorialStep;

        /// <summary>Taps the bubble's Next as a player does and waits out its press.</summary>
        public void TapNext()
        {
            // The button's centre is in canvas units while the tap takes a window point, so it is
            // converted first. It is looked up afresh for each tap because the bubble can move
            // between steps.
            var at = Game.Host.Run(() =>
            {
                var next = Controller.popup!.nextBtn!.GameObject.GetComponent<RectTransform>()!;
                return RectTransformUtility.CanvasToWindowPoint(next.Canvas!, next.CanvasRect.Center);
            });
            Game.Host.Tap(at);
            // Longer than the tenth of a second between press and click, so the click has been
            // raised when this returns.
            Game.Host.StepSeconds(0.15f);
        }

        /// <summary>
        /// While the driver walks, taps Next a moment after each step shows, as a player reading on would: a page holds
        /// the player still until it is read.
        /// </summary>
        public void ReadPagesOnTheWay()
        {
            // Counts the frames in a row in which Next has been showing; a frame without it starts
            // the count again.
            var shown = 0;
            Driver.EachFrame = () =>
            {
                var next = Game.Host.Run(() => State == TutorialController.State.Playing && Controller.popup!.nextBtn!.GameObject.ActiveInHierarchy);
                shown = next ? shown + 1 : 0;
                // Twenty frames are about a third of a second. The count restarts after the tap,
                // so the next tap comes at least twenty frames later.
                if (shown >= 20)
                {
                    shown = 0;
                    // Taps without stepping time, unlike TapNext: this runs from the driver's own
                    // frame loop, which supplies the frames the press needs.
                    Game.Host.Tap(NextAt());
                }
            };
        }

        private Vector2 NextAt() => Game.Host.Run(() =>
        {
            var next = Controller.popup!.nextBtn!.GameObject.GetComponent<RectTransform>()!;
            return RectTransformUtility.CanvasToWindowPoint(next.Canvas!, next.CanvasRect.Center);
        });

        /// <summary>Ends the page showing with Next, step by step.</summary>
        public void FinishPage()
        {
            // Taps only while the state is Playing, so the page must already be up when this is
            // called. The limit of ten keeps a page that does not end from looping forever.
            for (var i = 0; i < 10 && State == TutorialController.State.Playing; i++)
            {
                Game.Host.StepSeconds(0.3f);
                TapNext();
            }

            // Leaving Playing is not the end: the overlay still has to close, and up to 240
            // frames, about 4 s, are allowed for that.
            Game.Host.StepUntil(() => State == TutorialController.State.Inactive, 60 * 4);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_first_launch_walks_the_player_through_the_yard_and_the_next_launch_continues_at_the_saved_step()
    {
        // Both launches use this one folder. The first is disposed before the second starts, so
        // the second begins from what the first saved.
        using var folder = new SaveFolder();
        using (var run = new Launch(folder.Path))
        {
            var host = run.Game.Host;

            // Nothing before 2 s; the intro at 2 s with the dim up and the highlight springing onto the joystick.
            host.StepSeconds(1.9f);
            Assert.Empty(run.Pages);
            host.StepSeconds(0.2f);
            Assert.Equal([TutorialTexts.INTRO], run.Pages);
            Assert.Equal(YardTutorial.JoystickTargetName, run.Target);
            host.StepSeconds(1f);
            var (dimOn, hole) = host.Run(() =>
            {
                var dim = GameObject.Find("TutorialDim")!.GetComponent<DimOverlay>()!;
                var home = GameObject.Find(YardTutorial.JoystickTargetName)!.GetComponent<RectTransform>()!;
                // The cutout test works in the dim's own coordinates, so the joystick's origin
                // goes from its local space to the canvas and from there into the dim's space.
                var centre = dim.RectTransform.CanvasToLocalPoint(home.LocalToCanvasPoint(Vector2.Zero));
                return (dim.GameObject.ActiveInHierarchy, dim.IsInCutout(centre));
            });
            Assert.True(dimOn);
            Assert.True(hole);

            // Next: the camera glides to the first factory, stays, and comes back to the player.
            var brain = run.Game.Find<CameraBrain>();
            run.TapNext();
            Assert.Equal("CreationFactory_0", run.Target);
            host.StepSeconds(1.2f);
            // A virtual camera is active while the view is held on the factory; once it is null
            // again, the view is back with the player.
            Assert.NotNull(host.Run(() => brain.ActiveVirtualCamera));
            var factory = YardLayout.CreationFactory(0);
            var camera = host.Run(() => brain.Transform.Position);
            // Only X and Z are compared, within half a unit. Z includes the camera's offset,
            // because the camera stands back from the factory rather than above it.
            Assert.True(MathF.Abs(camera.X - factory.X) < 0.5f && MathF.Abs(camera.Z - (factory.Z + YardLayout.CameraOffset.Z)) < 0.5f, camera.ToString());
            host.StepSeconds(2f);
            Assert.Null(host.Run(() => brain.ActiveVirtualCamera));
            var player = run.Driver.PlayerPosition;
            camera = host.Run(() => brain.Transform.Position);
            Assert.True(Vector3.Distance(camera, player + YardLayout.CameraOffset) < 0.5f, camera + " vs " + player);

            // The last step's Next fades the overlay out; then the player walks and each stage brings its page.
            run.FinishPage();
            Assert.False(host.Run(() => GameObject.Find("TutorialDim") is not null));
            run.ReadPagesOnTheWay();
            run.Driver.FillUpAtCreation();
            Assert.Equal(TutorialTexts.CARRYING_ORDER, run.Pages[^1]);
            Assert.Equal(3, run.Step);
            run.FinishPage();
            // Still two pages, the intro and the carrying one: reading pages on the way has
            // brought up no further page.
            Assert.Equal(2, run.Pages.Count);
        }

        // The next launch: no intro, the step carried on, and the packed carry brings its page.
        using (var run = new Launch(folder.Path))
        {
            run.Game.Host.StepSeconds(3f);
            // Three seconds is well past the 2 s at which the intro appeared on the first launch,
            // so an empty list means it was not shown again.
            Assert.Empty(run.Pages);
            Assert.Equal(3, run.Step);
            run.ReadPagesOnTheWay();
            run.Driver.FillUpAtCreation();
            run.Driver.DropAtPacking();
            run.Driver.PickUpPacked(2);
            // The list is compared whole: filling up at creation a second time must not bring back
            // the carrying page, whose step is already done.
            Assert.Equal([TutorialTexts.PACKING_FACTORY], run.Pages);
            run.FinishPage();

            run.Driver.GoTo(YardDriver.DeliveringTaker);
            run.Driver.WaitUntil(() => run.Pages.Count == 2, 60 * 5, "the delivering page");
            Assert.Equal(TutorialTexts.DELIVERING_ORDER, run.Pages[^1]);
            Assert.Equal(5, run.Step);
            run.FinishPage();

            // Hints: the first upgrade's price and five diamonds each bring theirs, once.
            var currencies = run.Game.Currencies;
            // Pays in exactly the price, which shows that reaching it is enough and that it need
            // not be exceeded.
            run.Game.Host.Run(() => currencies.AddCurrency(CurrencyType.Money, YardUpgrades.WorkshopPrice));
            Assert.Equal(TutorialTexts.UPGRADE, run.Pages[^1]);
            run.FinishPage();
            // More money after the hint must not bring it back; the count of three further down
            // confirms it.
            run.Game.Host.Run(() => currencies.AddCurrency(CurrencyType.Money, 10f));
            var diamonds = run.Game.Find<DiamondGiver>();
            // Four gifts stay one short of the threshold, so the pages are still packing,
            // delivering and upgrade. The fifth gift brings the next one.
            for (var i = 0; i < 4; i++)
            {
                run.Game.Host.Run(diamonds.GiveDiamonds);
            }

            Assert.Equal(3, run.Pages.Count);
            run.Game.Host.Run(diamonds.GiveDiamonds);
            Assert.Equal(TutorialTexts.POWER_UP, run.Pages[^1]);

            // Its last step hides Next: the tap on the highlighted speed button opens the boost's popup and ends the page.
            run.Game.Host.StepSeconds(0.5f);
            // Moves on to the page's last step, the one without Next; FinishPage would not do
            // here, since it keeps tapping Next.
            run.TapNext();
            run.Game.Host.StepSeconds(0.5f);
            Assert.False(run.Game.Host.Run(() => run.Controller.popup!.nextBtn!.GameObject.ActiveSelf));
            var speed = run.Game.Host.Run(() =>
            {
                var rect = GameObject.Find(YardTutorial.SpeedButtonName)!.GetComponent<RectTransform>()!;
                return RectTransformUtility.CanvasToWindowPoint(rect.Canvas!, rect.CanvasRect.Center);
            });
            run.Game.Host.Tap(speed);
            run.Game.Host.StepUntil(() => run.State == TutorialController.State.Inactive, 60 * 4);
            run.Game.Host.StepSeconds(0.5f);
            Assert.True(run.Game.Host.Run(() => GameObject.Find("SpeedPopup") is not null));
            // A further gift after the hint has been shown must leave the count at four.
            run.Game.Host.Run(diamonds.GiveDiamonds);
            Assert.Equal(4, run.Pages.Count);
            Assert.Empty(run.Game.Host.Log.Messages(LogLevel.Error));
        }
    }

    /// <summary>
    /// The player cannot walk away from a page except through a highlighted joystick: the keys steer the same joystick,
    /// so they walk while the joystick is the target and do nothing while the page points elsewhere.
    /// </summary>
    [Fact]
    public void The_keys_walk_the_player_only_while_the_page_points_at_the_joystick()
    {
        using var folder = new SaveFolder();
        using var run = new Launch(folder.Path);
        var host = run.Game.Host;
        // The intro comes at 2 s, so by now it is showing and points at the joystick.
        host.StepSeconds(2.5f);
        Assert.Equal(YardTutorial.JoystickTargetName, run.Target);

        // Returns how far the player gets in half a second of holding the key. The key is released
        // and a tenth of a second passes before measuring, so no movement leaks into the next
        // call.
        float Walked()
        {
            var before = run.Driver.PlayerPosition;
            host.Run(() => host.Engine.Input.SetKey(ParcelYard.Engine.Input.Key.D, true));
            host.StepSeconds(0.5f);
            host.Run(() => host.Engine.Input.SetKey(ParcelYard.Engine.Input.Key.D, false));
            host.StepSeconds(0.1f);
            return Vector3.Distance(before, run.Driver.PlayerPosition);
        }

        Assert.True(Walked() > 0.5f, "the keys should steer while the joystick is highlighted");

        run.TapNext();
        Assert.Equal("CreationFactory_0", run.Target);
        // Practically zero is demanded here, against more than 0.5 in the other two cases, so slow
        // drifting would fail as well.
        Assert.True(Walked() < 0.01f, "the keys walked the player away from a page on a factory");

        run.FinishPage();
        Assert.True(Walked() > 0.5f, "the keys should steer again once the page is gone");
    }

    [Fact]
    public void The_stick_gets_back_its_own_hiding_once_the_page_moves_off_it()
    {
        using var folder = new SaveFolder();
        using var game = new GameBoot(folder.Path);
        game.RunToGameLoop();
        var host = game.Host;
        var joystick = game.Find<Joystick>();
        // Set before the page appears, so the value to be given back is false. Putting back a
        // fixed true after the page would fail the last assertion.
        host.Run(() => joystick.HideWhenIdle = false);
        host.StepSeconds(3.5f);
        var controller = host.Run(() => TutorialController.instance!);
        Assert.Equal(YardTutorial.JoystickTargetName, host.Run(() => controller.currentTarget?.Name));

        TapNext(host, controller);
        host.StepSeconds(1.5f);

        Assert.NotEqual(YardTutorial.JoystickTargetName, host.Run(() => controller.currentTarget?.Name));
        Assert.False(host.Run(() => joystick.HideWhenIdle), "the page left the stick hiding though it was made to show");
    }

    /// <summary>
    /// Two sizes are 16:9 and 800 by 600 is 4:3, so both the shape and the scale of the window
    /// vary.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 } };

    /// <summary>
    /// The intro as a player reads it at several window shapes: its first step lights the stick shown at its home, and
    /// no step's bubble covers the courier (its feet, middle and head as the camera sees them).
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_intro_lights_the_stick_at_its_home_and_no_bubble_covers_the_courier(int width, int height)
    {
        using var folder = new SaveFolder();
        using var game = new GameBoot(folder.Path);
        // The size is set before the game runs, so the scenes are laid out for it from the start.
        game.Engine.ScreenWidth = width;
        game.Engine.ScreenHeight = height;
        game.RunToGameLoop();
        var host = game.Host;
        var driver = new YardDriver(host);
        var joystick = game.Find<Joystick>();
        host.StepSeconds(3.5f);
        var controller = host.Run(() => TutorialController.instance!);
        Assert.Equal(YardTutorial.JoystickTargetName, host.Run(() => controller.currentTarget?.Name));

        // The stick shows at rest inside the lit rect.
        Assert.True(host.Run(() => joystick.Ring!.Enabled && joystick.Knob!.Enabled), "the stick is hidden on the page that points at it");
        // Both rects are brought into screen space first, because rects from different parents
        // cannot be compared in their local coordinates. Containment is then checked on all four
        // sides, with touching edges allowed.
        var (ring, lit) = host.Run(() => (ScreenRect(joystick.Ring!.RectTransform), ScreenRect(controller.mask!)));
        Assert.True(ring.Left >= lit.Left && ring.Right <= lit.Right && ring.Bottom >= lit.Bottom && ring.Top <= lit.Top, $"the stick {ring} lies outside the highlight {lit}");

        for (var step = 0; step < 3; step++)
        {
            var (bubble, courier) = host.Run(() =>
            {
                var camera = host.Engine.UI.MainCamera!;
                var feet = driver.Player.Transform.Position;
                var points = new Vector2[3];
                for (var i = 0; i < 3; i++)
                {
                    // The heights above the player's position come to 0.1, 0.85 and 1.6 for i = 0,
                    // 1 and 2.
                    var p = camera.WorldToScreenPoint(feet + new Vector3(0f, 0.1f + (0.75f * i), 0f));
                    points[i] = new Vector2(p.X, p.Y);
                }

                return (ScreenRect(controller.popup!.RectTransform), points);
            });
            foreach (var point in courier)
            {
                // The comparisons are strict, so a point exactly on the bubble's edge does not
                // count as covered.
                Assert.False(
                    point.X > bubble.Left && point.X < bubble.Right && point.Y > bubble.Bottom && point.Y < bubble.Top,
                    $"step {step} at {width}x{height}: the bubble {bubble} covers the courier at {point}");
            }

            // The third step is only looked at. Another Next would end the page, and there would
            // be no bubble left to check.
            if (step < 2)
            {
                TapNext(host, controller);
                host.StepSeconds(step == 0 ? 1.5f : 3.5f);
            }

            if (step == 0)
            {
                // Checked after the tap above, when the second step is showing and the target is
                // no longer the joystick.
                Assert.False(host.Run(() => joystick.Ring!.Enabled), "the stick stays shown once the page has moved off it");
            }
        }
    }

    /// <summary>A rect's screen rect (y up), as left, bottom, right, top.</summary>
    private static (float Left, float Bottom, float Right, float Top) ScreenRect(RectTransform rect)
    {
        // Maps all four corners and keeps the smallest and largest coordinates, so the order of
        // the corners does not matter. Corners spanning (10, 20) to (110, 60) give left 10, bottom
        // 20, right 110, top 60. The rect must belong to a canvas, whose mapping is used.
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        var mapping = rect.Engine.UI.MappingOf(rect.Canvas!);
        // The extremes start reversed, so the first corner replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = mapping.ToScreen(corner);
            min = Vector2.Min(min, screen);
            max = Vector2.Max(max, screen);
        }

        return (min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Does the same as Launch.TapNext for the tests that boot the game directly and have no
    /// Launch.
    /// </summary>
    private static void TapNext(ParcelYard.Engine.Hosting.HeadlessHost host, TutorialController controller)
    {
        var at = host.Run(() =>
        {
            var next = controller.popup!.nextBtn!.GameObject.GetComponent<RectTransform>()!;
            return RectTransformUtility.CanvasToWindowPoint(next.Canvas!, next.CanvasRect.Center);
        });
        host.Tap(at);
        host.StepSeconds(0.15f);
    }

    [Fact]
    public void Every_page_in_the_table_ships_with_all_six_keys_and_short_texts()
    {
        string[] pages = [TutorialTexts.INTRO, TutorialTexts.CARRYING_ORDER, TutorialTexts.PACKING_FACTORY, TutorialTexts.DELIVERING_ORDER, TutorialTexts.UPGRADE, TutorialTexts.POWER_UP, TutorialTexts.USE_TRASH_BIN];
        string[] keys = ["target_obj", "text", "isClickable", "isReplacingNextButton", "cameraMoveObj", "cameraChangeTime"];
        foreach (var page in pages)
        {
            // The pages are read from the copy beside the test binaries, so a page missing from
            // the build output fails here too.
            var file = Path.Combine(AppContext.BaseDirectory, "Resources", "Tutorials", page + ".json");
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var steps = json.RootElement.GetProperty("tutorial_steps");
            Assert.True(steps.GetArrayLength() > 0, page);
            foreach (var step in steps.EnumerateArray())
            {
                foreach (var key in keys)
                {
                    // A key must be present even where its value is empty; leaving it out is not
                    // accepted as a way of saying "none".
                    Assert.True(step.TryGetProperty(key, out _), page + " lacks " + key);
                }

                Assert.InRange(step.GetProperty("text").GetString()!.Length, 10, 120);
                var time = step.GetProperty("cameraChangeTime").GetSingle();
                // The time range binds only steps that move the camera; with an empty
                // cameraMoveObj any number passes. The value must still be a number, since
                // GetSingle throws on anything else.
                Assert.True(step.GetProperty("cameraMoveObj").GetString() == string.Empty || time is >= 1.5f and <= 2.5f, page);
            }
        }
    }

    [Fact]
    public void Every_target_of_every_page_is_one_active_object_of_the_yard()
    {
        // Started with the tutorial finished, so that no page is running while the yard's objects
        // are counted.
        using var run = new YardRun(tutorialFinished: true);
        var names = new List<string>();
        // Goes by the files in the folder rather than a fixed list, so a newly added page is
        // covered without a change here.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Tutorials"), "*.json"))
        {
            var page = TutorialLoader.LoadOffline(Path.GetFileNameWithoutExtension(file))!;
            foreach (var step in page.tutorial_steps!)
            {
                names.Add(step.target_obj);
                names.Add(step.cameraMoveObj);
            }
        }

        // An empty name means the step has no such target and is skipped; names used by several
        // steps are checked once.
        foreach (var name in names.Where(n => n.Length > 0).Distinct())
        {
            // Pages refer to objects by name, so exactly one may match: zero would leave a step
            // pointing at nothing, and two would make the target ambiguous. Inactive and destroyed
            // objects are left out of the count.
            var count = run.Host.Run(() => run.Game.Engine.AllObjects.Count(o => o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed));
            Assert.True(count == 1, $"{name}: {count} active objects");
        }
    }
}
