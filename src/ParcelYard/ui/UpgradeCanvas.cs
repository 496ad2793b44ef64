using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Reactive;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.UI;

/// <summary>
/// The world-space canvas over a building: an upgrade button that floats up while the player stands in the
/// building's zone and sinks away when the player leaves (a tap opens the building's popup through its
/// <see cref="UpgradeableObject.Clicked"/>), and while an upgrade runs a bar and a countdown of whole seconds.
/// Everything it runs stops when it is destroyed.
/// </summary>
public sealed class UpgradeCanvas : Component
{
    public UpgradeableObject? upgradeableObject;
    public TextLabel? upgradeCountdownText;
    public ProgressBar? progressBar;
    public CanvasGroup? radialUpgradeCanvasGroup;
    public CanvasGroup? upgradeCanvasGroup;
    public Button? upgradeButtonClick;
    public TriggerObserver? canvasTriggerObserver;
    public Tag? playerTag;
    public float upgradeAnimationDuration = 1f;
    public float animationDuration = 0.5f;
    public Ease animationEase = Ease.OutBack;
    public Vector3 upScale = Vector3.One;
    public Vector3 downScale = new(0.5f);
    public float fadeInAlpha = 1f;
    public float fadeOutAlpha;
    public float buttonFloatDistance = 0.5f;
    public float buttonFloatDuration = 1.5f;
    public Ease upgradeAnimationEase = Ease.Linear;

    private readonly CompositeDisposable _disposables = new();
    private float _initialY;
    private bool _listening;
    private bool _subscribed;
    private int _progressRun;

    /// <summary>The button's image, whose alpha shows whether it is up.</summary>
    private Graphic? ButtonGraphic => upgradeButtonClick?.TargetGraphic;

    /// <summary>A group on the button fades the button with its icon; without one the image alone fades.</summary>
    private CanvasGroup? ButtonGroup => upgradeButtonClick?.GetComponent<CanvasGroup>();

    /// <summary>The button's alpha as the player sees it.</summary>
    public float ButtonAlpha => ButtonGroup is { } group ? group.Alpha : ButtonGraphic?.Color.A ?? 0f;

    protected override void Awake()
    {
        HideUpgradeUI();
        if (upgradeableObject is not null)
        {
            var started = upgradeableObject.OnUpgradeStarted;
            started.Add(HandleUpgradeStarted);
            upgradeableObject.OnUpgradeStarted = started;
            var finished = upgradeableObject.OnUpgradeFinished;
            finished.Add(HandleUpgradeFinished);
            upgradeableObject.OnUpgradeFinished = finished;
            _subscribed = true;
        }

        AddClickListener();
        if (canvasTriggerObserver is not null)
        {
            canvasTriggerObserver.GameObject.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.OnPlayerEnter(c)).AddTo(_disposables);
            canvasTriggerObserver.GameObject.OnTriggerExitAsObservable().Subscribe(this, static (c, self) => self.OnPlayerExit(c)).AddTo(_disposables);
        }

        if (upgradeButtonClick is not null)
        {
            var t = upgradeButtonClick.Transform;
            _initialY = t.LocalPosition.Y;

            // A button authored invisible waits at its sunk height, so the first entry floats it up like every later one.
            if (ButtonAlpha <= 0.01f)
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(p.X, _initialY - buttonFloatDistance, p.Z);
            }
        }
    }

    protected override void OnDestroy()
    {
        _disposables.Dispose();
        if (_subscribed && upgradeableObject is not null)
        {
            var started = upgradeableObject.OnUpgradeStarted;
            started.Remove(HandleUpgradeStarted);
            upgradeableObject.OnUpgradeStarted = started;
            var finished = upgradeableObject.OnUpgradeFinished;
            finished.Remove(HandleUpgradeFinished);
            upgradeableObject.OnUpgradeFinished = finished;
            _subscribed = false;
        }

        RemoveClickListener();
    }

    /// <summary>True while the button listens for taps (not during an upgrade).</summary>
    public bool IsListening => _listening;

    public void OnPlayerEnter(Collider other)
    {
        if (other.GameObject.HasTag(playerTag) && upgradeableObject is { IsMaxUpgrade: false })
        {
            AnimateClickButtonUp();
        }
    }

    public void OnPlayerExit(Collider other)
    {
        if (other.GameObject.HasTag(playerTag))
        {
            AnimateClickButtonDown();
        }
    }

    /// <summary>A button that has sunk away (or is sinking) takes no taps.</summary>
    public void OnUpgradeButtonClick()
    {
        if (ButtonAlpha <= 0.01f)
        {
            return;
        }

        upgradeableObject?.Clicked();
    }

    public void HandleUpgradeStarted() => UpgradeStartedAsync().Forget();

    public void HandleUpgradeFinished() => UpgradeFinishedAsync().Forget();

    public void HideCanvas()
    {
        upgradeCanvasGroup?.DoFade(0f, upgradeAnimationDuration).SetEase(upgradeAnimationEase);
    }

    public void ShowUpgradeUI()
    {
        progressBar?.GameObject.SetActive(true);
        upgradeCountdownText?.GameObject.SetActive(true);
    }

    public void HideUpgradeUI()
    {
        if (progressBar is not null)
        {
            progressBar.Fraction = 0f;
            progressBar.GameObject.SetActive(false);
        }

        upgradeCountdownText?.GameObject.SetActive(false);
    }

    public void StartProgressUpdate(float remainingTime, float totalDuration) =>
        ProgressAsync(remainingTime, totalDuration, ++_progressRun, DestroyCancellationToken).Forget();

    /// <summary>The fraction done when <paramref name="remaining"/> of <paramref name="total"/> seconds are left, in 0..1; full when there is no total.</summary>
    public static float StartFraction(float remaining, float total) =>
        total > 0f && float.IsFinite(total) ? Math.Clamp((total - remaining) / total, 0f, 1f) : 1f;

    private void AnimateClickButtonUp() => AnimateButton(upScale, _initialY, fadeInAlpha, raycast: true);

    private void AnimateClickButtonDown() => AnimateButton(downScale, _initialY - buttonFloatDistance, fadeOutAlpha, raycast: false);

    private void AnimateButton(Vector3 scale, float y, float alpha, bool raycast)
    {
        if (upgradeButtonClick is null)
        {
            return;
        }

        var t = upgradeButtonClick.Transform;
        t.DoKill();
        t.DoScale(scale, animationDuration).SetEase(animationEase);
        t.DoLocalMoveY(y, buttonFloatDuration).SetEase(Ease.InOutSine);
        if (ButtonGroup is { } group)
        {
            group.DoKill();
            group.BlocksRaycasts = raycast;
            group.DoFade(alpha, animationDuration).SetEase(animationEase);
        }
        else if (ButtonGraphic is { } graphic)
        {
            graphic.DoKill();
            graphic.RaycastTarget = raycast;
            graphic.DoFade(alpha, animationDuration).SetEase(animationEase);
        }
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(RoutineBuilder))]

    private async ValueTask UpgradeStartedAsync()
    {
        if (upgradeableObject is null)
        {
            return;
        }

        var remaining = upgradeableObject.RemainingUpgradeTime;
        var total = upgradeableObject.GetUpgrade(0).Duration;
        AnimateClickButtonDown();
        RemoveClickListener();
        ShowUpgradeUI();
        StartProgressUpdate(remaining, total);
        if (radialUpgradeCanvasGroup is not null)
        {
            radialUpgradeCanvasGroup.DoKill();
            await radialUpgradeCanvasGroup.DoFade(1f, upgradeAnimationDuration).SetEase(upgradeAnimationEase);
        }
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(RoutineBuilder))]

    private async ValueTask UpgradeFinishedAsync()
    {
        HideUpgradeUI();
        AddClickListener();
        if (radialUpgradeCanvasGroup is not null)
        {
            radialUpgradeCanvasGroup.DoKill();
            await radialUpgradeCanvasGroup.DoFade(0f, upgradeAnimationDuration).SetEase(upgradeAnimationEase);
        }
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(RoutineBuilder))]

    private async ValueTask ProgressAsync(float remaining, float total, int run, CancellationToken cancellation)
    {
        var p0 = StartFraction(remaining, total);
        SetBar(p0);
        var start = Engine.Time.Time;
        while (run == _progressRun)
        {
            var elapsed = (float)(Engine.Time.Time - start);
            if (elapsed >= remaining)
            {
                break;
            }

            SetBar(total > 0f ? Math.Min(1f, p0 + (elapsed / total)) : 1f);
            SetCountdown((int)MathF.Ceiling(remaining - elapsed));
            await Frame.NextFrame(cancellation);
        }

        if (run == _progressRun)
        {
            SetBar(1f);
            SetCountdown(0);
        }
    }

    private void SetBar(float fraction)
    {
        if (progressBar is not null)
        {
            progressBar.Fraction = fraction;
        }
    }

    private void SetCountdown(int seconds)
    {
        if (upgradeCountdownText is not null)
        {
            upgradeCountdownText.Text = WholeNumberText.Get(seconds);
        }
    }

    /// <summary>Once only, however often the building finishes (an upgrade completed at load finishes without starting).</summary>
    private void AddClickListener()
    {
        if (!_listening && upgradeButtonClick is not null)
        {
            upgradeButtonClick.OnClick.AddListener(OnUpgradeButtonClick);
            _listening = true;
        }
    }

    private void RemoveClickListener()
    {
        if (_listening && upgradeButtonClick is not null)
        {
            upgradeButtonClick.OnClick.RemoveListener(OnUpgradeButtonClick);
        }

        _listening = false;
    }
}

/// <summary>
/// A hint over a zone: shown while the player is outside it, fading and shrinking away while the player stands in it.
/// A new move kills the one under way, so quick toggles end in the state of the last one.
/// </summary>
public sealed class InfoText : Component
{
    public TextLabel? infoText;
    public TriggerObserver? triggerObserver;
    public Tag? playerTag;
    public float animationDuration = 0.25f;
    public Ease animationEase = Ease.OutBack;

    private readonly CompositeDisposable _disposables = new();

    protected override void OnEnable()
    {
        if (triggerObserver is null)
        {
            return;
        }

        triggerObserver.GameObject.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.OnPlayerEnter(c)).AddTo(_disposables);
        triggerObserver.GameObject.OnTriggerExitAsObservable().Subscribe(this, static (c, self) => self.OnPlayerExit(c)).AddTo(_disposables);
    }

    protected override void OnDisable() => _disposables.Clear();

    protected override void OnDestroy() => _disposables.Dispose();

    public void OnPlayerEnter(Collider other)
    {
        if (other.GameObject.HasTag(playerTag))
        {
            Hide();
        }
    }

    public void OnPlayerExit(Collider other)
    {
        if (other.GameObject.HasTag(playerTag))
        {
            Show();
        }
    }

    // The end of a move is a completion callback, not an await: a move killed by the next one then just never ends,
    // where an awaiting routine would be thrown out of its wait (an exception each quick pass over the zone's edge).
    private void Hide()
    {
        if (infoText is null)
        {
            return;
        }

        Kill(infoText);
        infoText.GameObject.SetActive(true);
        _ = infoText.DoFade(0f, animationDuration).SetEase(animationEase);
        _ = infoText.Transform.DoScale(0f, animationDuration).SetEase(animationEase)
            .OnComplete(infoText.GameObject, static label => label.SetActive(false));
    }

    private void Show()
    {
        if (infoText is null)
        {
            return;
        }

        Kill(infoText);
        infoText.GameObject.SetActive(true);
        _ = infoText.DoFade(1f, animationDuration).SetEase(animationEase);
        _ = infoText.Transform.DoScale(1f, animationDuration).SetEase(animationEase);
    }

    private static void Kill(TextLabel label)
    {
        label.DoKill();
        label.Transform.DoKill();
    }
}
