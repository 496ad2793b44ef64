using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;

namespace ParcelYard.Engine.Tests;

/// <summary>Calls recorded in order, shared by the fixtures of one test.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);
}

public class TestScope : LifetimeScope
{
    public Action<IContainerBuilder>? Setup { get; set; }

    protected override void Configure(IContainerBuilder builder) => Setup?.Invoke(builder);
}

public sealed class TestRootScope : TestScope
{
    public override bool IsRoot => true;
}

/// <summary>A scene component that records its injection and its lifecycle.</summary>
public class Probe : Component
{
    public CallLog Log { get; set; } = null!;

    public string Id { get; set; } = "";

    public bool Injected { get; private set; }

    [Inject]
    public void Construct(CallLog log)
    {
        Injected = true;
        log.Add(Id + ".Construct");
    }

    protected internal override void Awake() => Log.Add(Id + ".Awake");

    protected internal override void Start() => Log.Add(Id + ".Start");
}

public sealed class EarlyProbe : Probe
{
    public override int ExecutionOrder => -2000;
}

/// <summary>Scenes built in code on a host the test owns.</summary>
public abstract class ScopeTestBase : IDisposable
{
    protected ScopeTestBase()
    {
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected CallLog Log { get; } = new();

    public void Dispose() => Host.Dispose();

    protected static T AddScope<T>(string name, Action<IContainerBuilder> setup)
        where T : TestScope, new()
    {
        var scope = new GameObject(name).AddComponent<T>();
        scope.Setup = setup;
        return scope;
    }

    protected T AddProbe<T>(string id, GameObject? parent = null)
        where T : Probe, new()
    {
        var go = new GameObject(id);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        var probe = go.AddComponent<T>();
        probe.Log = Log;
        probe.Id = id;
        return probe;
    }

    /// <summary>Registers the scene under <paramref name="index"/> and loads it now.</summary>
    protected void Load(int index, Action<Scene> build)
    {
        Host.Engine.Scenes.Register(index, "Scene" + index, scene => build(scene));
        Host.Run(() => Host.Engine.Scenes.LoadScene(index));
    }

    /// <summary>Loads a scene with one empty object: the previous scene unloads.</summary>
    protected void LoadEmpty(int index) => Load(index, _ => new GameObject("empty"));
}
