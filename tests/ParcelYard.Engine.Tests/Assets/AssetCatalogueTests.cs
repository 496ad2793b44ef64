/*
 * Checks the life of an asset handle: a load or an initialisation returns at once, finishes on the
 * next host step as succeeded or failed, and a loaded handle stays valid until released. Tests
 * register the crate prefab under an address and a key, start loads inside host.Run, assert the
 * pending state where it matters and then step. The handle's status, result and task carry the
 * outcome.
 */
using ParcelYard.Engine.Assets;
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Assets;

public sealed class AssetCatalogueTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Prefab crate = new("Crate", () => new GameObject("Crate"));

    public void Dispose() => host.Dispose();

    private AssetCatalogue Catalogue => host.Engine.Assets;

    [Fact]
    public void A_load_completes_on_the_next_frame_with_the_asset_by_address_or_by_reference()
    {
        var reference = Catalogue.Register("crate", "guid-crate", crate);
        var completions = new List<string>();
        var (byAddress, byReference) = host.Run(() =>
        {
            var a = Catalogue.LoadAssetAsync<Prefab>("crate");
            var r = Catalogue.LoadAssetAsync<Prefab>(reference);
            a.Completed += h => completions.Add("address " + h.Status);
            return (a, r);
        });

        // The asset is in memory already, yet the handle must still be pending, so callers have a
        // chance to add handlers before completion.
        Assert.False(byAddress.IsDone);
        Assert.Equal(AsyncOperationStatus.None, byAddress.Status);
        host.Step();

        Assert.True(byAddress.IsDone && byReference.IsDone);
        Assert.Same(crate, byAddress.Result);
        Assert.Same(crate, byReference.Result);
        Assert.Equal(new[] { "address Succeeded" }, completions);
        Assert.True(byAddress.Task.IsCompletedSuccessfully);

        // A handler added after completion runs at once.
        byReference.Completed += h => completions.Add("late " + h.Status);
        Assert.Equal("late Succeeded", completions[^1]);
    }

    /// <summary>
    /// The entries are functions because the data is static and the catalogue belongs to a single
    /// test instance.
    /// </summary>
    public static TheoryData<string, Func<AssetCatalogue, AssetHandle>> FailedLoads => new()
    {
        { "unknown address", c => c.LoadAssetAsync<Prefab>("nowhere") },
        { "unknown reference", c => c.LoadAssetAsync<Prefab>(new AssetReference("no-such-guid")) },
        { "empty reference", c => c.LoadAssetAsync<Prefab>(new AssetReference("")) },
        { "wrong type", c => c.LoadAssetAsync<string>("crate") },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_completes_as_failed_with_no_result_and_a_reason(string _, Func<AssetCatalogue, AssetHandle> load)
    {
        // Needed for the "wrong type" row, which finds the address but asks for a string where a
        // Prefab is stored.
        Catalogue.Register("crate", "guid-crate", crate);
        var handle = host.Run(() => load(Catalogue));

        host.Step();

        Assert.True(handle.IsDone);
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.Null(handle.Result);
        Assert.NotNull(handle.OperationException);
        // The task completes normally even when the load failed, so awaiting it does not throw;
        // callers must look at Status.
        Assert.True(handle.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Registering_an_address_or_key_twice_is_refused()
    {
        Catalogue.Register("crate", "guid-crate", crate);

        Assert.Throws<ArgumentException>(() => Catalogue.Register("crate", "other", crate));
        Assert.Throws<ArgumentException>(() => Catalogue.Register("other", "guid-crate", crate));
        // The two refused calls must leave the first registration as it was.
        Assert.Equal("guid-crate", Catalogue.ReferenceOf("crate")!.AssetGUID);
    }

    [Fact]
    public void Every_load_makes_its_own_handle_and_release_invalidates_it_once()
    {
        Catalogue.Register("crate", "guid-crate", crate);
        var (first, second) = host.Run(() => (Catalogue.LoadAssetAsync<Prefab>("crate"), Catalogue.LoadAssetAsync<Prefab>("crate")));
        host.Step();

        Assert.NotSame(first, second);
        Assert.Equal(2, Catalogue.LoadsStarted);
        Assert.Equal(2, Catalogue.LiveHandles);

        Catalogue.Release(first);
        // Releasing the same handle again does nothing; if it were counted twice, LiveHandles
        // would drop to 0 while the second handle is still in use.
        Catalogue.Release(first);

        Assert.False(first.IsValid);
        Assert.Null(first.Result);
        Assert.True(second.IsValid);
        Assert.Equal(1, Catalogue.LiveHandles);
    }

    [Fact]
    public void Initialisation_completes_once_on_the_frame_loop()
    {
        var handle = host.Run(() => Catalogue.InitializeAsync());
        Assert.False(Catalogue.IsInitialized);

        host.Step();

        Assert.True(Catalogue.IsInitialized);
        // A repeated call returns the first handle instead of starting over.
        Assert.Same(handle, Catalogue.InitializeAsync());
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
    }

    [Fact]
    public void A_reference_checks_its_key_and_compares_by_it()
    {
        // Null and blank keys are accepted by the constructor and only reported as invalid here,
        // so a reference has to be checked before use.
        Assert.False(new AssetReference(null).RuntimeKeyIsValid());
        Assert.False(new AssetReference("  ").RuntimeKeyIsValid());
        Assert.True(new AssetReference("abc").RuntimeKeyIsValid());
        Assert.Equal(new AssetReference("abc"), new AssetReference("abc"));
        Assert.Equal("[abc]", new AssetReference("abc").ToString());
    }
}
