/*
 * Tests how AssetProvider loads, caches and releases assets and makes injected copies of
 * templates. The constructor registers a template and a plain string in the game's catalogue, then
 * builds a provider of its own with a recording logger, separate from the one the root scope
 * serves. A test starts a load inside Host.Run and steps the host until the task ends, mostly
 * through Await. The catalogue belongs to the whole running game, so its counters are compared
 * with a value read beforehand, never with a fixed number.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Framework;

/// <summary>A component that records what the container gave it.</summary>
public sealed class InjectedProbe : Component
{
    /// <summary>
    /// Stays null until Construct is called, so a value here shows that a created copy was
    /// injected.
    /// </summary>
    public IDebugLogger? Logger { get; private set; }

    [Inject]
    public void Construct(IDebugLogger logger) => Logger = logger;
}

public sealed class AssetProviderTests : IDisposable
{
    private readonly GameBoot game = new();
    private readonly RecordingLogger logger = new();
    private readonly AssetProvider provider;

    /// <summary>
    /// Each use of the template runs the factory and builds a new object. The x of 7 differs from
    /// the origin, so a copy left where the template puts it can be told from one moved elsewhere.
    /// </summary>
    private static readonly Prefab Probe = new("Probe", () =>
    {
        var go = new GameObject("Probe");
        go.Transform.Position = new Vector3(7, 0, 0);
        go.AddComponent<InjectedProbe>();
        return go;
    });

    public AssetProviderTests()
    {
        game.Engine.Assets.Register("probe", "guid-probe", Probe);
        // A string under a valid key lets a load find something and still fail on the type asked
        // for.
        game.Engine.Assets.Register("text", "guid-text", "not a template");
        provider = game.Host.Run(() => new AssetProvider(game.Root, logger));
    }

    public void Dispose() => game.Dispose();

    private AssetCatalogue Catalogue => game.Engine.Assets;

    /// <summary>
    /// Steps the host instead of blocking, because nothing else moves it on while the test waits.
    /// GetResult throws the task's own exception, not an AggregateException around it.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        game.Host.StepUntil(() => task.IsCompleted, 10);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_root_scope_serves_one_provider_that_loads_the_yards_box_and_bill()
    {
        // Both registrations must give one object, since two providers would each keep their own
        // cache and handles.
        var byInterface = game.Resolve<IAssetProvider>();
        Assert.Same(byInterface, game.Resolve<AssetProvider>());

        var bill = game.Host.Run(() => byInterface.Load<Prefab>(YardAssets.MoneyBillReference));
        var box = game.Host.Run(() => byInterface.Load<Prefab>(YardAssets.OrderAddress));

        Assert.Same(YardRoad.MoneyBillPrefab, Await(bill));
        Assert.Same(YardBoxes.Order, Await(box));
    }

    [Fact]
    public void Two_loads_of_one_key_in_a_frame_share_one_handle_then_hits_start_nothing_and_cleanup_releases_it()
    {
        var started = Catalogue.LoadsStarted;
        // Both calls are made in one Host.Run with no step between them, so the second must join
        // the load that the first has started.
        var (first, second) = game.Host.Run(() => (provider.Load<Prefab>("probe"), provider.Load<Prefab>("probe")));

        Assert.Same(Probe, Await(first));
        Assert.Same(Probe, Await(second));
        Assert.Equal(started + 1, Catalogue.LoadsStarted);
        Assert.Equal(1, provider.HandleCount("probe"));

        // The task is already complete before any step, and the start counter stays put: the
        // answer came from the cache.
        var hit = game.Host.Run(() => provider.Load<Prefab>("probe"));
        Assert.True(hit.IsCompletedSuccessfully);
        Assert.Equal(started + 1, Catalogue.LoadsStarted);

        // Read just before Cleanup, so the drop of exactly one shows that all three loads shared a
        // single handle.
        var live = Catalogue.LiveHandles;
        provider.Cleanup();
        Assert.Equal(live - 1, Catalogue.LiveHandles);
        Assert.False(provider.IsCached("probe"));

        // With the cache emptied, the same key goes back to the catalogue, which makes the second
        // start.
        Assert.Same(Probe, Await(game.Host.Run(() => provider.Load<Prefab>("probe"))));
        Assert.Equal(started + 2, Catalogue.LoadsStarted);
    }

    /// <summary>Loads that fail: nothing at the key, or an asset that is not of the type asked for.</summary>
    public static TheoryData<string, bool, string> FailedLoads => new()
    {
        { "missing", false, "missing" },
        { "missing", true, "guid-none" },
        { "wrong type", false, "text" },
        { "wrong type", true, "guid-text" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_logs_an_error_releases_its_handle_is_not_cached_and_the_next_call_tries_again(string failure, bool byReference, string key)
    {
        var started = Catalogue.LoadsStarted;
        var live = Catalogue.LiveHandles;
        // The key is used as a guid when byReference is set and as an address otherwise; both ways
        // must fail and recover alike.
        Task<T?> Ask<T>()
            where T : class => game.Host.Run(() => byReference ? provider.Load<T>(new AssetReference(key)) : provider.Load<T>(key));

        // A failed load ends in null, not in a faulted task, so Await does not throw.
        Assert.Null(Await(Ask<Prefab>()));

        var error = Assert.Single(logger.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(key, error.Message);
        Assert.False(provider.IsCached(key));
        Assert.Equal(0, provider.HandleCount(key));
        Assert.Equal(live, Catalogue.LiveHandles);

        // Asked again once the cause is gone, it loads afresh and is kept.
        if (failure == "missing")
        {
            // Register takes the address, then the guid, so the failed key is put in whichever
            // place the next call will look it up.
            _ = byReference ? Catalogue.Register("late", key, Probe) : Catalogue.Register(key, "guid-late", Probe);

            Assert.Same(Probe, Await(Ask<Prefab>()));
        }
        else
        {
            // Here the catalogue is left alone; asking for the type the asset really has is what
            // removes the cause.
            Assert.Equal("not a template", Await(Ask<string>()));
        }

        // The failed attempt counts as a start too, so failure plus retry makes two.
        Assert.Equal(started + 2, Catalogue.LoadsStarted);
        Assert.True(provider.IsCached(key));
        Assert.Equal(1, provider.HandleCount(key));
    }

    [Fact]
    public void Loads_by_reference_and_by_address_are_cached_apart_and_a_cached_asset_asked_as_another_type_is_a_failed_load()
    {
        Assert.Same(Probe, Await(game.Host.Run(() => provider.Load<Prefab>(new AssetReference("guid-probe")))));
        Assert.Same(Probe, Await(game.Host.Run(() => provider.Load<Prefab>("probe"))));
        // The cache goes by the string that was asked for, not by the asset, so one template
        // reached by guid and by address takes two entries.
        Assert.True(provider.IsCached("guid-probe") && provider.IsCached("probe"));

        Assert.Equal("not a template", Await(game.Host.Run(() => provider.Load<string>("text"))));
        // The key is cached as a string, so the call completes at once, but with null and an error
        // because the asset is not a Prefab.
        var asOther = game.Host.Run(() => provider.Load<Prefab>("text"));
        Assert.True(asOther.IsCompletedSuccessfully);
        Assert.Null(Await(asOther));
        var error = Assert.Single(logger.At(ParcelYard.Engine.Logging.LogLevel.Error));
        Assert.Contains("'text'", error, StringComparison.Ordinal);
        Assert.Contains("not a Prefab", error, StringComparison.Ordinal);
        // The failed request must not spoil the entry: the string can still be had afterwards.
        Assert.Equal("not a template", Await(game.Host.Run(() => provider.Load<string>("text"))));
    }

    [Fact]
    public void Create_places_an_injected_copy_at_the_point_under_the_parent_or_where_the_template_puts_it()
    {
        var parent = game.Host.Run(() => new GameObject("parent").Transform);

        // The given point replaces the template's own position, while the call without one keeps
        // the x of 7.
        var placed = Await(game.Host.Run(() => provider.Create("probe", new Vector3(1, 2, 3), parent)));
        var plain = Await(game.Host.Run(() => provider.Create("probe")));

        Assert.Same(parent, placed.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.Equal(Quaternion.Identity, placed.Transform.Rotation);
        Assert.Null(plain.Transform.Parent);
        Assert.Equal(new Vector3(7, 0, 0), plain.Transform.Position);
        // A ReleaseLogger, not the recording logger handed to the provider, shows that the copy's
        // dependencies come from the game's container.
        Assert.IsType<ReleaseLogger>(placed.GetComponent<InjectedProbe>()!.Logger);
    }

    [Fact]
    public void Typed_create_returns_the_component_of_the_created_injected_copy()
    {
        var probe = Await(game.Host.Run(() => provider.Create<InjectedProbe>("probe", new Vector3(0, 1, 0), null)));
        var again = Await(game.Host.Run(() => provider.Create<InjectedProbe>("probe")));

        Assert.NotNull(probe.Logger);
        Assert.True(probe.IsAlive);
        Assert.Equal(new Vector3(0, 1, 0), probe.Transform.Position);
        // The template is cached but the copies are not: each call makes a new object.
        Assert.NotSame(probe, again);
    }

    [Fact]
    public void Creating_from_a_missing_template_or_without_the_asked_component_fails()
    {
        // Stepped by hand because Await would rethrow; the error is read from the faulted task
        // instead.
        var missing = game.Host.Run(() => provider.Create("nowhere"));
        game.Host.StepUntil(() => missing.IsCompleted, 10);
        Assert.IsType<InvalidOperationException>(missing.Exception!.InnerException);

        // The template itself loads, so this failure comes from the copy having no Order
        // component.
        var wrong = game.Host.Run(() => provider.Create<Order>("probe"));
        game.Host.StepUntil(() => wrong.IsCompleted, 10);
        Assert.IsType<InvalidOperationException>(wrong.Exception!.InnerException);
    }
}
