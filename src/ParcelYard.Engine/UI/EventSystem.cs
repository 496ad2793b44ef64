using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>
/// Gives the pointer's down, up, click and drag to the topmost hit, once a frame in the input phase: screen canvases
/// (higher sort order first, then what is drawn last), then world canvases (nearest first), then the joystick area,
/// then the 3D world (<see cref="WorldClicked"/>). A click is a down and an up on the same handler. Handlers are
/// found on the hit graphic's object or its parents.
/// </summary>
public sealed class EventSystem : IFrameHook
{
    private readonly UiSystem ui;
    private readonly PointerEventData data = new();
    private bool pressing;
    private bool worldPress;
    private Vector2 pressWindow;
    private Vector2 pressScreen;
    private Vector2 lastScreen;
    private GameObject? pressTarget;
    private Canvas? pressCanvas;
    private Component? upHandler;
    private Component? clickHandler;
    private Component? dragHandler;

    internal EventSystem(UiSystem ui)
    {
        this.ui = ui;
    }

    /// <summary>Farthest a pointer may move (window pixels) between down and up for a tap on the world.</summary>
    public float WorldClickSlop { get; set; } = 12f;

    /// <summary>True while the pointer is over a UI element that takes pointer events.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The graphic under the pointer this frame, if any.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>The pointer is held after going down on the world (not on UI).</summary>
    public bool IsPressingWorld => pressing && worldPress;

    /// <summary>A tap that no UI element took, with its screen point (pixels, y up).</summary>
    public event Action<Vector2>? WorldClicked;

    /// <summary>The topmost graphic that takes pointer events at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        ui.BuildOrder();
        return ui.Raycast(screenPoint, out _);
    }

    /// <summary>Whether a UI element takes pointer events at a window pixel.</summary>
    public bool IsPointerOverUIAt(Vector2 windowPosition) => Raycast(RectTransformUtility.WindowToScreenPoint(ui.Engine, windowPosition)) is not null;

    void IFrameHook.Run(FramePhase phase)
    {
        var input = ui.Engine.Input;
        ui.BuildOrder();
        var window = input.PointerPosition;
        var screen = RectTransformUtility.WindowToScreenPoint(ui.Engine, window);
        var hit = ui.Raycast(screen, out var hitCanvas);
        HoveredGraphic = hit;
        IsPointerOverUI = hit is not null;

        if (input.PointerPressedThisFrame)
        {
            if (pressing)
            {
                // The release was missed (focus lost): end the old press quietly.
                Up(window, screen, null, null, allowClick: false);
            }

            Down(window, screen, hit, hitCanvas);
        }
        else if (pressing && input.PointerHeld && screen != lastScreen && dragHandler is { IsActiveAndEnabled: true } drag)
        {
            Fill(window, screen, screen - lastScreen, pressCanvas);
            Call(drag, static (c, d) => ((IDragHandler)c).OnDrag(d));
        }

        if (pressing && (input.PointerReleasedThisFrame || (!input.PointerHeld && !input.PointerPressedThisFrame)))
        {
            Up(window, screen, hit, hitCanvas, allowClick: input.PointerReleasedThisFrame);
        }

        lastScreen = screen;
        ui.RefreshJoysticks(input);
    }

    private void Down(Vector2 window, Vector2 screen, Graphic? hit, Canvas? hitCanvas)
    {
        pressing = true;
        pressWindow = window;
        pressScreen = screen;
        if (hit is not null)
        {
            worldPress = false;
            pressTarget = hit.GameObject;
            pressCanvas = hitCanvas;
            upHandler = FindHandler<IPointerUpHandler>(hit.GameObject);
            clickHandler = FindHandler<IPointerClickHandler>(hit.GameObject);
            dragHandler = FindHandler<IDragHandler>(hit.GameObject);
            var down = FindHandler<IPointerDownHandler>(hit.GameObject);
            if (down is not null)
            {
                Fill(window, screen, Vector2.Zero, hitCanvas);
                Call(down, static (c, d) => ((IPointerDownHandler)c).OnPointerDown(d));
            }

            return;
        }

        worldPress = true;
        pressTarget = null;
        clickHandler = null;
        var joystick = ui.FindJoystick(screen);
        if (joystick is null)
        {
            pressCanvas = null;
            upHandler = null;
            dragHandler = null;
            return;
        }

        pressCanvas = joystick.RectTransform.Canvas;
        upHandler = joystick;
        dragHandler = joystick;
        Fill(window, screen, Vector2.Zero, pressCanvas);
        Call(joystick, static (c, d) => ((IPointerDownHandler)c).OnPointerDown(d));
    }

    private void Up(Vector2 window, Vector2 screen, Graphic? hit, Canvas? hitCanvas, bool allowClick)
    {
        var up = upHandler;
        var click = clickHandler;
        var wasWorld = worldPress;
        var moved = Vector2.Distance(window, pressWindow);
        pressing = false;
        upHandler = null;
        clickHandler = null;
        dragHandler = null;

        if (up is { IsAlive: true })
        {
            Fill(window, screen, screen - lastScreen, pressCanvas);
            Call(up, static (c, d) => ((IPointerUpHandler)c).OnPointerUp(d));
        }

        if (allowClick && click is { IsActiveAndEnabled: true } && hit is not null && FindHandler<IPointerClickHandler>(hit.GameObject) == click)
        {
            Fill(window, screen, Vector2.Zero, hitCanvas);
            Call(click, static (c, d) => ((IPointerClickHandler)c).OnPointerClick(d));
        }

        pressTarget = null;
        pressCanvas = null;
        if (allowClick && wasWorld && hit is null && moved <= WorldClickSlop)
        {
            try
            {
                WorldClicked?.Invoke(screen);
            }
            catch (Exception e)
            {
                ui.Engine.Log.Exception(e, "WorldClicked");
            }
        }
    }

    private void Fill(Vector2 window, Vector2 screen, Vector2 delta, Canvas? canvas)
    {
        data.WindowPosition = window;
        data.ScreenPosition = screen;
        data.Delta = delta;
        data.PressScreenPosition = pressScreen;
        data.PressTarget = pressTarget;
        data.Canvas = canvas;
        data.CanvasPosition = canvas is null ? screen : ui.MappingOf(canvas).ToCanvas(screen);
    }

    private void Call(Component handler, Action<Component, PointerEventData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            ui.Engine.Log.Exception(e, $"{handler.GetType().Name} pointer handler on '{handler.Name}'");
        }
    }

    /// <summary>The first active, enabled component implementing <typeparamref name="T"/> on the object or above it, within its canvas.</summary>
    private static Component? FindHandler<T>(GameObject start)
        where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }
}
