/*
 * Exercises the merge board's rules through four independent test classes: goal progress, piece
 * footprints and cell overlays, level and experience counting, and pickup and rewards. Plain
 * services are built directly with a RecordingLogger and a LevelsHub, while engine objects are
 * created inside a HeadlessHost, which also supplies time steps and a log. Tests act through
 * public calls and then check state, notifications and log text, so the wording of several
 * messages is part of what is checked. No state is shared between tests.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Tests.Progression;

/// <summary>
/// Covers the goal sequence: a matching piece adds one, reaching the required count moves to the
/// next goal, and running out of goals leaves null.
/// </summary>
public sealed class GoalServiceTests
{
    private readonly RecordingLogger log = new();
    private readonly GoalService goals;

    public GoalServiceTests()
    {
        // One logger serves both services, so the message counts below cover whatever either of
        // them writes. The hub supplies no goals; those come from SetGoals.
        goals = new GoalService(new LevelsHub(), log, new CurrencyService(log));
    }

    /// <summary>
    /// Type, level and count vary by test, while the reward is always 2.
    /// </summary>
    private static LevelGoal Goal(string description, GridObjectType type, int level, int count)
    {
        var goal = new LevelGoal();
        goal.Initialize(description, type, level, count, 2);
        return goal;
    }

    private static GridObject Piece(HeadlessHost host, GridObjectType type, int level) => host.Run(() =>
    {
        var piece = new GameObject("piece").AddComponent<GridObject>();
        // Init is what gives the piece its type and level; a piece must match the goal on both to
        // count.
        piece.Init(new GridObjectSetting { objectType = type, level = level });
        return piece;
    });

    [Fact]
    public void Without_goals_there_is_no_current_goal_and_the_service_says_all_are_done()
    {
        Assert.Null(goals.CurrentGoal.Value);
        // An empty list is accepted: the current goal stays null and completion is logged once.
        goals.SetGoals(new List<LevelGoal>());

        Assert.Null(goals.CurrentGoal.Value);
        Assert.Equal(1, log.Count("All goals completed for this level."));
        Assert.Empty(goals.GetGoal(1));
    }

    [Fact]
    public void Matching_objects_progress_the_goal_and_the_last_one_moves_to_the_next_goal()
    {
        using var host = new HeadlessHost();
        var a = Goal("Merge rocks", GridObjectType.Rock, 2, 3);
        var b = Goal("Merge coal", GridObjectType.Coal, 1, 1);
        var seen = new List<LevelGoal?>();
        // The list receives the present null straight away, then each change of goal. Subscribing
        // after SetGoals would lose that first entry.
        using var subscription = goals.CurrentGoal.Subscribe(seen.Add);
        goals.SetGoals(new List<LevelGoal> { a, b });
        var rock = Piece(host, GridObjectType.Rock, 2);

        // The result tells whether this piece finished the goal. The first of three rocks counts,
        // yet returns false.
        Assert.False(goals.TryProgressGoal(rock));
        Assert.False(goals.TryProgressGoal(Piece(host, GridObjectType.Rock, 3))); // wrong level: no progress
        Assert.False(goals.TryProgressGoal(Piece(host, GridObjectType.Coal, 2))); // wrong kind
        // Still 1 after three calls: the level 3 rock and the level 2 coal each failed one half of
        // the match.
        Assert.Equal(1, goals.CurrentProgression);
        Assert.False(goals.TryProgressGoal(rock));
        // The third match completes the goal, so the call returns true, the next goal becomes
        // current and the count restarts at 0.
        Assert.True(goals.TryProgressGoal(rock));

        Assert.Same(b, goals.CurrentGoal.Value);
        Assert.Equal(0, goals.CurrentProgression);
        // One entry comes from subscribing, one from SetGoals and one from finishing the first
        // goal; mere progress sends nothing.
        Assert.Equal(new LevelGoal?[] { null, a, b }, seen);
        Assert.Equal(1, log.Count("Goal completed: Merge rocks"));
        Assert.Equal(1, log.Count("New Goal Set: Merge coal"));
        // The log must run 1, 2, 3 in order. The 3 shows that the last piece is counted and logged
        // before the reset.
        Assert.Equal(new[] { "Current level goal progression: 1", "Current level goal progression: 2", "Current level goal progression: 3" },
            log.Lines.Where(l => l.Message.StartsWith("Current level", StringComparison.Ordinal)).Select(l => l.Message));

        Assert.True(goals.TryProgressGoal(Piece(host, GridObjectType.Coal, 1)));
        // With the list used up the current goal is null, and a further piece returns false
        // instead of throwing.
        Assert.Null(goals.CurrentGoal.Value);
        Assert.False(goals.TryProgressGoal(rock)); // nothing left to progress
    }

    [Fact]
    public void A_goal_round_trips_through_its_saved_record_and_none_stays_none()
    {
        var goal = Goal("Merge rocks", GridObjectType.Rock, 2, 3);
        // Goes out to the record and back; the five fields compared next must come through
        // unchanged. A null record gives a null goal, so having no goal can be saved too.
        var back = LevelGoal.FromDto(goal.ToDto())!;

        Assert.Equal(("Merge rocks", GridObjectType.Rock, 2, 3, 2), (back.GoalDescriptionText, back.RequiredType, back.RequiredLevel, back.RequiredMergeCount, back.Reward));
        Assert.Null(LevelGoal.FromDto(null));

        var fresh = new LevelGoal();
        // These defaults apply until Initialize is called, so changing them alters any goal used
        // without it.
        Assert.Equal((GridObjectType.Basic, 0, 3, 1), (fresh.RequiredType, fresh.RequiredLevel, fresh.RequiredMergeCount, fresh.Reward));
    }
}

/// <summary>
/// Covers a piece's footprint and size check, and the coloured overlay that a cell fades in and
/// out.
/// </summary>
public sealed class GridObjectTests
{
    /// <summary>
    /// A 3 by 1 size from (5, 7) runs along x to (7, 7). The last two rows show that an empty or
    /// negative side yields an empty list, not an exception.
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> Sizes => new()
    {
        { 2, 2, [(5, 7), (5, 8), (6, 7), (6, 8)] },
        { 3, 1, [(5, 7), (6, 7), (7, 7)] },
        { 0, 2, [] },
        { 2, -1, [] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Occupied_cells_run_x_outer_and_y_inner(int x, int y, (int, int)[] expected)
    {
        var piece = new GridObject { occupiedSize = new GridPosition(x, y) };

        // No host is needed, because the footprint follows from the size and the origin alone.
        // Order is checked as well as content.
        Assert.Equal(expected.Select(c => new GridPosition(c.Item1, c.Item2)), piece.GetOccupiedSpaces(new GridPosition(5, 7)));
    }

    [Fact]
    public void A_negative_authored_size_is_reset_to_one_by_one_with_a_warning()
    {
        using var host = new HeadlessHost();
        var piece = host.Run(() =>
        {
            var go = new GameObject("Rock");
            // The component is added while the object is inactive, so activation validates the
            // authored size and not the default one.
            go.SetActive(false);
            var piece = go.AddComponent<GridObject>();
            piece.occupiedSize = new GridPosition(-2, 3);
            go.SetActive(true);
            return piece;
        });

        // One negative side is enough to reset both, so (-2, 3) becomes (1, 1) and not (1, 3).
        Assert.Equal(new GridPosition(1, 1), piece.GetOccupiedSize());
        Assert.True(host.Log.Contains("Occupied size for Rock contains negative values. Resetting to default.", LogLevel.Warning));
    }

    [Fact]
    public void A_cell_s_overlay_sits_above_it_clear_and_fades_to_the_placement_colour()
    {
        using var host = new HeadlessHost();
        var overlay = new Prefab("Overlay", () =>
        {
            var go = new GameObject("Overlay");
            go.AddComponent<MeshRenderer>().Materials = [new Material(Color.White)];
            return go;
        });
        var cell = host.Run(() =>
        {
            var go = new GameObject("Cell");
            // The prefab and position must be in place before activation, when the cell creates
            // its overlay.
            go.SetActive(false);
            go.Transform.Position = new Vector3(3f, 0f, 4f);
            var cell = go.AddComponent<GridCell>();
            cell.overlayPrefab = overlay;
            go.SetActive(true);
            return cell;
        });
        var renderer = cell.OverlayRenderer!;

        Assert.Equal(new Vector3(3f, 0.51f, 4f), renderer.Transform.Position);
        Assert.Same(cell.Transform, renderer.Transform.Parent);
        // The prefab's material is white, but the drawn colour starts clear, so an untouched cell
        // shows no tint.
        Assert.Equal(Color.Clear, renderer.DrawColor);

        host.Run(() => cell.Highlight(false));
        host.StepSeconds(0.1f);
        // Guards against a colour that jumps: at 0.1 seconds the alpha must be strictly between
        // its ends. The next 0.15 seconds complete the fade.
        Assert.InRange(renderer.DrawColor.A, 0.05f, 0.95f);
        host.StepSeconds(0.15f);
        Assert.Equal(cell.invalidColor, renderer.DrawColor);

        // Starts from the finished invalid colour, showing that a cell can change from one
        // highlight to the other without being cleared first.
        host.Run(() => cell.Highlight(true));
        host.StepSeconds(0.25f);
        Assert.Equal(cell.validColor, renderer.DrawColor);
        host.Run(cell.Unhighlight);
        host.StepSeconds(0.25f);
        Assert.Equal(Color.Clear, renderer.DrawColor);
    }
}

/// <summary>
/// Covers the level counter: it starts at 1, gathers experience, and clears that experience on each
/// level-up.
/// </summary>
public sealed class LevelServiceTests
{
    [Fact]
    public void The_level_starts_at_1_with_no_experience_and_subscribers_see_it_at_once()
    {
        using var levels = new LevelService();
        var seen = new List<int>();
        using var subscription = levels.CurrentLevel.Subscribe(seen.Add);

        Assert.True(levels.Warmup().IsCompletedSuccessfully);
        // The subscriber sees the starting level once, without waiting for a change.
        Assert.Equal(new[] { 1 }, seen);
        Assert.Equal(0, levels.CurrentExperience.CurrentValue);
    }

    [Fact]
    public void Experience_adds_up_and_a_level_up_raises_the_level_starts_experience_again_and_fires_the_finish()
    {
        using var host = new HeadlessHost();
        using var levels = new LevelService();
        var finished = 0;
        using var subscription = levels.LevelFinishCommand.Subscribe(_ => finished++);

        // Runs inside the host so that the warning for the negative amount can be found in the
        // host's log.
        host.Run(() =>
        {
            levels.AddExperience(4);
            levels.AddExperience(6);
            levels.AddExperience(-3); // refused
        });
        Assert.Equal(10, levels.CurrentExperience.CurrentValue);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("negative experience", StringComparison.Ordinal));

        // LevelUp asks for no minimum experience: the second call succeeds with the total already
        // at 0.
        levels.LevelUp();
        levels.LevelUp();

        Assert.Equal(3, levels.CurrentLevel.CurrentValue);
        Assert.Equal(0, levels.CurrentExperience.CurrentValue);
        Assert.Equal(2, finished);
    }
}

/// <summary>
/// Covers refusal without a board, and reading rewards from settings that may have no list.
/// </summary>
public sealed class PickupAndRewardTests
{
    [Fact]
    public void Without_a_board_pickup_and_place_refuse_with_a_warning_and_raise_nothing()
    {
        using var host = new HeadlessHost();
        var pickup = new PickupService();
        var raised = 0;
        // Both callbacks raise the same counter, so a single zero shows that neither was called.
        pickup.OnObjectPickedUp = () => raised++;
        pickup.OnObjectPlaced = () => raised++;
        var piece = host.Run(() => new GameObject("piece").AddComponent<GridObject>());

        host.Run(() =>
        {
            pickup.Pickup(piece);
            pickup.Place(piece, new GridPosition(1, 1));
            pickup.UpdateHeldObjectPosition(piece, Vector3.One); // not held: ignored
        });

        Assert.Equal(0, raised);
        Assert.Null(pickup.HeldObject);
        // The count must be exactly 2, one for each refused action.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("needs a board", StringComparison.Ordinal)));
        // The piece began at the origin and was asked to move to (1, 1, 1); it stays put because
        // it is not held.
        Assert.Equal(Vector3.Zero, piece.Transform.Position);
    }

    [Fact]
    public void The_reward_service_reads_the_reward_list_and_a_missing_list_is_empty()
    {
        var log = new RecordingLogger();
        var hub = new LevelsHub { Rewards = new List<RewardSetting> { new() { rewardAmount = 4 } } };
        var rewards = new RewardService(new CurrencyService(log), hub);
        Assert.Equal(4, Assert.Single(rewards.RewardSettings).GetReward());

        hub.Rewards = null;
        // A null list from the settings reads as an empty one, so callers can loop over it without
        // a null check.
        Assert.Empty(new RewardService(new CurrencyService(log), hub).RewardSettings);
    }
}
