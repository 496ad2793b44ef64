/*
 * Tests small core services one at a time: sounds, the registry of stoppable entities, input and
 * random numbers, and the camera and parent providers. Each test builds its own service and shares
 * nothing with the others. The sound tests get theirs from Build, which fills a settings table and
 * puts a recorder in place of the engine's audio; PlaySound has an effect only after Warmup. The
 * registry tests read a journal that the entities write to, and the provider tests create
 * components inside Host.Run on a bare host.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Audio;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;

namespace ParcelYard.Tests.Framework;

public sealed class SoundServiceTests
{
    /// <summary>
    /// The samples do not matter, since the tests compare clips by name only.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new float[] { 0f, 0.5f, 0f });

    /// <summary>A sound service over a hub whose sound table holds duplicates and an entry without a clip.</summary>
    private static (HubFixture Hub, SoundService Service, RecordingSoundPlayer Player) Build()
    {
        var hub = new HubFixture(typeof(SoundSettingProvider));
        var player = new RecordingSoundPlayer(hub.Host.Engine);
        // Put in place before the service is built and warmed up, so the service cannot pick up
        // another player first.
        hub.Host.Engine.Audio = player;
        // The table is filled before the warm-up, which has to come before a sound can play.
        // MoneySound stands in it twice to show that the first entry wins.
        var table = hub.Settings.GetComponent<SoundSettingProvider>()!.soundSettings;
        table.Add(new SoundSetting { soundType = SoundType.MoneySound, sound = Clip("cash-first") });
        table.Add(new SoundSetting { soundType = SoundType.MoneySound, sound = Clip("cash-second") });
        table.Add(new SoundSetting { soundType = SoundType.Warning, sound = null });
        table.Add(new SoundSetting { soundType = SoundType.CarHonk, sound = Clip("honk") });
        var service = hub.Host.Run(() => new SoundService(hub.Hub));
        return (hub, service, player);
    }

    [Theory]
    [InlineData(SoundType.MoneySound, "cash-first")] // the first entry of a kind counts
    [InlineData(SoundType.CarHonk, "honk")]
    [InlineData(SoundType.UIClick, null)] // no entry: silent
    [InlineData(SoundType.Warning, null)] // an entry without a clip: silent
    public void A_kind_plays_its_first_entrys_clip_or_nothing(SoundType type, string? expected)
    {
        var (hub, service, player) = Build();
        // Build hands the hub to its caller, so each test must dispose it; this does so when the
        // test ends.
        using var _ = hub;
        // The time limit turns a warm-up that hangs into a failure with a message.
        hub.Host.Run(() => Assert.True(service.Warmup().Wait(TestWaits.Timeout), "the warm-up did not end"));

        hub.Host.Run(() => service.PlaySound(type));

        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, player.Names());
        // Silence is a normal result: neither a kind without an entry nor an entry without a clip
        // may log an error.
        Assert.Empty(hub.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Before_its_warm_up_the_service_plays_nothing_and_does_not_throw()
    {
        var (hub, service, player) = Build();
        using var _ = hub;

        // CarHonk has a clip in the table, so only the missing warm-up can keep it silent here.
        // The same call after Warmup plays it.
        hub.Host.Run(() => service.PlaySound(SoundType.CarHonk));
        Assert.Empty(player.Played);

        hub.Host.Run(() => Assert.True(service.Warmup().Wait(TestWaits.Timeout), "the warm-up did not end"));
        hub.Host.Run(() => service.PlaySound(SoundType.CarHonk));
        Assert.Equal(new[] { "honk" }, player.Names());
    }

    [Fact]
    public void In_the_running_game_a_kind_plays_the_authored_clip_through_the_engine_player()
    {
        using var game = new GameBoot();
        var player = new RecordingSoundPlayer(game.Engine);
        game.Engine.Audio = player; // before the bootstrap loader warms the service up
        game.RunToGameLoop();

        // This goes through the game's own sound table, so the clip expected is the authored one
        // and not the "honk" from Build.
        game.Host.Run(() => game.Resolve<ISoundService>().PlaySound(SoundType.CarHonk));

        Assert.Equal(new[] { SoundNames.Truck }, player.Names());
    }
}

public sealed class StoppableServiceTests
{
    /// <summary>
    /// Writes its name and the call to a journal that entities share, so one list shows who was
    /// called, how often and in what order.
    /// </summary>
    private sealed class Entity : IStoppable
    {
        private readonly string name;
        private readonly List<string> journal;

        public Entity(string name, List<string> journal)
        {
            this.name = name;
            this.journal = journal;
        }

        /// <summary>
        /// Runs after the pause is written down, which lets a test change the registry in the
        /// middle of a pass.
        /// </summary>
        public Action? OnPause { get; set; }

        public void Stop() => journal.Add(name + ".stop");

        public void Pause()
        {
            journal.Add(name + ".pause");
            OnPause?.Invoke();
        }

        public void Resume() => journal.Add(name + ".resume");
    }

    [Fact]
    public void Passes_call_each_entity_once_in_registration_order()
    {
        var journal = new List<string>();
        var service = new StoppableEntityService();
        var a = new Entity("a", journal);
        var b = new Entity("b", journal);
        service.Register(a);
        service.Register(b);
        // Registering a second time must not make a be called twice, nor move it behind b.
        service.Register(a);
        // Removing an entity that was never registered has no effect and does not throw.
        service.Unregister(new Entity("stranger", journal));

        service.PauseAll();
        service.ResumeAll();
        service.StopAll();

        Assert.Equal(new[] { "a.pause", "b.pause", "a.resume", "b.resume", "a.stop", "b.stop" }, journal);
    }

    [Fact]
    public void Warm_up_and_dispose_empty_the_registry()
    {
        var journal = new List<string>();
        var service = new StoppableEntityService();
        service.Register(new Entity("a", journal));
        // Warmup drops what was registered before it, so entities have to register afterwards to
        // be reached.
        Assert.True(service.Warmup().IsCompletedSuccessfully);
        service.PauseAll();
        Assert.Empty(journal);

        service.Register(new Entity("b", journal));
        // Dispose empties the registry as well, and a pass after it simply finds nobody to call.
        service.Dispose();
        service.PauseAll();
        Assert.Empty(journal);
    }

    [Fact]
    public void An_entity_that_changes_the_registry_during_a_pass_does_not_break_it()
    {
        var journal = new List<string>();
        var service = new StoppableEntityService();
        var a = new Entity("a", journal);
        var b = new Entity("b", journal);
        var late = new Entity("late", journal);
        // While it is being paused, a takes itself out and adds late. The running pass must still
        // reach b and must not call late.
        a.OnPause = () =>
        {
            service.Unregister(a);
            service.Register(late);
        };
        service.Register(a);
        service.Register(b);

        service.PauseAll();
        Assert.Equal(new[] { "a.pause", "b.pause" }, journal); // the pass walks the list as it was

        journal.Clear();
        // The changes count from this pass on: a is gone, and late comes after b because it
        // registered last.
        service.PauseAll();
        Assert.Equal(new[] { "b.pause", "late.pause" }, journal);
    }

    [Fact]
    public void The_cursor_is_always_at_the_origin_and_random_numbers_exclude_the_maximum()
    {
        Assert.Equal(Vector2.Zero, new InputService().GetCursorPosition());

        var random = new RandomService();
        // A set drops repeats. With 2000 draws over ten values, missing one by chance is next to
        // impossible, so equality with 0 to 9 shows that the minimum is reached and 10 is not.
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(random.Next(0, 10));
        }

        Assert.Equal(Enumerable.Range(0, 10), seen.Order());
    }
}

public sealed class CameraAndParentProviderTests
{
    [Fact]
    public void An_authored_camera_is_handed_out_as_is()
    {
        using var host = new HeadlessHost();
        var (provider, authored) = host.Run(() =>
        {
            // Other is the only camera still marked as main, so a provider that searched the
            // engine would return it instead of the authored one.
            new GameObject("Other").AddComponent<Camera>();
            var authored = new GameObject("Authored").AddComponent<Camera>();
            authored.IsMain = false;
            var provider = new GameObject("Providers").AddComponent<CameraProvider>();
            provider.mainCamera = authored;
            return (provider, authored);
        });

        Assert.Same(authored, host.Run(() => provider.GetMainCamera()));
    }

    [Fact]
    public void Without_an_authored_camera_the_engines_main_camera_is_kept_and_replaced_once_destroyed()
    {
        using var host = new HeadlessHost();
        var provider = host.Run(() => new GameObject("Providers").AddComponent<CameraProvider>());
        // With no camera at all the result is null, and that null is not kept: the next call finds
        // First.
        Assert.Null(host.Run(() => provider.GetMainCamera()));

        var first = host.Run(() => new GameObject("First").AddComponent<Camera>());
        Assert.Same(first, host.Run(() => provider.GetMainCamera()));

        // A newer main camera does not replace a live one...
        var second = host.Run(() =>
        {
            var camera = new GameObject("Second").AddComponent<Camera>();
            // First gives up its main mark but is still alive, so the provider must go on
            // returning the camera it has already found.
            first.IsMain = false;
            return camera;
        });
        Assert.Same(first, host.Run(() => provider.GetMainCamera()));

        // ...a destroyed one is.
        host.Run(() => GameObject.Destroy(first.GameObject));
        // The step lets the destruction take effect before the provider is asked again.
        host.Step();
        Assert.Same(second, host.Run(() => provider.GetMainCamera()));
    }

    [Fact]
    public void Parents_are_none_before_and_after_the_warm_up_with_a_warning_through_the_logger()
    {
        using var host = new HeadlessHost();
        var logger = new RecordingLogger();
        var provider = host.Run(() => new GameObject("Providers").AddComponent<ParentsProvider>());
        // Called by hand because no container injects the provider here; GetParent writes its
        // warning to this logger.
        provider.Construct(logger);

        Assert.Null(host.Run(() => provider.GetParent((RegistrarTypes)3)));
        provider.Dispose(); // before the warm-up: nothing to empty

        Assert.True(provider.Warmup().IsCompletedSuccessfully);
        // The warm-up succeeds although no parents were set up, so the lookup still gives null,
        // now with the warning checked below.
        Assert.Null(host.Run(() => provider.GetParent((RegistrarTypes)3)));
        Assert.Contains(logger.Lines, l => l.Level == LogLevel.Warning && l.Message == "Parent not found for RegistrarType: 3 Going to default parent" && l.Caller == "GetParent");
        provider.Dispose();
        // After Dispose the lookup must again return null and not throw.
        Assert.Null(host.Run(() => provider.GetParent((RegistrarTypes)3)));
    }

    [Fact]
    public void Both_warm_ups_complete_within_the_call()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var holder = new GameObject("Providers");
            // Read straight after the call with no step of the host, so a warm-up that waited for
            // a frame would fail. Neither provider has been given anything to hand out.
            Assert.True(holder.AddComponent<CameraProvider>().Warmup().IsCompletedSuccessfully);
            Assert.True(holder.AddComponent<ParentsProvider>().Warmup().IsCompletedSuccessfully);
        });
    }
}
