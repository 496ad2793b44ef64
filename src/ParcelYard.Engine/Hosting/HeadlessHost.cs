using System.Numerics;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Hosting;

/// <summary>
/// Runs an engine without a window: fixed frames of 1/60 s, a fake UTC clock that moves with them, a temporary save
/// folder, a log tests can read and scripted input.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameStep = 1f / 60f;

    private readonly bool ownsSaveFolder;
    private bool disposed;

    public HeadlessHost(string? saveFolder = null, DateTimeOffset? clockStart = null, int screenWidth = 1920, int screenHeight = 1080)
    {
        ownsSaveFolder = saveFolder is null;
        SaveFolder = saveFolder ?? Path.Combine(Path.GetTempPath(), "parcelyard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(SaveFolder);
        Clock = new FakeUtcClock(clockStart);
        Log = new MemoryLogSink();
        Engine = new GameEngine(Clock, SaveFolder)
        {
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        };
        Engine.Log.AddSink(Log);
    }

    public GameEngine Engine { get; }

    public FakeUtcClock Clock { get; }

    public MemoryLogSink Log { get; }

    public string SaveFolder { get; }

    /// <summary>Keeps the save folder after disposal, so a second host can start from it (a relaunch).</summary>
    public bool KeepSaveFolder { get; set; }

    public long Frame => Engine.Time.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameStep"/> seconds.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(FrameStep);
            Clock.Advance(TimeSpan.FromSeconds(FrameStep));
            Engine.Input.EndFrame();
        }
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of unscaled time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameStep) - 1e-3f));

    /// <summary>Steps until <paramref name="condition"/> holds and answers the frames it took; fails after <paramref name="limit"/>.</summary>
    public int StepUntil(Func<bool> condition, int limit = 600)
    {
        for (var i = 0; i <= limit; i++)
        {
            if (Run(condition))
            {
                return i;
            }

            if (i < limit)
            {
                Step();
            }
        }

        throw new TimeoutException($"Condition not met within {limit} frames.");
    }

    /// <summary>Runs code with this engine current (to build objects or read state between frames).</summary>
    public void Run(Action action)
    {
        using var scope = Engine.MakeCurrent();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var scope = Engine.MakeCurrent();
        return func();
    }

    /// <summary>Holds the joystick at these axes (each in [-1, 1]) until released.</summary>
    public void SetJoystick(Vector2 axes) => Engine.Input.ScriptedAxes = axes;

    public void ReleaseJoystick() => Engine.Input.ScriptedAxes = null;

    /// <summary>Presses the pointer at a window pixel for one frame and releases it on the next.</summary>
    public void Tap(Vector2 windowPixel)
    {
        var input = Engine.Input;
        input.PointerPosition = windowPixel;
        input.PointerHeld = true;
        input.PointerPressedThisFrame = true;
        Step();
        input.PointerPosition = windowPixel;
        input.PointerHeld = false;
        input.PointerReleasedThisFrame = true;
        Step();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Engine.Dispose();
        if (ownsSaveFolder && !KeepSaveFolder)
        {
            try
            {
                Directory.Delete(SaveFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
