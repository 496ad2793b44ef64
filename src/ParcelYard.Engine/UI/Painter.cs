using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>
/// What a platform implements to draw the UI. Everything arrives in window pixels (y down) and in draw order; the
/// engine has already laid out, clipped and coloured it (canvas-group alpha and button tints applied).
/// </summary>
public interface IUiPainter
{
    /// <summary>
    /// A polygon drawn as a triangle fan around its first point (convex, or star-shaped around the first point).
    /// <paramref name="uvs"/> run 0..1 across the graphic's rect (u right, v down); <paramref name="sprite"/> is a
    /// texture path under Resources/, or null for a plain colour.
    /// </summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color, string? sprite);

    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>, rotated clockwise by degrees.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontPixels, float rotationDegrees, Color color, bool bold);
}

/// <summary>Where a graphic is drawn this frame: its local rect and the mapping from local units to window pixels.</summary>
public readonly struct UiPaintContext
{
    internal UiPaintContext(Rect localRect, Matrix3x2 toWindow, float alpha, Color tint)
    {
        LocalRect = localRect;
        ToWindowMatrix = toWindow;
        Alpha = alpha;
        Tint = tint;
    }

    /// <summary>The graphic's rect around its pivot, in its canvas units (y up).</summary>
    public Rect LocalRect { get; }

    public Matrix3x2 ToWindowMatrix { get; }

    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public float Alpha { get; }

    /// <summary>Multiplier from a button's state (pressed, disabled).</summary>
    public Color Tint { get; }

    /// <summary>Window pixels per local unit.</summary>
    public float PixelScale => new Vector2(ToWindowMatrix.M11, ToWindowMatrix.M12).Length();

    /// <summary>Rotation of the local x axis on the window, clockwise in degrees.</summary>
    public float WindowRotation => MathF.Atan2(ToWindowMatrix.M12, ToWindowMatrix.M11) * MathUtil.Rad2Deg;

    public Vector2 ToWindow(Vector2 local) => Vector2.Transform(local, ToWindowMatrix);

    /// <summary>A colour with the tint and the group alpha applied.</summary>
    public Color Apply(Color color) => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A * Alpha);

    /// <summary>Maps a polygon in local units to the window and hands it to the painter.</summary>
    public void Fill(IUiPainter painter, ReadOnlySpan<Vector2> localPoints, Color color, string? sprite)
    {
        if (localPoints.Length < 3)
        {
            return;
        }

        Span<Vector2> window = localPoints.Length <= 256 ? stackalloc Vector2[localPoints.Length] : new Vector2[localPoints.Length];
        Span<Vector2> uvs = localPoints.Length <= 256 ? stackalloc Vector2[localPoints.Length] : new Vector2[localPoints.Length];
        var r = LocalRect;
        var invW = r.Width > MathUtil.Epsilon ? 1f / r.Width : 0f;
        var invH = r.Height > MathUtil.Epsilon ? 1f / r.Height : 0f;
        for (var i = 0; i < localPoints.Length; i++)
        {
            var p = localPoints[i];
            window[i] = Vector2.Transform(p, ToWindowMatrix);
            uvs[i] = new Vector2((p.X - r.X) * invW, 1f - ((p.Y - r.Y) * invH));
        }

        painter.FillPolygon(window, uvs, color, sprite);
    }
}
