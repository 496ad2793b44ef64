/*
 * Checks what a scope reports when injection goes wrong, either on a resolve or while the scope
 * builds. A resolve on a built scope throws InjectionException to the caller, while a build
 * failure is logged and leaves the scope unbuilt. An empty component row is milder: it is logged
 * and skipped, and the rest of the scope builds. The small nested classes each set up one kind of
 * missing service or cycle, and the tests compare fragments of the messages, so type names and
 * some local names here are part of the expected text.
 */
using Autofac.Core;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Injection;

public sealed class InjectionErrorTests : ScopeTestBase
{
    public interface IFoo
    {
    }

    public sealed class NeedsFoo(IFoo foo)
    {
        public IFoo Foo { get; } = foo;
    }

    public sealed class Outer(NeedsFoo inner)
    {
        public NeedsFoo Inner { get; } = inner;
    }

    /// <summary>
    /// Its constructor takes nothing, so the missing IFoo can only be met while calling the inject
    /// method, and the message must name Construct.
    /// </summary>
    public sealed class FooByMethod
    {
        [Inject]
        public void Construct(IFoo foo)
        {
        }
    }

    public sealed class CycleA(CycleB b)
    {
        public CycleB B { get; } = b;
    }

    public sealed class CycleB(CycleA a)
    {
        public CycleA A { get; } = a;
    }

    /// <summary>
    /// One half of this cycle runs through an inject method and the other through a constructor, so
    /// detection has to follow both kinds of dependency.
    /// </summary>
    public sealed class MethodCycle
    {
        [Inject]
        public void Construct(MethodCycleBack back)
        {
        }
    }

    public sealed class MethodCycleBack(MethodCycle cycle)
    {
        public MethodCycle Cycle { get; } = cycle;
    }

    /// <summary>
    /// A component already exists when it is registered, so the scope only has to inject it; that
    /// happens during the build, which makes a missing IFoo a build failure and not a resolve
    /// failure.
    /// </summary>
    public sealed class FooUser : Component
    {
        [Inject]
        public void Construct(IFoo foo)
        {
        }
    }

    /// <summary>
    /// Load runs the scene's build callback before it returns, so scope is set by the time it is
    /// handed back. Setup must be passed in here because the scope configures itself during the
    /// load.
    /// </summary>
    private TestScope LoadScope(Action<IContainerBuilder> setup)
    {
        TestScope scope = null!;
        Load(0, _ => scope = AddScope<TestScope>("scope", setup));
        return scope;
    }

    /// <summary>
    /// Each row pairs the requested type with texts that must all occur in the message. For Outer
    /// the failing request is one level down, so the message names NeedsFoo as the one who asked
    /// and also gives the path from Outer.
    /// </summary>
    public static TheoryData<Type, string[]> MissingCases => new()
    {
        { typeof(NeedsFoo), ["Cannot resolve IFoo for NeedsFoo's constructor"] },
        { typeof(FooByMethod), ["Cannot resolve IFoo for FooByMethod.Construct"] },
        { typeof(Outer), ["Cannot resolve IFoo for NeedsFoo's constructor", "Outer -> NeedsFoo"] },
        { typeof(CycleA), ["Circular dependency: CycleA -> CycleB -> CycleA"] },
        { typeof(MethodCycle), ["Circular dependency: MethodCycle -> MethodCycleBack -> MethodCycle"] },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_failed_resolve_names_the_missing_service_and_who_asked(Type requested, string[] fragments)
    {
        // All cases share these registrations. IFoo is left out on purpose, and the scope still
        // builds because missing constructor and method dependencies of plain classes surface only
        // on resolve.
        var scope = LoadScope(b =>
        {
            b.Register<NeedsFoo>();
            b.Register<Outer>();
            b.Register<FooByMethod>();
            b.Register<CycleA>();
            b.Register<CycleB>();
            b.Register<MethodCycle>();
            b.Register<MethodCycleBack>();
        });

        var error = Assert.Throws<InjectionException>(() => Host.Run(() => scope.Container.Resolve(requested)));

        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, error.Message);
        }

        // Autofac's own exception must stay attached as the cause, so its details are not lost
        // behind the shorter message.
        Assert.IsAssignableFrom<DependencyResolutionException>(error.InnerException);
    }

    [Fact]
    public void A_resolve_of_nothing_registered_fails_naming_the_service()
    {
        var scope = LoadScope(_ => { });

        var error = Assert.Throws<InjectionException>(() => Host.Run(() => scope.Container.Resolve<IFoo>()));

        Assert.Contains("IFoo", error.Message);
        // The quoted text is the name LoadScope gives the scope's game object, which tells the
        // reader which scope was asked.
        Assert.Contains("'scope'", error.Message);
    }

    [Fact]
    public void A_resolve_that_throws_after_a_failed_build_still_leaves_the_scope_usable()
    {
        var scope = LoadScope(b => b.Register<NeedsFoo>());
        Assert.Throws<InjectionException>(() => Host.Run(() => scope.Container.Resolve<NeedsFoo>()));

        // Autofac must not have cached a half-built instance or a broken trace.
        var again = Assert.Throws<InjectionException>(() => Host.Run(() => scope.Container.Resolve<NeedsFoo>()));
        // If the first attempt left NeedsFoo on the resolve path, the second would look like a
        // cycle instead of a missing IFoo.
        Assert.DoesNotContain("Circular", again.Message);
    }

    public static TheoryData<string, string[]> BuildFailures => new()
    {
        { "component", ["Cannot resolve IFoo for FooUser.Construct"] },
        { "not assignable", ["NeedsFoo is not a IFoo"] },
        { "abstract", ["AbstractService", "abstract"] },
    };

    [Theory]
    [MemberData(nameof(BuildFailures))]
    public void A_build_failure_is_logged_as_an_error_and_leaves_the_scope_unbuilt(string kind, string[] fragments)
    {
        var scope = LoadScope(b =>
        {
            switch (kind)
            {
                case "component":
                    b.RegisterComponent(new GameObject("user").AddComponent<FooUser>());
                    break;
                case "not assignable":
                    // As takes a runtime Type here, so the compiler cannot reject the mismatch and
                    // the scope has to find it while building.
                    b.Register<NeedsFoo>().As(typeof(IFoo));
                    break;
                default:
                    b.Register<AbstractService>();
                    break;
            }
        });

        Assert.False(scope.IsBuilt);
        // The filter is needed because one failed build leaves more than one error in the log;
        // exactly one of them may say that the build failed.
        var line = Assert.Single(Host.Log.Messages(LogLevel.Error), m => m.Contains("failed to build", StringComparison.Ordinal));
        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, line);
        }

        // The engine logs the rethrown exception from Awake as well.
        Assert.True(Host.Log.Contains("TestScope.Awake", LogLevel.Error));
    }

    public abstract class AbstractService
    {
    }

    public sealed class Foo : IFoo
    {
    }

    /// <summary>Where the empty component row sits among a class row and an authored component row.</summary>
    public static TheoryData<int> EmptyRowPositions => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(EmptyRowPositions))]
    public void An_empty_component_row_is_logged_and_registers_nothing_while_the_other_rows_build(int position)
    {
        // The expected log line contains this variable's name, so renaming it means changing the
        // assertion too.
        FooUser missingUser = null!;
        Probe probe = null!;
        TestScope scope = null!;
        Load(0, _ =>
        {
            probe = AddProbe<Probe>("probe");
            scope = AddScope<TestScope>("scope", b =>
            {
                // Probe.Construct takes a CallLog, so without this row the probe could not be
                // injected and the build would fail for another reason.
                b.RegisterInstance(Log);
                // The three rows rotate with position: at 0 the order is empty, Foo, probe; at 2
                // it is Foo, probe, empty. The empty row is thus tried first, in the middle and
                // last.
                for (var row = 0; row < 3; row++)
                {
                    if (row == position)
                    {
                        b.RegisterComponent(missingUser);
                    }
                    else if (row == (position + 1) % 3)
                    {
                        b.Register<Foo>().As<IFoo>();
                    }
                    else
                    {
                        b.RegisterComponent(probe).AsSelf();
                    }
                }
            });
        });

        Assert.True(scope.IsBuilt);
        var line = Assert.Single(Host.Log.Messages(LogLevel.Error));
        // Registrations are numbered from 1 and the log instance takes number 1, so row 0 is
        // registration 2 and position 1 gives 3.
        Assert.Contains("RegisterComponent<FooUser>(missingUser) (registration " + (position + 2) + ")", line);
        Assert.Contains("'scope'", line);
        Assert.DoesNotContain("failed to build", line);

        Assert.IsType<Foo>(Host.Run(() => scope.Container.Resolve<IFoo>()));
        Assert.Same(probe, Host.Run(() => scope.Container.Resolve<Probe>()));
        Assert.Throws<InjectionException>(() => Host.Run(() => scope.Container.Resolve<FooUser>()));
        // The three are the call log, Foo and the probe; the skipped row leaves no entry behind.
        Assert.Equal(3, scope.Registrations.Count);
        Assert.DoesNotContain(scope.Registrations, r => r.Implementation == typeof(FooUser));
    }
}
