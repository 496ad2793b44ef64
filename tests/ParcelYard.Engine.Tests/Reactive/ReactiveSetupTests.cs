/*
 * Checks that an exception thrown in an R3 subscriber is logged as an error by the engine whose
 * host.Run was active, and by no other.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Reactive;
using R3;

namespace ParcelYard.Engine.Tests.Reactive;

public sealed class ReactiveSetupTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Errors_no_subscriber_handles_reach_the_log_of_the_current_engine()
    {
        ReactiveSetup.RouteUnhandledErrors();
        var handler = ObservableSystem.GetUnhandledExceptionHandler();
        // R3 holds one handler for the whole process, so a repeated call must leave the same
        // instance in place.
        ReactiveSetup.RouteUnhandledErrors();
        Assert.Same(handler, ObservableSystem.GetUnhandledExceptionHandler());

        // Made after host, so simply picking the newest engine would fail.
        using var other = new HeadlessHost();
        using var subject = new Subject<int>();
        using var subscription = subject.Subscribe(_ => throw new InvalidOperationException("subscriber blew up"));

        host.Run(() => subject.OnNext(1));

        Assert.True(host.Log.Contains("subscriber blew up", LogLevel.Error));
        Assert.False(other.Log.Contains("subscriber blew up"));
    }
}
