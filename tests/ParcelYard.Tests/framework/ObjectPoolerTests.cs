/*
 * Checks how an object pooler fills, spawns from, grows and takes back its pools, and how pooled
 * effects switch themselves off. Most tests drive one pooler inside a headless host, with a fake
 * asset provider and a recording logger whose messages are compared word for word. One fake
 * provider answers at once, so adding a pool finishes within the call, and the other holds its
 * loads so that additions overlap. The closing test repeats the main path in a booted game, with
 * the real catalogue and injection.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Framework;

/// <summary>Serves one template by reference key, or nothing for any other key.</summary>
internal sealed class OneTemplateProvider : IAssetProvider
{
    private readonly string guid;
    private readonly Prefab template;

    public OneTemplateProvider(string guid, Prefab template)
    {
        this.guid = guid;
        this.template = template;
    }

    /// <summary>
    /// The task is already finished, which lets AddToPool complete without stepping the host. An
    /// unknown key gives null rather than an exception, and so does a T that the template can't be
    /// cast to.
    /// </summary>
    public Task<T?> Load<T>(AssetReference assetReference)
        where T : class => Task.FromResult(assetReference.AssetGUID == guid ? template as T : null);

    /// <summary>
    /// Loading by address and creating directly throw, so a test can't pass by way of a route that
    /// this provider doesn't serve.
    /// </summary>
    public Task<T?> Load<T>(string address)
        where T : class => throw new NotSupportedException();

    public Task<GameObject> Create(string address, Vector3 at, Transform? parent) => throw new NotSupportedException();

    public Task<T> Create<T>(string address)
        where T : class => throw new NotSupportedException();

    public Task<T> Create<T>(string address, Vector3 at, Transform? parent)
        where T : class => throw new NotSupportedException();

    public Task<GameObject> Create(string address) => throw new NotSupportedException();

    public void Cleanup()
    {
    }
}

/// <summary>Holds every template load until <see cref="Release"/>, so pool additions stay in flight.</summary>
internal sealed class HeldTemplateProvider : IAssetProvider
{
    private readonly Prefab template;
    /// <summary>
    /// Holds one entry per Load call, in call order. Entries stay after Release, so Loads counts
    /// calls made and not loads still waiting.
    /// </summary>
    private readonly List<TaskCompletionSource<object?>> held = new();

    public HeldTemplateProvider(Prefab template)
    {
        this.template = template;
    }

    public int Loads => held.Count;

    public void Release()
    {
        foreach (var load in held)
        {
            // TrySetResult ignores a load that is already finished, so calling Release again does
            // no harm.
            load.TrySetResult(template);
        }
    }

    public async Task<T?> Load<T>(AssetReference assetReference)
        where T : class
    {
        var load = new TaskCompletionSource<object?>();
        // The entry is added before the await, so Loads already counts a load that is still
        // pending.
        held.Add(load);
        return await load.Task as T;
    }

    public Task<T?> Load<T>(string address)
        where T : class => throw new NotSupportedException();

    public Task<GameObject> Create(string address, Vector3 at, Transform? parent) => throw new NotSupportedException();

    public Task<T> Create<T>(string address)
        where T : class => throw new NotSupportedException();

    public Task<T> Create<T>(string address, Vector3 at, Transform? parent)
        where T : class => throw new NotSupportedException();

    public Task<GameObject> Create(string address) => throw new NotSupportedException();

    public void Cleanup()
    {
    }
}

public sealed class PooledProbe : Component, IPooledObject
{
    /// <summary>
    /// Keeps the hook calls in order for this one component, so a test can tell which copy was told
    /// what, and how often.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void OnObjectSpawn() => Calls.Add("spawn");

    public void OnObjectDeSpawn() => Calls.Add("despawn");
}

public sealed class ObjectPoolerTests : IDisposable
{
    private static readonly Tag Effects = new("Effects");
    private static readonly Tag Other = new("Other");
    private static readonly AssetReference Reference = new("guid-spark");
    /// <summary>
    /// The factory gives each copy its own PooledProbe, so the calls recorded on one copy don't mix
    /// with those of another.
    /// </summary>
    private static readonly Prefab Spark = new("Spark", () =>
    {
        var go = new GameObject("Spark");
        go.AddComponent<PooledProbe>();
        return go;
    });

    private readonly HeadlessHost host = new();
    private readonly RecordingLogger logger = new();
    private readonly ObjectPooler pooler;
    private readonly PooledObjectData spark = new("Spark", Effects);

    public ObjectPoolerTests()
    {
        pooler = host.Run(() =>
        {
            var p = new GameObject("Pooler").AddComponent<ObjectPooler>();
            // Construct must come before the first AddToPool that takes a reference, because it
            // supplies the provider that loads the template.
            p.Construct(new OneTemplateProvider(Reference.AssetGUID, Spark), logger, null!);
            return p;
        });
    }

    public void Dispose() => host.Dispose();

    private void Add(PooledObjectData key, int size, Func<Prefab, GameObject>? custom = null, AssetReference? reference = null)
    {
        var task = host.Run(() => pooler.AddToPool(key, reference ?? Reference, size, null, custom));
        // Asserting completion right away works because OneTemplateProvider returns finished
        // tasks. It doesn't prove that a pool exists: a template that can't be loaded also ends in
        // a completed task, with an error logged.
        Assert.True(task.IsCompletedSuccessfully);
    }

    private GameObject? Spawn(Tag tag, string name) => host.Run(() => pooler.SpawnFromPool(tag, name, new Vector3(1, 2, 3), Quaternion.Identity));

    /// <summary>
    /// The logger is asked again on each read, so clearing its lines also empties what this returns
    /// afterwards.
    /// </summary>
    private IEnumerable<string> Warnings => logger.At(LogLevel.Warning);

    private IEnumerable<string> Errors => logger.At(LogLevel.Error);

    /// <summary>
    /// Builds a ready-made pool with no template behind it, which therefore can't grow. The caller
    /// keeps the same queue that it hands to the pooler and can look at its order later.
    /// </summary>
    private Queue<GameObject> Inactive(params string[] names) => host.Run(() =>
    {
        var queue = new Queue<GameObject>();
        foreach (var name in names)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            queue.Enqueue(go);
        }

        return queue;
    });

    [Fact]
    public void A_pool_starts_with_its_size_of_inactive_copies_and_spawning_places_activates_and_tells_one()
    {
        Add(spark, 3);

        Assert.Equal(3, pooler.GetPoolSize(spark));
        var spawned = Spawn(Effects, "Spark")!;

        Assert.True(spawned.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), spawned.Transform.Position);
        Assert.Equal(new[] { "spawn" }, spawned.GetComponent<PooledProbe>()!.Calls);
        // The size counts spawned and waiting objects together, so it stays 3 after a spawn.
        Assert.Equal(3, pooler.GetPoolSize(spark));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void Five_objects_expand_only_when_fewer_than_two_are_inactive(int inactive, bool expands)
    {
        Add(spark, 5);
        // Spawns until the wanted number is left: three spawns leave 2 inactive and four leave 1.
        // None of these spawns starts with fewer than two inactive, so the pool is still at 5 when
        // the measured spawn comes.
        for (var i = 0; i < 5 - inactive; i++)
        {
            Spawn(Effects, "Spark");
        }

        logger.Lines.Clear();
        var spawned = Spawn(Effects, "Spark");

        Assert.NotNull(spawned);
        // With 2 inactive the pool stays at 5. With 1 it doubles to 10 before spawning, although
        // one object was still free.
        Assert.Equal(expands ? 10 : 5, pooler.GetPoolSize(spark));
        Assert.Equal(expands ? new[] { "Pool depleted. Expanding the pool to 10 objects." } : Array.Empty<string>(), Warnings);
    }

    [Fact]
    public void With_four_inactive_the_scan_stops_at_the_third_so_the_fourth_spawns_and_goes_to_the_back()
    {
        var queue = Inactive("I1", "I2", "I3", "I4");
        host.Run(() => pooler.AddToPool(spark, queue));

        var spawned = Spawn(Effects, "Spark")!;

        Assert.Equal("I4", spawned.Name);
        // Moving I1, I2 and I3 from the front to the back gives I4, I1, I2, I3. Spawning takes I4
        // and puts it at the back as well, which brings the queue round to its starting order.
        Assert.Equal(new[] { "I1", "I2", "I3", "I4" }, queue.Select(g => g.Name));
    }

    [Fact]
    public void A_pool_of_size_zero_grows_by_one_and_spawns()
    {
        Add(spark, 0);

        var spawned = Spawn(Effects, "Spark");

        Assert.NotNull(spawned);
        // Doubling zero would leave the pool empty, so growth has to add at least one object.
        Assert.Equal(1, pooler.GetPoolSize(spark));
        Assert.Equal(new[] { "Pool depleted. Expanding the pool to 1 objects." }, Warnings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Spawning_from_an_empty_pool_without_a_template_promises_no_growth_and_returns_none()
    {
        // A pool given as a queue has no template to copy, and this one has no object to fall back
        // on either.
        host.Run(() => pooler.AddToPool(spark, new Queue<GameObject>()));

        var spawned = Spawn(Effects, "Spark");

        Assert.Null(spawned);
        Assert.Empty(Warnings);
        // The order matters: the attempt to grow fails first, then the search for an inactive
        // object. No depletion warning may come before them, since it would announce a growth that
        // can't happen.
        Assert.Equal(
            new[] { "Failed to expand the pool: no valid prefab found.", "Failed to expand the pool and find an inactive object." },
            Errors);
        Assert.Equal(0, pooler.GetPoolSize(spark));
    }

    [Fact]
    public void A_template_that_fails_to_load_stores_no_pool_and_logs_the_error()
    {
        Add(spark, 3, reference: new AssetReference("guid-missing"));

        Assert.Equal(new[] { "Failed to load prefab from reference: [guid-missing]" }, Errors);
        Assert.Equal(0, pooler.GetPoolSize(spark));
        // The failed load left no pool under this key, so spawning warns and returns null instead
        // of throwing.
        Assert.Null(Spawn(Effects, "Spark"));
        Assert.Equal(new[] { "Pool with tag Effects and name Spark does not exist." }, Warnings);
    }

    [Fact]
    public void Spawning_by_tag_uses_the_first_pool_added_with_it_and_warns_for_an_unknown_tag()
    {
        var first = Inactive("A1", "A2");
        var second = Inactive("B1", "B2");
        host.Run(() =>
        {
            pooler.AddToPool(new PooledObjectData("A", Effects), first);
            pooler.AddToPool(new PooledObjectData("B", Effects), second);
        });

        var spawned = host.Run(() => pooler.SpawnFromPool(Effects, Vector3.Zero, Quaternion.Identity))!;
        var none = host.Run(() => pooler.SpawnFromPool(Other, Vector3.Zero, Quaternion.Identity));

        // Only the letter is checked, because the test is about which pool serves the tag and not
        // which of its objects comes first.
        Assert.StartsWith("A", spawned.Name);
        Assert.Null(none);
        Assert.Equal(new[] { "No pool with tag Other exists." }, Warnings);
    }

    [Fact]
    public void A_ready_made_pool_that_runs_low_says_it_cannot_grow_and_still_spawns_its_last_inactive_object()
    {
        var queue = Inactive("R1", "R2");
        host.Run(() => pooler.AddToPool(spark, queue));
        // This spawn finds two inactive objects and leaves one. The log is then cleared, so the
        // messages below belong to the next spawn, which is the one that runs low.
        Spawn(Effects, "Spark");
        logger.Lines.Clear();

        var last = Spawn(Effects, "Spark");

        Assert.NotNull(last);
        Assert.Empty(Warnings);
        Assert.Equal(new[] { "Failed to expand the pool: no valid prefab found." }, Errors);
        // Failing to grow costs an error but not the spawn: the last inactive object is still
        // handed out and the size stays 2.
        Assert.Equal(2, pooler.GetPoolSize(spark));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Calls_adding_one_key_while_its_template_loads_make_one_pool_and_leave_no_stray_copies(int calls)
    {
        // A separate pooler is needed, because the shared one has a provider that answers at once
        // and would finish the first addition before the second began.
        var held = new HeldTemplateProvider(Spark);
        var (heldPooler, adds) = host.Run(() =>
        {
            var p = new GameObject("HeldPooler").AddComponent<ObjectPooler>();
            p.Construct(held, logger, null!);
            var tasks = new List<Task>();
            for (var i = 0; i < calls; i++)
            {
                tasks.Add(p.AddToPool(spark, Reference, 3, null, null));
            }

            return (p, tasks);
        });
        // Shows that the additions really overlap: none has finished while the template is held
        // back.
        Assert.All(adds, a => Assert.False(a.IsCompleted));

        host.Run(held.Release);
        // Gives the waiting additions a frame in which to finish after the release.
        host.Step();

        Assert.All(adds, a => Assert.True(a.IsCompletedSuccessfully));
        Assert.Equal(1, held.Loads);
        Assert.Equal(3, heldPooler.GetPoolSize(spark));
        // Counting children catches copies that the pool doesn't know of. If three calls each made
        // their own three copies, the pooler would have 9 children while the pool could still
        // report 3.
        Assert.Equal(3, host.Run(() => heldPooler.Transform.ChildCount));
    }

    [Fact]
    public void Adding_a_pool_again_changes_nothing_and_custom_creation_makes_the_copies()
    {
        var made = 0;
        Add(spark, 2, custom: t => { made++; return t.Instantiate(); });
        // The creator throws if it is used, so this addition passes only when the existing pool
        // makes the pooler skip creation. The new size of 5 is ignored too.
        Add(spark, 5, custom: _ => throw new InvalidOperationException("not used"));

        Assert.Equal(2, made);
        Assert.Equal(2, pooler.GetPoolSize(spark));
    }

    [Fact]
    public void Despawn_tells_the_given_hook_or_the_objects_own_and_deactivates()
    {
        Add(spark, 3);
        var spawned = Spawn(Effects, "Spark")!;
        var plain = host.Run(() => new GameObject("plain"));
        var other = host.Run(() => new GameObject("hook").AddComponent<PooledProbe>());

        host.Run(() =>
        {
            // Three cases: with no hook given, the object's own hook is told; an object without a
            // hook is just deactivated; a given hook is told in place of the object's own. That is
            // why the spawned object records one despawn although it is despawned twice.
            pooler.Despawn(spawned, null);
            pooler.Despawn(plain, null);
            pooler.Despawn(spawned, other);
        });

        Assert.False(spawned.ActiveSelf);
        Assert.False(plain.ActiveSelf);
        Assert.Equal(new[] { "spawn", "despawn" }, spawned.GetComponent<PooledProbe>()!.Calls);
        Assert.Equal(new[] { "despawn" }, other.Calls);
    }

    [Fact]
    public void Keys_match_by_name_and_the_same_tag_and_hash_alike_when_equal()
    {
        var key = new PooledObjectData("Spark", Effects);

        Assert.Equal(key, new PooledObjectData("Spark", Effects));
        Assert.Equal(key.GetHashCode(), new PooledObjectData("Spark", Effects).GetHashCode());
        // Tags compare by identity, so a second Tag with the same text makes a different key.
        // Share one Tag instance between adding a pool and spawning from it.
        Assert.NotEqual(key, new PooledObjectData("Spark", new Tag("Effects")));
        // Names are case-sensitive, and two null tags count as the same tag.
        Assert.NotEqual(key, new PooledObjectData("spark", Effects));
        Assert.Equal(new PooledObjectData("x", null), new PooledObjectData("x", null));
        Assert.False(key.Equals("Spark"));
    }

    [Fact]
    public void Warm_up_discards_earlier_pools_and_fills_the_authored_ones_in_order()
    {
        // This pool is added by hand and isn't in the authored list, so warming up must drop it.
        // Its size then reads 0, as for a key that was never added.
        host.Run(() => pooler.AddToPool(new PooledObjectData("Old", Other), Inactive("O1", "O2")));
        pooler.pools.Add(new Pool(spark, Reference, 4, null));

        Assert.True(host.Run(() => pooler.WarmUp()).IsCompletedSuccessfully);

        Assert.Equal(0, pooler.GetPoolSize(new PooledObjectData("Old", Other)));
        Assert.Equal(4, pooler.GetPoolSize(spark));
    }

    [Fact]
    public void A_spawned_effect_without_particles_switches_itself_off_at_once_and_one_with_particles_after_they_played()
    {
        var reference = new AssetReference("guid-effect");
        // The factory reads this flag when it makes a copy. The timed pool has to be filled before
        // the flag is cleared, and Add guarantees that by asserting completion.
        var withParticles = true;
        var effect = new Prefab("Effect", () =>
        {
            var go = new GameObject("Effect");
            go.AddComponent<AutoDeactivateParticles>();
            if (withParticles)
            {
                var ps = go.AddComponent<ParticleSystem>();
                ps.Loop = false;
                ps.Duration = 0.5f;
                // A duration of 0.5 s plus a lifetime of 0.5 s gives about 1 s of play. The check
                // after 0.5 s therefore falls in the middle, where the effect must still be
                // active.
                ps.StartLifetime = new ParticleRange(0.5f, 0.5f);
            }

            return go;
        });
        // Calling Construct again replaces the provider of the same pooler, so that the effect's
        // key can be resolved.
        host.Run(() => pooler.Construct(new OneTemplateProvider("guid-effect", effect), logger, null!));
        var timed = new PooledObjectData("Timed", Effects);
        Add(timed, 2, reference: reference);
        withParticles = false;
        var bare = new PooledObjectData("Bare", Effects);
        Add(bare, 2, reference: reference);

        var quick = Spawn(Effects, "Bare")!;
        var slow = Spawn(Effects, "Timed")!;

        // No frame has been stepped since the spawn, so the effect without particles switched
        // itself off within the spawn call.
        Assert.False(quick.ActiveSelf);
        Assert.True(slow.ActiveSelf);
        host.StepSeconds(0.5f);
        Assert.True(slow.ActiveSelf);
        host.StepUntil(() => !slow.ActiveSelf, 60);
    }

    [Fact]
    public void A_self_deactivating_effect_that_is_told_to_stay_stays()
    {
        host.Run(() =>
        {
            var go = new GameObject("Effect");
            var effect = go.AddComponent<AutoDeactivateParticles>();
            // With the flag off, the spawn hook leaves even an effect without particles active,
            // where it would otherwise switch off at once.
            effect.shouldDeactivate = false;
            effect.OnObjectSpawn();
            Assert.True(go.ActiveSelf);

            effect.shouldDeactivate = true;
            // A set time delays the switch-off. No frame passes inside this block, so the object
            // is still active after the hook, and calling Deactivate directly turns it off without
            // waiting.
            effect.deactivateInSpecificTime = 1f;
            effect.OnObjectSpawn();
            Assert.True(go.ActiveSelf);

            effect.Deactivate();
            Assert.False(go.ActiveSelf);
        });
    }
}

public sealed class ObjectPoolerInTheYardTests
{
    [Fact]
    public void The_pooler_spawns_a_bill_from_the_game_scopes_catalogue_takes_it_back_and_grows_with_its_warning()
    {
        using var game = new GameBoot(debugLog: true);
        game.RunToGameLoop();
        var money = new Tag("Money");
        var key = new PooledObjectData(YardAssets.MoneyBillAddress, money);
        var pooler = game.Host.Run(() =>
        {
            var p = new GameObject("ObjectPooler").AddComponent<ObjectPooler>();
            p.pools.Add(new Pool(key, YardAssets.MoneyBillReference, 2, null));
            // Injection takes the place of the manual Construct call and has to come before
            // WarmUp, which needs the asset provider.
            game.GameScope.InjectGameObject(p.GameObject);
            return p;
        });

        var warmUp = game.Host.Run(() => pooler.WarmUp());
        // The real catalogue may need some frames to load, unlike the fake provider, so the host
        // is stepped until the warm-up is done.
        game.Host.StepUntil(() => warmUp.IsCompleted, 30);
        Assert.True(warmUp.IsCompletedSuccessfully);
        Assert.Equal(2, pooler.GetPoolSize(key));

        const string depleted = "[SpawnFromQueue] Pool depleted. Expanding the pool to 4 objects.";
        var bill = game.Host.Run(() => pooler.SpawnFromPool(money, YardAssets.MoneyBillAddress, new Vector3(3, 0, 3), Quaternion.Identity))!;
        Assert.NotNull(bill.GetComponent<MoneyObject>());
        Assert.True(bill.ActiveInHierarchy);
        Assert.Equal(new Vector3(3, 0, 3), bill.Transform.Position);
        // Both bills were inactive before this first spawn, which is enough, so no growth is
        // reported yet.
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Message == depleted);

        // One inactive bill left is too few: the next spawn doubles the pool first.
        var second = game.Host.Run(() => pooler.SpawnFromPool(money, YardAssets.MoneyBillAddress, Vector3.Zero, Quaternion.Identity));
        Assert.NotNull(second);
        Assert.Contains(game.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == depleted);
        Assert.Equal(4, pooler.GetPoolSize(key));

        game.Host.Run(() => pooler.Despawn(bill, null));
        Assert.False(bill.ActiveSelf);
        var again = game.Host.Run(() => pooler.SpawnFromPool(money, new Vector3(0, 0, 0), Quaternion.Identity));
        Assert.NotNull(again);
        // Of the 4 bills two were out and one came back, so 3 were inactive before this spawn.
        // That is enough, and the size stays 4.
        Assert.Equal(4, pooler.GetPoolSize(key));
    }
}
