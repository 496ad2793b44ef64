namespace ParcelYard.Engine;

/// <summary>The engine's objects: registry, lookups, and the entry points of their lifecycle.</summary>
public sealed partial class GameEngine
{
    /// <summary>Holds back Awake of everything created until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => lifecycle.BeginBuild();

    public void EndBuild() => lifecycle.EndBuild();

    public GameObject? FindByName(string name)
    {
        for (var i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => FindCore<T>(includeInactive, null);

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        FindCore(includeInactive, results);
        return results.ToArray();
    }

    internal void Register(GameObject gameObject) => allObjects.Add(gameObject);

    internal void OnComponentAdded(Component component) => lifecycle.OnComponentAdded(component);

    internal void OnObjectActivated(GameObject gameObject) => lifecycle.OnObjectActivated(gameObject);

    internal void OnObjectDeactivated(GameObject gameObject) => lifecycle.OnObjectDeactivated(gameObject);

    internal void CallEnable(Component component) => lifecycle.CallEnable(component);

    internal void CallDisable(Component component) => lifecycle.CallDisable(component);

    internal void QueueDestroy(GameObject gameObject) => lifecycle.QueueDestroy(gameObject);

    internal void QueueDestroy(Component component) => lifecycle.QueueDestroy(component);

    /// <summary>
    /// Destroys every object of a scene now (scene unload and engine shutdown). The frame lists drop them at the end
    /// of the frame: a load started from Update may run while those lists are being walked.
    /// </summary>
    internal void DestroySceneObjectsNow(Scene scene) => lifecycle.DestroySceneObjectsNow(scene);

    /// <summary>Walks the live components of type <typeparamref name="T"/>: the first is returned, or all are added to <paramref name="results"/>.</summary>
    private T? FindCore<T>(bool includeInactive, List<T>? results)
        where T : class
    {
        for (var i = 0; i < allObjects.Count; i++)
        {
            var go = allObjects[i];
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            var components = go.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c is not T match || c.Destroyed || (!includeInactive && !c.Enabled))
                {
                    continue;
                }

                if (results is null)
                {
                    return match;
                }

                results.Add(match);
            }
        }

        return null;
    }
}
