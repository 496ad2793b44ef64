namespace ParcelYard.Engine.Reactive;

/// <summary>A time provider on unscaled frame time: it runs on whatever the time scale.</summary>
public sealed class UnscaledTimeProvider : FrameTimeProvider
{
    internal UnscaledTimeProvider(GameEngine engine)
        : base(engine)
    {
    }

    public override double Seconds => Engine.Time.UnscaledTime;
}
