/*
 * Checks what the UI paints by building a small canvas, painting it into a recording painter and
 * comparing the recorded polygons, colours and areas with values worked out by hand. Tests of the
 * pointer set the input fields and step the host before painting, as the UI reacts to input during
 * a frame. The expected numbers rest on a 1920 by 1080 window whose centre is (960, 540). The last
 * test swaps in a painter that keeps nothing, and counts the bytes of steady frames.
 */
using System.Numerics;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

/// <summary>
/// Sharing the collection keeps these tests from running in parallel with the others in it, which
/// matters for the allocation count at the end.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class PaintTests : UiTestBase
{
    [Fact]
    public void Canvas_group_alphas_multiply_down_the_hierarchy()
    {
        var canvas = ScreenCanvas();
        var image = Host.Run(() =>
        {
            canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var panel = UiFactory.CreateRect("Panel", canvas, new Vector2(500, 500));
            panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            return UiFactory.CreateImage("Image", panel, new Color(1, 0, 0, 0.8f), new Vector2(100, 100));
        });
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        var (_, color, _) = Assert.Single(painter.Polygons);
        // The two groups and the image's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2. The effective
        // alpha checked next leaves out the image's colour, hence 0.25.
        Assert.Equal(0.2f, color.A, 4);
        Assert.Equal(0.25f, Host.Run(() => image.EffectiveAlpha), 4);
    }

    [Fact]
    public void Paint_order_is_world_then_screen_by_sort_order_then_children_after_parents()
    {
        MainCamera(Vector3.Zero, Vector3.Zero);
        // Listed in the expected paint order, and told apart by their red value alone. The
        // elements are created in another order, so creation order cannot pass for the right
        // result.
        var colors = new[] { new Color(0.1f, 0, 0), new Color(0.2f, 0, 0), new Color(0.3f, 0, 0), new Color(0.4f, 0, 0), new Color(0.5f, 0, 0) };
        Host.Run(() =>
        {
            var top = UiFactory.CreateScreenCanvas("Top", 5);
            var bottom = UiFactory.CreateScreenCanvas("Bottom", -1);
            var world = UiFactory.CreateWorldCanvas("World", new Vector2(100, 100), worldOffset: new Vector3(0, 0, 10));
            UiFactory.CreateImage("W", world, colors[0], new Vector2(50, 50));
            var parent = UiFactory.CreateImage("P", bottom, colors[1], new Vector2(50, 50));
            UiFactory.CreateImage("C", parent, colors[2], new Vector2(50, 50));
            UiFactory.CreateImage("T", top, colors[4], new Vector2(50, 50));
            // Created after the child C and painted after it: a parent's whole subtree comes
            // before the parent's next sibling. The top canvas was made first, yet its sort order
            // of 5 puts it last.
            UiFactory.CreateImage("S", bottom, colors[3], new Vector2(50, 50));
        });
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        Assert.Equal(colors, painter.Order);
    }

    [Fact]
    public void Images_are_placed_in_window_pixels_with_y_down()
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var image = UiFactory.CreateImage("I", canvas, Color.White, new Vector2(100, 50));
            // Placed from the canvas's top-left corner with y up, so -20 means 20 pixels below the
            // top edge. The image then spans x from 10 to 110 and y from 20 to 70.
            image.RectTransform.Place(new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 50));
        });
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        var points = Assert.Single(painter.Polygons).Points;
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
        Assert.Equal(new Vector2(10, 20), min);
        Assert.Equal(new Vector2(110, 70), max);
    }

    /// <summary>
    /// The square measures 200 by 200, or 40000 in all. An eighth of a turn from the top covers a
    /// triangle of 100 × 100 / 2 = 5000. The 36° wedge left open is a triangle too: 100 high with a
    /// base of 100 × tan 36° ≈ 72.65, about 3632.71 in area.
    /// </summary>
    [Theory]
    // A radial fill sweeps angles, not area: 0.9 from the left leaves a 36° wedge on the left edge uncovered.
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 10000f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.6f, 24000f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 20000f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, 20000f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.125f, 5000f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 0.9f, 40000f - 3632.7126f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0f, 0f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 1f, 40000f)]
    public void Fills_cover_their_share_of_a_square(FillMethod method, FillOrigin origin, float amount, float area)
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var image = UiFactory.CreateImage("I", canvas, Color.Green, new Vector2(200, 200));
            image.FillMethod = method;
            image.FillOrigin = origin;
            image.FillAmount = amount;
        });
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        // Precision 0 compares after rounding to whole square pixels, which absorbs the float
        // error of the cut polygons.
        Assert.Equal(area, painter.AreaOf(Color.Green), 0);
    }

    [Fact]
    public void Radial_fill_starts_at_twelve_and_runs_clockwise()
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var image = UiFactory.CreateImage("I", canvas, Color.Green, new Vector2(200, 200));
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = FillOrigin.Top;
            image.FillAmount = 0.25f;
        });
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        // A quarter clockwise from twelve o'clock is the top-right quadrant: right of and above the centre.
        foreach (var p in Assert.Single(painter.Polygons).Points)
        {
            // The image is centred at (960, 540) and reaches 100 pixels each way. Window y grows
            // downwards, so above the centre means 440 to 540.
            Assert.InRange(p.X, 960f - 0.01f, 1060.01f);
            Assert.InRange(p.Y, 440f - 0.01f, 540.01f);
        }
    }

    [Fact]
    public void Rounded_corners_trim_the_area_of_a_circle_cut()
    {
        var canvas = ScreenCanvas();
        // A radius of half the side turns the square into a circle.
        Host.Run(() => UiFactory.CreateImage("I", canvas, Color.Green, new Vector2(200, 200), cornerRadius: 100));
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        // Straight segments between points on the circle enclose slightly less than the circle
        // does, so its exact area is the upper bound and 99% of it the lower.
        Assert.InRange(painter.AreaOf(Color.Green), MathF.PI * 100f * 100f * 0.99f, MathF.PI * 100f * 100f);
    }

    /// <summary>
    /// The cases are a centred hole, a turned one whose area stays 20000, one larger than the
    /// screen that leaves no dim at all, one wholly off to the right (its left edge is 1900 from
    /// the centre, the screen's only 960), and one of zero width that cuts nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 200f, 100f, 0f, 200f * 100f)]
    [InlineData(100f, -50f, 200f, 100f, 37f, 200f * 100f)]
    [InlineData(0f, 0f, 5000f, 5000f, 20f, 1920f * 1080f)]
    [InlineData(2000f, 0f, 200f, 100f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 100f, 0f, 0f)]
    public void Dim_covers_the_screen_minus_its_cutout(float cx, float cy, float w, float h, float rotation, float holeArea)
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var dim = UiFactory.CreateDimOverlay("Dim", canvas, new Color(0, 0, 0, 0.5f));
            dim.CutoutCenter = new Vector2(cx, cy);
            dim.CutoutSize = new Vector2(w, h);
            dim.CutoutRotation = rotation;
        });
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        // Within a couple of pixels: region corners are snapped so neighbours share them exactly.
        Assert.InRange(painter.AreaOf(new Color(0, 0, 0, 0.5f)), (1920f * 1080f) - holeArea - 2f, (1920f * 1080f) - holeArea + 2f);
    }

    [Fact]
    public void Pressed_and_disabled_buttons_are_tinted()
    {
        var canvas = ScreenCanvas();
        var button = ButtonAt(canvas, 0, 0);
        var input = Host.Engine.Input;
        Color Painted()
        {
            var painter = new RecordingPainter();
            Host.Run(() => Host.Engine.UI.Paint(painter));
            // A fresh painter on each call makes the first polygon belong to this paint alone.
            return painter.Polygons[0].Color;
        }

        Assert.Equal(Color.White, Painted());
        input.PointerPosition = Window(0, 0);
        input.PointerHeld = true;
        input.PointerPressedThisFrame = true;
        // The press takes effect when the frame runs; painting without this step would still show
        // the untouched button.
        Host.Step();
        Assert.Equal(button.PressedTint, Painted());
        input.PointerHeld = false;
        input.PointerReleasedThisFrame = true;
        // Stepping through the release ends the press before the button is disabled, so the last
        // check sees the disabled tint on a button that is no longer held.
        Host.Step();
        Host.Run(() => button.Interactable = false);
        Assert.Equal(button.DisabledTint, Painted());
    }

    [Fact]
    public void Progress_bar_fills_by_fraction_or_by_value_on_its_range()
    {
        var canvas = ScreenCanvas();
        var bar = Host.Run(() => UiFactory.CreateProgressBar("Bar", canvas, new Vector2(400, 40), Color.Gray, Color.Green));
        Host.Run(() =>
        {
            bar.Fraction = 0.5f;
            Assert.Equal(0.5f, bar.Fill!.FillAmount, 4);

            bar.MinValue = 10;
            bar.MaxValue = 30;
            bar.Value = 25;
            // (25 - 10) / (30 - 10) = 0.75. The fill follows at once, with no frame stepped in
            // between.
            Assert.Equal(0.75f, bar.Fraction, 4);
            Assert.Equal(0.75f, bar.Fill.FillAmount, 4);
            // Beyond the maximum: the value is held at 30 and the fill at 1.
            bar.Value = 99;
            Assert.Equal(30f, bar.Value);
            Assert.Equal(1f, bar.Fill.FillAmount);

            bar.Label = UiFactory.CreateLabel("Pct", bar, "");
            bar.LabelMode = ProgressLabelMode.Percent;
            // Set after the label and its mode, so the text is written from this fraction: 0.333
            // shows as 33%.
            bar.Fraction = 0.333f;
            Assert.Equal("33%", bar.Label.Text);
        });
    }

    [Fact]
    public void A_steady_frame_with_events_and_painting_allocates_nothing()
    {
        MainCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var canvas = ScreenCanvas();
        var painter = new NullPainter();
        var joystick = Host.Run(() =>
        {
            var stick = UiFactory.CreateJoystick("Stick", canvas);
            var button = UiFactory.CreateButton("Button", canvas, new Vector2(200, 80), Color.White, "Upgrade");
            button.OnClick.AddListener(() => { });
            var bar = UiFactory.CreateProgressBar("Bar", canvas, new Vector2(300, 30), Color.Gray, Color.Green);
            bar.Fill!.FillMethod = FillMethod.Radial360;
            bar.Fraction = 0.4f;
            var dim = UiFactory.CreateDimOverlay("Dim", canvas);
            // The pointer drags the stick through the dim's hole.
            dim.CutoutCenter = new Vector2(-660, -160);
            dim.CutoutSize = new Vector2(200, 200);
            dim.CutoutRotation = 20;
            var world = UiFactory.CreateWorldCanvas("World", new Vector2(200, 60), worldOffset: new Vector3(0, 1, 0));
            UiFactory.CreateLabel("Timer", world, "12 s").OutlineWidth = 2;
            return stick;
        });
        var input = Host.Engine.Input;
        void Frame(int i)
        {
            // The pointer moves by up to 6 pixels, so each frame has drag work to do while the
            // pointer stays well inside the hole.
            input.PointerPosition = new Vector2(300 + (i % 7), 700);
            input.PointerHeld = true;
            // Pressed in the first frame alone; afterwards the pointer is just held, which keeps
            // one drag going through warm-up and measurement.
            input.PointerPressedThisFrame = i == 0;
            Host.Step();
            // Making the engine current directly spares the delegate that a capturing lambda
            // passed to the host would allocate in every frame.
            using var current = Host.Engine.MakeCurrent();
            Host.Engine.UI.Paint(painter);
        }

        // Thirty frames of warm-up; the measured frames carry on from index 30, so the drag is not
        // started again.
        for (var i = 0; i < 30; i++)
        {
            Frame(i);
        }

        var allocated = TestKit.AllocatedBy(() =>
        {
            for (var i = 30; i < 90; i++)
            {
                Frame(i);
            }
        });
        // A zero count proves something only if painting and dragging really went on, which these
        // two checks establish.
        Assert.True(painter.Calls > 0);
        Assert.True(joystick.IsDragging);
        Assert.Equal(0, allocated);
    }
}
