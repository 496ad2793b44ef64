using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ParcelYard.Production;

/// <summary>
/// A holder's reference to a box in one of its lives (box and life, like a tween handle). Once the box has ended (back
/// in its pool, or destroyed) the handle is stale: <see cref="TryGet"/> fails for it even when the box is out again
/// in a new life, so a holder that kept it across a wait lets the next life alone. <c>default</c> holds no box.
/// </summary>
public readonly struct OrderHandle : IEquatable<OrderHandle>
{
    private readonly Order? box;
    private readonly int life;

    internal OrderHandle(Order box, int life)
    {
        this.box = box;
        this.life = life;
    }

    /// <summary>The box this handle was made for, whatever life it is in now; for reading, not for holding.</summary>
    public Order? Box => box;

    /// <summary>The box, while it is still in the life the handle was made in and in play.</summary>
    public bool TryGet([NotNullWhen(true)] out Order? order)
    {
        order = box is not null && box.InLife(life) ? box : null;
        return order is not null;
    }

    public static bool operator ==(OrderHandle left, OrderHandle right) => left.Equals(right);

    public static bool operator !=(OrderHandle left, OrderHandle right) => !left.Equals(right);

    public bool Equals(OrderHandle other) => ReferenceEquals(box, other.box) && life == other.life;

    public override bool Equals(object? obj) => obj is OrderHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(box, life);
}

/// <summary>
/// A holder's boxes (a list, or a stack with its top last), kept as <see cref="OrderHandle"/>s. Read as a list it
/// shows the boxes that were put in; a holder takes them out through <see cref="TryGet"/> or <see cref="TryPop"/>,
/// which skip a box whose life has ended since.
/// </summary>
public sealed class OrderList : IReadOnlyList<Order>
{
    private readonly List<OrderHandle> _entries = new();

    public int Count => _entries.Count;

    /// <summary>The box put in at <paramref name="index"/> (whatever its life now).</summary>
    public Order this[int index] => _entries[index].Box!;

    /// <summary>Adds the box in the life it is in now.</summary>
    public void Add(Order order) => _entries.Add(order.Handle);

    public void Add(OrderHandle handle) => _entries.Add(handle);

    public void AddRange(IEnumerable<Order> orders)
    {
        foreach (var order in orders)
        {
            Add(order);
        }
    }

    public OrderHandle HandleAt(int index) => _entries[index];

    /// <summary>The box at <paramref name="index"/> while it is in the life it was put in with.</summary>
    public bool TryGet(int index, [NotNullWhen(true)] out Order? order) => _entries[index].TryGet(out order);

    /// <summary>Whether the box is here in the life it is in now.</summary>
    public bool Contains(Order order) => IndexOf(order) >= 0;

    public int IndexOf(Order order) => _entries.IndexOf(order.Handle);

    /// <summary>Removes the box in the life it is in now; false when it is not here.</summary>
    public bool Remove(Order order) => Remove(order.Handle);

    /// <summary>Removes the entry of this handle (a box in one life); false when it is not here.</summary>
    public bool Remove(OrderHandle handle)
    {
        var i = _entries.IndexOf(handle);
        if (i < 0)
        {
            return false;
        }

        _entries.RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index) => _entries.RemoveAt(index);

    /// <summary>Takes the top entry off; false when the list is empty.</summary>
    public bool TryPop(out OrderHandle handle)
    {
        if (_entries.Count == 0)
        {
            handle = default;
            return false;
        }

        handle = _entries[^1];
        _entries.RemoveAt(_entries.Count - 1);
        return true;
    }

    /// <summary>How many boxes are still in the life they were put in with; the list itself is left as it is.</summary>
    public int LiveCount
    {
        get
        {
            var live = 0;
            for (var i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].TryGet(out _))
                {
                    live++;
                }
            }

            return live;
        }
    }

    /// <summary>The first box still in the life it was put in with.</summary>
    public bool TryGetFirstLive([NotNullWhen(true)] out Order? order)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].TryGet(out order))
            {
                return true;
            }
        }

        order = null;
        return false;
    }

    /// <summary>Forgets the boxes whose life has ended since they were put in.</summary>
    public void RemoveEnded()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].TryGet(out _))
            {
                _entries.RemoveAt(i);
            }
        }
    }

    public void Clear() => _entries.Clear();

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Order> IEnumerable<Order>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Order>
    {
        private readonly OrderList _list;
        private int _index;

        internal Enumerator(OrderList list)
        {
            _list = list;
            _index = -1;
        }

        public readonly Order Current => _list[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _list.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
