using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Pooling;

namespace ParcelYard.Production;

/// <summary>
/// Boxes of one template, made with injection and reused: a spawned box is a new life of a box that went back
/// (<see cref="Order.OnObjectSpawn"/>), or a new box when none waits. Waiting boxes sit inactive under the holder.
/// </summary>
public sealed class OrderPool
{
    private readonly ObjectPool<Order> _pool;
    private readonly Prefab<Order> _template;
    private readonly IObjectResolver _resolver;
    private readonly Transform _holder;

    public OrderPool(Prefab<Order> template, IObjectResolver resolver, Transform holder)
    {
        _template = template;
        _resolver = resolver;
        _holder = holder;

        // No upper bound: a box the yard has made is kept for its next life, however many the busiest moment needed.
        _pool = new ObjectPool<Order>(Create, static box => box.OnObjectSpawn(), Return, static box => GameObject.Destroy(box.GameObject), collectionCheck: true, defaultCapacity: 32, maxSize: int.MaxValue);
    }

    public Prefab<Order> Template => _template;

    /// <summary>Boxes made and not destroyed, out in the yard or waiting.</summary>
    public int CountAll => _pool.CountAll;

    public int CountInactive => _pool.CountInactive;

    /// <summary>Makes boxes until <paramref name="count"/> wait, so play takes them instead of making them.</summary>
    public void WarmUp(int count)
    {
        if (_pool.CountAll >= count)
        {
            return;
        }

        // Taken out together, so each is a new box rather than the same one again.
        var made = new Order[count - _pool.CountAll + _pool.CountInactive];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = _pool.Get();
        }

        foreach (var box in made)
        {
            _pool.Release(box);
        }
    }

    /// <summary>A box in a new life, active at <paramref name="position"/> with no parent.</summary>
    public Order Spawn(Vector3 position, Quaternion rotation)
    {
        var box = _pool.Get();
        box.Transform.SetParent(null);
        box.Transform.SetPositionAndRotation(position, rotation);
        return box;
    }

    /// <summary>Takes a box of this pool back; one already back (or destroyed) is left alone.</summary>
    public void Despawn(Order box)
    {
        if (!box.IsInPlay)
        {
            return;
        }

        _pool.Release(box);
    }

    private Order Create()
    {
        var box = _resolver.Instantiate(_template, _holder);
        box.BelongTo(this);
        return box;
    }

    private void Return(Order box)
    {
        box.OnObjectDeSpawn();
        if (_holder.IsAlive)
        {
            box.Transform.SetParent(_holder, worldPositionStays: false);
        }
    }
}
