/*
 * Follows a scope from its build to its end: parent and child lookup, instance sharing, component
 * injection, entry points and disposal. Scopes are created inside scene loads, and loading another
 * scene at the same or a later step ends the scopes of the previous one, except for the root,
 * which is carried over. Probes and entry points write to the shared CallLog, so most checks
 * compare one exact sequence of calls. Code that touches a container runs through Host.Run, and
 * Host.Step advances frames where Start, Tick or a late error is expected.
 */
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Injection;

public sealed class ScopeLifecycleTests : ScopeTestBase
{
    public interface IGreeter
    {
    }

    public interface ICurrencySave
    {
    }

    public interface ICurrencyLoad
    {
    }

    public sealed class FirstGreeter : IGreeter
    {
    }

    public sealed class RootGreeter : IGreeter
    {
    }

    public sealed class ChildGreeter : IGreeter
    {
    }

    public sealed class CurrencyStore : ICurrencySave, ICurrencyLoad
    {
    }

    public sealed class Shared
    {
    }

    /// <summary>
    /// Registered in the child while Shared is registered only in the root, so building it needs
    /// both scopes. The resolver it receives tells which scope built it.
    /// </summary>
    public sealed class UsesRoot(Shared shared, IObjectResolver resolver)
    {
        public Shared Shared { get; } = shared;

        public IObjectResolver Resolver { get; } = resolver;
    }

    public sealed class RootUsesResolver(IObjectResolver resolver)
    {
        public IObjectResolver Resolver { get; } = resolver;
    }

    /// <summary>
    /// The root has to be loaded first so that the child scope of scene 1 finds it as its parent.
    /// </summary>
    private TestRootScope LoadRootThenChild(out TestScope child)
    {
        TestRootScope root = null!;
        Load(0, _ => root = AddScope<TestRootScope>("root", b =>
        {
            b.Register<Shared>();
            b.Register<CurrencyStore>().As<ICurrencySave, ICurrencyLoad>();
            // Two registrations for the same service, so that a test can tell which of them
            // answers.
            b.Register<IGreeter, FirstGreeter>();
            b.Register<IGreeter, RootGreeter>();
            b.Register<RootUsesResolver>();
        }));
        // A lambda cannot capture an out parameter, so the scope goes into a local first and is
        // copied to child after the load.
        TestScope made = null!;
        Load(1, _ => made = AddScope<TestScope>("game", b =>
        {
            b.Register<IGreeter, ChildGreeter>();
            b.Register<UsesRoot>();
        }));
        child = made;
        return root;
    }

    [Fact]
    public void Root_survives_the_next_load_and_the_child_falls_back_to_it()
    {
        var root = LoadRootThenChild(out var child);

        Assert.True(root.IsAlive && root.IsBuilt);
        // Being moved to this scene is what lets the root outlive the load of scene 1.
        Assert.Same(Host.Engine.Scenes.DontDestroyScene, root.GameObject.Scene);
        Assert.Same(root, Host.Engine.RootLifetimeScope);
        Assert.Same(root, child.Parent);
        Host.Run(() =>
        {
            var fromChild = child.Container.Resolve<UsesRoot>();
            Assert.Same(root.Container.Resolve<Shared>(), fromChild.Shared);
            Assert.Same(child.Container, fromChild.Resolver);
            // A class registered in the root gets the root's resolver even when it is requested
            // through the child, so it cannot come to depend on a scope that ends earlier.
            Assert.Same(root.Container, child.Container.Resolve<RootUsesResolver>().Resolver);
        });
    }

    [Fact]
    public void Each_registration_is_one_instance_per_scope()
    {
        var root = LoadRootThenChild(out var child);
        Host.Run(() =>
        {
            var c = child.Container;
            Assert.Same(c.Resolve<UsesRoot>(), c.Resolve<UsesRoot>());
            // Two services of one registration must lead to the same object, or saving and loading
            // would work on different stores.
            Assert.Same(c.Resolve<ICurrencySave>(), c.Resolve<ICurrencyLoad>());
            Assert.IsType<ChildGreeter>(c.Resolve<IGreeter>());
            // The later of two registrations wins.
            Assert.IsType<RootGreeter>(root.Container.Resolve<IGreeter>());
            // As replaces the default service, so the concrete type is no longer resolvable by
            // itself.
            Assert.False(c.TryResolve<CurrencyStore>(out _));
        });

        var first = Host.Run(() => (child.Container.Resolve<IGreeter>(), child.Container.Resolve<Shared>()));
        // Loads scene 1 again to replace the child scope. ChildGreeter belonged to the old child
        // and must be made anew, while Shared lives in the root and stays the same object.
        Load(1, _ => child = AddScope<TestScope>("game", b => b.Register<IGreeter, ChildGreeter>()));
        var second = Host.Run(() => (child.Container.Resolve<IGreeter>(), child.Container.Resolve<Shared>()));

        Assert.NotSame(first.Item1, second.Item1);
        Assert.Same(first.Item2, second.Item2);
    }

    [Fact]
    public void A_second_root_destroys_itself_and_the_first_keeps_serving()
    {
        var root = LoadRootThenChild(out _);
        // Taken before the second root appears, so the later comparison shows that the first
        // container was kept and not rebuilt.
        var shared = Host.Run(() => root.Container.Resolve<Shared>());
        TestRootScope second = null!;
        Load(2, _ => second = AddScope<TestRootScope>("root again", b => b.Register<Shared>()));
        Host.Step();

        Assert.False(second.IsAlive);
        Assert.Same(root, Host.Engine.RootLifetimeScope);
        Assert.Same(shared, Host.Run(() => root.Container.Resolve<Shared>()));
        Assert.True(Host.Log.Contains("second root", LogLevel.Warning));
    }

    [Fact]
    public void Components_are_injected_in_registration_order_before_the_awake_of_the_scene()
    {
        // Creation order is before, early, after, while registration order is after, before,
        // early. The Construct calls must follow the second of these, so the two are kept
        // different on purpose.
        Load(0, _ =>
        {
            var before = AddProbe<Probe>("before");
            var early = AddProbe<EarlyProbe>("early");
            AddScope<TestScope>("scope", b =>
            {
                b.RegisterInstance(Log);
                // "after" is created further down, so this lookup works only because the setup
                // delegate runs later than the rest of the scene callback. Run at once, Find would
                // have no object to return.
                b.RegisterComponent(Find("after"));
                b.RegisterComponent(before);
                b.RegisterComponent(early);
            });
            AddProbe<Probe>("after");
        });
        Host.Step();

        // Within one build the scope wakes first, so all but a component with a lower execution order are
        // injected before their Awake.
        Assert.Equal(
            ["early.Awake", "after.Construct", "before.Construct", "early.Construct", "before.Awake", "after.Awake", "early.Start", "before.Start", "after.Start"],
            Log.Calls);
    }

    private static Probe Find(string name) => GameObject.Find(name)!.GetComponent<Probe>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Component_in_hierarchy_is_found_on_an_inactive_object_or_the_build_fails(bool present)
    {
        TestScope scope = null!;
        Load(0, _ =>
        {
            var holder = new GameObject("holder");
            if (present)
            {
                AddProbe<Probe>("saved", holder);
            }

            // Deactivated before the scope exists, so "saved" is never awake: its log holds
            // Construct and no Awake.
            holder.SetActive(false);
            scope = AddScope<TestScope>("scope", b =>
            {
                b.RegisterInstance(Log);
                b.RegisterComponentInHierarchy<Probe>();
            });
        });

        Assert.Equal(present, scope.IsBuilt);
        if (present)
        {
            Assert.Equal(["saved.Construct"], Log.Calls);
            // The search has to include inactive objects, since a plain one would skip the probe
            // under the inactive holder.
            Host.Run(() => Assert.Same(GameObject.FindObjectOfType<Probe>(includeInactive: true), scope.Container.Resolve<Probe>()));
        }
        else
        {
            Assert.True(Host.Log.Contains("RegisterComponentInHierarchy<Probe>", LogLevel.Error));
        }
    }

    public sealed class Entry : IStartable, IAsyncStartable, ITickable, IDisposable
    {
        private readonly CallLog log;

        public Entry(CallLog log)
        {
            this.log = log;
            log.Add("Entry.ctor");
        }

        public int Ticks { get; private set; }

        public void Start() => log.Add("Entry.Start");

        public Task StartAsync(CancellationToken cancellation)
        {
            log.Add("Entry.StartAsync");
            // Puts the moment of cancellation into the log, which shows that the token is
            // cancelled before Dispose is called.
            cancellation.Register(() => log.Add("Entry.Cancelled"));
            // Runs until the scope cancels it; bounded, so a scope that never does cannot leave it pending.
            return Task.Delay(TimeSpan.FromMinutes(10), cancellation);
        }

        /// <summary>
        /// Counted instead of logged, so the number of frames does not change the expected call
        /// sequence.
        /// </summary>
        public void Tick() => Ticks++;

        public void Dispose() => log.Add("Entry.Dispose");
    }

    [Fact]
    public void Entry_points_are_built_after_the_callbacks_started_after_every_awake_and_ended_with_the_scene()
    {
        TestScope scope = null!;
        Load(0, _ =>
        {
            scope = AddScope<TestScope>("scope", b =>
            {
                b.RegisterInstance(Log);
                b.RegisterBuildCallback(_ => Log.Add("Callback"));
                b.RegisterEntryPoint<Entry>();
            });
            AddProbe<Probe>("probe");
        });
        // Three frames must give three ticks, so ticking has to begin in the same frame as Start.
        Host.Step(3);
        var entry = Host.Run(() => scope.Container.Resolve<Entry>());
        Assert.Same(entry, Host.Run(() => scope.Container.Resolve<ITickable>()));
        Assert.Equal(3, entry.Ticks);

        // Replacing the scene ends the scope, which cancels the pending StartAsync and then
        // disposes the entry.
        LoadEmpty(1);
        Host.Step();

        Assert.Equal(
            ["Callback", "Entry.ctor", "probe.Awake", "Entry.Start", "Entry.StartAsync", "probe.Start", "Entry.Cancelled", "Entry.Dispose"],
            Log.Calls);
        Assert.False(scope.IsBuilt);
        // The delay ends as a cancelled task; that is a normal end and must not be logged as an
        // error.
        Assert.Empty(Host.Log.Messages(LogLevel.Error));
    }

    public sealed class FailingEntry(CallLog log) : IAsyncStartable
    {
        public async Task StartAsync(CancellationToken cancellation)
        {
            // Gives control back first, so the exception is thrown in a continuation and not
            // during the initial call.
            await Task.Yield();
            log.Add("Failing.Resumed");
            // The test puts "cancel" into the log to select which of the two exceptions is thrown.
            if (log.Calls.Contains("cancel"))
            {
                throw new OperationCanceledException();
            }

            throw new InvalidOperationException("belt jammed");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_start_async_is_logged_unless_it_was_cancelled(bool cancelled)
    {
        if (cancelled)
        {
            // Has to be there before the load, because FailingEntry looks for it when it resumes.
            Log.Add("cancel");
        }

        Load(0, _ => AddScope<TestScope>("scope", b =>
        {
            b.RegisterInstance(Log);
            b.RegisterEntryPoint<FailingEntry>();
        }));
        Host.StepUntil(() => Log.Calls.Contains("Failing.Resumed"), 10);
        // "Failing.Resumed" is written before the throw, so one more frame passes before the
        // errors are read.
        Host.Step();

        var errors = Host.Log.Messages(LogLevel.Error).ToArray();
        if (cancelled)
        {
            Assert.Empty(errors);
        }
        else
        {
            var error = Assert.Single(errors);
            Assert.Contains("FailingEntry.StartAsync", error);
            Assert.Contains("belt jammed", error);
        }
    }

    public sealed class Tracked(CallLog log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name + ".Dispose");
    }

    /// <summary>
    /// Makes its Tracked itself, so the container does not know that object; Engine1 has to pass
    /// Dispose on, which yields one "Engine1.Dispose".
    /// </summary>
    public sealed class Engine1(CallLog log) : IDisposable
    {
        private readonly Tracked tracked = new(log, "Engine1");

        public void Dispose() => tracked.Dispose();
    }

    public sealed class Belt(Engine1 engine, CallLog log) : IDisposable
    {
        public Engine1 Engine { get; } = engine;

        public void Dispose() => log.Add("Belt.Dispose");
    }

    public sealed class Packer(Belt belt, CallLog log) : IDisposable
    {
        public Belt Belt { get; } = belt;

        public void Dispose() => log.Add("Packer.Dispose");
    }

    /// <summary>
    /// Disposable but created by the scene, so its Dispose entry must be absent when the scope
    /// ends.
    /// </summary>
    public sealed class DisposableProbe : Probe, IDisposable
    {
        public void Dispose() => Log.Add(Id + ".Dispose");
    }

    [Fact]
    public void Scope_end_disposes_what_it_built_last_first_and_leaves_handed_in_objects_alone()
    {
        // A child scope, so its singletons must be kept (and disposed) by the child, not by the root.
        Load(0, _ => AddScope<TestRootScope>("root", b => b.RegisterInstance(Log)));
        TestScope scope = null!;
        Load(1, _ =>
        {
            var component = AddProbe<DisposableProbe>("component");
            scope = AddScope<TestScope>("scope", b =>
            {
                b.RegisterInstance(new Tracked(Log, "Instance"));
                b.RegisterComponent(component);
                b.Register<Engine1>();
                b.Register<Belt>();
                b.Register<Packer>();
            });
        });
        // Creates the whole chain: Packer needs Belt and Belt needs Engine1, so they are finished
        // in the order Engine1, Belt, Packer. Without this call these classes would not have been
        // built and there would be nothing to dispose.
        Host.Run(() => scope.Container.Resolve<Packer>());
        // Drops what injection and waking have logged, leaving only the calls made at the end of
        // the scope.
        Log.Calls.Clear();

        LoadEmpty(2);

        // The reverse of the creation order, so Packer is disposed while its Belt is still usable.
        // The missing "Instance.Dispose" and "component.Dispose" matter as much: the scope did not
        // create those objects.
        Assert.Equal(["Packer.Dispose", "Belt.Dispose", "Engine1.Dispose"], Log.Calls);
    }
}
