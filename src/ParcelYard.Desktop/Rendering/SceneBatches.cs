using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// The frame's opaque shapes baked into four batches: static and moving, lit and unlit. The static pair is rebaked
/// only when the list's static set changed; the moving pair every frame. No device is touched, so the headless tests
/// can check that the merged geometry never goes stale.
/// </summary>
internal sealed class SceneBatches
{
    private readonly ShapeGeometry[] shapes;
    private int bakedStaticVersion = -1;
    private int[] order = new int[256];
    private double[] footprints = new double[256];

    /// <param name="shapes">The unit geometry of each <see cref="PrimitiveShape"/>, by its value.</param>
    public SceneBatches(ShapeGeometry[] shapes)
    {
        if (shapes.Length != Enum.GetValues<PrimitiveShape>().Length)
        {
            throw new ArgumentException("one geometry per primitive shape is needed", nameof(shapes));
        }

        this.shapes = shapes;
    }

    public MeshBatch StaticLit { get; } = new();

    public MeshBatch StaticUnlit { get; } = new();

    public MeshBatch MovingLit { get; } = new();

    public MeshBatch MovingUnlit { get; } = new();

    /// <summary>Bakes this frame's list; answers whether the static batches were rebaked (and must be uploaded).</summary>
    public bool Bake(RenderList list)
    {
        var rebakeStatic = list.StaticVersion != bakedStaticVersion;
        if (rebakeStatic)
        {
            bakedStaticVersion = list.StaticVersion;
            BakeStatic(list);
        }

        Bake(list, MovingLit, MovingUnlit, wantStatic: false);
        return rebakeStatic;
    }

    /// <summary>
    /// Bakes the static items smallest footprint first, so the lawn and the paths, which most of the screen shows
    /// through, come after what stands on them and the depth test spares shading the hidden part of them twice.
    /// Order otherwise follows the list, so parts of the same size keep their order.
    /// </summary>
    public void BakeStatic(RenderList list)
    {
        StaticLit.Clear();
        StaticUnlit.Clear();
        var count = 0;
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (item.Static && !item.Transparent)
            {
                if (count == order.Length)
                {
                    Array.Resize(ref order, order.Length * 2);
                    Array.Resize(ref footprints, order.Length);
                }

                var size = MeshRenderer.ShapeBounds(item.Shape, item.Model).Size;
                footprints[count] = ((double)size.X * size.Z) + (i * 1e-9);
                order[count++] = i;
            }
        }

        Array.Sort(footprints, order, 0, count);
        for (var k = 0; k < count; k++)
        {
            ref readonly var item = ref list[order[k]];
            (item.Unlit ? StaticUnlit : StaticLit).Append(shapes[(int)item.Shape], item.Model, item.Color);
        }
    }

    /// <summary>
    /// The scene draws a frame of <paramref name="list"/> takes once baked: a draw per filled chunk of the four batches
    /// and one per see-through shape (particles aside).
    /// </summary>
    public int DrawCalls(RenderList list)
    {
        var calls = Filled(StaticLit) + Filled(StaticUnlit) + Filled(MovingLit) + Filled(MovingUnlit);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Transparent)
            {
                calls++;
            }
        }

        return calls;
    }

    private static int Filled(MeshBatch batch)
    {
        var filled = 0;
        for (var i = 0; i < batch.ChunkCount; i++)
        {
            if (batch[i].IndexCount > 0)
            {
                filled++;
            }
        }

        return filled;
    }

    /// <summary>Bakes the list's opaque items of one kind (static or moving) into a lit and an unlit batch.</summary>
    public void Bake(RenderList list, MeshBatch lit, MeshBatch unlit, bool wantStatic)
    {
        lit.Clear();
        unlit.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (item.Static == wantStatic && !item.Transparent)
            {
                (item.Unlit ? unlit : lit).Append(shapes[(int)item.Shape], item.Model, item.Color);
            }
        }
    }
}
