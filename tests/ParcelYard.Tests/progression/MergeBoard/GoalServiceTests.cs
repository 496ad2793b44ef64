/*
 * Checks how GoalService works through a list of goals and how a LevelGoal survives conversion to
 * its saved record. The tests hand goals to SetGoals, feed pieces to TryProgressGoal, and then
 * read the current goal, the progress count and the log. The logger is shared by the goal service
 * and its currency service. xUnit builds a new class instance for each test, so goals, counts and
 * log lines do not carry over.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Progression;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Tests.Progression;

public sealed class GoalServiceTests
{
    private readonly RecordingLogger log = new();
    private readonly GoalService goals;

    public GoalServiceTests()
    {
        goals = new GoalService(new LevelsHub(), log, new CurrencyService(log));
    }

    /// <summary>
    /// The last argument fixes the reward at 2, the value the round-trip test expects to read back.
    /// </summary>
    private static LevelGoal Goal(string description, GridObjectType type, int level, int count)
    {
        var goal = new LevelGoal();
        goal.Initialize(description, type, level, count, 2);
        return goal;
    }

    /// <summary>
    /// The piece is created and initialised inside the host's run; its setting supplies the type
    /// and level that a goal is matched against.
    /// </summary>
    private static GridObject Piece(HeadlessHost host, GridObjectType type, int level) => host.Run(() =>
    {
        var piece = new GameObject("piece").AddComponent<GridObject>();
        piece.Init(new GridObjectSetting { objectType = type, level = level });
        return piece;
    });

    [Fact]
    public void Without_goals_there_is_no_current_goal_and_the_service_says_all_are_done()
    {
        Assert.Null(goals.CurrentGoal.Value);
        goals.SetGoals(new List<LevelGoal>());

        Assert.Null(goals.CurrentGoal.Value);
        Assert.Equal(1, log.Count("All goals completed for this level."));
        // LevelsHub returns an empty goal list whatever the level, so looking up level 1 finds
        // nothing.
        Assert.Empty(goals.GetGoal(1));
    }

    [Fact]
    public void Matching_objects_progress_the_goal_and_the_last_one_moves_to_the_next_goal()
    {
        using var host = new HeadlessHost();
        var a = Goal("Merge rocks", GridObjectType.Rock, 2, 3);
        var b = Goal("Merge coal", GridObjectType.Coal, 1, 1);
        var seen = new List<LevelGoal?>();
        // Subscribing before SetGoals matters: a reactive property sends its current value at
        // once, which puts the leading null in the list.
        using var subscription = goals.CurrentGoal.Subscribe(seen.Add);
        goals.SetGoals(new List<LevelGoal> { a, b });
        var rock = Piece(host, GridObjectType.Rock, 2);

        // False means the goal is not finished yet, not that the piece was refused: this call
        // moves the count from 0 to 1.
        Assert.False(goals.TryProgressGoal(rock));
        Assert.False(goals.TryProgressGoal(Piece(host, GridObjectType.Rock, 3))); // wrong level: no progress
        Assert.False(goals.TryProgressGoal(Piece(host, GridObjectType.Coal, 2))); // wrong kind
        Assert.Equal(1, goals.CurrentProgression);
        // The same rock counts again, since progress is counted per call and not per distinct
        // piece. These two calls take the count to 2 and then to the required 3.
        Assert.False(goals.TryProgressGoal(rock));
        Assert.True(goals.TryProgressGoal(rock));

        Assert.Same(b, goals.CurrentGoal.Value);
        Assert.Equal(0, goals.CurrentProgression);
        Assert.Equal(new LevelGoal?[] { null, a, b }, seen);
        Assert.Equal(1, log.Count("Goal completed: Merge rocks"));
        Assert.Equal(1, log.Count("New Goal Set: Merge coal"));
        // The two mismatched pieces add no line, and the final 3 is logged even though the count
        // reads 0 afterwards.
        Assert.Equal(new[] { "Current level goal progression: 1", "Current level goal progression: 2", "Current level goal progression: 3" },
            log.Lines.Where(l => l.Message.StartsWith("Current level", StringComparison.Ordinal)).Select(l => l.Message));

        // The second goal needs a single level 1 coal, so one call finishes it and leaves no
        // current goal.
        Assert.True(goals.TryProgressGoal(Piece(host, GridObjectType.Coal, 1)));
        Assert.Null(goals.CurrentGoal.Value);
        Assert.False(goals.TryProgressGoal(rock)); // nothing left to progress
    }

    [Fact]
    public void A_goal_round_trips_through_its_saved_record_and_none_stays_none()
    {
        var goal = Goal("Merge rocks", GridObjectType.Rock, 2, 3);
        var back = LevelGoal.FromDto(goal.ToDto())!;

        Assert.Equal(("Merge rocks", GridObjectType.Rock, 2, 3, 2), (back.GoalDescriptionText, back.RequiredType, back.RequiredLevel, back.RequiredMergeCount, back.Reward));
        Assert.Null(LevelGoal.FromDto(null));

        // A goal that was never initialised has these defaults: three merges of a level 0 Basic
        // piece for a reward of 1.
        var fresh = new LevelGoal();
        Assert.Equal((GridObjectType.Basic, 0, 3, 1), (fresh.RequiredType, fresh.RequiredLevel, fresh.RequiredMergeCount, fresh.Reward));
    }
}
