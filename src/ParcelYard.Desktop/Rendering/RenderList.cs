using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Rendering;

/// <summary>One mesh to draw: its shape, the full model matrix (shape size and offset included) and colour.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;

    public PrimitiveShape Shape;

    /// <summary>Model to world, engine convention (left-handed, row vectors).</summary>
    public Matrix4x4 Model;

    public Vector4 Color;

    public bool Unlit;

    /// <summary>Part of the merged static geometry: unchanged for <see cref="RenderList.FramesToSettle"/> frames.</summary>
    public bool Static;

    /// <summary>See-through: drawn on its own after the opaque geometry, never merged.</summary>
    public readonly bool Transparent => Color.W < 1f;
}

/// <summary>
/// What a frame draws, gathered from the engine's objects without touching the graphics device, so the walk can be
/// checked (and its allocations measured) on the headless host. The item array grows but is never rebuilt.
/// It also tells static geometry from moving: a renderer whose shape, matrix, colour and lighting stayed the same for
/// <see cref="FramesToSettle"/> frames is static until any of them changes or it stops being drawn, and every change to
/// the static set bumps <see cref="StaticVersion"/>, so the merged meshes are rebuilt only then. Nothing needs marking
/// by hand, and a part that is hidden, destroyed, moved or recoloured leaves the merged meshes at once.
/// </summary>
internal sealed class RenderList
{
    /// <summary>Frames a renderer must stay unchanged before it joins the merged static geometry.</summary>
    public const int FramesToSettle = 20;

    private readonly Dictionary<MeshRenderer, int> slots = new();
    private Tracked[] tracked = new Tracked[256];
    private int[] freeSlots = new int[256];
    private int freeCount;
    private int slotsUsed;
    private int frame;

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

    /// <summary>Bumped whenever a renderer joins or leaves the static geometry.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Items of this frame that are static.</summary>
    public int StaticCount { get; private set; }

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
        StaticCount = 0;
        frame++;
        var staticChanged = false;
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
                        staticChanged |= Add(renderer);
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

        staticChanged |= ForgetUnseen();
        if (staticChanged)
        {
            StaticVersion++;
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

    /// <summary>The colour a renderer is drawn in; the one place that reads it.</summary>
    public static Vector4 ColorOf(MeshRenderer renderer) => renderer.DrawColor.ToVector4();

    /// <summary>Adds the renderer's item; answers whether the static set changed.</summary>
    private bool Add(MeshRenderer renderer)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var item = ref items[Count++];
        item.Renderer = renderer;
        item.Shape = renderer.Shape;
        item.Model = ShapeMatrix(renderer.Shape) * renderer.Transform.LocalToWorldMatrix;
        item.Color = ColorOf(renderer);
        item.Unlit = renderer.Unlit;

        ref var state = ref Track(renderer, out var isNew);
        var changed = false;
        if (isNew || state.Model != item.Model || state.Color != item.Color || state.Shape != item.Shape || state.Unlit != item.Unlit)
        {
            changed = state.Static;
            state.Static = false;
            state.Settled = 0;
            state.Model = item.Model;
            state.Color = item.Color;
            state.Shape = item.Shape;
            state.Unlit = item.Unlit;
        }
        else if (!state.Static && ++state.Settled >= FramesToSettle && !item.Transparent)
        {
            state.Static = true;
            changed = true;
        }

        state.SeenFrame = frame;
        item.Static = state.Static;
        if (item.Static)
        {
            StaticCount++;
        }

        return changed;
    }

    private ref Tracked Track(MeshRenderer renderer, out bool isNew)
    {
        isNew = !slots.TryGetValue(renderer, out var slot);
        if (isNew)
        {
            if (freeCount > 0)
            {
                slot = freeSlots[--freeCount];
            }
            else
            {
                if (slotsUsed == tracked.Length)
                {
                    Array.Resize(ref tracked, tracked.Length * 2);
                    Array.Resize(ref freeSlots, tracked.Length);
                }

                slot = slotsUsed++;
            }

            slots.Add(renderer, slot);
            tracked[slot] = new Tracked { Renderer = renderer };
        }

        return ref tracked[slot];
    }

    /// <summary>Drops renderers not drawn this frame (hidden, disabled, destroyed); answers whether a static one went.</summary>
    private bool ForgetUnseen()
    {
        var changed = false;
        for (var i = 0; i < slotsUsed; i++)
        {
            ref var state = ref tracked[i];
            if (state.Renderer is null || state.SeenFrame == frame)
            {
                continue;
            }

            changed |= state.Static;
            slots.Remove(state.Renderer);
            state = default;
            freeSlots[freeCount++] = i;
        }

        return changed;
    }

    private struct Tracked
    {
        public MeshRenderer? Renderer;
        public Matrix4x4 Model;
        public Vector4 Color;
        public PrimitiveShape Shape;
        public bool Unlit;
        public bool Static;
        public int Settled;
        public int SeenFrame;
    }
}
