namespace ParcelYard.Engine.Hosting;

/// <summary>A wall clock that moves only when told to; the headless host moves it with every frame.</summary>
public sealed class FakeUtcClock : TimeProvider
{
    private readonly object gate = new();
    private DateTimeOffset now;

    public FakeUtcClock(DateTimeOffset? start = null)
    {
        now = (start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)).ToUniversalTime();
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "The clock does not run backwards; use Set.");
        }

        lock (gate) now += delta;
    }

    public void Set(DateTimeOffset value)
    {
        lock (gate) now = value.ToUniversalTime();
    }
}
