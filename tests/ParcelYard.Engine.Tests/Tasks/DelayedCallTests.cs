/*
 * Tests calls scheduled with a delay through a component's Invoke, on a headless host whose frames
 * advance only when the test steps it. Each test starts calls inside host.Run, steps part of the
 * delay to see that nothing has run yet, then steps past it and checks the counters. Stepping
 * before and after the deadline is what separates a late call from a lost one.
 */
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Tasks;

public sealed class DelayedCallTests
{
    public enum Ending
    {
        None,
        Cancelled,
        ComponentDestroyed,
        ObjectDestroyed,
    }

    [Theory]
    [InlineData(Ending.None, 1)]
    [InlineData(Ending.Cancelled, 0)]
    [InlineData(Ending.ComponentDestroyed, 0)]
    [InlineData(Ending.ObjectDestroyed, 0)]
    public void A_delayed_call_runs_once_after_its_delay_unless_cancelled_or_its_component_is_gone(Ending ending, int expected)
    {
        using var host = new HeadlessHost();
        var hooks = host.AddHooks();
        var calls = 0;
        var call = host.Run(() => hooks.Invoke(() => calls++, 0.2f));
        // Six frames of 1/60 s make 0.1 s, half of the 0.2 s delay, so the call must still be
        // pending when the ending is applied.
        host.Step(6);
        Assert.Equal(0, calls);
        Assert.True(call.IsPending);

        host.Run(() =>
        {
            switch (ending)
            {
                case Ending.Cancelled:
                    call.Cancel();
                    break;
                case Ending.ComponentDestroyed:
                    GameObject.Destroy(hooks);
                    break;
                case Ending.ObjectDestroyed:
                    GameObject.Destroy(hooks.GameObject);
                    break;
            }
        });
        host.StepSeconds(0.5f);

        Assert.Equal(expected, calls);
        Assert.False(call.IsPending);
        // Cancelling a call that has already run, been cancelled or lost its component must do
        // nothing, which the empty error log confirms.
        host.Run(call.Cancel);
        Assert.Empty(host.Log.Messages(ParcelYard.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_delay_is_in_scaled_time_unless_asked_otherwise()
    {
        using var host = new HeadlessHost();
        var hooks = host.AddHooks();
        var scaled = 0;
        var unscaled = 0;
        host.Run(() =>
        {
            host.Engine.Time.TimeScale = 0.5f;
            hooks.Invoke(() => scaled++, 0.1f);
            hooks.Invoke(() => unscaled++, 0.1f, ignoreTimeScale: true);
        });

        // At scale 0.5, 0.15 s of stepping is 0.075 s scaled, short of 0.1 s. After the next 0.1 s
        // it is 0.125 s, so the scaled call has run too.
        host.StepSeconds(0.15f);
        Assert.Equal((0, 1), (scaled, unscaled));
        host.StepSeconds(0.1f);
        Assert.Equal((1, 1), (scaled, unscaled));
    }
}
