/*
 * Plays tutorial pages in a small TutorialWorld and checks the controller, its overlay and the
 * camera as frames pass. A test loads a page by name, steps the host so that springs and delays
 * can run, moves on with Next or a real tap, and reads state inside Run. The controller goes from
 * a loaded page through its steps to FadIngOut and then Inactive; a page whose first target is
 * missing waits at step -1 for a retry. Delays are counted in host time, so how many frames are
 * stepped before a check matters.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

/// <summary>
/// Tests in one xUnit collection do not run side by side, so those sharing this name take turns
/// with the allocation test below.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class TutorialControllerTests
{
    private const string Page = "Page";

    /// <summary>
    /// Builds a world that knows one page, named Page; called with no steps, it gives a page that
    /// exists but is empty.
    /// </summary>
    private static TutorialWorld World(params Step[] steps) => new((Page, TutorialWorld.Page(steps)));

    [Fact]
    public void A_three_step_page_plays_from_the_load_ends_after_three_nexts_and_completes_once()
    {
        using var world = World(new Step("TargetButton", "one"), new Step("Crate", "two"), new Step("", "three"));
        var completions = 0;
        // Subscribes before the load, so a completion raised too early would be counted too.
        world.Run(() => { TutorialEvents.OnTutorialComplete += () => completions++; return 0; });

        Assert.True(world.Load(Page));
        Assert.Equal(0, world.Run(() => world.Controller.currentStep));
        Assert.Equal("one", world.BubbleText);
        world.Host.Step(30);
        world.Next();
        Assert.Equal("two", world.BubbleText);
        world.Next();
        world.Next();

        // The third Next goes past the last step, which starts the fade-out; the controller is not
        // Inactive until later frames.
        Assert.Equal(TutorialController.State.FadIngOut, world.Run(() => world.Controller.tutorialState));
        world.Host.StepUntil(() => world.Run(() => world.Controller.tutorialState) == TutorialController.State.Inactive, 180);
        // Runs on after the end, so that a second completion or a dim that comes back would be
        // caught.
        world.Host.Step(30);
        Assert.Equal(1, completions);
        Assert.False(world.Run(() => world.Overlay.Dim.GameObject.ActiveSelf));
        // Fading out opens the highlight to about 7000 a side instead of shrinking it; 100 is
        // allowed because the end need not wait for the spring to arrive exactly.
        Assert.True(world.Run(() => Vector2.Distance(world.Overlay.Mask.SizeDelta, new Vector2(7000f, 7000f))) <= 100f);
    }

    [Fact]
    public void A_page_without_steps_is_announced_and_fades_out_at_once()
    {
        using var world = World();
        // Load still reports success: the page was found, it just has nothing to show.
        Assert.True(world.Load(Page));
        Assert.Equal(TutorialController.State.FadIngOut, world.Run(() => world.Controller.tutorialState));
    }

    [Fact]
    public void A_second_page_while_the_first_plays_restarts_the_overlay_with_its_steps()
    {
        using var world = new TutorialWorld(("A", TutorialWorld.Page(new Step(Text: "a1"), new Step(Text: "a2"))), ("B", TutorialWorld.Page(new Step(Text: "b1"))));
        world.Load("A");
        // Moves page A to step 1 first, so the 0 read after loading B shows a reset and not an
        // untouched counter.
        world.Next();
        world.Load("B");
        Assert.Equal("b1", world.BubbleText);
        Assert.Equal(0, world.Run(() => world.Controller.currentStep));
        // One step means that B's list replaced A's two and was not added to them.
        Assert.Single(world.Run(() => world.Controller.steps));
    }

    [Fact]
    public void The_highlight_and_the_dims_hole_spring_onto_a_button_target_and_follow_it()
    {
        using var world = World(new Step("TargetButton"));
        world.Load(Page);
        world.Host.Step(90);
        var mask = world.Overlay.Mask;
        Assert.True(Vector2.Distance(new Vector2(500f, 300f), world.Run(() => mask.AnchoredPosition)) < 1f);
        // The highlight is 1.2 times the button's 120, so 144, compared after rounding to whole
        // units.
        Assert.Equal(120f * 1.2f, world.Run(() => mask.SizeDelta.X), 0);
        Assert.True(world.Run(() => world.Overlay.Dim.IsInCutout(new Vector2(500f, 300f))));
        Assert.False(world.Run(() => world.Overlay.Dim.IsInCutout(Vector2.Zero)));

        // The button moves while the same step is showing, with no Next, so the highlight has to
        // read the target's place again as frames pass.
        world.Run(() => world.TargetButton.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-300f, -200f));
        world.Host.Step(90);
        Assert.True(Vector2.Distance(new Vector2(-300f, -200f), world.Run(() => mask.AnchoredPosition)) < 1f);
        Assert.True(world.Run(() => world.Overlay.Dim.IsInCutout(new Vector2(-300f, -200f))));
    }

    [Fact]
    public void A_new_target_stretches_the_highlight_for_a_moment_the_same_target_does_not()
    {
        using var world = World(new Step("TargetButton"), new Step("TargetButton"), new Step("Crate"));
        world.Load(Page);
        // Lets the highlight settle first; otherwise the stretch from its first journey would
        // still be visible in the next measurement.
        world.Host.Step(90);
        world.Next();
        world.Host.Step(3);
        var same = world.Run(() => world.Overlay.Mask.SizeDelta);
        Assert.True(MathF.Abs(same.X - same.Y) < 5f, same.ToString());

        world.Next();
        world.Host.Step(6);
        var moving = world.Run(() => world.Overlay.Mask.SizeDelta);
        // On the way to the crate the highlight is longer along Y than along X by more than 20,
        // and a second later it is square again to within 2.
        Assert.True(moving.Y > moving.X + 20f, moving.ToString());
        world.Host.StepSeconds(1f);
        var settled = world.Run(() => world.Overlay.Mask.SizeDelta);
        Assert.True(MathF.Abs(settled.X - settled.Y) < 2f, settled.ToString());
    }

    [Fact]
    public void The_first_step_dims_with_the_starting_colour_and_later_steps_with_the_page_colour()
    {
        using var world = World(new Step(), new Step());
        world.Load(Page);
        // Two seconds of frames let the colour settle before it is compared.
        world.Host.Step(120);
        Assert.True(Near(ParcelYard.Content.YardTutorial.FirstStepDim, world.Run(() => world.Overlay.Dim.Color)));
        world.Next();
        world.Host.Step(120);
        Assert.True(Near(ParcelYard.Content.YardTutorial.LaterStepDim, world.Run(() => world.Overlay.Dim.Color)));
    }

    [Fact]
    public void A_missing_target_is_retried_once_after_a_fifth_of_a_second_then_later_misses_show_at_once()
    {
        using var world = World(new Step("Late", "late"), new Step("Ghost", "ghost"));
        world.Load(Page);
        // The step stays at -1 while the retry is waiting, so the missed first step does not count
        // as shown.
        Assert.Equal(-1, world.Run(() => world.Controller.currentStep));
        Assert.True(world.Run(() => world.Controller.IsRetryPending));
        // The target appears during the wait, and the 0.25 s that follow reach just past the 0.2 s
        // retry.
        world.Run(() => new GameObject("Late").AddComponent<MeshRenderer>());
        world.Host.StepSeconds(0.25f);

        Assert.Equal(0, world.Run(() => world.Controller.currentStep));
        Assert.Equal("Late", world.Run(() => world.Controller.currentTarget?.Name));

        world.Next();
        // The missing Ghost does not start another wait: its step shows at once, with the text, a
        // highlight of no size and the Next button, so the player can still go on.
        Assert.Equal(1, world.Run(() => world.Controller.currentStep));
        Assert.Equal("ghost", world.BubbleText);
        Assert.Equal(Vector2.Zero, world.Run(() => world.Overlay.Mask.SizeDelta));
        Assert.True(world.Run(() => world.Overlay.Popup.nextBtn!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The three ways to interrupt a waiting retry.
    /// </summary>
    public enum Canceller
    {
        Next,
        NewPage,
        Hide,
    }

    [Theory]
    [InlineData(Canceller.Next)]
    [InlineData(Canceller.NewPage)]
    [InlineData(Canceller.Hide)]
    public void A_waiting_retry_is_dropped_by_a_tap_a_new_page_or_hiding_and_the_failed_attempt_moves_nothing(Canceller canceller)
    {
        // The 5 s camera move is far longer than the test, so had the failed attempt started it,
        // it would still be running when checked.
        using var world = World(new Step("Nowhere", "first", Camera: "Spot", Time: 5f), new Step(Text: "second"), new Step(Text: "third"));
        world.Load(Page);
        Assert.False(world.Run(() => world.Controller.IsCameraMoving));
        // The page's background colour has not been taken over either, so the failed attempt left
        // the dim as it was.
        Assert.NotEqual(world.Run(() => world.Controller.tutoBGColor), world.Run(() => world.Controller.currentBgColor));

        switch (canceller)
        {
            case Canceller.Next:
                world.Next();
                break;
            case Canceller.NewPage:
                world.Load(Page);
                break;
            case Canceller.Hide:
                world.Run(() => { world.Controller.HideTutorial(); return 0; });
                break;
        }

        // Read after the interruption, because each way leaves the controller at a step of its
        // own. Half a second later, well past the 0.2 s wait, it must be unchanged. A reloaded
        // page misses the same target again, so for NewPage this also rules out a second wait that
        // moves the page on later.
        var step = world.Run(() => world.Controller.currentStep);
        world.Host.StepSeconds(0.5f);
        Assert.False(world.Run(() => world.Controller.IsRetryPending));
        Assert.Equal(step, world.Run(() => world.Controller.currentStep));
    }

    /// <summary>
    /// A step's flags on a target, what shows, and what a tap on the target button's place does: the target's own
    /// click passes through the highlight only for a clickable step; replacing Next makes the tap move on.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, bool, int, bool> PassThrough => new()
    {
        { "clickable: the tap presses the target and the page stays", "TargetButton", true, false, true, true, 1, false },
        { "replacing Next alone: the tap moves on and presses nothing", "TargetButton", false, true, true, false, 0, true },
        { "both: the tap presses the target and moves on", "TargetButton", true, true, true, false, 1, true },
        { "a target with no button has nothing to pass on", "Crate", true, true, false, true, 0, false },
    };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void A_tap_on_the_highlight_presses_the_target_only_when_the_step_is_clickable(string what, string target, bool clickable, bool replacing, bool hiddenOn, bool nextShown, int clicks, bool movesOn)
    {
        using var world = World(new Step(target, "tap it", Clickable: clickable, Replacing: replacing), new Step(Text: "after"));
        world.Load(Page);
        // The highlight needs these frames to reach the target; tapped sooner, the place could
        // still be under the dim.
        world.Host.Step(60);
        Assert.True(hiddenOn == world.Run(() => world.Controller.hiddenBtn!.GameObject.ActiveSelf), what + ": the button over the highlight");
        Assert.True(nextShown == world.Run(() => world.Overlay.Popup.nextBtn!.GameObject.ActiveSelf), what + ": the bubble's Next");

        // Taps where TargetButton sits in every row. In the crate row the highlight is elsewhere,
        // so the same tap must reach nothing.
        world.Host.Tap(WindowPoint(world, new Vector2(500f, 300f)));
        world.Host.StepSeconds(0.2f);

        Assert.True(clicks == world.TargetClicks, what + ": " + world.TargetClicks + " clicks on the target");
        Assert.True(movesOn == (world.BubbleText == "after"), what + ": the bubble shows " + world.BubbleText);
    }

    [Fact]
    public void The_dim_takes_taps_outside_the_highlight_and_lets_those_inside_through()
    {
        using var world = World(new Step("TargetButton", "look", Clickable: false));
        world.Load(Page);
        world.Host.Step(60);

        world.Run(() =>
        {
            var other = UiFactory.CreateButton("Elsewhere", world.TargetButton.GameObject.GetComponent<RectTransform>()!.Canvas!, new Vector2(100f, 100f), Color.White);
            other.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-500f, -300f);
            // The throw makes a leaked tap fail the test, through the check for an empty error log
            // if the host catches it.
            other.OnClick.AddListener(() => throw new InvalidOperationException("the dim let a tap through"));
            return 0;
        });
        // Gives the new button a frame to join the canvas before it is tapped.
        world.Host.Step(1);
        world.Host.Tap(WindowPoint(world, new Vector2(-500f, -300f)));
        world.Host.Tap(WindowPoint(world, new Vector2(500f, 300f)));
        world.Host.Step(2);

        // The count is 1 although Clickable is false: the tap goes through the hole in the dim
        // straight to the target.
        Assert.Equal(1, world.TargetClicks);
        Assert.Empty(world.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_bubbles_next_button_moves_on_a_tenth_of_a_second_after_the_press()
    {
        using var world = World(new Step(Text: "one"), new Step(Text: "two"));
        world.Load(Page);
        world.Host.Step(60);
        var next = world.Overlay.Popup.nextBtn!;
        // Takes the button's centre after the bubble has settled; measured earlier, the tap could
        // miss a bubble still on its way.
        var at = world.Run(() => next.GameObject.GetComponent<RectTransform>()!.CanvasRect.Center);
        world.Host.Tap(WindowPoint(world, at));
        // The press is already counted while the text has not changed, which separates the press
        // from the delayed click.
        Assert.Equal("one", world.BubbleText);
        Assert.Equal(1, world.Run(() => next.PressCount));
        world.Host.StepSeconds(0.1f);
        Assert.Equal("two", world.BubbleText);

        world.Run(() => next.interactable = false);
        world.Host.Tap(WindowPoint(world, at));
        world.Host.StepSeconds(0.2f);
        Assert.Equal("two", world.BubbleText);
    }

    [Fact]
    public void A_double_tap_on_next_within_its_delay_moves_on_one_step()
    {
        // Three steps are needed here: if both presses counted, the bubble would show three
        // instead of two.
        using var world = World(new Step(Text: "one"), new Step(Text: "two"), new Step(Text: "three"));
        world.Load(Page);
        world.Host.Step(60);
        var next = world.Overlay.Popup.nextBtn!;
        var at = world.Run(() => next.GameObject.GetComponent<RectTransform>()!.CanvasRect.Center);

        // Two frames each: the second press comes well inside the first one's tenth of a second.
        world.Host.Tap(WindowPoint(world, at));
        world.Host.Tap(WindowPoint(world, at));
        world.Host.StepSeconds(0.3f);

        Assert.Equal(2, world.Run(() => next.PressCount));
        Assert.Equal("two", world.BubbleText);

        // A press after the click came is a press of its own.
        world.Host.Tap(WindowPoint(world, at));
        world.Host.StepSeconds(0.2f);
        Assert.Equal("three", world.BubbleText);
    }

    [Fact]
    public void Only_the_latest_camera_move_hands_the_camera_back()
    {
        // The first move lasts 1 s and is overtaken after 0.5 s by one of 2 s. One second later
        // the first would be over, yet the camera must still be held by the second, which has a
        // second left.
        using var world = World(new Step(Text: "a", Camera: "Spot", Time: 1f), new Step(Text: "b", Camera: "Crate", Time: 2f));
        world.Load(Page);
        Assert.True(world.Run(() => world.Controller.IsCameraMoving));
        world.Host.StepSeconds(0.5f);
        world.Next();
        world.Host.StepSeconds(1f);
        Assert.True(world.Run(() => world.Controller.IsCameraMoving));
        var pose = world.Run(() => world.MainCamera.Transform.Position);
        // The camera's X is the 2 of the crate plus the controller's offset, so it follows the
        // second target and has not gone back.
        Assert.Equal(2f + world.Run(() => world.Controller.offsetVector.X), pose.X, 2);
        // Brings the second move to 2.2 s, past its 2 s.
        world.Host.StepSeconds(1.2f);
        Assert.False(world.Run(() => world.Controller.IsCameraMoving));
    }

    [Fact]
    public void A_missing_camera_target_warns_and_leaves_the_camera()
    {
        using var world = World(new Step("TargetButton", "a", Camera: "NoSuchThing", Time: 1f));
        world.Load(Page);
        Assert.False(world.Run(() => world.Controller.IsCameraMoving));
        // The warning has to name the missing object, so that a mistyped name in a page can be
        // found; the step itself still shows.
        Assert.Contains(world.Host.Log.Messages(LogLevel.Warning), m => m.Contains("NoSuchThing", StringComparison.Ordinal));
        Assert.Equal("a", world.BubbleText);
    }

    [Fact]
    public void A_target_where_the_highlight_already_is_keeps_its_turn()
    {
        using var world = World(new Step("TargetButton"), new Step("TargetButton"));
        world.Load(Page);
        world.Host.Step(120);
        var turned = world.Run(() => world.Overlay.Mask.Rotation);
        // Puts the highlight exactly on the target, removing what the spring may have left over.
        // With no distance between the two there is no direction to turn to, so the old rotation
        // has to stay.
        world.Run(() => world.Overlay.Mask.AnchoredPosition = new Vector2(500f, 300f));
        world.Next();
        Assert.Equal(turned, world.Run(() => world.Overlay.Mask.Rotation), 3);
    }

    [Fact]
    public void A_frozen_size_spring_still_ends_the_fade_out_in_bounded_time()
    {
        using var world = World(new Step(Text: "one"));
        // With an angular frequency of 0 the spring has no pull and the highlight never grows to
        // its fade-out size. Only the time limit MaxFadeOutSeconds can then end the fade, and the
        // test waits 0.1 s beyond it.
        world.Run(() => world.Controller.maskSize1Settings = new Springs { type = ParameterMode.OscillationByDampingRatio, angularFrequency = 0f });
        world.Load(Page);
        world.Next();
        world.Host.StepSeconds(TutorialController.MaxFadeOutSeconds + 0.1f);
        Assert.Equal(TutorialController.State.Inactive, world.Run(() => world.Controller.tutorialState));
        Assert.False(world.Run(() => world.Overlay.Dim.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_second_controller_is_refused_and_each_game_keeps_its_own()
    {
        using var first = World(new Step(Text: "one"), new Step(Text: "two"));
        using var second = World(new Step(Text: "x"));
        first.Load(Page);
        Assert.Equal(TutorialController.State.Inactive, second.Run(() => second.Controller.tutorialState));
        // The static instance gives a different controller depending on which world's Run it is
        // read in, so two games can live in one process.
        Assert.Same(second.Controller, second.Run(() => TutorialController.instance));

        // The refused controller is still created as a component; it logs the error and leaves the
        // instance alone.
        first.Run(() => new GameObject("Again").AddComponent<TutorialController>());
        Assert.Contains(first.Host.Log.Messages(LogLevel.Error), m => m.Contains(TutorialController.AlreadyCreatedMessage, StringComparison.Ordinal));
        Assert.Same(first.Controller, first.Run(() => TutorialController.instance));
    }

    [Fact]
    public void A_refused_second_controller_takes_no_part_in_the_pages()
    {
        using var world = World(new Step("TargetButton", "one"), new Step(Text: "two"));
        var progress = new List<(int, int)>();
        world.Run(() => { TutorialEvents.OnTutorialProgress += (step, count) => progress.Add((step, count)); return 0; });
        var again = world.Run(() => new GameObject("Again").AddComponent<TutorialController>());
        // Gives the refused controller frames in which it could start up and subscribe before the
        // page is loaded.
        world.Host.Step(2);

        world.Load(Page);
        world.Next();
        world.Host.Step(30);

        // One report per step, as step index and step count; a second listening controller would
        // double them.
        Assert.Equal(new[] { (0, 2), (1, 2) }, progress);
        Assert.Equal(TutorialController.State.Inactive, world.Run(() => again.tutorialState));
        Assert.Equal(-1, world.Run(() => again.currentStep));
        Assert.Same(world.Controller, world.Run(() => TutorialController.instance));
        Assert.Single(world.Host.Log.Messages(LogLevel.Error), m => m.Contains(TutorialController.AlreadyCreatedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void Steady_frames_while_a_page_follows_a_3d_target_allocate_nothing()
    {
        // A crate in the scene, unlike a button on a canvas, has to be measured through the camera
        // while the page follows it.
        using var world = World(new Step("Crate", "look"));
        world.Load(Page);
        // First use of code and buffers may allocate, so the springs settle and the caches are
        // filled before the count begins.
        world.Host.Step(120);
        AllocationCounting.FillCaches();
        // This counter covers only the calling thread, so it measures work that the host does on
        // the test's own thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(100);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Taps are given in window coordinates while the tests think in canvas units, so points are
    /// converted through the dim's canvas, inside Run.
    /// </summary>
    private static Vector2 WindowPoint(TutorialWorld world, Vector2 canvasPoint) =>
        world.Run(() => RectTransformUtility.CanvasToWindowPoint(world.Overlay.Dim.Canvas!, canvasPoint));

    /// <summary>
    /// Compares alpha as well as the colours; 0.005 is a little more than one step of an 8-bit
    /// channel, 1/255 = 0.0039.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.005f && MathF.Abs(a.G - b.G) < 0.005f && MathF.Abs(a.B - b.B) < 0.005f && MathF.Abs(a.A - b.A) < 0.005f;


}
