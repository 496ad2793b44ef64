/*
 * Captures UI painting and drives the pointer, so UI tests can run without a real window.
 * RecordingPainter keeps what was painted for later checks, while NullPainter only counts calls.
 * UiTestBase owns a host for each test, builds canvases and buttons on it, and feeds presses and
 * moves through the engine's input, stepping the host between them so that each state gets a frame
 * of its own.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests;

/// <summary>Records what the UI paints, so tests can read order, colours and areas.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<(Vector2[] Points, Color Color, string? Sprite)> Polygons = new();
    public readonly List<(string Text, Vector2 TopLeft, float Pixels, Color Color)> Texts = new();
    /// <summary>
    /// Holds polygon colours in paint order; DrawText adds nothing here, so text cannot be placed
    /// relative to polygons by this list.
    /// </summary>
    public readonly List<Color> Order = new();

    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color, string? sprite)
    {
        // A span cannot be stored in a list, so the points are copied into an array. The uvs are
        // dropped.
        Polygons.Add((points.ToArray(), color, sprite));
        Order.Add(color);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontPixels, float rotationDegrees, Color color, bool bold) =>
        Texts.Add((text.ToString(), topLeft, fontPixels, color));

    /// <summary>Area of every polygon in this colour, in window pixels.</summary>
    public float AreaOf(Color color)
    {
        var sum = 0f;
        foreach (var (points, c, _) in Polygons)
        {
            // Colours must match exactly. Abs makes each polygon add to the sum whatever sign Area
            // gives, and overlaps count twice: two 10 by 10 squares in the same place give 200.
            if (c == color)
            {
                sum += MathF.Abs(UiGeometry.Area(points));
            }
        }

        return sum;
    }
}

internal sealed class NullPainter : IUiPainter
{
    public int Calls;

    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color color, string? sprite) => Calls++;

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontPixels, float rotationDegrees, Color color, bool bold) => Calls++;
}

/// <summary>A 1920x1080 window (canvas scale 1) with helpers between canvas units and window pixels.</summary>
public abstract class UiTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new(screenWidth: 1920, screenHeight: 1080);

    public void Dispose() => Host.Dispose();

    /// <summary>Window pixel of a point on a 1920x1080 screen canvas (origin at the centre, y up).</summary>
    protected static Vector2 Window(float canvasX, float canvasY) => new(960f + canvasX, 540f - canvasY);

    protected Canvas ScreenCanvas(int sortOrder = 0) => Host.Run(() => UiFactory.CreateScreenCanvas("Screen" + sortOrder, sortOrder));

    protected Camera MainCamera(Vector3 position, Vector3 euler) => Host.AddCamera(position, euler);

    protected Button ButtonAt(Component parent, float x, float y, float size = 100f, string name = "Button") => Host.Run(() =>
    {
        var button = UiFactory.CreateButton(name, parent, new Vector2(size, size), Color.White);
        button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, y);
        return button;
    });

    /// <summary>
    /// The buttons share one list, so it shows the order of clicks across them as well as their
    /// number.
    /// </summary>
    protected static List<string> RecordClicks(params Button[] buttons)
    {
        var clicks = new List<string>();
        foreach (var b in buttons)
        {
            // The name is read now, so renaming a button later does not change what its clicks
            // record.
            var name = b.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
        }

        return clicks;
    }

    /// <summary>Presses at one window pixel, moves to another while held, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, bool release = true)
    {
        var input = Host.Engine.Input;
        input.PointerPosition = from;
        input.PointerHeld = true;
        input.PointerPressedThisFrame = true;
        // This frame lets the UI see the press at the first pixel; without it the pointer would
        // already be at the second one when the press is handled.
        Host.Step();
        input.PointerPosition = to;
        Host.Step();
        // With release false the pointer stays held after two frames, so a test can look at the
        // state in the middle of a drag.
        if (release)
        {
            input.PointerHeld = false;
            input.PointerReleasedThisFrame = true;
            Host.Step();
        }
    }
}
