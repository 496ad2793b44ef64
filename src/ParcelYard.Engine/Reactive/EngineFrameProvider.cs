using R3;

namespace ParcelYard.Engine.Reactive;

/// <summary>R3 frame provider stepped by the engine loop, so EveryUpdate follows game frames.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly GameEngine engine;
    private readonly List<IFrameRunnerWorkItem> items = new();

    internal EngineFrameProvider(GameEngine engine)
    {
        this.engine = engine;
    }

    public override long GetFrameCount() => engine.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback) => items.Add(callback);

    internal void Run()
    {
        var frame = GetFrameCount();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (!items[i].MoveNext(frame))
            {
                items.RemoveAt(i);
            }
        }
    }
}
