using R3;

namespace ParcelYard.Engine.UI;

/// <summary>
/// A list of callbacks a button raises on click. Listeners added or removed while it runs take effect from the next
/// invoke; a listener that throws is logged and the rest still run. The observable is separate from the listener
/// list, so clearing the listeners does not end subscriptions.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();
    private Subject<Unit>? subject;

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index < 0)
        {
            return;
        }

        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, listeners.Length - index - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e) when (GameEngine.CurrentOrNull is not null)
            {
                GameEngine.CurrentOrNull.Log.Exception(e, "Click listener");
            }
        }

        subject?.OnNext(Unit.Default);
    }

    /// <summary>A stream that ticks on every invoke and completes when the owner is destroyed.</summary>
    public Observable<Unit> AsObservable() => subject ??= new Subject<Unit>();

    internal void Complete()
    {
        subject?.OnCompleted();
        subject?.Dispose();
        subject = null;
    }
}
