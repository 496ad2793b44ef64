using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Logging;
using Raylib_cs;

namespace ParcelYard.Desktop;

/// <summary>The desktop window: opens it, runs the engine a frame at a time, draws, and shuts down in order.</summary>
internal static class DesktopApp
{
    public const string Title = "Parcel Yard";

    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.W, Key.W),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5),
    ];

    /// <summary>Set (to anything) to print the time from the process start to the first drawn frame.</summary>
    public const string FirstFrameVariable = "PARCELYARD_FIRST_FRAME";

    /// <summary>raylib's own log: warnings and errors only.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    public static int Run(DesktopOptions options)
    {
        var reportFirstFrame = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FirstFrameVariable));
        if (!options.Demo)
        {
            BootWarmUp.Start();
        }

        DesktopUi.Prepare();

        var saveFolder = options.SaveDirectory ?? GameEngine.DefaultSaveFolder();
        Directory.CreateDirectory(saveFolder);
        using var engine = new GameEngine(saveFolder: saveFolder);
        engine.Log.AddSink(new ConsoleLogSink());
        engine.ApplicationQuitting += () => engine.Log.Info("Quit");
        engine.Input.ScriptedAxes = options.Joystick;

        using var lifecycle = new WindowLifecycle(engine);
        lifecycle.InstallSignalHandlers();

        Raylib.SetTraceLogLevel(TraceLevel);
        if (!AntiAliasing.OpenWindow(options.Width, options.Height, Title, ConfigFlags.ResizableWindow, out var antiAliasing))
        {
            Console.Error.WriteLine("error: could not open the game window on the display; " + StartupChecks.VirtualDisplayHint);
            return 1;
        }

        engine.Log.Info(antiAliasing);
        lifecycle.WatchDisplay();
        Raylib.SetExitKey(KeyboardKey.Null);

        // A fixed-step run of a set number of frames is an automated one: its time does not come from the clock,
        // so it need not wait for it either.
        var uncapped = options.FixedStep && options.Frames is not null;
        var targetFps = engine.TargetFrameRate;
        var pacer = new FramePacer { TargetFps = uncapped ? 0 : targetFps };

        SceneRenderer? renderer = null;
        var exitCode = 0;
        try
        {
            renderer = new SceneRenderer();
            DesktopUi.Initialize(engine);
            DesktopAudio.Initialize(engine);
            UpdateScreenSize(engine);
            Boot.Start(engine, options.Demo, options.DebugLog);
            engine.Log.Info($"Window {engine.ScreenWidth}x{engine.ScreenHeight} open");

            var stats = options.FrameStats ? new FrameStats() : null;
            stats?.Start();
            var frames = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    lifecycle.RequestQuit();
                }

                // A quit still draws one last frame when a screenshot of it was asked for.
                var quitting = lifecycle.QuitRequested;
                if (quitting && options.ScreenshotPath is null)
                {
                    break;
                }

                var last = quitting || (options.Frames is { } limit && frames + 1 >= limit);
                lifecycle.Observe(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
                if (!uncapped && engine.TargetFrameRate != targetFps)
                {
                    targetFps = engine.TargetFrameRate;
                    pacer.TargetFps = targetFps;
                }

                UpdateScreenSize(engine);
                ReadInput(engine.Input);
                if (options.Taps.Count > 0)
                {
                    // Scripted taps own the pointer for the whole run, so a stray mouse cannot change the result.
                    options.Taps.Apply(engine.Input, frames + 1);
                }

                options.JoystickScript?.Apply(engine.Input, frames + 1);

                engine.Tick(options.FixedStep ? 1f / 60f : Raylib.GetFrameTime());

                Raylib.BeginDrawing();
                renderer.Draw(engine);
                DesktopUi.Draw(engine);
                if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path))
                {
                    exitCode = 1;
                }

                Raylib.EndDrawing();
                pacer.Wait();
                engine.Input.EndFrame();
                frames++;
                stats?.FrameDone(renderer.DrawCalls);
                if (frames == 1 && reportFirstFrame)
                {
                    ReportFirstFrame();
                }
                if (last)
                {
                    break;
                }
            }

            if (stats is not null)
            {
                Console.WriteLine(stats.Report());
            }
        }
        finally
        {
            // Quit first, while every object is alive; then tear the scene down before the device goes.
            lifecycle.Quit();
            engine.Dispose();
            DesktopAudio.Shutdown();
            DesktopUi.Shutdown();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }

        return exitCode;
    }

    /// <summary>Start-up benchmark: the process start (runtime load included) to the first swapped frame.</summary>
    private static void ReportFirstFrame()
    {
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var ms = (DateTime.UtcNow - started).TotalMilliseconds;
        Console.WriteLine("First frame drawn " + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process start");
    }

    private static void UpdateScreenSize(GameEngine engine)
    {
        engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    private static void ReadInput(InputState input)
    {
        input.PointerPosition = Raylib.GetMousePosition();
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left);
        for (var i = 0; i < Keys.Length; i++)
        {
            input.SetKey(Keys[i].Engine, Raylib.IsKeyDown(Keys[i].Raylib));
        }
    }

    /// <summary>Reads the frame before the buffer swap (after it the back buffer is undefined) and writes a PNG.</summary>
    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            // Checked before the window opened; the folder may have gone since.
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: could not write the screenshot to '{path}': {e.Message}");
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path))
            {
                return true;
            }

            Console.Error.WriteLine($"error: could not write the screenshot to '{path}'.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
