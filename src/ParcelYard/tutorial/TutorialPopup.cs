using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Audio;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;

namespace ParcelYard.Tutorial;

/// <summary>
/// A small panel that opens and closes through the states "Open" and "Close" (it shows while open), with an optional
/// dimmed background behind it.
/// </summary>
public class Popup : Component
{
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    public Color backgroundColor = new(10f / 255f, 10f / 255f, 10f / 255f, 0.6f);
    public bool createBackground = true;
    public GameObject? m_background;

    /// <summary>The state the popup's animation is in.</summary>
    public string AnimationState { get; private set; } = CloseState;

    public RectTransform RectTransform => RectTransform.Ensure(GameObject);

    public void Center() => RectTransform.AnchoredPosition = Vector2.Zero;

    public void Open()
    {
        if (AnimationState == CloseState)
        {
            AnimationState = OpenState;
            ApplyState();
        }

        AddBackground();
    }

    public void Hide()
    {
        if (AnimationState == OpenState)
        {
            AnimationState = CloseState;
            ApplyState();
        }

        RemoveBackground();
    }

    public void Close()
    {
        Hide();
        if (m_background is not null)
        {
            GameObject.Destroy(m_background);
            m_background = null;
        }

        GameObject.Destroy(GameObject);
    }

    public void AddBackground()
    {
        if (!createBackground || Transform.Parent is not { } parent)
        {
            return;
        }

        if (m_background is null || !m_background.IsAlive)
        {
            m_background = new GameObject("PopupBackground", Engine);
            m_background.Transform.SetParent(parent, false);
            m_background.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
            var rect = RectTransform.Ensure(m_background);
            rect.Stretch();
            m_background.AddComponent<Image>();
        }

        if (m_background.GetComponent<Image>() is { } image)
        {
            image.Color = backgroundColor;
        }
    }

    public void RemoveBackground()
    {
        if (m_background is { IsAlive: true } background && background.GetComponent<Image>() is { } image)
        {
            image.Color = new Color(backgroundColor.R, backgroundColor.G, backgroundColor.B, 0f);
        }
    }

    private void ApplyState()
    {
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        var open = AnimationState == OpenState;
        group.Alpha = open ? 1f : 0f;
        group.BlocksRaycasts = open;
        group.Interactable = open;
    }
}

/// <summary>The tutorial's text bubble: the step's text, a Next button and a close button.</summary>
public sealed class TutorialPopup : Popup
{
    public AnimatedButton? nextBtn;
    public Button? closeBtn;
    public TextLabel? contentText;
    public RectTransform? bg;

    /// <summary>
    /// What the bubble must not cover (the courier the player steers): a box of <see cref="keepClearSize"/> around
    /// <see cref="keepClearOf"/>'s position moved by <see cref="keepClearCentre"/>, seen by the main camera.
    /// </summary>
    public Transform? keepClearOf;
    public Vector3 keepClearCentre;
    public Vector3 keepClearSize;

    /// <summary>Room left between the bubble and what it keeps clear of, in the parent's units.</summary>
    public const float KeepClearMargin = 24f;

    private RectTransform? popupRt;

    /// <summary>Raised when Next is pressed.</summary>
    public UiEvent OnClickNext { get; } = new();

    public RectTransform? PopupRt
    {
        get => popupRt;
        set => popupRt = value;
    }

    public void Init()
    {
        popupRt = RectTransform;
        if (nextBtn is not null)
        {
            nextBtn.onClick.RemoveAllListeners();
            nextBtn.onClick.AddListener(OnClickNextHandler);
        }
    }

    public void OnClickNextHandler() => OnClickNext.Invoke();

    public void SetStep(TutorialStep s)
    {
        if (contentText is not null)
        {
            contentText.Text = s.text;
        }

        UpdateHGroup();
    }

    /// <summary>Fits the bubble's body (and the bubble) to the new text in the same frame.</summary>
    public void UpdateHGroup()
    {
        if (contentText is null || bg is null)
        {
            return;
        }

        contentText.FitHeight();
        var text = contentText.RectTransform.SizeDelta.Y;
        bg.SizeDelta = new Vector2(bg.SizeDelta.X, text + BodyPadding);
        RectTransform.SizeDelta = new Vector2(RectTransform.SizeDelta.X, bg.SizeDelta.Y + FooterHeight);
    }

    /// <summary>Room above and below the text inside the body.</summary>
    public float BodyPadding { get; set; } = 40f;

    /// <summary>Height the buttons take below the body.</summary>
    public float FooterHeight { get; set; } = 90f;

    /// <summary>
    /// Where the bubble goes for a target rect (centre and size, in the bubble parent's space): on the line from the
    /// screen centre toward the target, as far out as its half-diagonal stays clear of the target, inside the parent.
    /// A bubble larger than its parent is centred on that axis.
    /// </summary>
    public Vector2 CalculatePopupPosition(Vector4 newRect)
    {
        var size = RectTransform.Size;
        var parent = RectTransform.ParentRect;
        var parentSize = parent?.Size ?? new Vector2(Engine.ScreenWidth, Engine.ScreenHeight);
        var position = PopupPosition(newRect, size, parentSize);
        if (keepClearOf is not { IsAlive: true } courier || parent is null)
        {
            return position;
        }

        var world = new Bounds(courier.Position + keepClearCentre, keepClearSize);
        var clear = parent.ScreenRectToRectTransform(ScreenRects.OfBounds(world, null), null);
        return KeepClear(position, size, parentSize, newRect, clear, KeepClearMargin);
    }

    /// <summary>
    /// <paramref name="position"/> moved off <paramref name="clear"/> (centre and size, as the target rect): straight
    /// above or below it (the side away from the target first), else beside it, staying inside the parent and off the
    /// target; unchanged when it does not overlap, or when no place fits.
    /// </summary>
    public static Vector2 KeepClear(Vector2 position, Vector2 popupSize, Vector2 parentSize, Vector4 target, Vector4 clear, float margin)
    {
        if (clear.Z <= 0f || clear.W <= 0f || !Overlaps(position, popupSize, clear, margin))
        {
            return position;
        }

        var limit = (parentSize - popupSize) * 0.5f;
        var above = clear.Y + (clear.W * 0.5f) + margin + (popupSize.Y * 0.5f);
        var below = clear.Y - (clear.W * 0.5f) - margin - (popupSize.Y * 0.5f);
        var upFirst = target.Y <= clear.Y;
        var x = MathUtil.Clamp(position.X, -MathF.Max(limit.X, 0f), MathF.Max(limit.X, 0f));
        if (Fits(new Vector2(x, upFirst ? above : below), popupSize, limit, target, out var first))
        {
            return first;
        }

        if (Fits(new Vector2(x, upFirst ? below : above), popupSize, limit, target, out var second))
        {
            return second;
        }

        var right = clear.X + (clear.Z * 0.5f) + margin + (popupSize.X * 0.5f);
        var left = clear.X - (clear.Z * 0.5f) - margin - (popupSize.X * 0.5f);
        var rightFirst = target.X <= clear.X;
        if (Fits(new Vector2(rightFirst ? right : left, position.Y), popupSize, limit, target, out var third))
        {
            return third;
        }

        return Fits(new Vector2(rightFirst ? left : right, position.Y), popupSize, limit, target, out var fourth) ? fourth : position;
    }

    private static bool Fits(Vector2 at, Vector2 popupSize, Vector2 limit, Vector4 target, out Vector2 result)
    {
        result = at;
        if (MathF.Abs(at.X) > limit.X + 0.5f || MathF.Abs(at.Y) > limit.Y + 0.5f)
        {
            return false;
        }

        return target.Z <= 0f || target.W <= 0f || !Overlaps(at, popupSize, target, 0f);
    }

    private static bool Overlaps(Vector2 at, Vector2 popupSize, Vector4 rect, float margin) =>
        MathF.Abs(at.X - rect.X) < ((popupSize.X + rect.Z) * 0.5f) + margin
        && MathF.Abs(at.Y - rect.Y) < ((popupSize.Y + rect.W) * 0.5f) + margin;

    public static Vector2 PopupPosition(Vector4 newRect, Vector2 popupSize, Vector2 parentSize)
    {
        var centre = new Vector2(newRect.X, newRect.Y);
        var d = centre.Length();
        var u = d <= 1e-5f ? Vector2.Zero : centre / d;
        var reach = d - (MathF.Max(newRect.Z, newRect.W) * 0.5f) - (MathF.Sqrt((popupSize.X * popupSize.X) + (popupSize.Y * popupSize.Y)) * 0.5f);
        var limitX = (parentSize.X * 0.5f) - (popupSize.X * 0.5f);
        var limitY = (parentSize.Y * 0.5f) - (popupSize.Y * 0.5f);
        return new Vector2(MathUtil.Clamp(reach * u.X, -limitX, limitX), MathUtil.Clamp(reach * u.Y, -limitY, limitY));
    }
}

/// <summary>A button that plays "Pressed" and reports its click 0.1 s later, with an optional click sound.</summary>
public sealed class AnimatedButton : Component, IPointerDownHandler, IPointerClickHandler
{
    public const string PressedTrigger = "Pressed";
    public const float ClickDelay = 0.1f;

    public bool interactable = true;
    public bool useClickInsteadDown;
    public SoundClip? clickSound;
    private UiEvent m_OnClick = new();
    private ParcelYard.Engine.Animation.Animator? m_animator;
    private DelayedCall? _pendingClick;

    public UiEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value;
    }

    /// <summary>Presses seen (each one sets the "Pressed" trigger).</summary>
    public int PressCount { get; private set; }

    protected override void Start()
    {
        base.Start();
        m_animator = GetComponent<ParcelYard.Engine.Animation.Animator>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!useClickInsteadDown && interactable)
        {
            Press();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (useClickInsteadDown && interactable)
        {
            Press();
        }
    }

    public void Press()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        PressCount++;
        m_animator?.SetTrigger(PressedTrigger);
        // A press while the last one's click still waits joins it: one click, a tenth of a second after the last
        // press, so a double tap cannot skip a page before it is read.
        _pendingClick?.Cancel();
        _pendingClick = Invoke(InvokeOnClickAction, ClickDelay);
    }

    public void InvokeOnClickAction()
    {
        m_OnClick.Invoke();
        if (clickSound is not null)
        {
            Engine.Audio.Play(clickSound);
        }
    }
}

public static class ColliderExtensions
{
    /// <summary>The screen rect (centre x, centre y, width, height; y up) of a collider's bounds; see <see cref="ScreenRects"/>.</summary>
    public static Vector4 GetScreenRect(this Collider collider, Camera? cam) => ScreenRects.OfBounds(collider.Bounds, cam);
}

public static class RendererExtensions
{
    public static Vector4 GetScreenRect(this MeshRenderer renderer, Camera? cam) => ScreenRects.OfBounds(renderer.Bounds, cam);
}

/// <summary>Screen rects of world bounds. Corners behind the camera are left out; a box wholly behind it is empty.</summary>
public static class ScreenRects
{
    public static Vector4 OfBounds(Bounds bounds, Camera? cam)
    {
        cam ??= GameEngine.CurrentOrNull?.UI.MainCamera;
        if (cam is null)
        {
            return Vector4.Zero;
        }

        var centre = cam.WorldToScreenPoint(bounds.Center);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var any = false;
        var e = bounds.Extents;
        for (var i = 0; i < 8; i++)
        {
            var corner = bounds.Center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z <= cam.NearClipPlane)
            {
                continue;
            }

            MinMax(new Vector2(s.X, s.Y), ref min, ref max);
            any = true;
        }

        if (!any || centre.Z <= cam.NearClipPlane)
        {
            return Vector4.Zero;
        }

        return new Vector4(centre.X, centre.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static void MinMax(Vector2 point, ref Vector2 min, ref Vector2 max)
    {
        min = Vector2.Min(min, point);
        max = Vector2.Max(max, point);
    }
}

public static class RectTransformExtensions
{
    /// <summary>A screen rect (centre and size; y up) in <paramref name="rt"/>'s local space.</summary>
    public static Vector4 ScreenRectToRectTransform(this RectTransform rt, Vector4 r, Camera? cam)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(r.X, r.Y), cam, out var p1);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(r.X + (r.Z * 0.5f), r.Y + (r.W * 0.5f)), cam, out var p2);
        return new Vector4(p1.X, p1.Y, 2f * MathF.Abs(p2.X - p1.X), 2f * MathF.Abs(p2.Y - p1.Y));
    }

    /// <summary>
    /// <paramref name="obj"/>'s rect (centre and size) in <paramref name="other"/>'s local space. A rect on a world-space
    /// canvas is seen through its canvas's camera, else the main camera; empty while that canvas is behind the camera.
    /// </summary>
    public static Vector4 GetRectFromOtherParent(this RectTransform obj, RectTransform other)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        var canvas = obj.Canvas;
        if (canvas is { IsWorldSpace: true })
        {
            // Its own camera, else the main one (the canvas falls back to it when given none).
            var mapping = canvas.ComputeMapping(canvas.WorldCamera);
            if (!mapping.Visible)
            {
                return Vector4.Zero;
            }

            obj.GetCanvasCorners(corners);
            for (var i = 0; i < 4; i++)
            {
                corners[i] = mapping.ToScreen(corners[i]);
            }
        }
        else
        {
            obj.GetWorldCorners(corners);
        }

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < 4; i++)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(other, corners[i], null, out var local);
            ScreenRects.MinMax(local, ref min, ref max);
        }

        var size = max - min;
        var centre = min + (size * 0.5f);
        return new Vector4(centre.X, centre.Y, size.X, size.Y);
    }
}

public static class GameObjectUtils
{
    public static float Spring(ref float x, ref float v, float xt, float zeta, float omega, float h)
    {
        var f = 1f + (2f * h * zeta * omega);
        var oo = omega * omega;
        var hoo = h * oo;
        var hhoo = h * hoo;
        var detInv = 1f / (f + hhoo);
        var oldX = x;
        x = ((f * x) + (h * v) + (hhoo * xt)) * detInv;
        v = (v + (hoo * (xt - oldX))) * detInv;
        return x;
    }

    public static Bounds GetObject3DRect(GameObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is { } renderer)
        {
            return renderer.Bounds;
        }

        if (obj.GetComponentInChildren<Collider>() is { } collider)
        {
            return collider.Bounds;
        }

        return default;
    }
}
