using ParcelYard.Engine;

namespace ParcelYard.Progression;

/// <summary>Marks what can be bought.</summary>
public interface IPurchasable
{
}

/// <summary>The kind and level a grid object starts with.</summary>
public sealed class GridObjectSetting
{
    public int level = 1;
    public GridObjectType objectType = GridObjectType.Basic;
}

/// <summary>A piece of the merge board: a kind, a level and the cells it covers.</summary>
public sealed class GridObject : Component, IPurchasable
{
    public Transform? gridObjectTransform;
    public GridPosition occupiedSize = new(1, 1);

    public GridObjectType Type { get; set; } = GridObjectType.Basic;

    public int ObjectLevel { get; set; }

    public void Init(GridObjectSetting gridObjectSetting)
    {
        Type = gridObjectSetting.objectType;
        ObjectLevel = gridObjectSetting.level;
    }

    /// <summary>The cells covered from <paramref name="basePosition"/>, x outer, y inner.</summary>
    public List<GridPosition> GetOccupiedSpaces(GridPosition basePosition)
    {
        var cells = new List<GridPosition>();
        for (var i = 0; i < occupiedSize.x; i++)
        {
            for (var j = 0; j < occupiedSize.y; j++)
            {
                cells.Add(new GridPosition(basePosition.x + i, basePosition.y + j));
            }
        }

        return cells;
    }

    public GridPosition GetOccupiedSize() => occupiedSize;

    /// <summary>Mends an authored size with a negative side; there is no editor here, so it runs when the object wakes.</summary>
    public void OnValidate()
    {
        if (occupiedSize.x < 0 || occupiedSize.y < 0)
        {
            Engine.Log.Warning("Occupied size for " + Name + " contains negative values. Resetting to default.");
            occupiedSize = new GridPosition(1, 1);
        }
    }

    protected override void Awake() => OnValidate();
}

/// <summary>A grid object's template, its setting and the object one level up.</summary>
public sealed class GridObjectData
{
    public Prefab<GridObject>? prefab;
    public GridObjectSetting objectSetting = new();
    public Func<float, float>? squashCurve;
    public GridObjectData? nextLevelObject;
}
