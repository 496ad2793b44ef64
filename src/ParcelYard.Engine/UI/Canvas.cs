using System.Numerics;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window and scales from <see cref="ReferenceResolution"/>
/// (scale with screen size: the geometric blend of the width and height ratios by <see cref="MatchWidthOrHeight"/>).
/// A world-space canvas sits at the projected point of a world position, its root pivot on that point, and scales
/// by <see cref="ReferenceDistance"/> / depth; it hides behind the camera. Children draw in transform child order.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? rectTransform;
    private bool registered;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpace;

    /// <summary>Screen canvases with a higher order draw on top and take pointer events first.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 follows the width ratio, 1 the height ratio, 0.5 blends them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>World canvases follow this transform (their own transform when null).</summary>
    public Transform? FollowTarget { get; set; }

    /// <summary>Added to the followed position, in world units.</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Camera depth at which a world canvas has the same scale as a screen canvas.</summary>
    public float ReferenceDistance { get; set; } = 10f;

    public bool ScaleWithDistance { get; set; } = true;

    /// <summary>Camera a world canvas is projected through; the main camera when null.</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => rectTransform is { IsAlive: true } ? rectTransform : rectTransform = RectTransform.Ensure(GameObject);

    public bool IsWorldSpace => RenderMode == RenderMode.WorldSpace;

    /// <summary>Canvas units to screen pixels of a screen canvas at the current window size.</summary>
    public float ReferenceScale => ScaleForScreen(new Vector2(Engine.ScreenWidth, Engine.ScreenHeight), ReferenceResolution, MatchWidthOrHeight);

    /// <summary>Canvas units to screen pixels now (world canvases include the distance scale).</summary>
    public float ScaleFactor => ComputeMapping(null).Scale;

    /// <summary>Size of the root rect in canvas units (the whole window for a screen canvas).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsWorldSpace)
            {
                return RectTransform.SizeDelta;
            }

            var s = ReferenceScale;
            return new Vector2(Engine.ScreenWidth / s, Engine.ScreenHeight / s);
        }
    }

    /// <summary>False for a world canvas behind the camera (or with no camera).</summary>
    public bool IsVisible => ComputeMapping(null).Visible;

    /// <summary>The world point a world canvas is placed at.</summary>
    public Vector3 WorldPosition => (FollowTarget is { IsAlive: true } target ? target.Position : Transform.Position) + WorldOffset;

    /// <summary>Canvas units to screen pixels for a window of this size (scale with screen size).</summary>
    public static float ScaleForScreen(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathUtil.LerpUnclamped(logW, logH, MathUtil.Clamp01(matchWidthOrHeight)));
    }

    /// <summary>Where canvas units land on the screen this frame; <paramref name="camera"/> overrides the projecting camera.</summary>
    public CanvasMapping ComputeMapping(Camera? camera)
    {
        var scale = ReferenceScale;
        if (!IsWorldSpace)
        {
            return new CanvasMapping(scale, new Vector2(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.5f), true, 0f);
        }

        camera ??= WorldCamera is { IsAlive: true } own ? own : Engine.UI.MainCamera;
        if (camera is null)
        {
            return CanvasMapping.Hidden;
        }

        var screen = camera.WorldToScreenPoint(WorldPosition);
        if (screen.Z <= camera.NearClipPlane)
        {
            return CanvasMapping.Hidden with { Depth = screen.Z };
        }

        if (ScaleWithDistance && ReferenceDistance > 0f)
        {
            scale *= ReferenceDistance / screen.Z;
        }

        return new CanvasMapping(scale, new Vector2(screen.X, screen.Y), true, screen.Z);
    }

    internal RectLayout RootLayout()
    {
        var rt = RectTransform;
        if (!IsWorldSpace)
        {
            var size = Size;
            return new RectLayout(new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y), Matrix3x2.Identity);
        }

        var sizeDelta = rt.SizeDelta;
        var pivot = rt.Pivot;
        var rect = new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
        var scale = rt.LocalScale;
        var m = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(rt.Rotation * MathUtil.Deg2Rad);
        return new RectLayout(rect, m);
    }

    protected internal override void Awake() => _ = RectTransform;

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
        if (registered)
        {
            registered = false;
            Engine.UI.Unregister(this);
        }
    }
}
