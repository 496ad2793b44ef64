using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>Something drawn on a canvas, with a colour tweens can fade and an optional pointer hit area.</summary>
public abstract class Graphic : Component, IColorTarget
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform is { IsAlive: true } ? rectTransform : rectTransform = RectTransform.Ensure(GameObject);

    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Product of the canvas-group alphas from this object up to its canvas.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var alpha = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var group = t.GameObject.GetComponent<CanvasGroup>();
                if (group is not null && group.Enabled)
                {
                    alpha *= group.Alpha;
                }

                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    break;
                }
            }

            return alpha;
        }
    }

    /// <summary>The button whose state tints this graphic.</summary>
    internal Button? TintSource { get; set; }

    /// <summary>True when a point in local units (relative to the pivot) hits this graphic.</summary>
    public virtual bool HitTest(Vector2 localPoint, Rect localRect) => localRect.Contains(localPoint);

    /// <summary>Draws the graphic through the painter, at the place the context gives.</summary>
    protected internal abstract void OnPaint(IUiPainter painter, in UiPaintContext context);

    protected internal override void Awake() => _ = RectTransform;
}
