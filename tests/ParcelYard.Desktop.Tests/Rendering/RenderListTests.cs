/*
 * Exercises RenderList.Collect on scenes built in a headless host: which renderers are listed, and
 * which camera, light and model matrices go with them. Objects are created inside host.Run, the
 * list is collected from host.Engine, and items are read by index in creation order. The growth
 * and allocation tests collect into one list repeatedly, so each Collect has to replace what the
 * previous one left.
 */
using System.Numerics;
using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Tests.Rendering;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class and
/// TransparentPassTests, which carries the same name, do not run in parallel.
/// </summary>
[Collection(AllocationCounting.Name)]
public class RenderListTests
{
    [Fact]
    public void Collects_every_visible_renderer_with_the_main_camera_and_the_sun()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var list = new RenderList();
        Camera camera = null!;
        DirectionalLight sun = null!;
        host.Run(() =>
        {
            // Three renderers must stay out of the list, each for its own reason: the object is
            // inactive, its parent is inactive, or the component is disabled. That leaves pad and
            // ball, hence the count of 2.
            var hidden = Renderer("hidden", PrimitiveShape.Box, Vector3.Zero);
            hidden.SetActive(false);
            var parent = new GameObject("parent");
            var child = Renderer("child of inactive", PrimitiveShape.Box, Vector3.Zero);
            child.Transform.SetParent(parent.Transform);
            parent.SetActive(false);
            Renderer("disabled", PrimitiveShape.Box, Vector3.Zero).GetComponent<MeshRenderer>()!.Enabled = false;
            var unlit = Renderer("pad", PrimitiveShape.Plane, new Vector3(1f, 2f, 3f));
            unlit.GetComponent<MeshRenderer>()!.Unlit = true;
            Renderer("ball", PrimitiveShape.Sphere, new Vector3(-1f, 0f, 0f));

            var secondary = new GameObject("secondary").AddComponent<Camera>();
            // This camera is created first but is not the main one, so a list that simply took the
            // first camera would fail the position check.
            secondary.IsMain = false;
            camera = new GameObject("main").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 5f, -10f);
            camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
            sun = new GameObject("sun").AddComponent<DirectionalLight>();
            // The vector has length 2 while the list is expected to report (0, -1, 0), so the
            // direction must come out normalised.
            sun.Transform.Forward = new Vector3(0f, -2f, 0f);
            sun.Color = new Color(1f, 0.5f, 0.25f);
            sun.Intensity = 2f;
        });
        host.Step();

        list.Collect(host.Engine);

        Assert.Equal(2, list.Count);
        Assert.Equal(PrimitiveShape.Plane, list[0].Shape);
        Assert.True(list[0].Unlit);
        Assert.Equal(new Vector3(1f, 2f, 3f), list[0].Model.Translation);
        Assert.Equal(PrimitiveShape.Sphere, list[1].Shape);
        Assert.False(list[1].Unlit);
        Assert.True(list.HasCamera);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), list.Background);
        Assert.Equal(new Vector3(0f, 5f, -10f), list.CameraPosition);
        host.Run(() => Assert.Equal(camera.ProjectionMatrix, list.Projection));
        Assert.True(MathUtil.Approximately(new Vector3(0f, -1f, 0f), list.LightDirection));
        // Colour times intensity: 1 × 2, 0.5 × 2 and 0.25 × 2. The red part goes above 1 and must
        // not be clamped.
        Assert.Equal(new Vector3(2f, 1f, 0.5f), list.LightColor);
    }

    [Fact]
    public void Model_matrix_puts_the_cylinder_mesh_base_at_the_bottom_of_its_unit_box()
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        host.Run(() =>
        {
            var drum = Renderer("drum", PrimitiveShape.Cylinder, new Vector3(4f, 1f, 0f));
            drum.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        });

        // No frame is stepped after building, so Collect has to pick up the new object and its
        // scale as they were just set.
        list.Collect(host.Engine);

        // The mesh runs from y=0 to y=1; scaled by 2 and centred on y=1 it must span 0..2.
        var model = list[0].Model;
        Assert.True(MathUtil.Approximately(new Vector3(4f, 0f, 0f), Vector3.Transform(Vector3.Zero, model)));
        Assert.True(MathUtil.Approximately(new Vector3(4f, 2f, 0f), Vector3.Transform(Vector3.UnitY, model)));
    }

    [Fact]
    public void Without_camera_or_light_the_list_says_so_and_falls_back_to_a_default_sun()
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        host.Run(() => Renderer("box", PrimitiveShape.Box, Vector3.Zero));

        list.Collect(host.Engine);

        Assert.False(list.HasCamera);
        // A missing camera does not empty the list; the box is still collected.
        Assert.Equal(1, list.Count);
        Assert.Equal(RenderList.FallbackLightDirection, list.LightDirection);
    }

    [Fact]
    public void Grows_past_its_first_capacity_and_shrinks_back_with_the_scene()
    {
        using var host = new HeadlessHost();
        var list = new RenderList();
        var boxes = new List<GameObject>();
        host.Run(() =>
        {
            for (var i = 0; i < 150; i++)
            {
                // The index doubles as the x position, so reading 149 from list[149] shows that
                // order and contents survive the growth.
                boxes.Add(Renderer("box " + i, PrimitiveShape.Box, new Vector3(i, 0f, 0f)));
            }
        });

        list.Collect(host.Engine);
        Assert.Equal(150, list.Count);
        Assert.Equal(149f, list[149].Model.Translation.X);

        host.Run(() => boxes.ForEach(GameObject.Destroy));
        // A frame runs between Destroy and Collect, so the test only requires the boxes to be gone
        // once that frame is over.
        host.Step();
        list.Collect(host.Engine);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Collecting_the_demo_scene_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        Boot.Start(host.Engine, demo: true);
        host.Step(3);
        var list = new RenderList();
        // This first pass may allocate while the list grows to the scene's size, so it has to come
        // before the measurement.
        list.Collect(host.Engine);
        Assert.Equal(9, list.Count); // seven shapes, and the post with its see-through pane

        // The counter covers the current thread only, so work on other threads does not disturb
        // it. The loop does nothing but collect, so a difference above zero comes from Collect.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            list.Collect(host.Engine);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static GameObject Renderer(string name, PrimitiveShape shape, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshRenderer>().Shape = shape;
        return go;
    }
}
