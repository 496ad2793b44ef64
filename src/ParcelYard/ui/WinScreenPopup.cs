using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Progression;
using R3;

namespace ParcelYard.UI;

/// <summary>The stars a level goal pays, shown when the level is won. No group opens it yet.</summary>
public sealed class WinScreenPopupView : Component, IPopup
{
    public TextLabel? starEarnedText;
    public Button? okButton;
    public FeedbackPlayer? showFeedback;
    public FeedbackPlayer? hideFeedback;
    public CanvasGroup? canvasGroup;
    public float fadeDuration = 0.5f;
    public Ease fadeEase = Ease.OutBack;

    public Action? OnHideStart;

    private readonly SequenceGate sequence = new();
    private IGoalService? _goalService;
    private ISoundService? _soundService;
    private Action? hide;

    public CompositeDisposable Disposables { get; private set; } = new();

    public void Construct(IGoalService goalService, ISoundService soundService)
    {
        _goalService = goalService;
        _soundService = soundService;
    }

    public void RegisterCallbacks()
    {
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
        _goalService?.CurrentGoal.Subscribe(this, static (goal, self) => self.OnGoalChange(goal)).AddTo(Disposables);
    }

    public void UnregisterCallbacks()
    {
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
    }

    public void OnGoalChange(LevelGoal? goal)
    {
        if (goal is null)
        {
            return;
        }

        PowerUpPopUpView.SetText(starEarnedText, goal.targetStarResult.ToString(CultureInfo.InvariantCulture));
    }

    public void Show() => RunShow(sequence.Begin()).Forget();

    public void Hide() => RunHide(sequence.Begin()).Forget();

    private async Task RunShow(int id)
    {
        try
        {
            GameObject.SetActive(true);
            if (canvasGroup is not null && !await sequence.FadeTo(id, canvasGroup, 1f, fadeDuration, fadeEase))
            {
                return;
            }

            await (showFeedback ?? throw new InvalidOperationException("The win popup has no show feedback.")).PlayFeedbacksAsync();
            if (!sequence.IsCurrent(id))
            {
                return;
            }

            hide ??= Hide;
            okButton?.OnClick.RemoveListener(hide);
            okButton?.OnClick.AddListener(hide);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Show));
        }
    }

    private async Task RunHide(int id)
    {
        try
        {
            OnHideStart?.Invoke();
            await (hideFeedback ?? throw new InvalidOperationException("The win popup has no hide feedback.")).PlayFeedbacksAsync();
            if (!sequence.IsCurrent(id))
            {
                return;
            }

            if (canvasGroup is not null && !await sequence.FadeTo(id, canvasGroup, 0f, fadeDuration, fadeEase))
            {
                return;
            }

            okButton?.OnClick.RemoveListener(hide ??= Hide);
            GameObject.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Hide));
        }
    }
}
