using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>
/// A dim over its rect (usually the whole screen) with a rectangular hole that may be rotated. The hole is in the
/// overlay's local units: for a full-screen overlay these are canvas units with the origin at the screen centre.
/// Taps outside the hole stop here; taps inside it go through to whatever lies below.
/// </summary>
public sealed class DimOverlay : Graphic
{
    public DimOverlay()
    {
        Color = new Color(0f, 0f, 0f, 0.6f);
    }

    /// <summary>
    /// When set, the hole follows this rect every time it is drawn or hit: its centre, size (with scale) and rotation,
    /// measured in the overlay's local units (synced each LateUpdate). Set it to a sibling under the same parent as the overlay.
    /// </summary>
    public RectTransform? CutoutSource { get; set; }

    public Vector2 CutoutCenter { get; set; }

    /// <summary>Full width and height of the hole before padding; a zero side means no hole.</summary>
    public Vector2 CutoutSize { get; set; }

    /// <summary>Counter-clockwise degrees.</summary>
    public float CutoutRotation { get; set; }

    /// <summary>Extra room around the hole on every side.</summary>
    public float CutoutPadding { get; set; }

    public bool HasCutout => CutoutSize.X > 0f && CutoutSize.Y > 0f;

    /// <summary>Copies the <see cref="CutoutSource"/>'s place into the hole (nothing without a live source).</summary>
    public void SyncCutout()
    {
        if (CutoutSource is not { IsAlive: true } source)
        {
            return;
        }

        if (!source.GameObject.ActiveInHierarchy)
        {
            CutoutSize = Vector2.Zero;
            return;
        }

        var rect = source.Rect;
        var canvasCentre = source.LocalToCanvasPoint(rect.Center);
        CutoutCenter = RectTransform.CanvasToLocalPoint(canvasCentre);
        var scale = source.LocalScale;
        CutoutSize = new Vector2(MathF.Abs(rect.Width * scale.X), MathF.Abs(rect.Height * scale.Y));
        CutoutRotation = source.Rotation - RectTransform.Rotation;
    }

    /// <summary>Half the hole's size, padding included.</summary>
    public Vector2 CutoutHalfExtents => HasCutout
        ? new Vector2(MathF.Max(0f, (CutoutSize.X * 0.5f) + CutoutPadding), MathF.Max(0f, (CutoutSize.Y * 0.5f) + CutoutPadding))
        : Vector2.Zero;

    // After the source has moved this frame, before input and drawing look at the hole.
    protected internal override void LateUpdate() => SyncCutout();

    /// <summary>True when a local point falls inside the hole.</summary>
    public bool IsInCutout(Vector2 localPoint)
    {
        if (!HasCutout)
        {
            return false;
        }

        var d = localPoint - CutoutCenter;
        var rad = CutoutRotation * MathUtil.Deg2Rad;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        var u = (d.X * cos) + (d.Y * sin);
        var v = (-d.X * sin) + (d.Y * cos);
        var half = CutoutHalfExtents;
        return MathF.Abs(u) <= half.X && MathF.Abs(v) <= half.Y;
    }

    public override bool HitTest(Vector2 localPoint, Rect localRect) => localRect.Contains(localPoint) && !IsInCutout(localPoint);

    protected internal override void OnPaint(IUiPainter painter, in UiPaintContext context)
    {
        var color = context.Apply(Color);
        var rect = context.LocalRect;
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Span<Vector2> polygon = stackalloc Vector2[12];
        if (!HasCutout)
        {
            var whole = UiGeometry.RoundedRect(rect, 0f, 0, polygon);
            context.Fill(painter, polygon[..whole], color, null);
            return;
        }

        var half = CutoutHalfExtents;
        Span<Vector2> fan = stackalloc Vector2[14];
        for (var region = 0; region < 4; region++)
        {
            var n = UiGeometry.DimRegion(region, rect, CutoutCenter, half, CutoutRotation, polygon);
            if (n < 3)
            {
                continue;
            }

            // Neighbouring regions compute their shared corners by different clips; snapping makes them identical.
            // Fanning from the centroid keeps every boundary edge a triangle edge, so the regions meet without a
            // seam or a doubly dimmed pixel.
            var centroid = Vector2.Zero;
            for (var i = 0; i < n; i++)
            {
                polygon[i] = new Vector2(MathF.Round(polygon[i].X * 64f) / 64f, MathF.Round(polygon[i].Y * 64f) / 64f);
                centroid += polygon[i];
            }

            fan[0] = centroid / n;
            polygon[..n].CopyTo(fan[1..]);
            fan[n + 1] = polygon[0];
            context.Fill(painter, fan[..(n + 2)], color, null);
        }
    }
}
