/*
 * Pins down how ObjectPool creates, hands out, takes back and destroys objects, and how its three
 * counts follow. The Pool helper builds a pool whose four callbacks write to the calls list, so a
 * test can check which callbacks ran and in what order. Bills are numbered as they are made, which
 * lets the list tell one object from another. CountAll is the sum of the objects handed out and
 * those waiting, and the tests compare the three counts as one tuple.
 */
using ParcelYard.Engine.Pooling;

namespace ParcelYard.Engine.Tests.Pooling;

public sealed class ObjectPoolTests
{
    private readonly List<string> calls = new();
    private int made;

    private sealed class Bill
    {
        public Bill(int id) => Id = id;

        public int Id { get; }

        public override string ToString() => "#" + Id;
    }

    /// <summary>
    /// The callbacks are passed in the order create, get, release, destroy. Tests name only the
    /// settings they depend on.
    /// </summary>
    private ObjectPool<Bill> Pool(int maxSize = 10000, bool collectionCheck = true, int defaultCapacity = 10) => new(
        () =>
        {
            // Incremented before use, so the first bill is #1 and the numbers follow the order of
            // creation.
            var bill = new Bill(++made);
            calls.Add("create " + bill);
            return bill;
        },
        b => calls.Add("get " + b),
        b => calls.Add("release " + b),
        b => calls.Add("destroy " + b),
        collectionCheck,
        defaultCapacity,
        maxSize);

    [Fact]
    public void Released_objects_are_handed_out_again_newest_first_and_counted()
    {
        var pool = Pool(defaultCapacity: 10);
        Assert.Equal(0, pool.CountAll);
        // Building the pool creates nothing, whatever its capacity; objects are made when Get
        // finds none waiting.
        Assert.Empty(calls);

        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        Assert.Equal((2, 0, 2), (pool.CountAll, pool.CountActive, pool.CountInactive));

        // Released last, so it comes back first. Only the third Get finds the pool empty and has
        // to create #3.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        var c = pool.Get();
        Assert.Equal((3, 3, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        Assert.Equal(
            new[] { "create #1", "get #1", "create #2", "get #2", "release #1", "release #2", "get #2", "get #1", "create #3", "get #3" },
            calls);
        _ = c;
    }

    [Fact]
    public void Objects_released_past_the_maximum_are_destroyed_with_the_callback()
    {
        var pool = Pool(maxSize: 2);
        var bills = Enumerable.Range(0, 4).Select(_ => pool.Get()).ToArray();
        calls.Clear();

        foreach (var bill in bills)
        {
            pool.Release(bill);
        }

        // The first two fill the pool. The others still get their release callback and are then
        // destroyed, and CountAll drops from 4 to 2.
        Assert.Equal(new[] { "release #1", "release #2", "release #3", "destroy #3", "release #4", "destroy #4" }, calls);
        Assert.Equal((2, 0, 2), (pool.CountAll, pool.CountActive, pool.CountInactive));

        // A destroyed object is forgotten, so it can be released again later without tripping the check.
        pool.Get();
        pool.Release(bills[2]);
    }

    [Fact]
    public void Releasing_an_object_twice_throws_before_any_callback()
    {
        var pool = Pool();
        var bill = pool.Get();
        pool.Release(bill);
        calls.Clear();

        var error = Assert.Throws<InvalidOperationException>(() => pool.Release(bill));

        Assert.Contains("already been released", error.Message);
        // The check comes before the release callback, so a refused release changes neither the
        // object nor the counts.
        Assert.Empty(calls);
        Assert.Equal(1, pool.CountInactive);

        // Taken again, it may be released again.
        pool.Release(pool.Get());
    }

    [Fact]
    public void Without_the_collection_check_a_double_release_is_not_detected()
    {
        var pool = Pool(collectionCheck: false);
        var bill = pool.Get();
        pool.Release(bill);
        pool.Release(bill);
        // The same bill now counts as two waiting objects. With the check off, releasing once per
        // Get is up to the caller.
        Assert.Equal(2, pool.CountInactive);
    }

    [Fact]
    public void Clear_destroys_the_waiting_objects_and_keeps_counting_those_handed_out()
    {
        var pool = Pool();
        var kept = pool.Get();
        var second = pool.Get();
        var third = pool.Get();
        pool.Release(second);
        pool.Release(third);
        calls.Clear();

        pool.Clear();

        // Sorted, because the order in which Clear destroys the objects is left open.
        Assert.Equal(new[] { "destroy #2", "destroy #3" }, calls.Order());
        Assert.Equal((1, 1, 0), (pool.CountAll, pool.CountActive, pool.CountInactive));
        // A bill that was out during Clear still belongs to the pool and can be returned as usual.
        pool.Release(kept);
        Assert.Equal((1, 0, 1), (pool.CountAll, pool.CountActive, pool.CountInactive));
    }

    [Fact]
    public void A_pooled_handle_releases_its_object_when_disposed()
    {
        var pool = Pool();
        // The explicit handle type selects the overload that returns the object and also a handle
        // whose disposal releases it.
        var bill = pool.Get(out PooledObject<Bill> handle);
        using (handle)
        {
            Assert.Same(bill, handle.Value);
            Assert.Equal(1, pool.CountActive);
        }

        Assert.Equal(0, pool.CountActive);
        Assert.Same(bill, pool.Get());
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new ObjectPool<Bill>(null!));
        // A maximum of zero is out of range, so a pool has room for at least one object.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Bill>(() => new Bill(0), maxSize: 0));
        Assert.Throws<ArgumentNullException>(() => Pool().Release(null!));
    }
}
