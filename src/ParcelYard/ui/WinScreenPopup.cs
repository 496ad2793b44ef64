/*
 * Shows the star reward of the current level goal on the win popup. Construct must supply the goal
 * service before RegisterCallbacks, which subscribes to CurrentGoal; each goal then goes to
 * OnGoalChange, which writes its number to the label. UnregisterCallbacks ends the subscription.
 */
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
public sealed class WinScreenPopupView : OkFeedbackPopupView
{
    public TextLabel? starEarnedText;

    private IGoalService? _goalService;
    private ISoundService? _soundService;

    public CompositeDisposable Disposables { get; private set; } = new();

    public void Construct(IGoalService goalService, ISoundService soundService)
    {
        _goalService = goalService;
        _soundService = soundService;
    }

    public override void RegisterCallbacks()
    {
        // Ends any earlier subscription, so a repeated call leaves one handler. The bag must be
        // replaced, because a disposed one disposes whatever is added to it.
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
        _goalService?.CurrentGoal.Subscribe(this, static (goal, self) => self.OnGoalChange(goal)).AddTo(Disposables);
    }

    public override void UnregisterCallbacks()
    {
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
    }

    public void OnGoalChange(LevelGoal? goal)
    {
        // With no goal the label keeps its last text.
        if (goal is null)
        {
            return;
        }

        PowerUpPopUpView.SetText(starEarnedText, goal.targetStarResult.ToString(CultureInfo.InvariantCulture));
    }

    protected override string PopupName => "win popup";
}
