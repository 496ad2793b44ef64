using R3;

namespace ParcelYard.Engine.Reactive;

/// <summary>
/// R3 frame provider stepped once a frame by the engine loop (update phase, after the frame waits), so EveryUpdate
/// and the frame operators follow game frames. Work registered while it runs starts on the next frame; an item that
/// throws is logged and dropped.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly GameEngine engine;
    private readonly object gate = new();
    private readonly List<IFrameRunnerWorkItem> incoming = new();
    private readonly List<IFrameRunnerWorkItem> items = new();
    private bool running;

    internal EngineFrameProvider(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>Work items still registered.</summary>
    public int Count
    {
        get
        {
            lock (gate) return items.Count + incoming.Count;
        }
    }

    public override long GetFrameCount() => engine.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate) incoming.Add(callback);
    }

    internal void Run()
    {
        if (running)
        {
            return;
        }

        lock (gate)
        {
            if (incoming.Count > 0)
            {
                items.AddRange(incoming);
                incoming.Clear();
            }
        }

        if (items.Count == 0)
        {
            return;
        }

        running = true;
        try
        {
            var frame = GetFrameCount();
            var write = 0;
            for (var read = 0; read < items.Count; read++)
            {
                var item = items[read];
                bool keep;
                try
                {
                    keep = item.MoveNext(frame);
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e, "Unhandled exception in a frame stream");
                    keep = false;
                }

                if (keep)
                {
                    items[write++] = item;
                }
            }

            items.RemoveRange(write, items.Count - write);
        }
        finally
        {
            running = false;
        }
    }
}
