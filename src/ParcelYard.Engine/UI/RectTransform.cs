using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>
/// The layout of a UI object inside its parent rect: anchors (fractions of the parent rect), a pivot (fraction of its
/// own rect), the pivot's offset from the anchor reference point, and a size added to the anchors' span.
/// Position, scale and rotation are stored in the object's engine <see cref="Engine.Transform"/> (local x/y, local
/// scale, rotation about Z), so transform tweens move, scale and shake UI the same way they move 3D objects; the
/// layout itself is computed from these properties only. Reparent UI with <c>SetParent(parent, false)</c>.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Size relative to the anchors' span: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Rotation about Z in degrees, counter-clockwise on screen.</summary>
    public float Rotation
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * MathUtil.Rad2Deg;
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    /// <summary>The rect in this object's canvas units, relative to its pivot (unaffected by its own scale and rotation).</summary>
    public Rect Rect => ComputeLayout().LocalRect;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Axis-aligned bounds of the drawn rect in canvas units (scale and rotation of the chain included).</summary>
    public Rect CanvasRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetCanvasCorners(corners);
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var canvas = t.GameObject.GetComponent<Canvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>The rect transform of <paramref name="gameObject"/>, added if missing.</summary>
    public static RectTransform Ensure(GameObject gameObject) => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Fills the parent rect, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2f * inset, -2f * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Pins anchors and pivot to one point of the parent (e.g. (0.5, 1) is the top centre) with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Corners relative to the pivot: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector2> corners) => Corners(Rect, corners);

    /// <summary>Corners in canvas units (order as <see cref="GetLocalCorners"/>).</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var layout = ComputeLayout();
        Corners(layout.LocalRect, corners);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector2.Transform(corners[i], layout.ToCanvas);
        }
    }

    /// <summary>Corners in screen pixels with y up (order as <see cref="GetLocalCorners"/>).</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        GetCanvasCorners(corners);
        var canvas = Canvas;
        var mapping = canvas is null ? new CanvasMapping(1f, Vector2.Zero, true, 0f) : canvas.ComputeMapping(null);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = mapping.ToScreen(corners[i]);
        }
    }

    public Vector2 LocalToCanvasPoint(Vector2 local) => Vector2.Transform(local, ComputeLayout().ToCanvas);

    public Vector2 CanvasToLocalPoint(Vector2 canvasPoint) =>
        Matrix3x2.Invert(ComputeLayout().ToCanvas, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : Vector2.Zero;

    internal static void Corners(Rect r, Span<Vector2> corners)
    {
        corners[0] = new Vector2(r.XMin, r.YMin);
        corners[1] = new Vector2(r.XMin, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.YMin);
    }

    /// <summary>This rect laid out inside a parent whose layout is <paramref name="parent"/>.</summary>
    internal RectLayout LayoutIn(in RectLayout parent)
    {
        var pr = parent.LocalRect;
        var minX = pr.X + (anchorMin.X * pr.Width);
        var minY = pr.Y + (anchorMin.Y * pr.Height);
        var maxX = pr.X + (anchorMax.X * pr.Width);
        var maxY = pr.Y + (anchorMax.Y * pr.Height);
        var w = maxX - minX + sizeDelta.X;
        var h = maxY - minY + sizeDelta.Y;
        var anchored = AnchoredPosition;
        var px = MathUtil.LerpUnclamped(minX, maxX, pivot.X) + anchored.X;
        var py = MathUtil.LerpUnclamped(minY, maxY, pivot.Y) + anchored.Y;
        var rect = new Rect(-pivot.X * w, -pivot.Y * h, w, h);
        return new RectLayout(rect, LocalMatrix(px, py) * parent.ToCanvas);
    }

    /// <summary>The layout computed fresh from the canvas root down (for queries between frames).</summary>
    internal RectLayout ComputeLayout()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            return canvas.RootLayout();
        }

        var parent = ParentRect;
        if (parent is not null)
        {
            return LayoutIn(parent.ComputeLayout());
        }

        // A rect outside any canvas: its own size around its pivot, placed at its anchored position.
        var anchored = AnchoredPosition;
        var rect = new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
        return new RectLayout(rect, LocalMatrix(anchored.X, anchored.Y));
    }

    private Matrix3x2 LocalMatrix(float x, float y)
    {
        var scale = LocalScale;
        var m = Matrix3x2.CreateScale(scale.X, scale.Y);
        var rotation = Rotation;
        if (rotation != 0f)
        {
            m *= Matrix3x2.CreateRotation(rotation * MathUtil.Deg2Rad);
        }

        m.M31 += x;
        m.M32 += y;
        return m;
    }
}
