/*
 * Leads the player through a queue of level goals, counting matching grid objects towards the
 * current one. SetGoals fills the queue and makes the first goal current; TryProgressGoal then
 * counts each object handed in and moves on when the target is reached. Observers follow
 * CurrentGoal, which is null before any goals are set and again once the queue has run out.
 */
using System.Globalization;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Progression;

public interface IGoalService
{
    List<LevelGoal> GetGoal(int currentLevel);

    void SetGoals(List<LevelGoal> goals);

    void LoadGoalProgress();

    void SaveGoalProgress();

    bool TryProgressGoal(GridObject gridObject);

    ReactiveProperty<LevelGoal?> CurrentGoal { get; set; }
}

/// <summary>Walks a level's goals one after another; progress lives in memory only.</summary>
public sealed class GoalService : IGoalService, IDisposable
{
    private readonly ILevelSettingsProvider _levelSettingsProvider;
    private readonly IDebugLogger _logger;
    private readonly ICurrencyService _currencyService;
    /// <summary>
    /// Holds only the goals still to come, as the current one has been taken out. Null until
    /// SetGoals, which MoveToNextGoal treats like an empty queue.
    /// </summary>
    private Queue<LevelGoal>? _goals;
    private int _currentProgression;

    public GoalService(ISettingsProvider settingsProvider, IDebugLogger logger, ICurrencyService currencyService)
    {
        _levelSettingsProvider = settingsProvider.GetSettings<ILevelSettingsProvider>();
        _logger = logger;
        _currencyService = currencyService;
    }

    public ReactiveProperty<LevelGoal?> CurrentGoal { get; set; } = new(null);

    public int CurrentProgression => _currentProgression;

    /// <summary>No level has goals yet: an empty list, never none.</summary>
    public List<LevelGoal> GetGoal(int currentLevel) => new();

    /// <summary>
    /// Copies the goals, so later changes to the caller's list have no effect, and replaces any
    /// goals still waiting.
    /// </summary>
    public void SetGoals(List<LevelGoal> goals)
    {
        _goals = new Queue<LevelGoal>();
        foreach (var goal in goals)
        {
            // An empty entry would become a current goal of none in the middle of the list.
            if (goal is not null)
            {
                _goals.Enqueue(goal);
            }
        }

        MoveToNextGoal();
    }

    public void LoadGoalProgress()
    {
    }

    public void SaveGoalProgress()
    {
    }

    /// <summary>
    /// True only for the object that completes the goal, not for each one counted: with a target of
    /// 3, the first two matches return false and the third true. Type and level must match exactly,
    /// so a higher level does not count.
    /// </summary>
    public bool TryProgressGoal(GridObject gridObject)
    {
        var goal = CurrentGoal.Value;
        if (goal is null || gridObject is null || gridObject.Type != goal.requiredType || gridObject.ObjectLevel != goal.requiredLevel)
        {
            return false;
        }

        _currentProgression++;
        _logger.Log("Current level goal progression: " + _currentProgression.ToString(CultureInfo.InvariantCulture), nameof(TryProgressGoal));
        // The count is raised before this test, so a target of 1 or less is completed by the first
        // match.
        if (_currentProgression < goal.targetCount)
        {
            return false;
        }

        _logger.Log("Goal completed: " + goal.goalDescription, nameof(TryProgressGoal));
        MoveToNextGoal();
        return true;
    }

    public void Dispose() => CurrentGoal.Dispose();

    private void MoveToNextGoal()
    {
        if (_goals is null || _goals.Count == 0)
        {
            CurrentGoal.Value = null;
            _logger.Log("All goals completed for this level.", nameof(MoveToNextGoal));
            return;
        }

        var next = _goals.Dequeue();
        CurrentGoal.Value = next;
        _logger.Log("New Goal Set: " + next.goalDescription, nameof(MoveToNextGoal));
        _currentProgression = 0;
    }
}
