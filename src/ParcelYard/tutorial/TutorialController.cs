/*
 * Runs a loaded page as a small state machine. The loader's Loaded event, or Start when a page is
 * already there, leads to OnTutorialLoeaded, which copies the steps and calls Next. Next picks the
 * step's target and only sets goals: end position, end size, background colour. Update then chases
 * those goals with springs each frame, measuring the target afresh so that a moving one is
 * followed. HideTutorial switches to the fade, and FadeOut ends it and raises completion. Awake
 * has to claim the scene's controller slot before Start subscribes.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.UI;

namespace ParcelYard.Tutorial;

/// <summary>
/// Plays a tutorial page over the screen: dims it, springs a highlight (the mask, whose rect the dim's hole follows)
/// onto each step's target, places the bubble between the screen centre and the target, offers Next, lets taps on a
/// button target through, and can swing the virtual camera to an object for a few seconds. At the end of a page the
/// highlight grows off the screen and the overlay switches off. One per game scene.
/// </summary>
public sealed class TutorialController : Component
{
    /// <summary>
    /// Update works in Playing and FadIngOut only; in the other states it returns at once and the
    /// springs stand still.
    /// </summary>
    public enum State
    {
        Inactive = 0,
        Loading = 1,
        Playing = 2,
        FadIngOut = 3,
    }

    public const string AlreadyCreatedMessage = "TutorialController alraedy creaeted";

    /// <summary>The fade-out ends after this many seconds even if the size spring never gets there.</summary>
    public const float MaxFadeOutSeconds = 3f;

    /// <summary>
    /// Serves as a size for the mask and as a position for the bubble, so one grows past the screen
    /// while the other flies off it.
    /// </summary>
    private static readonly Vector2 FadeTarget = new(7000f, 7000f);

    public State tutorialState = State.Inactive;
    public bool isSkippable;
    public TutorialSession? session;
    /// <summary>
    /// Copied by value from the loader's page, since TutorialStep is a struct; changing a step here
    /// leaves currentTutorial as it was.
    /// </summary>
    public List<TutorialStep> steps = new();
    public TutorialPopup? popup;
    public GameObject? cameraToMove;
    public Button? hiddenBtn;
    public RectTransform? hiddenBtnRt;
    public RectTransform? mask;
    /// <summary>
    /// Index into steps. It rests at -1 before a page because Next raises it before reading.
    /// </summary>
    public int currentStep = -1;
    public float maskScale = 1.2f;
    public Color initBGColor;
    public Graphic? bg;

    /// <summary>Switched on while a page points at anything but the joystick, so no key or drag walks the player away.</summary>
    public MoveBlocker? playerHold;
    /// <summary>
    /// Stays true across pages, so a target missing later goes straight to the view without a
    /// target.
    /// </summary>
    public bool retried;
    public float size1Duration = 0.2f;
    public Color tutoBGColor = new(0f, 0f, 0f, 0.6f);
    public GameObject? currentTarget;
    public Vector2 currentEndPositionValue;
    public float currentEndSizeValue;
    /// <summary>
    /// When the target last changed, in engine seconds. Update compares it with size1Duration to
    /// choose between the stretched and the square highlight.
    /// </summary>
    public float currentEndPositionChangeTime;
    public Color currentBgColor;
    public Vector3 offsetVector = new(0f, 0f, -10f);
    /// <summary>
    /// Kept through steps that have no target, so coming back to the same object afterwards does
    /// not count as a change.
    /// </summary>
    public GameObject? lastFocusedObject;
    public Transform? lastFocusedObjectParent;
    public int lastFocusedObjectSibling;
    public bool debug;
    public Springs popupMoveSettings = new();
    public Vector2Spring popupMoveSpring;
    public Springs maskMoveSettings = new();
    public Vector2Spring maskMoveSpring;
    public Springs maskSize1Settings = new();
    public Springs maskSize2Settings = new();
    /// <summary>
    /// One state shared by both size settings and by the fade, so a switch of settings carries on
    /// from the present size instead of jumping.
    /// </summary>
    public Vector2Spring maskSizeSpring;
    public Springs bgColorSettings = new();
    public Vector4Spring bgColorSpring;
    public GameObject? currentCameraTarget;

    private Action? _next;
    /// <summary>
    /// Set when Start subscribes. OnDestroy needs this same delegate to unsubscribe, and null tells
    /// it there is nothing to remove.
    /// </summary>
    private Action? _onLoaded;
    private DelayedCall? _retry;
    private int _cameraMoveVersion;
    private float _fadeOutStarted;
    private bool _refused;
    private TutorialLoader? _loader;

    // What the current target is measured by, looked up once per target rather than every frame.
    private GameObject? _measured;
    private RectTransform? _measuredRect;
    private MeshRenderer? _measuredRenderer;
    private Collider? _measuredCollider;

    /// <summary>The controller of the current game's scene.</summary>
    public static TutorialController? instance => TutorialScene.Current.Controller is { IsAlive: true } c ? c : null;

    /// <summary>
    /// Reads false and drops writes while the scene has no controller. The close button takes the
    /// value up when a page starts, so set it before loading one.
    /// </summary>
    public static bool IsSkippable
    {
        get => instance?.isSkippable ?? false;
        set
        {
            if (instance is { } c)
            {
                c.isSkippable = value;
            }
        }
    }

    /// <summary>
    /// False during the fade-out too, and false when there is no controller, as null never equals
    /// Playing.
    /// </summary>
    public static bool IsTutorialActive => instance?.tutorialState == State.Playing;

    /// <summary>True while a retry of a missing target waits.</summary>
    public bool IsRetryPending => _retry is { IsPending: true };

    /// <summary>True while the virtual camera is switched on by a step.</summary>
    public bool IsCameraMoving => cameraToMove is { IsAlive: true } cam && cam.ActiveSelf;

    /// <summary>
    /// Restarts playback whatever the state, so a page loaded during another replaces it. A page
    /// with an empty steps array goes straight to the fade and still raises completion.
    /// </summary>
    public void OnTutorialLoeaded()
    {
        CancelRetry();
        steps.Clear();
        if (Loader?.currentTutorial?.tutorial_steps is { } page)
        {
            steps.AddRange(page);
        }

        tutorialState = State.Playing;
        currentStep = -1;
        if (steps.Count == 0)
        {
            HideTutorial();
            return;
        }

        if (popup is not null)
        {
            // Cleared first, or a second page would leave two listeners and one tap would skip a
            // step.
            popup.OnClickNext.RemoveAllListeners();
            popup.OnClickNext.AddListener(_next ??= Next);
            if (popup.closeBtn is not null)
            {
                popup.closeBtn.GameObject.SetActive(isSkippable);
            }

            popup.GameObject.SetActive(true);
            popup.createBackground = false;
            popup.Init();
            popup.Center();
            popup.Open();
        }

        bg?.GameObject.SetActive(true);
        if (mask is not null)
        {
            mask.GameObject.SetActive(true);
            mask.SizeDelta = new Vector2(200f, 200f);
            // Next aims the mask from this position straight afterwards: for a target at (0, 0)
            // the direction is (0, -1000), which is half a turn.
            mask.AnchoredPosition = new Vector2(0f, 1000f);
        }

        hiddenBtn?.GameObject.SetActive(false);
        Next();
    }

    /// <summary>
    /// Reached from the bubble's button, the button over the highlight, the retry and the page
    /// start. It ends in one of three ways: target found, shown without a target, or put off for a
    /// retry.
    /// </summary>
    public void Next()
    {
        const string caller = nameof(Next);
        if (debug)
        {
            Engine.Log.Info("Next Tutorial Step");
        }

        // A tap or a new page supersedes a retry that is still waiting.
        CancelRetry();
        // Raised before the range check: with three steps, a call at index 2 makes it 3 and the
        // page ends.
        currentStep += 1;
        if (steps.Count == 0 || currentStep >= steps.Count)
        {
            HideTutorial();
            return;
        }

        var step = steps[currentStep];
        popup?.SetStep(step);
        var now = Now;
        currentTarget = string.IsNullOrEmpty(step.target_obj) ? null : GameObject.Find(step.target_obj);
        // A step without a target, or whose target is not found yet, gives null here and so holds
        // the player as well.
        HoldPlayer(currentTarget?.GetComponentInParent<Joystick>() is null);
        // Has to be worked out before lastFocusedObject is overwritten below.
        var changed = !ReferenceEquals(currentTarget, lastFocusedObject);
        if (currentTarget is not null)
        {
            lastFocusedObject = currentTarget;
            lastFocusedObjectParent = currentTarget.Transform.Parent;
            lastFocusedObjectSibling = currentTarget.Transform.GetSiblingIndex();
            var rect = GetObjectCanvasRect(currentTarget);
            var centre = new Vector2(rect.X, rect.Y);
            if (mask is not null)
            {
                var direction = centre - mask.AnchoredPosition;
                // With no distance there is no direction, so the old rotation is kept. Otherwise a
                // target straight to the right, direction (100, 0), gives -90 degrees.
                if (direction.LengthSquared() > MathUtil.Epsilon)
                {
                    // Local up toward the target, turning about the mask's forward axis only.
                    mask.Rotation = MathF.Atan2(-direction.X, direction.Y) * MathUtil.Rad2Deg;
                }
            }

            currentEndPositionValue = centre;
            // The longer side is used so that a square highlight covers the whole target: 300 by
            // 80 gives 300.
            currentEndSizeValue = MathF.Max(rect.Z, rect.W);
            // An unchanged target is dated back so the stretched phase is skipped: at 10 s with
            // 0.2 s the time becomes 9.8, which is no longer later than Update's limit of 9.8.
            currentEndPositionChangeTime = changed ? now : now - size1Duration;
            WireButtons(currentTarget, step);
            TutorialEvents.RaiseFocus(step.target_obj, new Vector3(centre, 0f));
            TutorialEvents.RaiseProgress(currentStep, steps.Count);
        }
        else if (retried || string.IsNullOrEmpty(step.target_obj))
        {
            if (!string.IsNullOrEmpty(step.target_obj) && debug)
            {
                Engine.Log.Info("CANNOT FIND " + step.target_obj);
            }

            currentEndPositionValue = Vector2.Zero;
            currentEndPositionChangeTime = now;
            popup?.nextBtn?.GameObject.SetActive(true);
            hiddenBtn?.OnClick.RemoveAllListeners();
            hiddenBtn?.GameObject.SetActive(false);
            if (mask is not null)
            {
                // Update does not touch the mask while there is no target, so this zero size lasts
                // until a later step has one.
                mask.SizeDelta = Vector2.Zero;
                mask.AnchoredPosition = Vector2.Zero;
            }

            TutorialEvents.RaiseProgress(currentStep, steps.Count);
        }
        else
        {
            // The target may appear a moment later: one retry per controller. This attempt shows nothing more.
            retried = true;
            if (debug)
            {
                Engine.Log.Info("RETRYING CANNOT FIND " + step.target_obj);
            }

            // Undoes the increment so the retry lands on the same step: index 2 goes back to 1,
            // and Next makes it 2 again 0.2 s later.
            currentStep -= 1;
            _retry = Invoke(_next ??= Next, 0.2f);
            return;
        }

        // The first step aims for the colour the background had in Start; later steps use the
        // tutorial's own dim.
        currentBgColor = currentStep == 0 ? initBGColor : tutoBGColor;
        if (!string.IsNullOrEmpty(step.cameraMoveObj))
        {
            MoveCamera(step, caller);
        }
    }

    /// <summary>
    /// Only begins the fade; completion is raised by FadeOut later. The player is released at once,
    /// and the retry and the Next listener are dropped so that neither can advance a page that is
    /// ending.
    /// </summary>
    public void HideTutorial()
    {
        CancelRetry();
        HoldPlayer(false);
        popup?.OnClickNext.RemoveAllListeners();
        tutorialState = State.FadIngOut;
        _fadeOutStarted = Now;
    }

    public void OnClosePopup() => HideTutorial();

    /// <summary>The object's rect (centre x, centre y, width, height) in the mask parent's space.</summary>
    public Vector4 GetObjectCanvasRect(GameObject obj)
    {
        // The first kind found decides: a RectTransform, else the object's own MeshRenderer, else
        // a Collider on it or its children. A component added later to the same object is not
        // noticed until another object has been measured.
        if (!ReferenceEquals(obj, _measured))
        {
            _measured = obj;
            _measuredRect = obj.GetComponent<RectTransform>();
            _measuredRenderer = _measuredRect is null ? obj.GetComponent<MeshRenderer>() : null;
            _measuredCollider = _measuredRect is null && _measuredRenderer is null ? obj.GetComponentInChildren<Collider>() : null;
        }

        // The mask's parent defines the coordinates, so without a mask or parent the answer is an
        // all-zero rect.
        var space = mask?.ParentRect;
        if (space is null)
        {
            return Vector4.Zero;
        }

        if (_measuredRect is { IsAlive: true } rt)
        {
            return rt.GetRectFromOtherParent(space);
        }

        if (_measuredRenderer is { IsAlive: true } renderer)
        {
            // World objects are projected through the main camera to a screen rect first, so their
            // result changes as that camera moves.
            return space.ScreenRectToRectTransform(renderer.GetScreenRect(Engine.UI.MainCamera), null);
        }

        if (_measuredCollider is { IsAlive: true } collider)
        {
            return space.ScreenRectToRectTransform(collider.GetScreenRect(Engine.UI.MainCamera), null);
        }

        return Vector4.Zero;
    }

    protected override void Awake()
    {
        var scene = TutorialScene.Of(Engine);
        // A destroyed holder does not block the slot, so a new controller can take over from it.
        if (scene.Controller is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            // Refused for good: it never starts, so it neither hears the pages nor plays them a second time.
            _refused = true;
            Enabled = false;
            throw new InvalidOperationException(AlreadyCreatedMessage);
        }

        scene.Controller = this;
        popup?.GameObject.SetActive(false);
        popup?.closeBtn?.OnClick.AddListener(OnClosePopup);
    }

    protected override void Start()
    {
        if (_refused)
        {
            return;
        }

        if (bg is not null)
        {
            // Read before any page starts, because the first step uses it as its colour goal.
            initBGColor = bg.Color;
        }

        // A page loaded before this point raised its event with no listener here, so the flag is
        // checked once. Subscribing afterwards keeps that page from being played twice.
        if (Loader is { tutorialLoaded: true })
        {
            OnTutorialLoeaded();
        }

        TutorialScene.Of(Engine).Loaded += _onLoaded ??= OnTutorialLoeaded;
    }

    protected override void OnDestroy()
    {
        CancelRetry();
        var scene = TutorialScene.Of(Engine);
        if (_onLoaded is not null)
        {
            scene.Loaded -= _onLoaded;
        }

        // A refused controller is destroyed too, and must not clear the slot that belongs to the
        // other one.
        if (ReferenceEquals(scene.Controller, this))
        {
            scene.Controller = null;
        }
    }

    protected override void Update()
    {
        if (_refused)
        {
            return;
        }

        switch (tutorialState)
        {
            case State.FadIngOut:
                FadeOut();
                return;
            case State.Playing:
                break;
            default:
                return;
        }

        // When the target is destroyed or inactive, the mask stays where it is and only the bubble
        // and background keep moving.
        if (currentTarget is { IsAlive: true, ActiveInHierarchy: true } target)
        {
            var rect = GetObjectCanvasRect(target);
            currentEndSizeValue = MathF.Max(rect.Z, rect.W);
            var centre = new Vector2(rect.X, rect.Y);
            if (Vector2.DistanceSquared(centre, currentEndPositionValue) >= 1e-10f)
            {
                currentEndPositionValue = centre;
            }

            if (mask is not null)
            {
                mask.AnchoredPosition = maskMoveSettings.UpdateSpring(ref maskMoveSpring, currentEndPositionValue);
            }

            var s = currentEndSizeValue;
            Vector2 sizeTarget;
            Springs sizeSettings;
            if (currentEndPositionChangeTime > Now - size1Duration)
            {
                // Tall and narrow just after a change, stretched along the mask's up axis, which
                // Next turned toward the target. With s = 100 and a scale of 1.2 this is 36 by
                // 240, then 120 by 120 once size1Duration has passed.
                sizeTarget = new Vector2(0.3f * s, 2f * s) * maskScale;
                sizeSettings = maskSize1Settings;
            }
            else
            {
                sizeTarget = new Vector2(s, s) * maskScale;
                sizeSettings = maskSize2Settings;
            }

            if (mask is not null)
            {
                mask.SizeDelta = sizeSettings.UpdateSpring(ref maskSizeSpring, sizeTarget);
            }

            if (popup is not null)
            {
                popup.RectTransform.AnchoredPosition = popupMoveSettings.UpdateSpring(ref popupMoveSpring, popup.CalculatePopupPosition(rect));
            }

            if (hiddenBtnRt is not null)
            {
                // Placed at the goal without a spring, so a tap on the target counts even while
                // the highlight is still on its way.
                hiddenBtnRt.AnchoredPosition = currentEndPositionValue;
                hiddenBtnRt.SizeDelta = sizeTarget;
            }
        }
        else if (popup is not null)
        {
            // The screen centre, unless what the bubble keeps clear of is there.
            popup.RectTransform.AnchoredPosition = popupMoveSettings.UpdateSpring(ref popupMoveSpring, popup.CalculatePopupPosition(Vector4.Zero));
        }

        if (bg is not null)
        {
            var c = currentBgColor;
            var v = bgColorSettings.UpdateSpring(ref bgColorSpring, new Vector4(c.R, c.G, c.B, c.A));
            bg.Color = new Color(v.X, v.Y, v.Z, v.W);
        }
    }

    private void HoldPlayer(bool hold)
    {
        if (playerHold is { IsAlive: true } blocker && blocker.GameObject.ActiveSelf != hold)
        {
            blocker.GameObject.SetActive(hold);
        }
    }

    /// <summary>
    /// Looked up again once the cached loader is dead. One on the same object is preferred to the
    /// scene's.
    /// </summary>
    private TutorialLoader? Loader => _loader is { IsAlive: true } ? _loader : _loader = GetComponent<TutorialLoader>() ?? TutorialLoader.instance;

    private float Now => (float)Engine.Time.Time;

    private void FadeOut()
    {
        if (mask is not null)
        {
            mask.SizeDelta = maskSize1Settings.UpdateSpring(ref maskSizeSpring, FadeTarget);
        }

        if (popup is not null)
        {
            popup.RectTransform.AnchoredPosition = popupMoveSettings.UpdateSpring(ref popupMoveSpring, FadeTarget);
        }

        // Without a mask the size counts as reached, so the fade ends on its first frame. With
        // one, 6950 by 6950 is about 71 away and close enough.
        var size = mask?.SizeDelta ?? FadeTarget;
        if (Vector2.Distance(size, FadeTarget) > 100f && Now - _fadeOutStarted < MaxFadeOutSeconds)
        {
            return;
        }

        tutorialState = State.Inactive;
        bg?.GameObject.SetActive(false);
        mask?.GameObject.SetActive(false);
        hiddenBtn?.GameObject.SetActive(false);
        popup?.Hide();
        // Raised last, since a handler may load the next page at once; any clean-up after it would
        // hide that page and undo its Playing state.
        TutorialEvents.RaiseComplete();
    }

    private void WireButtons(GameObject target, TutorialStep step)
    {
        // Only a UI object with a Button can be tapped through; for anything else this is null and
        // Next stays visible.
        var targetButton = target.GetComponent<RectTransform>() is not null ? target.GetComponent<Button>() : null;
        var nextButton = popup?.nextBtn;
        if (hiddenBtn is null)
        {
            nextButton?.GameObject.SetActive(true);
            return;
        }

        // Drops the previous step's presses, which would otherwise still fire on this step's tap.
        hiddenBtn.OnClick.RemoveAllListeners();

        // Either flag puts the button over the highlight, so a page that hides Next keeps its way on; only a clickable
        // step presses the target behind it (a "tap here to go on" page must not buy what it points at).
        hiddenBtn.GameObject.SetActive(targetButton is not null && (step.isClickable || step.isReplacingNextButton));
        if (step.isClickable && targetButton is not null)
        {
            hiddenBtn.OnClick.AddListener(targetButton.OnClick.Invoke);
        }

        // With both flags set, one tap presses the target and also goes on. If the target has no
        // button, Next is kept so the page cannot get stuck.
        if (step.isReplacingNextButton && targetButton is not null && nextButton is not null)
        {
            nextButton.GameObject.SetActive(false);
            hiddenBtn.OnClick.AddListener(nextButton.onClick.Invoke);
        }
        else
        {
            nextButton?.GameObject.SetActive(true);
        }
    }

    private void MoveCamera(TutorialStep step, string caller)
    {
        currentCameraTarget = GameObject.Find(step.cameraMoveObj);
        if (currentCameraTarget is null || cameraToMove is not { IsAlive: true } camera)
        {
            Engine.Log.Warning("[" + caller + "] Tutorial camera target '" + step.cameraMoveObj + "' not found; the camera stays");
            return;
        }

        var t = currentCameraTarget.Transform.Position;
        var own = camera.Transform.Position;
        // X and Z follow the target while the height stays the camera's own: target (5, 0, 20),
        // camera height 12 and the default offset give (5, 12, 10).
        camera.Transform.Position = new Vector3(t.X + offsetVector.X, own.Y + offsetVector.Y, t.Z + offsetVector.Z);
        camera.SetActive(true);
        // If a second move starts during the first one's wait, the first wakes with version 1,
        // finds 2 and leaves the camera on for the second.
        var version = ++_cameraMoveVersion;
        HoldCamera(version, step.cameraChangeTime).Forget();
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask HoldCamera(int version, float seconds)
    {
        // A negative time counts as zero. The wait follows the game's time scale and is cancelled
        // when this component is destroyed.
        await Frame.Delay(MathF.Max(0f, seconds), ignoreTimeScale: false, DestroyCancellationToken);

        // A later move owns the camera now; only the latest wait hands it back.
        if (version == _cameraMoveVersion && cameraToMove is { IsAlive: true } camera)
        {
            camera.SetActive(false);
        }
    }

    private void CancelRetry()
    {
        _retry?.Cancel();
        _retry = null;
    }
}
