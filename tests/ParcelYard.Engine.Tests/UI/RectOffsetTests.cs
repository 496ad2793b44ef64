/*
 * Checks by hand-worked numbers how a rect's offsets, size and anchors depend on each other, and
 * that a new layout element takes part in layout. The child rects hang under a 1000x500 parent, so
 * an expected value follows from the anchors, the pivot and SizeDelta alone.
 */
using System.Numerics;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

public sealed class RectOffsetTests : UiTestBase
{
    [Fact]
    public void Offsets_follow_pivot_position_and_size_and_setting_one_keeps_the_other_corner()
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var parent = UiFactory.CreateRect("Parent", canvas, new Vector2(1000, 500));
            var rect = UiFactory.CreateRect("Child", parent);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.25f, 0.5f);
            rect.AnchoredPosition = new Vector2(10, 20);
            rect.SizeDelta = new Vector2(-40, -60);

            // The low corner is AnchoredPosition minus Pivot times SizeDelta: 10 + 0.25 * 40 = 20
            // and 20 + 0.5 * 60 = 50. The high corner adds (1 - Pivot) times SizeDelta instead: 10
            // - 0.75 * 40 = -20 and 20 - 0.5 * 60 = -10.
            Assert.Equal(new Vector2(20, 50), rect.GetOffsetMin());
            Assert.Equal(new Vector2(-20, -10), rect.GetOffsetMax());
            var before = rect.CanvasRect;

            rect.SetOffsetMin(new Vector2(30, 60));
            Assert.Equal(new Vector2(30, 60), rect.GetOffsetMin());
            Assert.Equal(new Vector2(-20, -10), rect.GetOffsetMax());
            // The right edge must stay put on the canvas too; a setter that changed the size
            // without moving the position by the pivot's share would shift it.
            Assert.Equal(before.X + before.Width, rect.CanvasRect.X + rect.CanvasRect.Width, 3);

            rect.SetOffsetMax(new Vector2(0, 0));
            Assert.Equal(new Vector2(30, 60), rect.GetOffsetMin());
            Assert.Equal(Vector2.Zero, rect.GetOffsetMax());
            // The anchors span the full parent, so the width is 1000 + 0 - 30 = 970.
            Assert.Equal(970f, rect.CanvasRect.Width, 3);
        });
    }

    [Fact]
    public void Sizing_with_the_current_anchors_counts_the_anchor_span_of_the_parent()
    {
        var canvas = ScreenCanvas();
        Host.Run(() =>
        {
            var parent = UiFactory.CreateRect("Parent", canvas, new Vector2(1000, 500));
            var rect = UiFactory.CreateRect("Child", parent);
            rect.AnchorMin = new Vector2(0.25f, 0.5f);
            rect.AnchorMax = new Vector2(0.75f, 0.5f);

            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 600);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, 80);

            // Horizontally the anchors span half of 1000, so a width of 600 leaves 600 - 500 = 100
            // for SizeDelta. Vertically they meet, the span is 0 and SizeDelta is the height
            // itself.
            Assert.Equal(new Vector2(100, 80), rect.SizeDelta);
            Assert.Equal(new Vector2(600, 80), rect.Size);
        });
    }

    [Fact]
    public void A_layout_element_starts_in_layout()
    {
        Host.Run(() =>
        {
            var element = new GameObject("e").AddComponent<LayoutElement>();
            Assert.False(element.IgnoreLayout);
        });
    }
}
