/*
 * Computes game stats in layers: a base number, in an attribute also a level value and bonuses
 * linked from other stats, then the effect of modifiers. Changes travel by events: a modifier's
 * new value makes its stat run UpdateModifiers, which raises OnValueChange; a linker following
 * that stat passes the event on, and the attribute holding the linker runs UpdateLinkers and
 * raises its own event. Adding, removing or clearing modifiers or linkers changes just the lists
 * and subscriptions, so the caller must run the matching update method afterwards for the value to
 * follow.
 */
namespace ParcelYard.Systems.Stats;

public enum StatType
{
    None = 0,
    Health = 1,
    Damage = 2,
    AttackRange = 3,
    AttackSpeed = 4,
    HitQuantity = 5,
    Cooldown = 6,
    PhysicalResistance = 7,
    MagicalResistance = 8,
    HitRadius = 9,
}

/// <summary>The modifier kinds by their order of application; the values equal each kind's <see cref="StatModifier.Order"/>.</summary>
public enum ModifierType
{
    None = 0,
    BaseValuePercent = 1,
    BaseValueAdd = 2,
    TotalValuePercent = 3,
    TotalValueAdd = 4,
}

public interface IModifiable
{
    float StatModifierValue { get; }

    void AddModifier(StatModifier modifier);

    void RemoveModifier(StatModifier modifier);

    void ClearModifiers();

    void UpdateModifiers();
}

public interface IStatLinkable
{
    int StatLinkerValue { get; }

    void AddLinker(StatLinker linker);

    void RemoveLinker(StatLinker linker);

    void ClearLinkers();

    void UpdateLinkers();
}

public interface IStatScalable
{
    void Scale(int level);
}

public interface IStatValueChange
{
    event EventHandler? OnValueChange;
}

public interface IStatCurrentValueChange
{
    event EventHandler? OnCurrentValueChange;
}

/// <summary>A named number with a base value.</summary>
[Serializable]
public abstract class Stat
{
    private float _statBaseValue = 100f;

    protected Stat()
    {
    }

    protected Stat(string statName, int statBaseValue)
    {
        StatName = statName;
        StatBaseValue = statBaseValue;
    }

    public string StatName { get; set; } = "Stat";

    public virtual float StatBaseValue
    {
        get => _statBaseValue;
        set => _statBaseValue = value;
    }

    public virtual float StatValue => StatBaseValue;

    public override string ToString() => StatName;
}

/// <summary>A stat whose value is its base plus the effect of its modifiers, recomputed by <see cref="UpdateModifiers"/>.</summary>
[Serializable]
public class StatModifiable : Stat, IModifiable, IStatValueChange
{
    private readonly List<StatModifier> _statModifiers;
    private float _statModifierValue;

    public StatModifiable()
    {
        _statModifiers = new List<StatModifier>();
    }

    public StatModifiable(List<StatModifier> statModifiers, int statModifierValue)
    {
        _statModifiers = statModifiers ?? throw new ArgumentNullException(nameof(statModifiers));
        _statModifierValue = statModifierValue;
    }

    public event EventHandler? OnValueChange;

    public virtual float StatModifierValue => _statModifierValue;

    public override float StatValue => StatBaseValue + StatModifierValue;

    /// <summary>
    /// The same instance may be added more than once; it then holds one list entry and one
    /// subscription per call, and RemoveModifier takes them off one pair at a time.
    /// </summary>
    public virtual void AddModifier(StatModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        _statModifiers.Add(modifier);
        modifier.OnValueChange += OnModifierValueChange;
    }

    public virtual void RemoveModifier(StatModifier modifier)
    {
        if (modifier is not null && _statModifiers.Remove(modifier))
        {
            modifier.OnValueChange -= OnModifierValueChange;
        }
    }

    public virtual void ClearModifiers()
    {
        // Unsubscribing must come before the list is emptied; otherwise a dropped modifier would
        // still recompute this stat when its value changes.
        foreach (var modifier in _statModifiers)
        {
            modifier.OnValueChange -= OnModifierValueChange;
        }

        _statModifiers.Clear();
    }

    /// <summary>
    /// Applies the modifiers group by group in ascending order: a group's amount is the sum of its stacking values
    /// or its largest non-stacking value, whichever is greater (never below 0), applied to the base plus the groups
    /// before it.
    /// </summary>
    public virtual void UpdateModifiers()
    {
        // Worked example with base 100: base percents of 0.25 and 0.25 that stack and one of 0.75
        // that does not give max(0.5, 0.75), so 75; a base add of 10 brings the amount to 85; a
        // total percent of 0.5 takes 185 * 0.5 = 92.5, cut to 92, making 177; a total add of 5.5
        // is cut to 5. The modifier value ends at 182 and StatValue at 282.
        _statModifierValue = 0f;
        var ordered = new List<StatModifier>(_statModifiers);
        var index = new Dictionary<StatModifier, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < ordered.Count; i++)
        {
            index.TryAdd(ordered[i], i);
        }

        // A stable sort: equal orders keep the order the modifiers were added in.
        ordered.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : index[a].CompareTo(index[b]));
        var start = 0;
        while (start < ordered.Count)
        {
            var order = ordered[start].Order;
            var end = start;
            var sum = 0f;
            var max = 0f;
            while (end < ordered.Count && ordered[end].Order == order)
            {
                var m = ordered[end];
                if (m.Stacks)
                {
                    sum += m.Value;
                }
                else
                {
                    max = MathF.Max(max, m.Value);
                }

                end++;
            }

            // With stacking values of -5 and 2 the sum is -3, which loses to the starting max of
            // 0, so the group's amount is 0.
            var amount = sum > max ? sum : max;
            // The first modifier of the group applies the amount for the whole group, so classes
            // that share an Order need the same ApplyModifier formula.
            _statModifierValue += ordered[start].ApplyModifier(StatBaseValue + _statModifierValue, amount);
            start = end;
        }

        // Raised once, after the last group, so a listener that reads StatValue gets the finished
        // sum and not a partial one.
        TriggerValueChange();
    }

    protected void TriggerValueChange() => OnValueChange?.Invoke(this, EventArgs.Empty);

    private void OnModifierValueChange(object? sender, EventArgs e) => UpdateModifiers();
}

/// <summary>A modifiable stat raised by a level value and by bonuses linked from other stats.</summary>
[Serializable]
public class Attribute : StatModifiable, IStatScalable, IStatLinkable
{
    private readonly List<StatLinker> _statLinkers = new();
    private int _statLevelValue;
    private int _statLinkerValue;
    private bool _updatingLinkers;

    public int StatLevelValue => _statLevelValue;

    /// <summary>
    /// Reading includes the level and linker bonuses, while writing sets the bare base: after
    /// writing 100 with level 5 and a linker bonus of 10 it reads 115. UpdateModifiers takes its
    /// percentages from that 115.
    /// </summary>
    public override float StatBaseValue
    {
        get => base.StatBaseValue + _statLevelValue + _statLinkerValue;
        set => base.StatBaseValue = value;
    }

    public virtual int StatLinkerValue => _statLinkerValue;

    /// <summary>Refuses a linker whose stat is this attribute or depends on it through linkers: that cycle would never settle.</summary>
    public virtual void AddLinker(StatLinker linker)
    {
        ArgumentNullException.ThrowIfNull(linker);
        // Checked before the list is touched, so a refused linker leaves the attribute unchanged.
        // If A links to B and B to this attribute, adding a linker to A here walks A, B, this one
        // and throws.
        if (DependsOn(linker.Stat, this, new HashSet<Stat>(ReferenceEqualityComparer.Instance)))
        {
            throw new InvalidOperationException("Linking '" + StatName + "' to '" + linker.Stat?.StatName + "' would make a linker cycle.");
        }

        _statLinkers.Add(linker);
        linker.OnValueChange += OnLinkerValueChange;
    }

    public virtual void RemoveLinker(StatLinker linker)
    {
        if (linker is not null && _statLinkers.Remove(linker))
        {
            linker.OnValueChange -= OnLinkerValueChange;
        }
    }

    public virtual void ClearLinkers()
    {
        foreach (var linker in _statLinkers)
        {
            linker.OnValueChange -= OnLinkerValueChange;
        }

        _statLinkers.Clear();
    }

    public virtual void UpdateLinkers()
    {
        // A linker re-pointed into a cycle after it was added ends here instead of recursing.
        if (_updatingLinkers)
        {
            return;
        }

        // The flag stays set while listeners run, because a cycle comes back through
        // TriggerValueChange. The finally clears it even if a listener throws; left set, it would
        // turn later updates into no-ops.
        _updatingLinkers = true;
        try
        {
            var total = 0;
            foreach (var linker in _statLinkers)
            {
                total += linker.Value;
            }

            _statLinkerValue = total;
            TriggerValueChange();
        }
        finally
        {
            _updatingLinkers = false;
        }
    }

    /// <summary>
    /// Stores the level as a flat amount on top of the base, not as a multiplier, and replaces the
    /// previous one: Scale(5) and then Scale(3) leave +3.
    /// </summary>
    public virtual void Scale(int level)
    {
        _statLevelValue = level;
        TriggerValueChange();
    }

    /// <summary>
    /// Walks depth-first along the linkers from source and answers true as soon as it meets target
    /// by reference. A stat that is not an Attribute has no linkers and ends its branch. The seen
    /// set keeps a shared source from being walked twice and a cycle among other attributes from
    /// recursing without end.
    /// </summary>
    private static bool DependsOn(Stat? source, Attribute target, HashSet<Stat> seen)
    {
        if (source is null)
        {
            return false;
        }

        if (ReferenceEquals(source, target))
        {
            return true;
        }

        if (source is not Attribute attribute || !seen.Add(source))
        {
            return false;
        }

        foreach (var linker in attribute._statLinkers)
        {
            if (DependsOn(linker.Stat, target, seen))
            {
                return true;
            }
        }

        return false;
    }

    private void OnLinkerValueChange(object? sender, EventArgs e) => UpdateLinkers();
}

/// <summary>An attribute with a current value kept between 0 and its value (health, mana).</summary>
[Serializable]
public class Vital : Attribute, IStatCurrentValueChange
{
    /// <summary>
    /// Starts at 0, so a new vital reads 0 until it is set, for instance by SetCurrentValueToMax.
    /// </summary>
    private float _statCurrentValue;

    public event EventHandler? OnCurrentValueChange;

    public float StatCurrentValue
    {
        get
        {
            // The clamp happens on reading and is stored without an event: with 100 stored, a read
            // while StatValue is 60 makes it 60, and it stays 60 when StatValue rises to 100
            // again.
            if (_statCurrentValue > StatValue)
            {
                _statCurrentValue = StatValue;
            }
            else if (_statCurrentValue < 0f)
            {
                _statCurrentValue = 0f;
            }

            return _statCurrentValue;
        }
        set
        {
            if (MathF.Abs(value - _statCurrentValue) < 0.01f)
            {
                return;
            }

            // Stored as given and limited by the next read: with a StatValue of 100, writing 150
            // raises the event, and a listener reading the property gets 100.
            _statCurrentValue = value;
            TriggerCurrentValueChange();
        }
    }

    public void SetCurrentValueToMax() => StatCurrentValue = StatValue;

    public void TriggerCurrentValueChange() => OnCurrentValueChange?.Invoke(this, EventArgs.Empty);
}

/// <summary>A bonus taken from another stat; it passes on that stat's value changes.</summary>
public abstract class StatLinker : IStatValueChange
{
    private Stat? _stat;

    protected StatLinker(Stat stat)
    {
        Stat = stat;
    }

    public event EventHandler? OnValueChange;

    /// <summary>
    /// Moves the subscription from the old stat to the new one, so a re-pointed linker stops
    /// reporting the old stat. A stat without IStatValueChange can still be read but sends no
    /// changes. The assignment itself raises no event.
    /// </summary>
    public Stat? Stat
    {
        get => _stat;
        set
        {
            if (_stat is IStatValueChange old)
            {
                old.OnValueChange -= OnLinkedStatValueChange;
            }

            _stat = value;
            if (_stat is IStatValueChange now)
            {
                now.OnValueChange += OnLinkedStatValueChange;
            }
        }
    }

    public abstract int Value { get; }

    private void OnLinkedStatValueChange(object? sender, EventArgs e) => OnValueChange?.Invoke(this, e);
}

public sealed class StatLinkerBasic : StatLinker
{
    private readonly float _ratio;

    public StatLinkerBasic(Stat stat, float ratio)
        : base(stat)
    {
        _ratio = ratio;
    }

    /// <summary>
    /// The cast drops the fraction of each linker before UpdateLinkers sums them: a stat of 15 at
    /// ratio 0.5 gives 7, and two such linkers give 14, not 15.
    /// </summary>
    public override int Value => Stat is null ? 0 : (int)(Stat.StatValue * _ratio);
}

/// <summary>A change to a stat; a new value within 0.01 of the current one is ignored.</summary>
public abstract class StatModifier
{
    private float _value;

    protected StatModifier()
    {
    }

    protected StatModifier(float value)
    {
        Value = value;
    }

    protected StatModifier(float value, bool stacks)
    {
        Stacks = stacks;
        Value = value;
    }

    public event EventHandler? OnValueChange;

    public float Value
    {
        get => _value;
        set
        {
            // Compares with the last accepted value, so small steps add up: from 1, a write of
            // 1.006 is ignored and a following 1.012 is taken.
            if (MathF.Abs(value - _value) < 0.01f)
            {
                return;
            }

            _value = value;
            OnValueChange?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>
    /// Decides whether the value joins its group's sum or competes for the group's maximum.
    /// Changing it raises no event, so it counts from the next UpdateModifiers.
    /// </summary>
    public bool Stacks { get; set; } = true;

    /// <summary>
    /// Both sort key and group key in UpdateModifiers: lower numbers are applied first, and equal
    /// numbers form one group.
    /// </summary>
    public abstract int Order { get; }

    /// <summary>
    /// Returns the amount to add, not the new total. UpdateModifiers passes the base plus the
    /// earlier groups as statValue and the group's combined amount, not this instance's Value, as
    /// modValue.
    /// </summary>
    public abstract float ApplyModifier(float statValue, float modValue);
}

/// <summary>A fraction of the base value (1 adds 100 %).</summary>
public sealed class StatModifierBasePercent : StatModifier
{
    public StatModifierBasePercent(float value)
        : base(value)
    {
    }

    public StatModifierBasePercent(float value, bool stacks)
        : base(value, stacks)
    {
    }

    public override int Order => 1;

    public override float ApplyModifier(float statValue, float modValue) => MathF.Truncate(statValue * modValue);
}

public sealed class StatModifierBaseAdd : StatModifier
{
    public StatModifierBaseAdd(float value)
        : base(value)
    {
    }

    public StatModifierBaseAdd(float value, bool stacks)
        : base(value, stacks)
    {
    }

    public override int Order => 2;

    /// <summary>
    /// A fraction is kept here, unlike in the other kinds: 10.5 adds 10.5, which the total percent
    /// group then builds on.
    /// </summary>
    public override float ApplyModifier(float statValue, float modValue) => modValue;
}

/// <summary>A fraction of the value so far (base and the base modifiers).</summary>
public sealed class StatModifierTotalPercent : StatModifier
{
    public StatModifierTotalPercent(float value)
        : base(value)
    {
    }

    public StatModifierTotalPercent(float value, bool stacks)
        : base(value, stacks)
    {
    }

    public override int Order => 3;

    public override float ApplyModifier(float statValue, float modValue) => MathF.Truncate(statValue * modValue);
}

public sealed class StatModifierTotalAdd : StatModifier
{
    public StatModifierTotalAdd(float value)
        : base(value)
    {
    }

    public StatModifierTotalAdd(float value, bool stacks)
        : base(value, stacks)
    {
    }

    public override int Order => 4;

    /// <summary>
    /// The cut comes after the group is summed: stacking values of 1.5 and 1.5 add 3, not 2.
    /// </summary>
    public override float ApplyModifier(float statValue, float modValue) => MathF.Truncate(modValue);
}

/// <summary>An editor-facing wrapper of one stat with its type.</summary>
[Serializable]
public sealed class StatDescription
{
    public Stat? stat;
    public StatType statType;
    public bool hasAttributes;
    public bool hasLinkers;

    public string StatName
    {
        get => stat?.StatName ?? string.Empty;
        set
        {
            if (stat is not null)
            {
                stat.StatName = value;
            }
        }
    }

    public float StatBaseValue
    {
        get => stat?.StatBaseValue ?? 0f;
        set
        {
            if (stat is not null)
            {
                stat.StatBaseValue = value;
            }
        }
    }

    public int StatLevelValue
    {
        get => stat is Attribute a ? a.StatLevelValue : 0;
        set
        {
            if (stat is Attribute a)
            {
                // Goes through Scale so that listeners of the attribute hear about the new level.
                a.Scale(value);
            }
        }
    }

    public Stat? Stat => stat;

    public StatType StatType => statType;

    public bool IsAttributeTypeAndHasSpecialAttributes() => stat is Attribute && hasAttributes;

    public bool IsAttributeTypeAndHasLinker() => stat is Attribute && hasLinkers;
}
