using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>One pointer event. The event system reuses one instance; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 WindowPosition { get; internal set; }

    /// <summary>Pointer position in screen points (y up).</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Pointer position in the receiving canvas's units.</summary>
    public Vector2 CanvasPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event, in screen points (y up).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down, in screen points.</summary>
    public Vector2 PressScreenPosition { get; internal set; }

    /// <summary>The object the pointer went down on (null for the world).</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The canvas of the receiving handler.</summary>
    public Canvas? Canvas { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Called when the pointer went down and came up on the same handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called each frame the pointer moves while held after going down on this handler.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
