/*
 * Keeps one merge goal as a description, kind, level, count and star reward, and copies it from
 * and to its transfer record. FromDto fills a new goal through Initialize, and ToDto writes the
 * same five values back, so a value added to one side must be added to the other. No progress is
 * counted here.
 */
using ParcelYard.Framework;

namespace ParcelYard.Progression;

/// <summary>A level goal of the merge board: merge <see cref="RequiredMergeCount"/> objects of a kind and level.</summary>
public sealed class LevelGoal
{
    public string? goalDescription;
    public GridObjectType requiredType = GridObjectType.Basic;
    public int requiredLevel;
    public int targetCount = 3;
    public int targetStarResult = 1;

    public string? GoalDescriptionText => goalDescription;

    public GridObjectType RequiredType => requiredType;

    public int RequiredLevel => requiredLevel;

    public int RequiredMergeCount => targetCount;

    public int Reward => targetStarResult;

    public static LevelGoal? FromDto(LevelGoalDto? dto)
    {
        // A missing record gives a missing goal, so callers must check the result for null.
        if (dto is null)
        {
            return null;
        }

        var goal = new LevelGoal();
        goal.Initialize(dto.Description, dto.RequiredType, dto.RequiredLevel, dto.TargetCount, dto.StarResult);
        return goal;
    }

    public void Initialize(string? description, GridObjectType type, int level, int count, int starResult)
    {
        goalDescription = description;
        requiredType = type;
        requiredLevel = level;
        targetCount = count;
        targetStarResult = starResult;
    }

    /// <summary>
    /// The level must be equal, not merely reached: a goal for level 3 is not matched by a level 4
    /// object.
    /// </summary>
    public bool Matches(GridObject gridObject) => gridObject.Type == requiredType && gridObject.ObjectLevel == requiredLevel;

    public LevelGoalDto ToDto() => new()
    {
        Description = goalDescription,
        RequiredType = requiredType,
        RequiredLevel = requiredLevel,
        TargetCount = targetCount,
        StarResult = targetStarResult,
    };
}
