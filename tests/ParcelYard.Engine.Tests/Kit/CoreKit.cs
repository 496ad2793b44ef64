/*
 * Gives engine tests a component that logs its lifecycle calls. Record creates a Recorder, points
 * it at the caller's list and adds it to a game object; from then on each hook appends its entry
 * and, where an optional callback exists, runs it afterwards. Recorders that share a list can be
 * compared by call order, told apart by their Id.
 */
namespace ParcelYard.Engine.Tests;

/// <summary>Writes "id.Hook" for every lifecycle call into a shared list and runs optional test code from hooks.</summary>
internal sealed class Recorder : Component
{
    public List<string> Calls = new();
    public string Id = "";
    public Action<Recorder>? OnEnabled;
    public Action<Recorder>? OnDisabled;
    public Action<Recorder>? OnDestroyed;
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnLateUpdate;
    public Action<Recorder>? OnFixedUpdate;

    /// <summary>OnEnable calls minus OnDisable calls: 1 while enabled, 0 otherwise.</summary>
    public int Live;

    /// <summary>False leaves FixedUpdate out of <see cref="Calls"/> (its test code still runs).</summary>
    public bool RecordsFixedUpdate = true;

    /// <summary>
    /// Matches the whole entry including the Id, so recorders sharing the list are not counted
    /// together.
    /// </summary>
    public int Count(string hook) => Calls.Count(c => c == Id + "." + hook);

    protected internal override void Awake() => Calls.Add(Id + ".Awake");

    protected internal override void OnEnable()
    {
        Calls.Add(Id + ".OnEnable");
        // Changed before the callback runs, so test code in OnEnabled already sees the new value.
        Live++;
        OnEnabled?.Invoke(this);
    }

    protected internal override void Start() => Calls.Add(Id + ".Start");

    protected internal override void Update()
    {
        Calls.Add(Id + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate()
    {
        Calls.Add(Id + ".LateUpdate");
        OnLateUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        if (RecordsFixedUpdate)
        {
            Calls.Add(Id + ".FixedUpdate");
        }

        OnFixedUpdate?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        Calls.Add(Id + ".OnDisable");
        Live--;
        OnDisabled?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        // Logged before the callback, so anything the callback adds to the list comes after this
        // entry.
        Calls.Add(Id + ".OnDestroy");
        OnDestroyed?.Invoke(this);
    }
}

internal static class CoreKit
{
    public static Recorder Record(this GameObject go, List<string> calls, string id, Action<Recorder>? setup = null)
    {
        var r = new Recorder { Calls = calls, Id = id };
        // Runs before the component is added, so hooks raised by the adding itself already find
        // the list, the Id and the callbacks in place.
        setup?.Invoke(r);
        go.AddComponent(r);
        return r;
    }
}
