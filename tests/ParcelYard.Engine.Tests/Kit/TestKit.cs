using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests;

/// <summary>A component whose Update and LateUpdate run the test's code.</summary>
internal sealed class Hooks : Component
{
    public Action? OnUpdate { get; set; }

    public Action? OnLateUpdate { get; set; }

    protected internal override void Update() => OnUpdate?.Invoke();

    protected internal override void LateUpdate() => OnLateUpdate?.Invoke();
}

internal static class TestKit
{
    /// <summary>Bytes this thread allocated while <paramref name="action"/> ran, with the shared caches filled first.</summary>
    public static long AllocatedBy(Action action)
    {
        FillCaches();
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Fills the caches the whole process shares and fills on first use (the texts of whole numbers), so a counted
    /// frame does not depend on what other tests ran before it. Call it before counting.
    /// </summary>
    public static void FillCaches()
    {
        for (var i = WholeNumberText.MinCached; i <= WholeNumberText.MaxCached; i++)
        {
            _ = WholeNumberText.Get(i);
        }
    }

    public static Hooks AddHooks(this HeadlessHost host, string name = "hooks") => host.Run(() => new GameObject(name).AddComponent<Hooks>());

    /// <summary>An empty object's transform, for tweens and moves.</summary>
    public static Transform AddObject(this HeadlessHost host, string name = "box") => host.Run(() => new GameObject(name).Transform);

    /// <summary>A camera at <paramref name="position"/> turned by <paramref name="euler"/> degrees.</summary>
    public static Camera AddCamera(this HeadlessHost host, Vector3 position, Vector3 euler) => host.Run(() =>
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    });
}
