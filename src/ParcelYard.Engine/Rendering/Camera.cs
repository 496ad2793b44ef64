using System.Numerics;

namespace ParcelYard.Engine.Rendering;

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// A perspective camera looking along its object's forward (+Z). Screen points are in pixels with y up from the
/// bottom edge and z the depth in world units along the camera's forward; viewport points run 0..1 the same way.
/// The window's y-down pixels are converted in one place: <see cref="WindowToScreen"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>The main camera draws the scene; the first enabled one marked main is used.</summary>
    public bool IsMain { get; set; } = true;

    public static Camera? Main
    {
        get
        {
            foreach (var camera in GameEngine.Current.FindObjectsOfType<Camera>())
            {
                if (camera.IsMain)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public int PixelWidth => Math.Max(1, GameObject.Engine.ScreenWidth);

    public int PixelHeight => Math.Max(1, GameObject.Engine.ScreenHeight);

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space (left-handed, +Z ahead). Row-vector convention, as System.Numerics.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space; depth maps to 0..1.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        var w = MathF.Abs(clip.W) < MathUtil.Epsilon ? MathUtil.Epsilon : clip.W;
        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and depth z along the camera's forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + (ray.Direction * (viewport.Z / MathF.Max(along, MathUtil.Epsilon)));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var x = ((viewport.X * 2f) - 1f) * tanHalf * Aspect;
        var y = ((viewport.Y * 2f) - 1f) * tanHalf;
        var t = Transform;
        var direction = Vector3.Normalize(t.Forward + (t.Right * x) + (t.Up * y));
        return new Ray(t.Position, direction);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>Window pixels (y down from the top edge) to screen points (y up from the bottom edge).</summary>
    public static Vector2 WindowToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>Screen points (y up) to window pixels (y down).</summary>
    public static Vector2 ScreenToWindow(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);
}
