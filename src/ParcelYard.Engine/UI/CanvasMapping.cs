using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>
/// How a canvas's units land on the screen this frame: screen point = canvas point × <see cref="Scale"/> +
/// <see cref="Offset"/> (screen points, y up). Canvas units have their origin at the canvas root's pivot (the centre
/// of a screen canvas) and y up.
/// </summary>
public readonly record struct CanvasMapping(float Scale, Vector2 Offset, bool Visible, float Depth)
{
    public static readonly CanvasMapping Hidden = new(1f, Vector2.Zero, false, float.PositiveInfinity);

    public Vector2 ToScreen(Vector2 canvasPoint) => (canvasPoint * Scale) + Offset;

    public Vector2 ToCanvas(Vector2 screenPoint) => (screenPoint - Offset) / (Scale > MathUtil.Epsilon ? Scale : MathUtil.Epsilon);
}

/// <summary>A rect transform's computed layout: its rect around the pivot and the matrix from there to canvas units.</summary>
internal readonly struct RectLayout
{
    public readonly Rect LocalRect;
    public readonly Matrix3x2 ToCanvas;

    public RectLayout(Rect localRect, Matrix3x2 toCanvas)
    {
        LocalRect = localRect;
        ToCanvas = toCanvas;
    }
}
