namespace ParcelYard.Engine.Tasks;

/// <summary>Awaiters resumed by the frame loop (next frame, end of frame, delays, wait-until).</summary>
public sealed class FrameWaiters
{
    private readonly GameEngine engine;

    internal FrameWaiters(GameEngine engine)
    {
        this.engine = engine;
    }

    internal void ProcessFrame()
    {
        _ = engine;
    }

    internal void ProcessEndOfFrame()
    {
    }

    internal void CancelAll()
    {
    }
}
