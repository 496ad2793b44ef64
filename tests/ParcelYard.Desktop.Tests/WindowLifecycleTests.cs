/*
 * Feeds made-up window states into a WindowLifecycle and compares the application events that
 * reach a component with an expected list. Each test first steps the headless engine so that the
 * probe is live, then creates the lifecycle, drives it and reads the probe's list, where order and
 * repeats both count.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Desktop.Tests;

public class WindowLifecycleTests
{
    /// <summary>Window states frame by frame ("m" minimised, "f" focused) and the events they must raise.</summary>
    [Theory]
    [InlineData("f,f,f", "")]
    [InlineData("f,-,f", "focus:False focus:True")]
    [InlineData("f,m,f", "pause:True focus:False pause:False focus:True")]
    [InlineData("mf,f", "pause:True pause:False")]
    [InlineData("-,-,m,m,-,f", "focus:False pause:True pause:False focus:True")]
    public void Raises_pause_and_focus_on_changes_only(string frames, string expected)
    {
        using var host = new HeadlessHost();
        var probe = host.Run(() => new GameObject("probe").AddComponent<AppStateProbe>());
        host.Step();
        var lifecycle = new WindowLifecycle(host.Engine);

        foreach (var frame in frames.Split(','))
        {
            // Each frame is compared with the one before, the first with a running, focused
            // window: "mf,f" gives only the pause pair, because focus stays on throughout.
            lifecycle.Observe(frame.Contains('m'), frame.Contains('f'));
            host.Step();
        }

        Assert.Equal(expected, string.Join(' ', probe.Events));
    }

    [Fact]
    public void Quit_reaches_live_objects_once()
    {
        using var host = new HeadlessHost();
        var probe = host.Run(() => new GameObject("probe").AddComponent<AppStateProbe>());
        host.Step();
        var lifecycle = new WindowLifecycle(host.Engine);

        lifecycle.RequestQuit();
        Assert.True(lifecycle.QuitRequested);
        lifecycle.Quit();
        // The second call must add nothing, as the whole list is compared.
        lifecycle.Quit();

        Assert.Equal(["quit:alive"], probe.Events);
    }

    private sealed class AppStateProbe : Component
    {
        public List<string> Events { get; } = new();

        protected override void OnApplicationPause(bool paused) => Events.Add("pause:" + paused);

        protected override void OnApplicationFocus(bool focused) => Events.Add("focus:" + focused);

        /// <summary>
        /// IsAlive is read during the callback, so a quit raised after destruction would show up as
        /// "quit:dead".
        /// </summary>
        protected override void OnApplicationQuit() => Events.Add(IsAlive ? "quit:alive" : "quit:dead");
    }
}
