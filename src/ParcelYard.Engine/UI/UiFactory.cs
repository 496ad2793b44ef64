/*
 * Assembles UI object trees in code and returns the main component of each, so the caller can
 * configure it further or pass it as the parent of the next piece. The two canvas methods start a
 * tree and pick the engine; the other methods all go through CreateRect, which takes the engine
 * from the parent. Composite controls create the graphics they drive first, then add the
 * controlling component and wire it to them. The class keeps no state between calls.
 */
using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>Builds common UI objects with sensible defaults; parents are any component of the parent object.</summary>
public static class UiFactory
{
    /// <summary>
    /// Screen canvases paint after all world canvases. A higher sortOrder paints later and is
    /// hit-tested earlier; equal values keep the order in which the canvases were enabled.
    /// </summary>
    public static Canvas CreateScreenCanvas(string name, int sortOrder = 0, GameEngine? engine = null)
    {
        var go = new GameObject(name, engine ?? GameEngine.Current);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A world canvas of <paramref name="size"/> canvas units that follows <paramref name="follow"/> (or its own transform).</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size, Transform? follow = null, Vector3 worldOffset = default, GameEngine? engine = null)
    {
        // An explicit engine wins, then the follow target's, so the canvas joins the same engine
        // as the object it tracks; the current engine is read only when both are null.
        var go = new GameObject(name, engine ?? follow?.Engine ?? GameEngine.Current);
        go.AddComponent<RectTransform>().SizeDelta = size;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.FollowTarget = follow;
        canvas.WorldOffset = worldOffset;
        return canvas;
    }

    /// <summary>
    /// With a null size the RectTransform keeps its own default, which suits callers that stretch
    /// it straight afterwards.
    /// </summary>
    public static RectTransform CreateRect(string name, Component parent, Vector2? size = null)
    {
        var go = new GameObject(name, parent.Engine);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = go.AddComponent<RectTransform>();
        if (size is { } s)
        {
            rt.SizeDelta = s;
        }

        return rt;
    }

    public static Image CreateImage(string name, Component parent, Color color, Vector2 size, float cornerRadius = 0f)
    {
        var image = CreateRect(name, parent, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A label that fills its parent.</summary>
    public static TextLabel CreateLabel(string name, Component parent, string text, float fontSize = 32f, TextAlignment alignment = TextAlignment.Center)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch();
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with an optional centred caption (the label is the button's first child).</summary>
    public static Button CreateButton(string name, Component parent, Vector2 size, Color color, string? text = null, float fontSize = 32f)
    {
        // The corner radius is a fifth of the shorter side: a 200 by 80 button gets 16.
        var image = CreateImage(name, parent, color, size, MathF.Min(size.X, size.Y) * 0.2f);
        var button = image.GameObject.AddComponent<Button>();
        // UiSystem paints a button's tint only on the graphic that is its TargetGraphic, so the
        // image needs this link to show it.
        button.TargetGraphic = image;
        // Only null skips the label; an empty string still creates one, whose text can be set
        // later.
        if (text is not null)
        {
            CreateLabel("Label", image, text, fontSize);
        }

        return button;
    }

    /// <summary>A background with a horizontally filled child image, at value 0 of 0..1.</summary>
    public static ProgressBar CreateProgressBar(string name, Component parent, Vector2 size, Color background, Color fill)
    {
        // Half the shorter side gives fully round ends: 20 for a 300 by 40 bar.
        var radius = MathF.Min(size.X, size.Y) * 0.5f;
        var back = CreateImage(name, parent, background, size, radius);
        var fillImage = CreateImage("Fill", back, fill, Vector2.Zero, radius);
        fillImage.RectTransform.Stretch();
        // Children win over their parent in the raycast, so this leaves pointer hits to the
        // background.
        fillImage.RaycastTarget = false;
        fillImage.FillMethod = FillMethod.Horizontal;
        var bar = back.GameObject.AddComponent<ProgressBar>();
        bar.Fill = fillImage;
        bar.Value = 0f;
        return bar;
    }

    /// <summary>A full-screen dim (stretched over its parent) without a hole.</summary>
    public static DimOverlay CreateDimOverlay(string name, Component parent, Color? color = null)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch();
        var dim = rt.GameObject.AddComponent<DimOverlay>();
        if (color is { } c)
        {
            dim.Color = c;
        }

        return dim;
    }

    /// <summary>A floating joystick whose drag area fills its parent; ring and knob show while dragging.</summary>
    public static Joystick CreateJoystick(string name, Component parent, float handleRange = 110f)
    {
        var area = CreateRect(name, parent);
        area.Stretch();
        var ring = CreateImage("Ring", area, new Color(1f, 1f, 1f, 0.25f), new Vector2(handleRange * 2f, handleRange * 2f), handleRange);
        // The raycast already stops at an enabled Joystick; this keeps the ring out of hits when
        // that component is disabled too.
        ring.RaycastTarget = false;
        // With the default range of 110 the ring is 220 across and the knob 99, each with a radius
        // of half its size, so both are circles.
        var knobSize = handleRange * 0.9f;
        var knob = CreateImage("Knob", ring, new Color(1f, 1f, 1f, 0.7f), new Vector2(knobSize, knobSize), knobSize * 0.5f);
        knob.RaycastTarget = false;
        var joystick = area.GameObject.AddComponent<Joystick>();
        joystick.Ring = ring;
        joystick.Knob = knob;
        joystick.HandleRange = handleRange;
        joystick.HideWhenIdle = true;
        return joystick;
    }
}
