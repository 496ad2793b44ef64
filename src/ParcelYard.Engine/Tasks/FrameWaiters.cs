namespace ParcelYard.Engine.Tasks;

/// <summary>
/// Waits resumed by this engine's frame loop: next frame, end of frame, scaled and unscaled delays, wait-until and
/// wait-while, plus the coroutines of its components. <see cref="Frame"/> reaches the current engine's instance.
///
/// Rules the loop keeps:
/// - a wait resumes in a processing pass that started after it was registered, never in the pass running now;
/// - the next frame is the next frame number: waited for from Update, it resumes after next frame's Update;
///   waited for between frames (a host running code), it resumes in the coming frame;
/// - cancellation is polled by each pass; a cancelled wait resumes there and throws OperationCanceledException;
/// - continuations run on the main thread with the engine current and its scheduler as synchronization context.
/// All waits are made and awaited on the main thread.
/// </summary>
public sealed class FrameWaiters
{
    /// <summary>Slack for the float frame steps that sum to a delay (30 steps of 1/60 s are 0.5 s).</summary>
    internal const double TimeEpsilon = 1e-6;

    private readonly GameEngine engine;
    private readonly List<WaitNode?> frameNodes = new();
    private readonly List<WaitNode?> endNodes = new();
    private readonly Stack<WaitNode> pool = new();
    private bool inTick;
    private int generation;

    internal FrameWaiters(GameEngine engine)
    {
        this.engine = engine;
        Coroutines = new CoroutineRunner(engine, this);
        // The first input hook marks the start of a tick, so a next-frame wait made during Update is told apart
        // from one made between frames (both see the same frame number).
        engine.AddHook(FramePhase.Input, new TickStart(this));
    }

    /// <summary>Waits not resumed yet (awaits only; coroutines are counted by <see cref="RunningCoroutines"/>).</summary>
    public int Pending => CountLive(frameNodes) + CountLive(endNodes);

    public int RunningCoroutines => Coroutines.Running;

    internal CoroutineRunner Coroutines { get; }

    /// <summary>The frame number a next-frame wait made now resumes in.</summary>
    internal long NextFrameNumber => inTick ? engine.Time.FrameCount + 1 : engine.Time.FrameCount;

    /// <summary>Resumes in the next frame's update phase.</summary>
    public FrameAwaitable NextFrame(CancellationToken cancellationToken = default) =>
        new(this, WaitKind.NextFrame, NextFrameNumber, 0, null, cancellationToken);

    /// <summary>The same as <see cref="NextFrame"/>.</summary>
    public FrameAwaitable Yield() => NextFrame();

    /// <summary>Resumes after LateUpdate and the late hooks of this frame (of the next one if already past them).</summary>
    public FrameAwaitable EndOfFrame(CancellationToken cancellationToken = default) =>
        new(this, WaitKind.EndOfFrame, 0, 0, null, cancellationToken);

    /// <summary>
    /// Resumes once <paramref name="seconds"/> of game time passed: scaled (stands still at time scale 0) or, with
    /// <paramref name="ignoreTimeScale"/>, unscaled, counted from when the wait is made. Zero or less resumes in the
    /// next pass; NaN counts as zero.
    /// </summary>
    public FrameAwaitable Delay(float seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        MakeDelay(seconds, ignoreTimeScale, cancellationToken);

    public FrameAwaitable Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        MakeDelay(delay.TotalSeconds, ignoreTimeScale, cancellationToken);

    /// <summary>Resumes once <paramref name="predicate"/> holds: at once if it already does, else tested every frame.</summary>
    public FrameAwaitable WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return new FrameAwaitable(this, WaitKind.Until, 0, 0, predicate, cancellationToken);
    }

    /// <summary>Resumes once <paramref name="predicate"/> is false: at once if it already is, else tested every frame.</summary>
    public FrameAwaitable WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return new FrameAwaitable(this, WaitKind.While, 0, 0, predicate, cancellationToken);
    }

    /// <summary>Update phase: next-frame, delay and condition waits in the order they were made, then coroutines.</summary>
    internal void ProcessFrame()
    {
        inTick = true;
        Run(frameNodes);
        Coroutines.RunFramePass();
    }

    /// <summary>End of the frame, after the late hooks: end-of-frame waits, then coroutines waiting for it.</summary>
    internal void ProcessEndOfFrame()
    {
        Run(endNodes);
        Coroutines.RunEndOfFramePass();
        inTick = false;
    }

    /// <summary>Drops every wait and coroutine without resuming them (engine shutdown).</summary>
    internal void CancelAll()
    {
        generation++;
        frameNodes.Clear();
        endNodes.Clear();
        pool.Clear();
        Coroutines.Clear();
    }

    internal WaitNode Rent() => pool.Count > 0 ? pool.Pop() : new WaitNode(this);

    internal void Return(WaitNode node)
    {
        if (pool.Count < 256)
        {
            pool.Push(node);
        }
    }

    internal void Enqueue(WaitNode node)
    {
        if (node.Kind == WaitKind.EndOfFrame)
        {
            endNodes.Add(node);
        }
        else
        {
            frameNodes.Add(node);
        }
    }

    private static int CountLive(List<WaitNode?> list)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not null)
            {
                n++;
            }
        }

        return n;
    }

    private FrameAwaitable MakeDelay(double seconds, bool ignoreTimeScale, CancellationToken cancellationToken)
    {
        if (double.IsNaN(seconds))
        {
            seconds = 0;
        }

        var now = ignoreTimeScale ? engine.Time.UnscaledTime : engine.Time.Time;
        var kind = ignoreTimeScale ? WaitKind.UnscaledDelay : WaitKind.ScaledDelay;
        return new FrameAwaitable(this, kind, 0, now + Math.Max(0, seconds), null, cancellationToken);
    }

    private void Run(List<WaitNode?> list)
    {
        // Only waits made before the pass began take part; what their continuations wait for goes on the end.
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        var time = engine.Time;
        var frame = time.FrameCount;
        var started = generation;
        var resumed = false;
        for (var i = 0; i < count; i++)
        {
            var node = list[i];
            if (node is null || !node.TryFinish(time, frame))
            {
                continue;
            }

            // Clear the slot first: the node may come straight back for the routine's next wait.
            list[i] = null;
            resumed = true;
            try
            {
                node.Resume();
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, "Unhandled exception in a frame continuation");
            }

            if (generation != started)
            {
                return;
            }
        }

        if (resumed)
        {
            Compact(list);
        }
    }

    private static void Compact(List<WaitNode?> list)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var node = list[read];
            if (node is not null)
            {
                list[write++] = node;
            }
        }

        list.RemoveRange(write, list.Count - write);
    }

    private sealed class TickStart : IFrameHook
    {
        private readonly FrameWaiters owner;

        public TickStart(FrameWaiters owner)
        {
            this.owner = owner;
        }

        public void Run(FramePhase phase) => owner.inTick = true;
    }
}
