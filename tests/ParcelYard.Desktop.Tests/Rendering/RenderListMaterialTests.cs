/*
 * Checks which colour a collected item carries. A headless host builds two shapes and a camera, a
 * frame is stepped, and RenderList.Collect reads the scene. The items are then compared by index,
 * so the test also relies on them being listed in the order the shapes were created.
 */
using System.Numerics;
using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Tests.Rendering;

/// <summary>The renderer draws a shape in its first material's colour, or its own colour without materials.</summary>
public class RenderListMaterialTests
{
    [Fact]
    public void A_shape_is_drawn_in_its_first_materials_colour()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        var own = new Color(0.2f, 0.4f, 0.6f);
        var paint = new Color(1f, 0.5f, 0f);
        host.Run(() =>
        {
            Shape("plain", new Vector3(-1f, 0f, 0f), own, Array.Empty<Material>());
            // The renderer's own colour and the second material both differ from paint, so picking
            // either of them instead of the first material fails the check on list[1].
            Shape("painted", new Vector3(1f, 0f, 0f), own, [new Material(paint), new Material(Color.White)]);
            var camera = new GameObject("main").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 2f, -10f);
        });
        host.Step();

        var list = new RenderList();
        list.Collect(host.Engine);

        Assert.Equal(2, list.Count);
        Assert.Equal(own.ToVector4(), list[0].Color);
        Assert.Equal(paint.ToVector4(), list[1].Color);
    }

    private static void Shape(string name, Vector3 at, Color color, Material[] materials)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Color = color;
        renderer.Materials = materials;
    }
}
