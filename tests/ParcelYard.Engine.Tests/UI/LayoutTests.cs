/*
 * Checks the geometry of the UI: canvas scaling, anchored rectangles, and the conversions between
 * world, screen, window and canvas coordinates. Canvas points are centred with y up, screen points
 * start at the bottom left, and window pixels run downwards from the top. Tests that depend on
 * window size create their own HeadlessHost, while the others use the shared 1920 by 1080 setup.
 * Layout values are read inside Host.Run, straight after the properties are set and without
 * stepping a frame.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

public sealed class LayoutTests : UiTestBase
{
    /// <summary>
    /// The scale is the geometric mean of width / 1920 and height / 1080. For 3840 by 1080 that is
    /// sqrt(2 × 1) = 1.4142, and for 1080 by 1920 it is sqrt(0.5625 × 1.7778) = 1, where a plain
    /// average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(960, 540, 0.5f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(3840, 1080, 1.4142f)]
    [InlineData(1080, 1920, 1.0f)]
    public void Screen_canvas_scales_by_the_blend_of_width_and_height_ratios(int width, int height, float expected)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        var canvas = host.Run(() => UiFactory.CreateScreenCanvas("Screen"));

        host.Run(() =>
        {
            Assert.Equal(expected, canvas.ScaleFactor, 3);
            // Dividing by the scale gives the size in canvas units. The comparison is to whole
            // units because the expected scales are themselves rounded.
            Assert.Equal(width / expected, canvas.Size.X, 0);
            Assert.Equal(height / expected, canvas.Size.Y, 0);
        });
    }

    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta, and the pivot sits at the
    /// anchor plus the anchored position. In the third case the top-left anchor is (-500, 250), so
    /// the pivot lands on (-485, 235); with the pivot at the top, the 100-unit height puts the
    /// bottom edge at 135.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta -> rect in canvas units (min x, min y, w, h) on a 1000x500 parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, -490f, -240f, 980f, 480f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, -40f, -5f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 15f, -15f, 200f, 100f, -485f, 135f, 200f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 390f, -240f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 80f, -500f, -250f, 1000f, 80f)]
    public void Anchors_pivot_and_size_place_the_rect_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float rectX, float rectY, float rectW, float rectH)
    {
        var canvas = ScreenCanvas();
        var rect = Host.Run(() =>
        {
            // Centred on the canvas, so the parent covers x -500 to 500 and y -250 to 250, the
            // range from which the expected rectangles are worked out.
            var parent = UiFactory.CreateRect("Parent", canvas, new Vector2(1000, 500));
            var child = UiFactory.CreateRect("Child", parent);
            child.AnchorMin = new Vector2(minX, minY);
            child.AnchorMax = new Vector2(maxX, maxY);
            child.Pivot = new Vector2(pivotX, pivotY);
            child.AnchoredPosition = new Vector2(posX, posY);
            child.SizeDelta = new Vector2(sizeX, sizeY);
            return child.CanvasRect;
        });

        Assert.Equal(rectX, rect.X, 2);
        Assert.Equal(rectY, rect.Y, 2);
        Assert.Equal(rectW, rect.Width, 2);
        Assert.Equal(rectH, rect.Height, 2);
    }

    [Fact]
    public void Local_rect_is_around_the_pivot_and_world_corners_follow_rotation_and_scale()
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var rt = UiFactory.CreateRect("R", canvas, new Vector2(200, 100));
            rt.Pivot = new Vector2(0, 0);
            rt.AnchoredPosition = new Vector2(100, 0);
            // With the pivot in the bottom-left corner the local rectangle starts at zero;
            // position plays no part in it.
            Assert.Equal(new Rect(0, 0, 200, 100), rt.Rect);

            rt.Rotation = 90;
            rt.LocalScale = new Vector3(2, 2, 1);
            Span<Vector2> corners = stackalloc Vector2[4];
            // The corners come out as screen points with y up, in an order where 0 is bottom left,
            // 2 is top right and 3 is bottom right.
            rt.GetWorldCorners(corners);

            // Bottom-left stays on the pivot; the width now runs up the screen, doubled.
            Assert.True(MathUtil.Approximately(new Vector3(1060, 540, 0), new Vector3(corners[0], 0), 1e-2f));
            // The pivot is at 960 + 100 = 1060 across and 540 up. The 200-unit width, doubled and
            // turned upwards, ends at 540 + 400 = 940.
            Assert.True(MathUtil.Approximately(new Vector3(1060, 940, 0), new Vector3(corners[3], 0), 1e-2f));
            // The doubled height of 200 now points left, so x drops from 1060 to 860.
            Assert.True(MathUtil.Approximately(new Vector3(860, 940, 0), new Vector3(corners[2], 0), 1e-2f));
            // The angle must read back unchanged although a scale was applied after it.
            Assert.Equal(90f, rt.Rotation, 3);
        });
    }

    [Fact]
    public void Screen_points_map_into_a_rects_local_space_and_back()
    {
        // A 1280 by 720 window gives a scale of 2/3, so a conversion that forgets the scale cannot
        // pass unnoticed.
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        host.Run(() =>
        {
            var canvas = UiFactory.CreateScreenCanvas("Screen");
            var panel = UiFactory.CreateRect("Panel", canvas, new Vector2(600, 300));
            panel.AnchoredPosition = new Vector2(300, 150);
            panel.Rotation = 30;

            // Inside the 600 by 300 panel, whose half size is 300 by 150, so the containment check
            // below must also succeed.
            var local = new Vector2(120, -40);
            var canvasPoint = panel.LocalToCanvasPoint(local);
            var screen = RectTransformUtility.CanvasToScreenPoint(canvas, canvasPoint);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, screen, out var back));
            Assert.True(Vector2.Distance(local, back) < 1e-2f);
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, screen));

            // Window pixels are y down: the window's top edge is the canvas's top edge.
            var top = RectTransformUtility.WindowToCanvasPoint(canvas, new Vector2(640, 0));
            // Half of the 720-pixel height divided by 2/3 is 540 canvas units above the centre.
            Assert.True(Vector2.Distance(new Vector2(0, 540), top) < 1e-2f);
        });
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 1f, 0f)]
    [InlineData(-2f, 0f, -1f, 0f)]
    [InlineData(0f, 2f, 0f, 1f)]
    public void World_points_map_to_canvas_points_centred_and_y_up(float x, float y, float signX, float signY)
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        host.Run(() =>
        {
            var camera = new GameObject("Camera").AddComponent<ParcelYard.Engine.Rendering.Camera>();
            var canvas = UiFactory.CreateScreenCanvas("Screen");

            Assert.True(RectTransformUtility.TryWorldToCanvasPoint(camera, new Vector3(x, y, 10), canvas, out var p));

            // Rounding first stops tiny projection errors around zero from being read as a sign of
            // 1 or -1.
            Assert.Equal(signX, MathF.Sign(MathF.Round(p.X, 3)));
            Assert.Equal(signY, MathF.Sign(MathF.Round(p.Y, 3)));
            Assert.InRange(MathF.Abs(p.X), 0f, 960f);
            Assert.InRange(MathF.Abs(p.Y), 0f, 540f);
            if (y != 0)
            {
                // At depth 10 the top edge is tan(30°) × 10 units up, and it sits 540 canvas units above the centre.
                var expected = 540f * (2f / (MathF.Tan(30f * MathUtil.Deg2Rad) * 10f));
                // For y = 2 this is 540 × 2 / 5.7735, about 187 canvas units.
                Assert.Equal(expected, p.Y, 1);
            }

            // The same point mirrored behind the camera has no canvas position, so the call
            // reports failure.
            Assert.False(RectTransformUtility.TryWorldToCanvasPoint(camera, new Vector3(x, y, -10), canvas, out _));
        });
    }

    [Fact]
    public void World_bounds_give_a_canvas_rect_around_the_projected_box()
    {
        MainCamera(Vector3.Zero, Vector3.Zero);
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var camera = Host.Engine.UI.MainCamera!;
            Assert.True(RectTransformUtility.WorldBoundsToCanvasRect(camera, new Vector3(0, 0, 10), new Vector3(2, 2, 2), canvas, out var rect));
            Assert.True(MathUtil.Approximately(0f, rect.Center.X, 1e-2f));
            Assert.True(MathUtil.Approximately(0f, rect.Center.Y, 1e-2f));
            // The near face (z = 9) is the widest: 1 unit at depth 9.
            Assert.Equal(540f / (MathF.Tan(30f * MathUtil.Deg2Rad) * 9f), rect.Width * 0.5f, 1);
        });
    }

    [Fact]
    public void World_canvas_sits_on_its_projected_point_and_shrinks_with_distance()
    {
        MainCamera(Vector3.Zero, Vector3.Zero);
        var anchor = Host.Run(() =>
        {
            var go = new GameObject("Building");
            go.Transform.Position = new Vector3(2, 0, 20);
            return go.Transform;
        });
        var canvas = Host.Run(() => UiFactory.CreateWorldCanvas("Bar", new Vector2(200, 40), anchor, new Vector3(0, 1, 0)));

        Host.Run(() =>
        {
            var camera = Host.Engine.UI.MainCamera!;
            // The canvas follows its anchor plus the world offset: (2, 0, 20) + (0, 1, 0).
            var expected = camera.WorldToScreenPoint(new Vector3(2, 1, 20));
            var mapping = canvas.ComputeMapping(null);
            Assert.True(mapping.Visible);
            Assert.Equal(expected.X, mapping.Offset.X, 2);
            Assert.Equal(expected.Y, mapping.Offset.Y, 2);
            // The scale is 1 at depth 10 and halves at depth 20. It follows depth along the view,
            // not straight-line distance, which is about 20.12 here and would give 0.497.
            Assert.Equal(0.5f, mapping.Scale, 3);

            Span<Vector2> corners = stackalloc Vector2[4];
            canvas.RectTransform.GetWorldCorners(corners);
            // The 200-unit width at half scale covers 100 pixels.
            Assert.Equal(100f, corners[3].X - corners[0].X, 2);

            // Moves the anchor behind the camera. Visibility is worked out from its current
            // position, so no frame has to run before the check.
            anchor.Position = new Vector3(0, 0, -5);
            Assert.False(canvas.IsVisible);
        });
    }
}
