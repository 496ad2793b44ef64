using System.Collections;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Utility.Routines;

/// <summary>The empty component that runs global routines.</summary>
public sealed class GlobalCoroutinesBehaviour : Component
{
}

/// <summary>Small frame routines, their starters on a component, and routines on a host that survives scene loads.</summary>
public static class CoroutineExtensions
{
    private static GlobalCoroutinesBehaviour? globalCoroutineBehaviour;

    public static IEnumerator DelayedCallbackRoutine(float _time, Action? _callback)
    {
        yield return new WaitForSeconds(_time);
        _callback?.Invoke();
    }

    public static IEnumerator NextFrameRoutine(Action? _callback)
    {
        yield return null;
        _callback?.Invoke();
    }

    /// <summary>Reports elapsed / time each frame from the first step (never 0), then exactly 1 with the completion.</summary>
    public static IEnumerator TransitionCallbackRoutine(float _time, Action<float>? _callback, Action? _onComplete)
    {
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= _time)
            {
                _callback?.Invoke(1f);
                _onComplete?.Invoke();
                yield break;
            }

            _callback?.Invoke(Math.Clamp(elapsed / _time, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>
    /// The transition again and again. Each cycle takes at least one frame (a cycle no longer than the frame would
    /// otherwise start over within it for ever), and the time past a cycle's end goes into the next, less any whole
    /// cycles one slow frame spanned, so the loop keeps its phase.
    /// </summary>
    public static IEnumerator TransitionLoopCallbackRoutine(float _time, Action<float>? _callback)
    {
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= _time)
            {
                _callback?.Invoke(1f);
                elapsed = _time > 0f ? (elapsed - _time) % _time : 0f;
            }
            else
            {
                _callback?.Invoke(Math.Clamp(elapsed / _time, 0f, 1f));
            }

            yield return null;
        }
    }

    public static IEnumerator ConditionCallbackRoutine(Func<bool> _conditionCallback, Action? _completeCallback)
    {
        while (!_conditionCallback())
        {
            yield return null;
        }

        _completeCallback?.Invoke();
    }

    /// <summary>One frame first, then until no present instruction keeps waiting.</summary>
    public static IEnumerator WaitAllRoutine(Action? _callback, CustomYieldInstruction?[] _yields)
    {
        yield return null;
        while (AnyWaiting(_yields))
        {
            yield return null;
        }

        _callback?.Invoke();
    }

    public static IEnumerator WaitEndFrameRoutine(Action _callback)
    {
        ArgumentNullException.ThrowIfNull(_callback);
        yield return new WaitForEndOfFrame();
        _callback();
    }

    public static Coroutine DelayedCallback(this Component component, float _time, Action? _callback) =>
        component.StartCoroutine(DelayedCallbackRoutine(_time, _callback));

    public static Coroutine NextFrame(this Component component, Action? _callback) =>
        component.StartCoroutine(NextFrameRoutine(_callback));

    public static Coroutine TransitionCallback(this Component component, float _time, Action<float>? _callback, Action? _onComplete = null) =>
        component.StartCoroutine(TransitionCallbackRoutine(_time, _callback, _onComplete));

    public static Coroutine TransitionLoopCallback(this Component component, float _time, Action<float>? _callback) =>
        component.StartCoroutine(TransitionLoopCallbackRoutine(_time, _callback));

    public static Coroutine ConditionCallback(this Component component, Func<bool> _conditionCallback, Action? _completeCallback)
    {
        if (_conditionCallback is null)
        {
            throw new ArgumentNullException(nameof(_conditionCallback), "Condition callback cannot be null");
        }

        return component.StartCoroutine(ConditionCallbackRoutine(_conditionCallback, _completeCallback));
    }

    public static Coroutine WaitAll(this Component component, Action? _callback, params CustomYieldInstruction?[] _yields) =>
        component.StartCoroutine(WaitAllRoutine(_callback, _yields ?? Array.Empty<CustomYieldInstruction?>()));

    /// <summary>Runs the routine on a host object kept across scene loads, made on first use (again if destroyed).</summary>
    public static Coroutine StartGlobalCoroutine(IEnumerator _coroutine)
    {
        var host = globalCoroutineBehaviour;
        if (host is null || !host.IsAlive || !ReferenceEquals(host.Engine, GameEngine.Current))
        {
            var go = new GameObject("[Global Coroutines]");
            host = go.AddComponent<GlobalCoroutinesBehaviour>();
            GameObject.DontDestroyOnLoad(go);
            globalCoroutineBehaviour = host;
        }

        return host.StartCoroutine(_coroutine);
    }

    public static void StopGlobalCoroutine(Coroutine? _coroutine)
    {
        if (LiveHost() is { } host)
        {
            host.StopCoroutine(_coroutine);
        }
    }

    public static void StopAllGlobalCoroutines() => LiveHost()?.StopAllCoroutines();

    private static GlobalCoroutinesBehaviour? LiveHost()
    {
        var host = globalCoroutineBehaviour;
        return host is not null && host.IsAlive && ReferenceEquals(host.Engine, GameEngine.CurrentOrNull) ? host : null;
    }

    private static bool AnyWaiting(CustomYieldInstruction?[] yields)
    {
        for (var i = 0; i < yields.Length; i++)
        {
            if (yields[i] is { KeepWaiting: true })
            {
                return true;
            }
        }

        return false;
    }
}

public static class EnumeratorExtensions
{
    /// <summary>A sequence over the one enumerator: a second walk goes on where the first stopped.</summary>
    public static IEnumerable<T> ToEnumerable<T>(this IEnumerator<T> e)
    {
        while (e.MoveNext())
        {
            yield return e.Current;
        }
    }

    public static IEnumerable<object?> ToEnumerable(this IEnumerator e)
    {
        while (e.MoveNext())
        {
            yield return e.Current;
        }
    }
}

/// <summary>A scene load as a task that completes with true once, also when the load had already finished.</summary>
public static class AsyncOperationExtensions
{
    public static Task<bool> AsTask(this SceneLoadOperation asyncOperation)
    {
        ArgumentNullException.ThrowIfNull(asyncOperation);
        var completion = new TaskCompletionSource<bool>();
        if (asyncOperation.IsDone)
        {
            completion.TrySetResult(true);
            return completion.Task;
        }

        asyncOperation.Completed += _ => completion.TrySetResult(true);
        return completion.Task;
    }

    /// <summary>The engine has one task type, so this is <see cref="AsTask"/> under the frame-task name.</summary>
    public static Task<bool> AsFrameTask(this SceneLoadOperation asyncOperation) => asyncOperation.AsTask();
}

public static class FrameTaskExtensions
{
    /// <summary>Calls <paramref name="callback"/> on the engine's main thread; an error it raises goes to the engine log.</summary>
    public static void SwitchToMainThread(Action callback, GameEngine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var target = engine ?? GameEngine.CurrentOrNull ?? throw new InvalidOperationException("No engine to switch to; pass the engine when calling from another thread.");
        _ = Run(target, callback);
    }

    public static void Stop(ref CancellationTokenSource? cts)
    {
        if (cts is not null)
        {
            cts.Cancel();
            cts.Dispose();
        }

        cts = null;
    }

    public static Task AddToBuffer(this Task task, List<Task> list)
    {
        list.Add(task);
        return task;
    }

    /// <summary>The tween as a task that completes with it (cancelling kills the tween), added to the list.</summary>
    public static Task AddToBuffer(this Tween tween, List<Task> list)
    {
        var task = tween.AwaitCompletion(CancellationToken.None, killOnCancel: true).AsTask();
        list.Add(task);
        return task;
    }

    private static async Task Run(GameEngine engine, Action callback)
    {
        await MainThread.SwitchTo(engine);
        try
        {
            callback();
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "Unhandled exception in a main-thread callback");
        }
    }
}

public static class TaskExtensions
{
    /// <summary>Waits a frame at a time for the task, then reads its result (raising its error inside the routine).</summary>
    public static IEnumerator AsCoroutine(this Task task)
    {
        while (!task.IsCompleted)
        {
            yield return null;
        }

        task.GetAwaiter().GetResult();
    }

    /// <summary>Lets the task run; a failure goes to <paramref name="onException"/>, or to the engine log without one.</summary>
    public static void Forget(this Task task, Action<Exception>? onException)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (onException is null)
        {
            ParcelYard.Engine.Tasks.TaskExtensions.Forget(task);
            return;
        }

        ParcelYard.Engine.Tasks.TaskExtensions.Forget(Observe(task, onException));
    }

    private static async Task Observe(Task task, Action<Exception> onException)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            onException(e);
        }
    }
}
