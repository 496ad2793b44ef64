namespace ParcelYard.Engine;

/// <summary>
/// A template of a game object hierarchy, authored as a builder. Instantiating runs the builder with Awake held
/// back, places the result, lets the caller prepare it (injection), then awakes it.
/// </summary>
public class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null, Action<GameObject>? beforeAwake = null) =>
        InstantiateCore(parent, null, beforeAwake);

    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeAwake = null) =>
        InstantiateCore(parent, (position, rotation), beforeAwake);

    private GameObject InstantiateCore(Transform? parent, (System.Numerics.Vector3, System.Numerics.Quaternion)? pose, Action<GameObject>? beforeAwake)
    {
        var engine = GameEngine.Current;
        engine.BeginBuild();
        GameObject? go = null;
        try
        {
            go = build();
            if (parent is not null)
            {
                go.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (pose is { } p)
            {
                go.Transform.SetPositionAndRotation(p.Item1, p.Item2);
            }

            beforeAwake?.Invoke(go);
            return go;
        }
        catch
        {
            // A half-made copy must not stay in the scene unprepared.
            if (go is not null)
            {
                GameObject.Destroy(go);
            }

            throw;
        }
        finally
        {
            engine.EndBuild();
        }
    }
}

/// <summary>A template whose root carries the component <typeparamref name="T"/>.</summary>
public sealed class Prefab<T> : Prefab
    where T : Component
{
    public Prefab(string name, Func<GameObject> build)
        : base(name, build)
    {
    }

    public new T Instantiate(Transform? parent = null, Action<GameObject>? beforeAwake = null) =>
        Root(base.Instantiate(parent, beforeAwake));

    public new T Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeAwake = null) =>
        Root(base.Instantiate(position, rotation, parent, beforeAwake));

    private T Root(GameObject go) =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"Prefab '{Name}' built an object without a {typeof(T).Name}.");
}
