/*
 * Holds one object's components, scene and activity, and passes changes that have lifecycle
 * effects to the owning engine. Two flags carry activity: activeSelf is what SetActive stores,
 * while activeInHierarchy caches whether the object and its parents are on. SetActive leads
 * through OnHierarchyActiveMaybeChanged to PropagateActive, which updates that cache down the tree
 * and reports switched objects to the engine. Destroy only queues its target, so the object stays
 * usable until the engine works through the queue. Component queries search in the order of adding
 * and skip destroyed entries.
 */
namespace ParcelYard.Engine;

/// <summary>A scene object: a name, an activity flag, a transform and a list of components.</summary>
public sealed partial class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Starts true because a new object is on and has no parent; afterwards only
    /// OnHierarchyActiveMaybeChanged and PropagateActive write it.
    /// </summary>
    private bool activeInHierarchy = true;

    public GameObject(string name = "GameObject")
        : this(name, GameEngine.Current)
    {
    }

    public GameObject(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes straight into the list and is marked awake by hand, so it takes the
        // first slot without passing through OnComponentAdded.
        components.Add(Transform);
        Transform.Awakened = true;
        Scene = engine.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        engine.Register(this);
    }

    public string Name { get; set; }

    public GameEngine Engine { get; }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>False once destroyed (at the end of the frame in which Destroy was called).</summary>
    public bool IsAlive => !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Set once the object is queued, so that a second Destroy is ignored; IsDestroyed stays false
    /// until the queue is processed.
    /// </summary>
    internal bool DestroyQueued { get; set; }

    public IReadOnlyList<Component> Components => components;

    public static GameObject? Find(string name) => GameEngine.Current.FindByName(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => GameEngine.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => GameEngine.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? target)
    {
        if (target is null || target.IsDestroyed || target.DestroyQueued)
        {
            return;
        }

        target.Engine.QueueDestroy(target);
    }

    /// <summary>Removes one component at the end of the frame (a transform cannot be removed).</summary>
    public static void Destroy(Component? target)
    {
        if (target is null || target.Destroyed || target.DestroyQueued)
        {
            return;
        }

        if (target is Transform t)
        {
            // A transform lives as long as its object, so destroying one queues the whole object
            // with its children.
            Destroy(t.GameObject);
            return;
        }

        target.GameObject.Engine.QueueDestroy(target);
    }

    /// <summary>Keeps the object's root alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        // Scenes list only root objects, so the whole tree moves from its root, even when the
        // target is a deep child.
        var root = target.Transform.Root.GameObject;
        root.MoveToScene(root.Engine.Scenes.DontDestroyScene);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made one. An abstract type, or
        // one without a public parameterless constructor, passes this test but makes Activator
        // throw.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere; it awakes at once if the object is active (or when a build ends).</summary>
    public void AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // Attach and the list entry come before the engine is told, because Awake and OnEnable can
        // run inside that call and may look up this component or its object.
        component.Attach(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            // The Destroyed test matters while an object is being torn down: its components are
            // flagged one by one but stay in the list.
            if (components[i] is T match && !components[i].Destroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].Destroyed)
            {
                return components[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole tree into
        // one list.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].Destroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped here.
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // The search starts at this object itself and ignores whether the objects on the way up
        // are active.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // The old value is taken before activeSelf changes, to tell whether the effective state
        // moved. With the parent off, switching a child from off to on gives false before and
        // false after: only activeSelf is stored and no hook runs until the parent is switched on.
        var was = activeInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public override string ToString() => Name;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent is null || parent.GameObject.activeInHierarchy);
        if (now == wasActive)
        {
            activeInHierarchy = now;
            return;
        }

        PropagateActive(now);
    }

    internal void MoveToScene(Scene? target)
    {
        if (Scene == target)
        {
            return;
        }

        // Only a parentless object is in a scene's root list; descendants just take the new Scene
        // value. A null target leaves the tree in no scene.
        if (Transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
            target?.AddRoot(this);
        }

        Scene = target;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.MoveToScene(target);
        }
    }

    internal void RemoveComponentForDestroy(Component component) => components.Remove(component);

    private void PropagateActive(bool now)
    {
        activeInHierarchy = now;
        if (now)
        {
            // Parents enable before children, as a hierarchy switched on from the top.
            Engine.OnObjectActivated(this);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (activeInHierarchy != now)
            {
                // A hook flipped this object back; that nested change already set the hierarchy below.
                return;
            }

            var child = children[i].GameObject;
            var childNow = now && child.activeSelf;
            // A child whose own flag is off stays off when its parent comes on, so its branch is
            // skipped. A child that is already off is likewise passed over when the parent goes
            // off.
            if (child.activeInHierarchy != childNow)
            {
                child.PropagateActive(childNow);
            }
        }

        // Deactivation is reported after the children's, the reverse of activation, and is dropped
        // if a child's hook has meanwhile switched this object back on.
        if (!now && !activeInHierarchy)
        {
            Engine.OnObjectDeactivated(this);
        }
    }
}
