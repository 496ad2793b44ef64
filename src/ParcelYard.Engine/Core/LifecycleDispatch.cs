/*
 * Turns changes in objects and components into hook calls, using flags on each component to keep
 * those calls in order and free of repeats. CallAwake enters a component in the update lists,
 * CallEnable queues it for Start, and RunUpdaters passes over it until RunStarts has marked it
 * started. Destruction runs OnDisable and OnDestroy and sets flags at once, but the frame lists
 * keep their dead entries until CompactRemovals, so a walk by index is not disturbed. Exceptions
 * from hooks are caught and logged, so one failing component does not hold up the others.
 */
namespace ParcelYard.Engine;

/// <summary>
/// Calls the components' lifecycle hooks for one engine: Awake (held back while a build runs), OnEnable and
/// OnDisable, Start, the Update family, deferred destruction and the application broadcasts. It keeps the lists
/// of who gets which call; <see cref="GameEngine.Tick"/> decides when each runs.
/// </summary>
internal sealed class LifecycleDispatch
{
    private readonly GameEngine engine;
    private readonly List<GameObject> objects;
    /// <summary>
    /// The three update lists are in order of awakening, so the sort in EndBuild also sets the
    /// update order within its batch.
    /// </summary>
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> pendingStart = new();
    /// <summary>
    /// Kept as a field to reuse its storage; it is empty outside RunStarts.
    /// </summary>
    private readonly List<Component> startBatch = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    /// <summary>
    /// Number of open builds; while it is above zero, components wait in pendingAwake.
    /// </summary>
    private int buildDepth;
    private bool removalsPending;

    /// <param name="objects">The engine's list of live objects, compacted here once destroyed ones are gone.</param>
    public LifecycleDispatch(GameEngine engine, List<GameObject> objects)
    {
        this.engine = engine;
        this.objects = objects;
    }

    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        }

        buildDepth--;
        // Only the outermost EndBuild wakes anything. After two BeginBuild calls, the first
        // EndBuild brings the depth to 1 and returns, and the second brings it to 0 and goes on.
        if (buildDepth > 0 || pendingAwake.Count == 0)
        {
            return;
        }

        // Copied and cleared first, because an Awake may open another build and fill the list
        // again.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        // Lowest ExecutionOrder first, ties in the order of adding: orders 0, -10, 0 wake as
        // second, first, third.
        var ordered = batch.Select((c, i) => (c, i)).OrderBy(p => p.c.ExecutionOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var component in ordered)
        {
            // Checked at each component's turn, since an earlier Awake may have destroyed it,
            // woken it or switched its object off. One on an inactive object is dropped here and
            // wakes through OnObjectActivated instead.
            if (!component.Destroyed && !component.Awakened && component.GameObject.ActiveInHierarchy)
            {
                CallAwake(component);
            }
        }
    }

    public void OnComponentAdded(Component component)
    {
        // Queued even if the object is inactive, because activity is judged only when the build
        // ends.
        if (buildDepth > 0)
        {
            pendingAwake.Add(component);
            return;
        }

        if (component.GameObject.ActiveInHierarchy)
        {
            CallAwake(component);
        }
    }

    public void OnObjectActivated(GameObject gameObject)
    {
        var components = gameObject.Components;
        // The count is read again on each pass because hooks can add components. One that was
        // woken and enabled on being added is skipped by the flags below.
        for (var i = 0; i < components.Count; i++)
        {
            // A hook switched the object off again: the rest stay asleep.
            if (!gameObject.ActiveInHierarchy)
            {
                return;
            }

            var c = components[i];
            if (c.Destroyed || c is Transform)
            {
                continue;
            }

            if (!c.Awakened)
            {
                if (buildDepth == 0)
                {
                    CallAwake(c);
                }
                else if (!pendingAwake.Contains(c))
                {
                    // Switched on inside a build: awake with the build, as if it had been made there.
                    pendingAwake.Add(c);
                }
            }
            else if (c.Enabled && !c.EnableCalled)
            {
                // Awake has already run for this component, so switching its object back on brings
                // only OnEnable.
                CallEnable(c);
            }
        }
    }

    public void OnObjectDeactivated(GameObject gameObject) => DisableComponents(gameObject, dying: false);

    public void CallEnable(Component component)
    {
        if (component.EnableCalled)
        {
            return;
        }

        // Set before the hook, so that a nested activation from inside OnEnable cannot call it a
        // second time.
        component.EnableCalled = true;
        Safe(component, static c => c.OnEnable(), "OnEnable");
        // Queued even if OnEnable has just disabled the component: RunStarts then drops it, and
        // the next CallEnable queues it again because Started is still false.
        if (!component.Started && !component.StartQueued && !component.Destroyed)
        {
            component.StartQueued = true;
            pendingStart.Add(component);
        }
    }

    public void CallDisable(Component component)
    {
        // OnDisable runs only to match an earlier OnEnable, so a component that was never enabled
        // gets neither.
        if (!component.EnableCalled)
        {
            return;
        }

        component.EnableCalled = false;
        Safe(component, static c => c.OnDisable(), "OnDisable");
    }

    public void QueueDestroy(GameObject gameObject)
    {
        // There is no check for duplicates here; GameObject.Destroy tests this flag before it
        // queues.
        gameObject.DestroyQueued = true;
        destroyObjects.Add(gameObject);
    }

    public void QueueDestroy(Component component)
    {
        component.DestroyQueued = true;
        destroyComponents.Add(component);
    }

    /// <summary>Destroys one hierarchy now; the frame lists drop it later, in <see cref="CompactRemovals"/>.</summary>
    public void DestroyImmediate(GameObject root) => DestroyNow(root);

    /// <summary>Destroys every object of a scene now; the frame lists drop them later, in <see cref="CompactRemovals"/>.</summary>
    public void DestroySceneObjectsNow(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        foreach (var root in roots)
        {
            DestroyNow(root);
        }
    }

    public void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        // The queue is moved out before any Start runs. If A's Start adds B, B lands in the
        // emptied pendingStart and starts at the next call, so it also misses this frame's Update.
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        for (var i = 0; i < startBatch.Count; i++)
        {
            var c = startBatch[i];
            // Cleared even when the component is skipped below, or a later enable could not queue
            // it again.
            c.StartQueued = false;
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // Set before the call, so a Start that throws is not retried and the component still
            // gets its updates.
            c.Started = true;
            Safe(c, static x => x.Start(), "Start");
        }

        startBatch.Clear();
    }

    /// <summary>FixedUpdate, Update or LateUpdate of every started, enabled component that has one.</summary>
    public void RunUpdaters(Component.Callbacks kind)
    {
        var list = kind switch
        {
            Component.Callbacks.Update => updaters,
            Component.Callbacks.LateUpdate => lateUpdaters,
            _ => fixedUpdaters,
        };

        // Fixed up front: components woken during the walk are appended past this point and wait
        // for the next one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            // EnableCalled means OnEnable has run without its OnDisable, so a component switched
            // off earlier in this walk is skipped.
            if (c.Destroyed || !c.Started || !c.EnableCalled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Component.Callbacks.Update:
                        c.Update();
                        break;
                    case Component.Callbacks.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"{c.GetType().Name}.{kind} on '{c.Name}'");
            }
        }
    }

    public void ProcessDestroyQueue()
    {
        // Destroying can queue more (OnDestroy destroying others): loop until the queue is empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            if (destroyComponents.Count > 0)
            {
                var components = destroyComponents.ToArray();
                // Cleared before the hooks run, so whatever they queue is kept for the next round
                // of the loop.
                destroyComponents.Clear();
                foreach (var c in components)
                {
                    DestroyComponentNow(c);
                }
            }

            if (destroyObjects.Count > 0)
            {
                var batch = destroyObjects.ToArray();
                destroyObjects.Clear();
                foreach (var go in batch)
                {
                    DestroyNow(go);
                }
            }
        }
    }

    /// <summary>Drops destroyed components and objects from the frame lists, once they are not being walked.</summary>
    public void CompactRemovals()
    {
        if (!removalsPending)
        {
            return;
        }

        removalsPending = false;
        // RemoveAll keeps the order of the survivors, and with it the update order.
        updaters.RemoveAll(static c => c.Destroyed);
        lateUpdaters.RemoveAll(static c => c.Destroyed);
        fixedUpdaters.RemoveAll(static c => c.Destroyed);
        pendingStart.RemoveAll(static c => c.Destroyed);
        objects.RemoveAll(static go => go.IsDestroyed);
    }

    /// <summary>Calls <paramref name="call"/> on every active and enabled component (pause, focus, quit).</summary>
    public void Broadcast(Action<Component> call, string name)
    {
        // Both loops walk copies, since a hook may create objects or remove components. New ones
        // miss this call, and those destroyed or switched off meanwhile are caught by the checks.
        foreach (var go in objects.ToArray())
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components.ToArray())
            {
                if (c is Transform || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.Name}'");
                }
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        // Parents go in before their children, and DestroyNow works through the list in that
        // order.
        list.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, list);
        }
    }

    private void DisableComponents(GameObject gameObject, bool dying)
    {
        // Coroutines stop before any OnDisable runs.
        engine.StopCoroutines(gameObject);
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A hook switched the object back on: the rest stay enabled.
            if (!dying && gameObject.ActiveInHierarchy)
            {
                return;
            }

            var c = components[i];
            if (c.EnableCalled && !c.Destroyed)
            {
                CallDisable(c);
            }
        }
    }

    private void CallAwake(Component component)
    {
        // Set before the hook, so an Awake that switches its object off and on again does not wake
        // the component or enter it in the lists twice.
        component.Awakened = true;
        var kinds = component.CallbackKinds;
        if ((kinds & Component.Callbacks.Update) != 0)
        {
            updaters.Add(component);
        }

        if ((kinds & Component.Callbacks.LateUpdate) != 0)
        {
            lateUpdaters.Add(component);
        }

        if ((kinds & Component.Callbacks.FixedUpdate) != 0)
        {
            fixedUpdaters.Add(component);
        }

        Safe(component, static c => c.Awake(), "Awake");
        // Awake may have disabled or destroyed the component or switched its object off; OnEnable
        // then does not follow. If Awake already led to OnEnable, CallEnable returns at once.
        if (component.Enabled && !component.Destroyed && component.GameObject.ActiveInHierarchy)
        {
            CallEnable(component);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (c.EnableCalled)
        {
            CallDisable(c);
        }

        // A component that never woke gets no OnDestroy.
        if (c.Awakened)
        {
            Safe(c, static x => x.OnDestroy(), "OnDestroy");
        }

        // Set after OnDestroy, so the component can still be found by GetComponent during its own
        // hook.
        c.Destroyed = true;
        c.GameObject.RemoveComponentForDestroy(c);
        removalsPending = true;
    }

    private void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        // Switch the whole hierarchy off first, so OnDisable runs everywhere before any OnDestroy.
        var list = new List<GameObject>();
        // The tree is listed before any hook runs, so an object that a hook moves elsewhere is
        // still destroyed with the rest.
        Collect(root, list);
        foreach (var go in list)
        {
            DisableComponents(go, dying: true);
        }

        foreach (var go in list)
        {
            var components = go.Components;
            // The count is read on each pass, so a component that an OnDestroy adds to this object
            // is destroyed too.
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Awakened && !c.Destroyed && c is not Transform)
                {
                    // One added by an OnDestroy above has been enabled since.
                    CallDisable(c);
                    Safe(c, static x => x.OnDestroy(), "OnDestroy");
                }

                // Entries are only flagged here, not removed, so the indexes of this loop hold.
                c.Destroyed = true;
            }

            go.IsDestroyed = true;
        }

        // Unlink the root, and any object a hook moved out of the hierarchy (to a scene root or a live parent).
        foreach (var go in list)
        {
            // Links inside the dead tree stay as they are. If R under live P has child C, R is
            // detached from P, while C keeps R as its parent because R is destroyed too.
            var parent = go.Transform.Parent;
            if (parent is null)
            {
                go.Scene?.RemoveRoot(go);
            }
            else if (!parent.GameObject.IsDestroyed)
            {
                parent.DetachChildForDestroy(go.Transform);
                go.Transform.ClearParentForDestroy();
            }
        }

        removalsPending = true;
    }

    private void Safe(Component component, Action<Component> call, string hook)
    {
        try
        {
            // The caller carries on after a logged exception as if the hook had returned, so
            // OnEnable still follows an Awake that threw.
            call(component);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"{component.GetType().Name}.{hook} on '{component.Name}'");
        }
    }
}
