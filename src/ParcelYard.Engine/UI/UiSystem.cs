using System.Numerics;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.UI;

/// <summary>
/// One engine's UI: its canvases and joysticks, the event system (an input-phase frame hook), the text measurer,
/// and the walk that lays out and paints every canvas in draw order: world canvases far to near, then screen
/// canvases by sort order (ties in the order they were enabled). Inside a canvas parents draw before their children
/// and later siblings on top. Pointer hits go the opposite way.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<CanvasEntry> order = new();
    private readonly List<MoveBlocker> moveBlockers = new();
    private ITextMeasurer textMeasurer = new ApproximateTextMeasurer();
    private Camera? mainCamera;

    internal UiSystem(GameEngine engine)
    {
        Engine = engine;
        Events = new EventSystem(this);
        engine.AddHook(FramePhase.Input, Events);
    }

    public GameEngine Engine { get; }

    public EventSystem Events { get; }

    /// <summary>Measures text for layout; the desktop swaps in its font's measurer.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    public IReadOnlyList<Joystick> Joysticks => joysticks;

    /// <summary>True while a <see cref="MoveBlocker"/> is active: the joysticks and keys give no axes.</summary>
    public bool IsMoveBlocked => moveBlockers.Count > 0;

    /// <summary>The first enabled camera marked main (found without allocating, kept while it stays valid).</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCamera is { IsAlive: true, IsMain: true, IsActiveAndEnabled: true })
            {
                return mainCamera;
            }

            mainCamera = null;
            var all = Engine.AllObjects;
            for (var i = 0; i < all.Count && mainCamera is null; i++)
            {
                var go = all[i];
                if (go.IsDestroyed || !go.ActiveInHierarchy)
                {
                    continue;
                }

                var components = go.Components;
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j] is Camera { IsMain: true, IsActiveAndEnabled: true } camera)
                    {
                        mainCamera = camera;
                        break;
                    }
                }
            }

            return mainCamera;
        }
    }

    /// <summary>Movement axes for the player: scripted axes, else the first joystick's, else the keys.</summary>
    public Vector2 MoveAxes
    {
        get
        {
            var input = Engine.Input;
            if (IsMoveBlocked)
            {
                return Vector2.Zero;
            }

            if (input.ScriptedAxes is { } scripted)
            {
                return new Vector2(Math.Clamp(scripted.X, -1f, 1f), Math.Clamp(scripted.Y, -1f, 1f));
            }

            return joysticks.Count > 0 ? joysticks[0].Axes : input.KeyboardAxes();
        }
    }

    /// <summary>Lays out every canvas and hands its graphics to <paramref name="painter"/> in draw order.</summary>
    public void Paint(IUiPainter painter)
    {
        BuildOrder();
        var height = Engine.ScreenHeight;
        for (var i = 0; i < order.Count; i++)
        {
            var entry = order[i];
            if (!entry.Mapping.Visible)
            {
                continue;
            }

            var m = entry.Mapping;
            var canvasToWindow = new Matrix3x2(m.Scale, 0f, 0f, -m.Scale, m.Offset.X, height - m.Offset.Y);
            var root = entry.Canvas.RectTransform;
            PaintNode(painter, root.GameObject, entry.Canvas.RootLayout(), canvasToWindow, 1f);
        }
    }

    /// <summary>This frame's mapping of a canvas (computed fresh for one not in the frame's list).</summary>
    public CanvasMapping MappingOf(Canvas canvas)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].Canvas == canvas)
            {
                return order[i].Mapping;
            }
        }

        return canvas.ComputeMapping(null);
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i].Canvas == canvas)
            {
                order.RemoveAt(i);
            }
        }
    }

    internal void Register(Joystick joystick)
    {
        if (!joysticks.Contains(joystick))
        {
            joysticks.Add(joystick);
        }
    }

    internal void Unregister(Joystick joystick) => joysticks.Remove(joystick);

    internal void AddMoveBlocker(MoveBlocker blocker)
    {
        if (!moveBlockers.Contains(blocker))
        {
            moveBlockers.Add(blocker);
        }
    }

    internal void RemoveMoveBlocker(MoveBlocker blocker) => moveBlockers.Remove(blocker);

    /// <summary>Computes every enabled canvas's mapping for this frame and sorts them into draw order.</summary>
    internal void BuildOrder()
    {
        order.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled)
            {
                order.Add(new CanvasEntry(canvas, canvas.ComputeMapping(null)));
            }
        }

        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < order.Count; i++)
        {
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(order[j], item))
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = item;
        }
    }

    /// <summary>The topmost raycast target at a screen point, using the order built this frame.</summary>
    internal Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var entry = order[i];
            if (!entry.Mapping.Visible || !entry.Canvas.IsAlive)
            {
                continue;
            }

            Graphic? best = null;
            var root = entry.Canvas.RectTransform;
            RaycastNode(root.GameObject, entry.Canvas.RootLayout(), entry.Mapping.ToCanvas(screenPoint), ref best);
            if (best is not null)
            {
                canvas = entry.Canvas;
                return best;
            }
        }

        canvas = null;
        return null;
    }

    /// <summary>The joystick whose area holds the point, on the highest-sorted canvas.</summary>
    internal Joystick? FindJoystick(Vector2 screenPoint)
    {
        Joystick? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < joysticks.Count; i++)
        {
            var joystick = joysticks[i];
            if (!joystick.IsActiveAndEnabled)
            {
                continue;
            }

            var canvas = joystick.RectTransform.Canvas;
            if (canvas is null || !canvas.IsActiveAndEnabled || !CanvasGroup.IsInteractableChain(joystick.GameObject))
            {
                continue;
            }

            if (canvas.SortOrder >= bestOrder && joystick.ContainsScreenPoint(screenPoint))
            {
                best = joystick;
                bestOrder = canvas.SortOrder;
            }
        }

        return best;
    }

    internal void RefreshJoysticks(InputState input)
    {
        for (var i = 0; i < joysticks.Count; i++)
        {
            joysticks[i].Refresh(input);
        }
    }

    private static bool DrawsAfter(in CanvasEntry a, in CanvasEntry b)
    {
        var aWorld = a.Canvas.IsWorldSpace;
        var bWorld = b.Canvas.IsWorldSpace;
        if (aWorld != bWorld)
        {
            return !aWorld;
        }

        // World canvases: the farther one first. Screen canvases: the lower sort order first.
        return aWorld ? a.Mapping.Depth < b.Mapping.Depth : a.Canvas.SortOrder > b.Canvas.SortOrder;
    }

    private static void RaycastNode(GameObject go, in RectLayout layout, Vector2 canvasPoint, ref Graphic? best)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }:
                    // Not blocking lets taps through to what lies below; a group that blocks but does not interact
                    // still stops them here, and its buttons ignore them (they ask the group chain).
                    return;
                case Joystick { Enabled: true }:
                    // The stick's area only takes what no other UI took; its visuals never block.
                    return;
            }
        }

        Matrix3x2 inverse = default;
        var inverted = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled)
            {
                if (!inverted)
                {
                    inverted = true;
                    if (!Matrix3x2.Invert(layout.ToCanvas, out inverse))
                    {
                        break;
                    }
                }

                if (graphic.HitTest(Vector2.Transform(canvasPoint, inverse), layout.LocalRect))
                {
                    best = graphic;
                }
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            if (rt is not null)
            {
                RaycastNode(child, rt.LayoutIn(layout), canvasPoint, ref best);
            }
        }
    }

    private static void PaintNode(IUiPainter painter, GameObject go, in RectLayout layout, Matrix3x2 canvasToWindow, float alpha)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } group)
            {
                alpha *= group.Alpha;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                var tint = graphic.TintSource is { IsAlive: true } button && button.TargetGraphic == graphic
                    ? button.CurrentTint()
                    : Color.White;
                var context = new UiPaintContext(layout.LocalRect, layout.ToCanvas * canvasToWindow, alpha, tint);
                graphic.OnPaint(painter, context);
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            if (rt is not null)
            {
                PaintNode(painter, child, rt.LayoutIn(layout), canvasToWindow, alpha);
            }
        }
    }

    private readonly record struct CanvasEntry(Canvas Canvas, CanvasMapping Mapping);
}
