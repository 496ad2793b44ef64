using System.Globalization;
using System.Numerics;

namespace ParcelYard.Desktop;

/// <summary>
/// Developer options for automated runs. The game itself takes no command line; these exist so tests and
/// scripts can run a fixed number of deterministic frames and look at the result.
/// </summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public const string Usage =
        "usage: ParcelYard.Desktop [options]\n" +
        "  --frames N          run N frames, then quit normally\n" +
        "  --screenshot PATH   write a PNG of the last frame\n" +
        "  --save-dir DIR      keep the save file in DIR instead of the user's data folder\n" +
        "  --fixed-step        advance every frame by exactly 1/60 s\n" +
        "  --joystick X,Y      hold the joystick at these axes (each in -1..1)\n" +
        "  --size WxH          window size in pixels (default 1280x720)\n" +
        "  --demo              show the renderer's test scene instead of the game";

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? SaveDirectory { get; init; }

    public bool FixedStep { get; init; }

    /// <summary>Opens the renderer's test scene instead of the game (for checks of the drawing alone).</summary>
    public bool Demo { get; init; }

    public Vector2? Joystick { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Parses the options; on failure answers false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--fixed-step")
            {
                options = options with { FixedStep = true };
                continue;
            }

            if (arg == "--demo")
            {
                options = options with { Demo = true };
                continue;
            }

            if (arg is not ("--frames" or "--screenshot" or "--save-dir" or "--joystick" or "--size"))
            {
                error = $"unknown option '{arg}'";
                return false;
            }

            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                error = $"{arg} needs a value";
                return false;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames wants a whole number of at least 1, not '{value}'";
                        return false;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(value) };
                    break;
                case "--save-dir":
                    options = options with { SaveDirectory = Path.GetFullPath(value) };
                    break;
                case "--joystick":
                    if (!TryParseAxes(value, out var axes))
                    {
                        error = $"--joystick wants X,Y with each in -1..1, not '{value}'";
                        return false;
                    }

                    options = options with { Joystick = axes };
                    break;
                default:
                    if (!TryParseSize(value, out var width, out var height))
                    {
                        error = $"--size wants WxH in pixels (at least 64x64), not '{value}'";
                        return false;
                    }

                    options = options with { Width = width, Height = height };
                    break;
            }
        }

        return true;
    }

    private static bool TryParseAxes(string value, out Vector2 axes)
    {
        axes = default;
        var comma = value.IndexOf(',');
        if (comma < 0 || value.IndexOf(',', comma + 1) >= 0)
        {
            return false;
        }

        const NumberStyles style = NumberStyles.Float;
        if (!float.TryParse(value.AsSpan(0, comma), style, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(value.AsSpan(comma + 1), style, CultureInfo.InvariantCulture, out var y)
            || !(x is >= -1f and <= 1f) || !(y is >= -1f and <= 1f))
        {
            return false;
        }

        axes = new Vector2(x, y);
        return true;
    }

    private static bool TryParseSize(string value, out int width, out int height)
    {
        width = height = 0;
        var x = value.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 64 && height >= 64 && width <= 16384 && height <= 16384;
    }
}
