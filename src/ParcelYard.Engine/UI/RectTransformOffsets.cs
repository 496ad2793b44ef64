using System.Numerics;

namespace ParcelYard.Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Corner offsets and sizing of a rect transform, derived from its anchors, pivot, anchored position and size delta.
/// </summary>
public static class RectTransformOffsets
{
    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public static Vector2 GetOffsetMin(this RectTransform rect) => rect.AnchoredPosition - (rect.SizeDelta * rect.Pivot);

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public static Vector2 GetOffsetMax(this RectTransform rect) => rect.AnchoredPosition + (rect.SizeDelta * (Vector2.One - rect.Pivot));

    /// <summary>Moves the lower-left corner, keeping the upper-right one.</summary>
    public static void SetOffsetMin(this RectTransform rect, Vector2 offsetMin)
    {
        var delta = offsetMin - rect.GetOffsetMin();
        rect.SizeDelta -= delta;
        rect.AnchoredPosition += delta * (Vector2.One - rect.Pivot);
    }

    /// <summary>Moves the upper-right corner, keeping the lower-left one.</summary>
    public static void SetOffsetMax(this RectTransform rect, Vector2 offsetMax)
    {
        var delta = offsetMax - rect.GetOffsetMax();
        rect.SizeDelta += delta;
        rect.AnchoredPosition += delta * rect.Pivot;
    }

    /// <summary>Gives the rect this size along the axis with its anchors as they are, keeping the pivot in place.</summary>
    public static void SetSizeWithCurrentAnchors(this RectTransform rect, RectAxis axis, float size)
    {
        var parentSize = rect.ParentRect?.Size ?? Vector2.Zero;
        var span = rect.AnchorMax - rect.AnchorMin;
        var sizeDelta = rect.SizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            sizeDelta.X = size - (parentSize.X * span.X);
        }
        else
        {
            sizeDelta.Y = size - (parentSize.Y * span.Y);
        }

        rect.SizeDelta = sizeDelta;
    }
}
