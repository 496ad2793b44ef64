/*
 * Checks the Registrations list of a scope: after a successful build it gives each row's class,
 * kind and services in the order they were registered, and after a failed build it is empty.
 */
using ParcelYard.Engine.Injection;

namespace ParcelYard.Engine.Tests.Injection;

public sealed class ScopeRegistrationListTests : ScopeTestBase
{
    public interface IService
    {
    }

    /// <summary>
    /// Implements IDisposable so the test can show that AsImplementedInterfaces leaves that
    /// interface out of the listed services.
    /// </summary>
    public sealed class Service : IService, IDisposable
    {
        public void Dispose()
        {
        }
    }

    public abstract class Unbuildable
    {
    }

    public sealed class Starter : IStartable
    {
        public void Start()
        {
        }
    }

    [Fact]
    public void A_built_scope_lists_its_registrations_in_order_with_what_each_answers_to()
    {
        TestScope scope = null!;
        Probe probe = null!;
        Load(0, _ =>
        {
            probe = AddProbe<Probe>("probe");
            scope = AddScope<TestScope>("scope", b =>
            {
                b.RegisterInstance(Log);
                b.Register<Service>().As<IService>().AsSelf();
                b.RegisterComponent(probe).AsSelf();
                b.Register<Service>().AsImplementedInterfaces();
                b.RegisterEntryPoint<Starter>();
            });
        });

        // The class itself comes before its interfaces even where As<IService> was called before
        // AsSelf. Registering Service twice keeps two rows, each with its own services. The
        // instance row and the entry point get their services without any As call.
        Assert.Equal(
            new (Type, ScopeRegistrationKind, Type[])[]
            {
                (typeof(CallLog), ScopeRegistrationKind.Instance, [typeof(CallLog)]),
                (typeof(Service), ScopeRegistrationKind.Class, [typeof(Service), typeof(IService)]),
                (typeof(Probe), ScopeRegistrationKind.Component, [typeof(Probe)]),
                (typeof(Service), ScopeRegistrationKind.Class, [typeof(IService)]),
                (typeof(Starter), ScopeRegistrationKind.EntryPoint, [typeof(Starter), typeof(IStartable)]),
            },
            scope.Registrations.Select(r => (r.Implementation, r.Kind, r.Services.ToArray())));
    }

    [Fact]
    public void A_scope_that_failed_to_build_lists_nothing()
    {
        TestScope scope = null!;
        // An abstract class cannot be constructed, so registering it is enough to make the build
        // fail.
        Load(0, _ => scope = AddScope<TestScope>("broken", b => b.Register<Unbuildable>()));

        Assert.False(scope.IsBuilt);
        Assert.Empty(scope.Registrations);
    }
}
