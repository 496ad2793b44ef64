using System.Numerics;
using ParcelYard.Engine.Input;

namespace ParcelYard.Engine.UI;

/// <summary>
/// An on-screen stick over its rect (the drag area). A pointer that goes down in the area, on no other UI, places the
/// ring under the thumb (when <see cref="Floating"/>); dragging gives axes in [-1, 1] scaled by
/// <see cref="HandleRange"/>, clamped to the unit circle and zero inside <see cref="DeadZone"/>; release resets them.
/// Without a drag the WASD and arrow keys drive the same axes; scripted axes win over both. An active
/// <see cref="MoveBlocker"/> wins over everything: the axes stay zero.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private RectTransform? rectTransform;
    private Vector2 basePosition;
    private Vector2 dragAxes;
    private Vector2 dragVisual;
    private Vector2 axes;
    private bool registered;
    private bool visualsShown = true;

    /// <summary>The ring drawn around the base (a child of the area).</summary>
    public Image? Ring { get; set; }

    /// <summary>The knob drawn at the thumb (a child of the ring).</summary>
    public Image? Knob { get; set; }

    /// <summary>Distance in canvas units from the base at which an axis reaches 1.</summary>
    public float HandleRange { get; set; } = 100f;

    /// <summary>Share of the range below which the axes stay zero.</summary>
    public float DeadZone { get; set; } = 0.1f;

    public bool Floating { get; set; } = true;

    /// <summary>Hides ring and knob while nobody drags.</summary>
    public bool HideWhenIdle { get; set; }

    /// <summary>Where the ring rests while idle, in the area's local units (relative to its pivot).</summary>
    public Vector2 RestPosition { get; set; }

    public RectTransform RectTransform => rectTransform is { IsAlive: true } ? rectTransform : rectTransform = RectTransform.Ensure(GameObject);

    public Vector2 Axes => axes;

    public float Horizontal => axes.X;

    public float Vertical => axes.Y;

    public bool IsDragging { get; private set; }

    /// <summary>Where the ring sits now, in the area's local units.</summary>
    public Vector2 BasePosition => IsDragging ? basePosition : RestPosition;

    /// <summary>True when a screen point lies inside the drag area.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, out var local) && RectTransform.Rect.Contains(local);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.ScreenPosition, out var local))
        {
            return;
        }

        IsDragging = true;
        basePosition = Floating ? local : RestPosition;
        Track(local);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsDragging && RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.ScreenPosition, out var local))
        {
            Track(local);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>Drops any drag and zeroes the axes.</summary>
    public void Release()
    {
        IsDragging = false;
        dragAxes = Vector2.Zero;
        dragVisual = Vector2.Zero;
    }

    /// <summary>Axes from a thumb at <paramref name="offset"/> canvas units from the base.</summary>
    public static Vector2 AxesFromOffset(Vector2 offset, float handleRange, float deadZone, out Vector2 clamped)
    {
        var v = handleRange > MathUtil.Epsilon ? offset / handleRange : Vector2.Zero;
        var length = v.Length();
        if (length > 1f)
        {
            v /= length;
            length = 1f;
        }

        clamped = v;
        return length < deadZone ? Vector2.Zero : v;
    }

    /// <summary>Picks this frame's axes and moves the visuals; the event system calls it after pointer events.</summary>
    internal void Refresh(InputState input)
    {
        Vector2 visual;
        if (Engine.UI.IsMoveBlocked)
        {
            Release();
            axes = Vector2.Zero;
            visual = Vector2.Zero;
        }
        else if (input.ScriptedAxes is { } scripted)
        {
            axes = ClampAxes(scripted);
            visual = axes;
        }
        else if (IsDragging)
        {
            axes = dragAxes;
            visual = dragVisual;
        }
        else
        {
            axes = ClampAxes(input.KeyboardAxes());
            visual = axes;
        }

        PlaceVisuals(visual);
    }

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            Engine.UI.Register(this);
        }
    }

    protected internal override void OnDisable()
    {
        Release();
        axes = Vector2.Zero;
        if (registered)
        {
            registered = false;
            Engine.UI.Unregister(this);
        }
    }

    private static Vector2 ClampAxes(Vector2 v) => new(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));

    private void Track(Vector2 local) => dragAxes = AxesFromOffset(local - basePosition, HandleRange, DeadZone, out dragVisual);

    private void PlaceVisuals(Vector2 visual)
    {
        var show = !HideWhenIdle || IsDragging || visual != Vector2.Zero;
        if (show != visualsShown)
        {
            visualsShown = show;
            if (Ring is not null)
            {
                Ring.Enabled = show;
            }

            if (Knob is not null)
            {
                Knob.Enabled = show;
            }
        }

        if (Ring is { IsAlive: true } ring)
        {
            // Anchored position is measured from the ring's anchor reference point inside the area.
            var area = RectTransform.Rect;
            var rt = ring.RectTransform;
            var anchor = rt.AnchorMin + ((rt.AnchorMax - rt.AnchorMin) * rt.Pivot);
            var reference = area.Min + (anchor * area.Size);
            var target = BasePosition - reference;
            if (rt.AnchoredPosition != target)
            {
                rt.AnchoredPosition = target;
            }
        }

        if (Knob is { IsAlive: true } knob)
        {
            var target = visual * HandleRange;
            if (knob.RectTransform.AnchoredPosition != target)
            {
                knob.RectTransform.AnchoredPosition = target;
            }
        }
    }
}
