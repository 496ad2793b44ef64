using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Rendering;

/// <summary>One mesh to draw: its shape, the full model matrix (shape size and offset included) and colour.</summary>
internal struct DrawItem
{
    public PrimitiveShape Shape;

    /// <summary>Model to world, engine convention (left-handed, row vectors).</summary>
    public Matrix4x4 Model;

    public Vector4 Color;

    public bool Unlit;
}

/// <summary>
/// What a frame draws, gathered from the engine's objects without touching the graphics device, so the walk can be
/// checked (and its allocations measured) on the headless host. The item array grows but is never rebuilt.
/// </summary>
internal sealed class RenderList
{
    /// <summary>Light used when the scene has none, so a scene without a sun still reads as 3D.</summary>
    public static readonly Vector3 FallbackLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    private DrawItem[] items = new DrawItem[64];

    public int Count { get; private set; }

    public bool HasCamera { get; private set; }

    public Matrix4x4 View { get; private set; }

    /// <summary>Camera space to clip space, engine convention (depth 0..1).</summary>
    public Matrix4x4 Projection { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Color Background { get; private set; }

    /// <summary>The direction light travels, world space, unit length.</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>Light colour times intensity.</summary>
    public Vector3 LightColor { get; private set; }

    public Vector3 Ambient { get; private set; }

    public ref readonly DrawItem this[int index] => ref items[index];

    /// <summary>Where each primitive's mesh sits inside its unit box (the cylinder mesh is built from its base up).</summary>
    public static Matrix4x4 ShapeMatrix(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cylinder => Matrix4x4.CreateTranslation(0f, -0.5f, 0f),
        _ => Matrix4x4.Identity,
    };

    /// <summary>Gathers the main camera, the sun and every visible mesh renderer of the engine's objects.</summary>
    public void Collect(GameEngine engine)
    {
        Count = 0;
        Camera? camera = null;
        DirectionalLight? light = null;
        var objects = engine.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            var components = go.Components;
            for (var j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case MeshRenderer renderer when renderer.Enabled && renderer.IsAlive:
                        Add(renderer);
                        break;
                    case Camera c when camera is null && c.IsMain && c.Enabled && c.IsAlive:
                        camera = c;
                        break;
                    case DirectionalLight l when light is null && l.Enabled && l.IsAlive:
                        light = l;
                        break;
                }
            }
        }

        HasCamera = camera is not null;
        if (camera is not null)
        {
            View = camera.ViewMatrix;
            Projection = camera.ProjectionMatrix;
            CameraPosition = camera.Transform.Position;
            Background = camera.BackgroundColor;
        }

        if (light is not null)
        {
            var forward = light.Transform.Forward;
            LightDirection = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : FallbackLightDirection;
            LightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            Ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        }
        else
        {
            LightDirection = FallbackLightDirection;
            LightColor = new Vector3(0.9f);
            Ambient = new Vector3(0.4f);
        }
    }

    private void Add(MeshRenderer renderer)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var item = ref items[Count++];
        item.Shape = renderer.Shape;
        item.Model = ShapeMatrix(renderer.Shape) * renderer.Transform.LocalToWorldMatrix;
        item.Color = renderer.DrawColor.ToVector4();
        item.Unlit = renderer.Unlit;
    }
}
