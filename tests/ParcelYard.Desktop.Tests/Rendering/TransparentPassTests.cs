/*
 * Tests see-through drawing at two levels. TransparentPassTests collects a scene into a RenderList
 * and lets TransparentPass pick and sort indices into it, so list.Collect has to run before
 * pass.Collect. SeeThroughWindowTests samples the screenshot of a program run held by its fixture,
 * and rebuilds the demo scene headless to find the pixel where a world point lands.
 */
using System.Numerics;
using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using Xunit.Abstractions;

namespace ParcelYard.Desktop.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public class TransparentPassTests
{
    private static GameObject Renderer(string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshRenderer>().Color = color;
        return go;
    }

    [Fact]
    public void See_through_items_are_picked_and_ordered_far_to_near_and_clear_or_opaque_ones_are_not()
    {
        using var host = new HeadlessHost(screenWidth: 640, screenHeight: 360);
        var list = new RenderList();
        var pass = new TransparentPass();
        host.Run(() =>
        {
            var camera = new GameObject("main").AddComponent<Camera>();
            camera.Transform.Position = Vector3.Zero;
            Renderer("near", new Vector3(0f, 0f, 2f), new Color(1f, 0f, 0f, 0.5f));
            Renderer("opaque", new Vector3(0f, 0f, 5f), new Color(0f, 1f, 0f));
            Renderer("far", new Vector3(0f, 0f, 9f), new Color(0f, 0f, 1f, 0.3f));
            Renderer("clear", new Vector3(0f, 0f, 7f), Color.Clear);
            // An alpha of 0.99 is only just short of opaque and must still be picked as
            // see-through.
            Renderer("middle", new Vector3(1f, 0f, 5f), new Color(1f, 1f, 0f, 0.99f));
            list.Collect(host.Engine);
            pass.Collect(list);
        });

        // The pass holds indices, not items, so each one is looked up in the list it was collected
        // from. The alphas all differ and so identify the objects.
        var alphas = Enumerable.Range(0, pass.Count).Select(i => list[pass[i]].Color.W).ToArray();
        // Far at z 9 has alpha 0.3, middle at z 5 has 0.99 and near at z 2 has 0.5.
        Assert.Equal(new[] { 0.3f, 0.99f, 0.5f }, alphas);
        Assert.Equal(4, Enumerable.Range(0, list.Count).Count(i => !TransparentPass.IsOpaque(list[i]))); // the clear one is listed, not drawn
    }

    [Fact]
    public void Sorting_a_frame_s_items_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost(screenWidth: 640, screenHeight: 360);
        var list = new RenderList();
        var pass = new TransparentPass();
        host.Run(() =>
        {
            new GameObject("main").AddComponent<Camera>();
            for (var i = 0; i < 40; i++)
            {
                // The depth rises with i, so creation order runs roughly near to far and the pass
                // has real reordering to do.
                Renderer("glass " + i, new Vector3(i % 7, 0f, i), new Color(1f, 1f, 1f, 0.5f));
            }

            list.Collect(host.Engine);
            // Warms the pass up with the same 40 items, so the measured call below needs no more
            // room than this one.
            pass.Collect(list);
        });

        var before = GC.GetAllocatedBytesForCurrentThread();
        pass.Collect(list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, pass.Count);
    }
}

/// <summary>The demo yard under Xvfb, whose blue post stands behind a half-clear pane.</summary>
public sealed class SeeThroughRunFixture : ProgramRunFixture
{
    public SeeThroughRunFixture()
        : base("see-through", "--demo", "--frames", "20", "--fixed-step")
    {
    }
}

/// <summary>
/// xUnit builds a new instance of this class for each test but creates the fixture once, so tests
/// here share one program run.
/// </summary>
public class SeeThroughWindowTests : IClassFixture<SeeThroughRunFixture>
{
    private readonly SeeThroughRunFixture run;

    public SeeThroughWindowTests(SeeThroughRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    /// <summary>Where a world point of the demo lands in the 1280x720 window (pixels, y down).</summary>
    private static (int X, int Y) Pixel(Vector3 world)
    {
        // The size has to match the window's, because the projection to pixels depends on the
        // screen's width and height.
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        host.Engine.Scenes.Register(Boot.FirstSceneIndex, DemoScene.Name, DemoScene.Build);
        host.Run(() => host.Engine.Scenes.LoadScene(Boot.FirstSceneIndex));
        host.Step();
        var screen = host.Run(() => Camera.Main!.WorldToScreenPoint(world));
        // Screen y counts up from the bottom while image rows count down from the top: y 0 becomes
        // row 719 and y 719 becomes row 0.
        return ((int)MathF.Round(screen.X), 720 - 1 - (int)MathF.Round(screen.Y));
    }

    private static (int R, int G, int B) Average(PngImage image, (int X, int Y) at)
    {
        int r = 0, g = 0, b = 0, n = 0;
        // Averages a block of 5 by 5 pixels, which evens out single odd ones. The block is not
        // clipped, so the point must lie at least two pixels inside the image.
        for (var y = at.Y - 2; y <= at.Y + 2; y++)
        {
            for (var x = at.X - 2; x <= at.X + 2; x++)
            {
                var p = image[x, y];
                (r, g, b, n) = (r + p.R, g + p.G, b + p.B, n + 1);
            }
        }

        return (r / n, g / n, b / n);
    }

    [Fact]
    public void The_post_shows_through_the_half_clear_pane_in_front_of_it()
    {
        run.Run.AssertClean();
        var image = run.Screenshot();
        var post = DemoScene.PostPosition;
        var bare = Average(image, Pixel(post with { Y = 2.1f }));
        // This point keeps the post's x but takes a depth just off the pane's, so the sampled
        // pixel falls on the pane itself.
        var behindPane = Average(image, Pixel(post with { Y = 0.5f, Z = DemoScene.PanePosition.Z - 0.1f }));

        // The bare post is blue; behind the pane it is still blue-tinted but half way to white.
        Assert.True(bare.B > bare.R + 60, $"the post above the pane is not blue: {bare}");
        // The limit is lower than for the bare post because mixing with white narrows the gap
        // between blue and red: in an even mix, a gap of 60 shrinks to 30.
        Assert.True(behindPane.B > behindPane.R + 20, $"the post does not show through the pane: {behindPane}");
        Assert.True(behindPane.R > bare.R + 50 && behindPane.G > bare.G + 50, $"the pane adds no light over the post: {behindPane} vs {bare}");
        Assert.True(behindPane.R < 235, $"the pane is drawn opaque: {behindPane}");
    }
}
