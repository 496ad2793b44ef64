/*
 * Holds a character's stats in two indexes, by type and by name, that share the same Stat objects.
 * AddOrUpdateStat fills both and RemoveStat empties both, so changes should go through them. Each
 * list keeps the order of adding, and the modifier and scaling calls act on the first stat of a
 * type only. The constructor adds no stats: the owner calls ConfigureStats, as StatTest does
 * before it subscribes to Health and lists the values.
 */
using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;
using ParcelYard.Utility;

namespace ParcelYard.Systems.Stats;

public interface IStatCollection
{
    /// <summary>
    /// Gives null without a log line when there is no such stat or it is not a T; the TryGetStat
    /// forms give null too but log it.
    /// </summary>
    T? GetStat<T>(StatType type)
        where T : Stat;

    T? GetStat<T>(string statName)
        where T : Stat;

    T? TryGetStat<T>(StatType type)
        where T : Stat;

    T? TryGetStat<T>(string statName)
        where T : Stat;

    T? TryGetStat<T>(StatType type, string statName)
        where T : Stat;

    T CreateOrGetStat<T>(StatType type)
        where T : Stat, new();

    /// <summary>
    /// Null means no stat was ever added under the type; an empty list means they were all removed.
    /// </summary>
    List<Stat>? GetAllStatsByType(StatType type);

    List<Stat>? GetAllStatsByName(string statName);

    T CreateStat<T>(StatType statType)
        where T : Stat, new();

    void RemoveStat(StatType type, Stat stat);

    /// <summary>
    /// Pass false for update while making several changes, then call UpdateStatModifer or
    /// UpdateStatModifiers once to have them worked out together.
    /// </summary>
    void AddStatModifier(StatType target, StatModifier modifier, bool update);

    void RemoveStatModifier(StatType target, StatModifier mod, bool update);

    void ClearStatModifiers(bool update);

    void ClearStatModifier(StatType target, bool update);

    void UpdateStatModifiers();

    void UpdateStatModifer(StatType target);

    void ScaleStatCollection(int level);

    void ScaleStat(StatType target, int level);

    string GetStatOwner(StatType type);
}

/// <summary>
/// Stats indexed by type and by name (names without regard to case), with modifiers and scaling applied through the
/// first stat of a type.
/// </summary>
public abstract class StatCollection : IStatCollection
{
    private readonly IDebugLogger _logger;
    /// <summary>
    /// Sized for the whole enum so that it need not grow. A type's list is created with its first
    /// stat and stays in place when emptied.
    /// </summary>
    private readonly Dictionary<StatType, List<Stat>> _statsByType = new(Enum.GetValues<StatType>().Length);
    /// <summary>
    /// "Health" and "health" lead to the same list. A stat is filed under the name it has when
    /// added; changing StatName later does not move it.
    /// </summary>
    private readonly Dictionary<string, List<Stat>> _statsByName = new(StringComparer.OrdinalIgnoreCase);

    protected StatCollection(IDebugLogger logger)
    {
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>
    /// Only the dictionary is read-only: the lists inside are the live ones, and editing them
    /// leaves the name index out of step.
    /// </summary>
    public IReadOnlyDictionary<StatType, List<Stat>> StatsByType => _statsByType;

    public IReadOnlyDictionary<string, List<Stat>> StatsByName => _statsByName;

    public abstract void ConfigureStats();

    public virtual string GetStatOwner(StatType type) => "Character";

    /// <summary>
    /// An unnamed stat goes into the type index only and cannot be found by name. One named stat
    /// added under two types stands in both type lists but once in the name list, with a duplicate
    /// warning for the second attempt.
    /// </summary>
    public void AddOrUpdateStat(StatType type, Stat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        AddTo(_statsByType, type, type, stat);
        if (!string.IsNullOrEmpty(stat.StatName))
        {
            AddTo(_statsByName, stat.StatName, type, stat);
        }
    }

    /// <summary>
    /// First means added earliest: with A then B under one type this gives A, and B once A is
    /// removed.
    /// </summary>
    public Stat? GetFirstStatByType(StatType type) => _statsByType.TryGetValue(type, out var list) && list.Count > 0 ? list[0] : null;

    public Stat? GetFirstStatByName(string statName)
    {
        RequireName(statName);
        return _statsByName.TryGetValue(statName, out var list) && list.Count > 0 ? list[0] : null;
    }

    /// <summary>The first stat of the type with exactly this name (case-sensitive, unlike the name index).</summary>
    public Stat? GetStatByTypeAndName(StatType type, string statName)
    {
        RequireName(statName);
        if (!_statsByType.TryGetValue(type, out var list))
        {
            return null;
        }

        foreach (var stat in list)
        {
            if (string.Equals(stat.StatName, statName, StringComparison.Ordinal))
            {
                return stat;
            }
        }

        return null;
    }

    /// <summary>The stat of that type and name, made (of kind <paramref name="statType"/>, named first) when missing.</summary>
    public Stat CreateOrGetStat(Type statType, StatType typeEnum, string statName)
    {
        ArgumentNullException.ThrowIfNull(statType);
        // Rules out what Activator.CreateInstance could not build or the cast to Stat would
        // reject; GetConstructor finds public constructors only.
        if (!typeof(Stat).IsAssignableFrom(statType) || statType.IsAbstract || statType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException("The type " + statType.Name + " must be a subclass of Stat and have a parameterless constructor.", nameof(statType));
        }

        RequireName(statName);
        var existing = GetStatByTypeAndName(typeEnum, statName);
        if (existing is not null)
        {
            return existing;
        }

        var stat = (Stat)Activator.CreateInstance(statType)!;
        // Must come before AddOrUpdateStat, which files a stat by name only if it already has one.
        stat.StatName = statName;
        AddOrUpdateStat(typeEnum, stat);
        return stat;
    }

    public Stat? GetStat(StatType type) => _statsByType.ContainsKey(type) ? GetFirstStatByType(type) : null;

    public Stat? GetStat(string statName)
    {
        RequireName(statName);
        return _statsByName.ContainsKey(statName) ? GetFirstStatByName(statName) : null;
    }

    public bool Contains(StatType type) => _statsByType.ContainsKey(type);

    public bool Contains(string statName)
    {
        RequireName(statName);
        return _statsByName.ContainsKey(statName);
    }

    public bool Contains(StatType type, string statName) => GetStatByTypeAndName(type, statName) is not null;

    /// <summary>
    /// Hands out the live list, not a copy, so it changes with later adds and removals and must not
    /// be edited by the caller.
    /// </summary>
    public List<Stat>? GetAllStatsByType(StatType type) => _statsByType.TryGetValue(type, out var list) ? list : null;

    public List<Stat>? GetAllStatsByName(string statName)
    {
        RequireName(statName);
        return _statsByName.TryGetValue(statName, out var list) ? list : null;
    }

    public T? GetStat<T>(StatType type)
        where T : Stat => GetStat(type) as T;

    public T? GetStat<T>(string statName)
        where T : Stat => GetStat(statName) as T;

    public T? TryGetStat<T>(StatType type)
        where T : Stat
    {
        // The pattern fails for a missing stat and for a first stat of another kind alike, so both
        // are logged as not found; later stats of the type are not tried.
        if (GetFirstStatByType(type) is T found)
        {
            return found;
        }

        _logger.LogWarning(string.Format("Stat of type '{0}' not found.", type), nameof(TryGetStat));
        return null;
    }

    public T? TryGetStat<T>(string statName)
        where T : Stat
    {
        if (GetFirstStatByName(statName) is T found)
        {
            return found;
        }

        _logger.LogError("Stat with name '" + statName + "' not found.", nameof(TryGetStat));
        return null;
    }

    public T? TryGetStat<T>(StatType type, string statName)
        where T : Stat
    {
        if (GetStatByTypeAndName(type, statName) is T found)
        {
            return found;
        }

        _logger.LogError(string.Format("Stat of type '{0}' with name '{1}' not found.", type, statName), nameof(TryGetStat));
        return null;
    }

    /// <summary>
    /// Adds a stat even when the type already has one; the new one then goes behind it and is not
    /// the one that modifiers reach. It is filed by name only if its constructor sets StatName.
    /// </summary>
    public T CreateStat<T>(StatType statType)
        where T : Stat, new()
    {
        var stat = new T();
        AddOrUpdateStat(statType, stat);
        return stat;
    }

    /// <summary>
    /// A first stat that is not a T counts as missing here, so a new T is added behind it.
    /// </summary>
    public T CreateOrGetStat<T>(StatType type)
        where T : Stat, new() => GetStat<T>(type) ?? CreateStat<T>(type);

    /// <summary>
    /// Pass the type the stat was added under. Removing a stat that is not in the lists does
    /// nothing.
    /// </summary>
    public void RemoveStat(StatType type, Stat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        if (_statsByType.TryGetValue(type, out var list))
        {
            list.Remove(stat);
        }

        // Looks under the stat's present name, so it must still have the name it was added with,
        // apart from case.
        if (!string.IsNullOrEmpty(stat.StatName) && _statsByName.TryGetValue(stat.StatName, out var named))
        {
            named.Remove(stat);
        }
    }

    /// <summary>
    /// Does nothing when the type's first stat cannot take modifiers. Without update the modifier
    /// is attached but UpdateModifiers is not called.
    /// </summary>
    public void AddStatModifier(StatType target, StatModifier modifier, bool update)
    {
        var stat = IsModifiable(target);
        if (stat is null)
        {
            return;
        }

        stat.AddModifier(modifier);
        if (update)
        {
            stat.UpdateModifiers();
        }
    }

    public void RemoveStatModifier(StatType target, StatModifier mod, bool update)
    {
        var stat = IsModifiable(target);
        if (stat is null)
        {
            return;
        }

        stat.RemoveModifier(mod);
        if (update)
        {
            stat.UpdateModifiers();
        }
    }

    public void ClearStatModifier(StatType target, bool update)
    {
        var stat = IsModifiable(target);
        if (stat is null)
        {
            return;
        }

        stat.ClearModifiers();
        if (update)
        {
            stat.UpdateModifiers();
        }
    }

    public void ClearStatModifiers(bool update)
    {
        // The loop runs over the live keys, so nothing set off by an update may add a stat of a
        // new type: changing the dictionary during the loop makes it throw.
        foreach (var type in _statsByType.Keys)
        {
            ClearStatModifier(type, update);
        }
    }

    public void UpdateStatModifer(StatType target) => IsModifiable(target)?.UpdateModifiers();

    public void UpdateStatModifiers()
    {
        foreach (var type in _statsByType.Keys)
        {
            UpdateStatModifer(type);
        }
    }

    /// <summary>
    /// Reaches the first stat of the type only; a missing stat and one that is not scalable give
    /// the same error line.
    /// </summary>
    public void ScaleStat(StatType target, int level)
    {
        if (GetFirstStatByType(target) is IStatScalable scalable)
        {
            scalable.Scale(level);
            return;
        }

        _logger.LogError(string.Format("Stat '{0}' is either missing or not scalable.", target), nameof(ScaleStat));
    }

    /// <summary>
    /// Runs over every type ever added, so a type whose first stat is not scalable logs an error
    /// while the rest are still scaled.
    /// </summary>
    public void ScaleStatCollection(int level)
    {
        foreach (var type in _statsByType.Keys)
        {
            ScaleStat(type, level);
        }
    }

    private static void RequireName(string statName)
    {
        if (string.IsNullOrEmpty(statName))
        {
            throw new ArgumentNullException(nameof(statName));
        }
    }

    /// <summary>
    /// Despite its name it returns the stat to modify, or null. A type that was never added is
    /// logged; a type whose list is empty or whose first stat is not IModifiable gives null without
    /// a line.
    /// </summary>
    private IModifiable? IsModifiable(StatType target)
    {
        if (!_statsByType.ContainsKey(target))
        {
            _logger.LogError(string.Format("Stat '{0}' is either missing or not modifiable.", target), nameof(IsModifiable));
            return null;
        }

        return GetFirstStatByType(target) as IModifiable;
    }

    /// <summary>
    /// Serves both indexes; type is passed along only for the warning, since key may be a name. A
    /// stat already in the list is not added again, so its position stays.
    /// </summary>
    private void AddTo<TKey>(Dictionary<TKey, List<Stat>> index, TKey key, StatType type, Stat stat)
        where TKey : notnull
    {
        if (!index.TryGetValue(key, out var list))
        {
            list = new List<Stat>();
            index[key] = list;
        }

        if (list.Contains(stat))
        {
            _logger.LogWarning(
                string.Format("Duplicate stat detected: Type '{0}', Name '{1}'. Ensure that your design accounts for unique combinations.", type, stat.StatName),
                nameof(AddOrUpdateStat));
            return;
        }

        list.Add(stat);
    }
}

/// <summary>The default character: a Health vital of base 100 with three modifiers (500 in all).</summary>
public sealed class DefaultStats : StatCollection
{
    public DefaultStats(IDebugLogger logger)
        : base(logger)
    {
    }

    /// <summary>
    /// Call it once per collection: a second call finds the same Health stat and attaches three
    /// more modifiers to it.
    /// </summary>
    public override void ConfigureStats()
    {
        // Named as it is made, so the name index holds it under "Health".
        var health = (Vital)CreateOrGetStat(typeof(Vital), StatType.Health, "Health");
        health.StatBaseValue = 100;
        // The percents are fractions, so 1f is 100 percent: 100 plus 100 plus 50 gives 250, and
        // the total percent doubles that to the 500 named above.
        health.AddModifier(new StatModifierBasePercent(1f));
        health.AddModifier(new StatModifierBaseAdd(50f));
        health.AddModifier(new StatModifierTotalPercent(1f, false));
        // One update after the last modifier, so the value is worked out with all three in place.
        health.UpdateModifiers();
    }
}

/// <summary>A scene check of the stat system: builds the default stats and lists their values to the engine log.</summary>
public sealed class StatTest : Component
{
    private IDebugLogger? _logger;
    private DefaultStats? _statCollection;

    /// <summary>
    /// Null until Start has run.
    /// </summary>
    public DefaultStats? Collection => _statCollection;

    [Inject]
    public void Construct(IDebugLogger logger) => _logger = logger;

    protected override void Start()
    {
        // Falls back to a logger of its own when Construct was not called, since the collection's
        // constructor refuses null.
        _statCollection = new DefaultStats(_logger ?? new DebugLogger());
        _statCollection.ConfigureStats();
        var health = _statCollection.TryGetStat<Vital>(StatType.Health);
        if (health is not null)
        {
            // Subscribed after ConfigureStats, so the changes made while the stats are built do
            // not reach the handler.
            health.OnValueChange += OnVitalValueChange;
        }

        ListStats();
        ListStats();
    }

    /// <summary>
    /// Sets the current value level with the newly calculated one, so a change to the maximum also
    /// refills the vital.
    /// </summary>
    private void OnVitalValueChange(object? sender, EventArgs e)
    {
        if (sender is not Vital vital)
        {
            return;
        }

        Debug.Log("Vital " + vital.StatName + "'s OnStatValueChange event triggered");
        vital.StatCurrentValue = vital.StatValue;
    }

    private void ListStats()
    {
        foreach (var type in Enum.GetValues<StatType>())
        {
            // Uses GetStat because most passes may find nothing: TryGetStat would log a warning
            // for each enum value without a stat.
            var stat = _statCollection!.GetStat(type);
            if (stat is not null)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "Stat {0}'s value is {1}", stat.StatName, stat.StatValue));
            }
        }
    }
}
