/*
 * Checks the hole that a dim overlay leaves open over a source rect, first as geometry and then
 * for input. Each test builds its canvases in host.Run, sets CutoutSource, moves the source and
 * runs a frame before looking at the result. The geometry test reads the cutout back from the dim,
 * while the input test taps window points and counts the clicks that reach a button on a lower
 * canvas.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

public sealed class DimCutoutTests
{
    [Fact]
    public void The_hole_follows_its_source_rect_in_place_size_and_turn()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var (dim, mask) = host.Run(() =>
        {
            var canvas = UiFactory.CreateScreenCanvas("Overlay");
            var d = UiFactory.CreateDimOverlay("Dim", canvas);
            var m = UiFactory.CreateRect("Mask", canvas, new Vector2(200f, 100f));
            d.CutoutSource = m;
            return (d, m);
        });

        host.Run(() =>
        {
            mask.AnchoredPosition = new Vector2(300f, -200f);
            mask.Rotation = 30f;
        });
        host.Step(1);
        Assert.Equal(new Vector2(300f, -200f), host.Run(() => dim.CutoutCenter));
        Assert.Equal(new Vector2(200f, 100f), host.Run(() => dim.CutoutSize));
        Assert.Equal(30f, host.Run(() => dim.CutoutRotation), 3);

        // Along the turned long side the hole reaches further than across it.
        var along = new Vector2(300f, -200f) + (90f * new Vector2(MathF.Cos(30f * MathUtil.Deg2Rad), MathF.Sin(30f * MathUtil.Deg2Rad)));
        var across = new Vector2(300f, -200f) + (90f * new Vector2(-MathF.Sin(30f * MathUtil.Deg2Rad), MathF.Cos(30f * MathUtil.Deg2Rad)));
        // The rect is 200 by 100, so its half sides are 100 and 50. A point 90 from the centre
        // lies inside along the long side and outside across it, which also shows that the turn is
        // applied.
        Assert.True(host.Run(() => dim.IsInCutout(along)));
        Assert.False(host.Run(() => dim.IsInCutout(across)));

        host.Run(() => mask.GameObject.SetActive(false));
        host.Step(1);
        // An inactive source leaves no hole, although CutoutSource is still set.
        Assert.False(host.Run(() => dim.HasCutout));
    }

    [Fact]
    public void A_tap_in_the_hole_reaches_what_lies_below_and_one_beside_it_stops_at_the_dim()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var clicks = 0;
        var (canvas, mask) = host.Run(() =>
        {
            var below = UiFactory.CreateScreenCanvas("Below", 0);
            var button = UiFactory.CreateButton("Button", below, new Vector2(1920f, 1080f), Color.White);
            button.OnClick.AddListener(() => clicks++);
            var over = UiFactory.CreateScreenCanvas("Overlay", 10);
            var d = UiFactory.CreateDimOverlay("Dim", over);
            var m = UiFactory.CreateRect("Mask", over, new Vector2(200f, 200f));
            d.CutoutSource = m;
            return (over, m);
        });

        // A 200 by 200 hole centred at -400 spans x from -500 to -300, so the first tap at 400
        // lands on the dim and the second in the middle of the hole.
        host.Run(() => mask.AnchoredPosition = new Vector2(-400f, 0f));
        host.Step(1);
        host.Tap(host.Run(() => RectTransformUtility.CanvasToWindowPoint(canvas, new Vector2(400f, 0f))));
        Assert.Equal(0, clicks);
        host.Tap(host.Run(() => RectTransformUtility.CanvasToWindowPoint(canvas, new Vector2(-400f, 0f))));
        // The source rect itself covers the hole, yet it does not stop the tap from reaching the
        // button.
        Assert.Equal(1, clicks);
    }
}
