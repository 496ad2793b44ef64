/*
 * Pins down when [Inject] methods run and in what order, for objects the container builds, objects
 * handed to Inject and hierarchies made by Instantiate. The test classes write to one CallLog,
 * which each test registers as an instance so that it arrives through the injection under test.
 * The tests then compare the log with an exact sequence, so a missing, repeated or misplaced call
 * fails them.
 */
using ParcelYard.Engine.Injection;

namespace ParcelYard.Engine.Tests.Injection;

public sealed class MethodInjectionTests : ScopeTestBase
{
    public class ChainBase
    {
        public CallLog Log { get; protected set; } = null!;

        [Inject]
        public virtual void Construct(CallLog log)
        {
            Log = log;
            log.Add("Base.Construct");
        }

        /// <summary>
        /// Reflection on a derived type does not return private methods of its base, so this runs
        /// only if the injector looks at each level of the hierarchy itself.
        /// </summary>
        [Inject]
        private void BaseOnly(CallLog log) => log.Add("Base.BaseOnly");
    }

    public class ChainMiddle : ChainBase
    {
        [Inject]
        protected void Setup(CallLog log) => log.Add("Middle.Setup");
    }

    /// <summary>Overrides without repeating the attribute: still injected, once, through the override.</summary>
    public sealed class ChainPlainOverride : ChainMiddle
    {
        public override void Construct(CallLog log) => log.Add("Derived.Construct");
    }

    /// <summary>
    /// Carries the attribute on both the base method and the override, which must still lead to a
    /// single call.
    /// </summary>
    public sealed class ChainMarkedOverride : ChainMiddle
    {
        [Inject]
        public override void Construct(CallLog log) => log.Add("Derived.Construct");
    }

    /// <summary>
    /// "Base.Construct" shows up in this chain's log only because the override calls its base, not
    /// because the injector runs the base version separately.
    /// </summary>
    public sealed class ChainCallsBase : ChainMiddle
    {
        [Inject]
        internal void Own(CallLog log) => log.Add("Derived.Own");

        public override void Construct(CallLog log)
        {
            log.Add("Derived.Construct");
            base.Construct(log);
        }
    }

    /// <summary>
    /// The flag chooses between resolving the type and injecting a ready-made object. An override
    /// counts at the level that overrides: Derived.Construct comes before Middle.Setup although
    /// Construct is first declared in ChainBase.
    /// </summary>
    public static TheoryData<Type, bool, string[]> Chains => new()
    {
        { typeof(ChainPlainOverride), false, ["Derived.Construct", "Middle.Setup", "Base.BaseOnly"] },
        { typeof(ChainMarkedOverride), false, ["Derived.Construct", "Middle.Setup", "Base.BaseOnly"] },
        { typeof(ChainCallsBase), false, ["Derived.Own", "Derived.Construct", "Base.Construct", "Middle.Setup", "Base.BaseOnly"] },
        { typeof(ChainPlainOverride), true, ["Derived.Construct", "Middle.Setup", "Base.BaseOnly"] },
        { typeof(ChainCallsBase), true, ["Derived.Own", "Derived.Construct", "Base.Construct", "Middle.Setup", "Base.BaseOnly"] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Inject_methods_run_most_derived_first_and_an_override_once(Type type, bool containerBuilt, string[] expected)
    {
        TestScope scope = null!;
        Load(0, _ => scope = AddScope<TestScope>("scope", b =>
        {
            b.RegisterInstance(Log);
            if (containerBuilt)
            {
                // Registered for the resolve case only, so the other case also shows that Inject
                // accepts an object whose type the scope does not know.
                b.Register(type);
            }
        }));

        Host.Run(() =>
        {
            if (containerBuilt)
            {
                scope.Container.Resolve(type);
            }
            else
            {
                // CreateInstance needs a public parameterless constructor, which the chain classes
                // have because they declare none.
                scope.Container.Inject(Activator.CreateInstance(type)!);
            }
        });

        Assert.Equal(expected, Log.Calls);
    }

    public sealed class Mover
    {
        public Mover(CallLog log)
        {
            log.Add("Mover.ctor");
            Log = log;
        }

        public CallLog Log { get; }

        public IObjectResolver? Resolver { get; private set; }

        /// <summary>
        /// Writes through the Log property that the constructor fills, so it would fail on null if
        /// it ran before the constructor.
        /// </summary>
        [Inject]
        private void Construct(IObjectResolver resolver)
        {
            Resolver = resolver;
            Log.Add("Mover.Construct");
        }
    }

    public sealed class NeedsMover(Mover mover)
    {
        public Mover Mover { get; } = mover;
    }

    [Fact]
    public void A_container_built_class_is_method_injected_before_anyone_receives_it()
    {
        TestScope scope = null!;
        Load(0, _ => scope = AddScope<TestScope>("scope", b =>
        {
            b.RegisterInstance(Log);
            b.Register<Mover>();
            b.Register<NeedsMover>();
        }));

        // Mover is reached through NeedsMover, so the log and the Resolver check cover an instance
        // built as a dependency, not one requested directly.
        var mover = Host.Run(() => scope.Container.Resolve<NeedsMover>().Mover);

        Assert.Equal(["Mover.ctor", "Mover.Construct"], Log.Calls);
        Assert.Same(scope.Container, mover.Resolver);
    }

    [Fact]
    public void Instantiate_injects_the_whole_hierarchy_before_any_of_it_wakes()
    {
        TestScope scope = null!;
        Load(0, _ => scope = AddScope<TestScope>("scope", b => b.RegisterInstance(Log)));
        var prefab = new Prefab<Probe>("crate", () =>
        {
            var root = AddProbe<Probe>("root");
            AddProbe<Probe>("lid", root.GameObject);
            var hidden = AddProbe<Probe>("hidden", root.GameObject);
            // Inactive objects do not wake, which is why the expected log has hidden.Construct but
            // no hidden.Awake.
            hidden.GameObject.SetActive(false);
            return root.GameObject;
        });

        var made = Host.Run(() => scope.Container.Instantiate(prefab));

        // All three objects carry a Probe; the one returned has to be the root's.
        Assert.Equal("root", made.Id);
        Assert.Equal(["root.Construct", "lid.Construct", "hidden.Construct", "root.Awake", "lid.Awake"], Log.Calls);
    }
}
