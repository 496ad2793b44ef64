namespace ParcelYard.Engine.Reactive;

/// <summary>A time provider on scaled game time: R3 intervals and timers on it stop while the time scale is 0.</summary>
public sealed class ScaledTimeProvider : FrameTimeProvider
{
    internal ScaledTimeProvider(GameEngine engine)
        : base(engine)
    {
    }

    public override double Seconds => Engine.Time.Time;
}
