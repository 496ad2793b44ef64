using System.Numerics;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// The see-through part of a frame: the items whose colour has an alpha below 1, ordered far to near from the camera
/// so each blends over what lies behind it. Opaque items are drawn first with depth writes; these are drawn after,
/// depth-tested but not writing depth. Fully clear items are left out. The arrays grow but are never rebuilt.
/// </summary>
internal sealed class TransparentPass
{
    /// <summary>Below this alpha an item is not drawn at all.</summary>
    public const float ClearAlpha = 1f / 512f;

    private int[] order = new int[16];
    private float[] distance = new float[16];

    public int Count { get; private set; }

    /// <summary>Index into the render list of the <paramref name="position"/>-th item to draw (farthest first).</summary>
    public int this[int position] => order[position];

    public static bool IsOpaque(in DrawItem item) => item.Color.W >= 1f;

    /// <summary>Picks the see-through items of <paramref name="list"/> and sorts them far to near.</summary>
    public void Collect(RenderList list)
    {
        Count = 0;
        var eye = list.CameraPosition;
        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (IsOpaque(item) || item.Color.W < ClearAlpha)
            {
                continue;
            }

            if (Count == order.Length)
            {
                Array.Resize(ref order, order.Length * 2);
                Array.Resize(ref distance, distance.Length * 2);
            }

            var centre = item.Model.Translation;
            order[Count] = i;
            distance[Count] = Vector3.DistanceSquared(centre, eye);
            Count++;
        }

        // Insertion sort: few items, nearly sorted from frame to frame, and stable for equal distances.
        for (var i = 1; i < Count; i++)
        {
            var index = order[i];
            var d = distance[i];
            var j = i - 1;
            while (j >= 0 && distance[j] < d)
            {
                order[j + 1] = order[j];
                distance[j + 1] = distance[j];
                j--;
            }

            order[j + 1] = index;
            distance[j + 1] = d;
        }
    }
}
