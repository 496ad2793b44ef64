using System.Numerics;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.UI;

/// <summary>
/// The one place where the UI's spaces meet:
/// window pixels (y down from the top edge, what the platform reports) ↔ screen points (pixels, y up from the
/// bottom edge, what cameras use) ↔ canvas units (origin at the canvas root's pivot, y up, scaled by the canvas).
/// </summary>
public static class RectTransformUtility
{
    public static Vector2 WindowToScreenPoint(GameEngine engine, Vector2 window) => Camera.WindowToScreen(window, engine.ScreenHeight);

    public static Vector2 ScreenToWindowPoint(GameEngine engine, Vector2 screen) => Camera.ScreenToWindow(screen, engine.ScreenHeight);

    public static Vector2 ScreenToCanvasPoint(Canvas canvas, Vector2 screen) => canvas.ComputeMapping(null).ToCanvas(screen);

    public static Vector2 CanvasToScreenPoint(Canvas canvas, Vector2 canvasPoint) => canvas.ComputeMapping(null).ToScreen(canvasPoint);

    public static Vector2 WindowToCanvasPoint(Canvas canvas, Vector2 window) => ScreenToCanvasPoint(canvas, WindowToScreenPoint(canvas.Engine, window));

    public static Vector2 CanvasToWindowPoint(Canvas canvas, Vector2 canvasPoint) => ScreenToWindowPoint(canvas.Engine, CanvasToScreenPoint(canvas, canvasPoint));

    /// <summary>
    /// A screen point (y up) in <paramref name="rect"/>'s local space (relative to its pivot). A world canvas is
    /// projected through <paramref name="camera"/> (its own camera or the main one when null). False when the rect's
    /// canvas is behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var canvas = rect.Canvas;
        var mapping = canvas is null ? new CanvasMapping(1f, Vector2.Zero, true, 0f) : canvas.ComputeMapping(camera);
        if (!mapping.Visible || !Matrix3x2.Invert(rect.ComputeLayout().ToCanvas, out var inverse))
        {
            localPoint = Vector2.Zero;
            return false;
        }

        localPoint = Vector2.Transform(mapping.ToCanvas(screenPoint), inverse);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point in screen points (y up); z of the camera result is dropped.</summary>
    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A world point in <paramref name="canvas"/>'s units (e.g. to put a highlight over a 3D object).</summary>
    public static Vector2 WorldToCanvasPoint(Camera camera, Vector3 world, Canvas canvas)
    {
        TryWorldToCanvasPoint(camera, world, canvas, out var point);
        return point;
    }

    /// <summary>As <see cref="WorldToCanvasPoint"/>, false when the point is behind the camera.</summary>
    public static bool TryWorldToCanvasPoint(Camera camera, Vector3 world, Canvas canvas, out Vector2 canvasPoint)
    {
        var s = camera.WorldToScreenPoint(world);
        canvasPoint = canvas.ComputeMapping(null).ToCanvas(new Vector2(s.X, s.Y));
        return s.Z > camera.NearClipPlane;
    }

    /// <summary>
    /// The canvas rect covering a world box (centre and full size), from its eight projected corners. Corners behind
    /// the camera are left out; false when all are.
    /// </summary>
    public static bool WorldBoundsToCanvasRect(Camera camera, Vector3 center, Vector3 size, Canvas canvas, out Rect rect)
    {
        var mapping = canvas.ComputeMapping(null);
        var half = size * 0.5f;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var any = false;
        for (var i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var s = camera.WorldToScreenPoint(corner);
            if (s.Z <= camera.NearClipPlane)
            {
                continue;
            }

            var p = mapping.ToCanvas(new Vector2(s.X, s.Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            any = true;
        }

        rect = any ? Rect.FromMinMax(min, max) : default;
        return any;
    }
}
