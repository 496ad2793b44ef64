using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop;

/// <summary>
/// A small yard to check the window and the renderer by eye: a lawn, one primitive of each shape in its own colour,
/// a box sliding to and fro, a camera looking along +Z and a sun. The red box stands at +X, so it must show on the
/// right.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color Ground = new(0.42f, 0.68f, 0.36f);
    public static readonly Color RedBox = new(0.85f, 0.16f, 0.14f);
    public static readonly Vector3 RedBoxPosition = new(3f, 0.5f, 2f);

    public static void Build(Scene scene)
    {
        _ = scene;
        Shape("Ground", PrimitiveShape.Plane, Ground, Vector3.Zero, new Vector3(3f, 1f, 3f));
        Shape("Red box", PrimitiveShape.Box, RedBox, RedBoxPosition, Vector3.One);
        Shape("Blue ball", PrimitiveShape.Sphere, new Color(0.2f, 0.42f, 0.9f), new Vector3(-3f, 0.6f, 2f), new Vector3(1.2f));
        Shape("Yellow drum", PrimitiveShape.Cylinder, new Color(0.95f, 0.8f, 0.2f), new Vector3(-1.2f, 0.75f, 5f), new Vector3(1f, 1.5f, 1f));
        Shape("Cream pill", PrimitiveShape.Capsule, new Color(0.95f, 0.9f, 0.8f), new Vector3(1.2f, 0.9f, 5f), new Vector3(0.8f, 0.9f, 0.8f));
        var pad = Shape("Glow pad", PrimitiveShape.Box, new Color(1f, 0.6f, 0.1f), new Vector3(0f, 0.03f, 2.5f), new Vector3(1.6f, 0.06f, 1.6f));
        pad.GetComponent<MeshRenderer>()!.Unlit = true;

        var slider = Shape("Sliding box", PrimitiveShape.Box, new Color(0.58f, 0.36f, 0.82f), new Vector3(0f, 0.4f, -1f), new Vector3(0.8f));
        slider.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        slider.AddComponent<Shuttle>();

        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 7f, -11f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 2f));
        camera.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.Forward = new Vector3(-0.35f, -1f, 0.5f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.85f;
    }

    private static GameObject Shape(string name, PrimitiveShape shape, Color color, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return go;
    }

    /// <summary>Slides its object along X and back; stands in until the demo moves by tween.</summary>
    private sealed class Shuttle : Component
    {
        private const float Reach = 1.5f;
        private const float Speed = 1.2f;
        private Vector3 origin;

        protected override void Start() => origin = Transform.Position;

        protected override void Update()
        {
            Transform.Position = origin + new Vector3(MathF.Sin(Time.TimeSinceStart * Speed) * Reach, 0f, 0f);
        }
    }
}
