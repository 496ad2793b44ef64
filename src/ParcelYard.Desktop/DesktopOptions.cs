using System.Collections;
using System.Globalization;
using System.Numerics;
using ParcelYard.Engine.Input;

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
        "  --screenshot PATH   write a PNG of the last frame (PATH ends in .png)\n" +
        "  --save-dir DIR      keep the save file in DIR instead of the user's data folder\n" +
        "  --fixed-step        advance every frame by exactly 1/60 s\n" +
        "  --joystick X,Y      hold the joystick at these axes (each in -1..1)\n" +
        "  --joystick-script FILE\n" +
        "                      play the joystick from a file of lines 'FRAME X Y' (from FRAME on, hold X,Y)\n" +
        "  --size WxH          window size in pixels (default 1280x720)\n" +
        "  --demo              show the renderer's test scene instead of the game\n" +
        "  --debug-log         write the game's own log lines too (silent otherwise)\n" +
        "  --frame-stats       print the run's frame times and draw calls at quit\n" +
        "  --tap X,Y@FRAME     press the pointer at window pixel X,Y (y down) on frame FRAME (from 1) and\n" +
        "                      release it on the next; repeatable; scripted taps replace the mouse";

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? SaveDirectory { get; init; }

    public bool FixedStep { get; init; }

    /// <summary>Opens the renderer's test scene instead of the game (for checks of the drawing alone).</summary>
    public bool Demo { get; init; }

    /// <summary>Binds the game's logger that writes to the engine log (the shipped one is silent).</summary>
    public bool DebugLog { get; init; }

    /// <summary>Prints the run's frame times at quit (a benchmark aid).</summary>
    public bool FrameStats { get; init; }

    public Vector2? Joystick { get; init; }

    /// <summary>Joystick axes played frame by frame (replaces <see cref="Joystick"/>).</summary>
    public JoystickScript? JoystickScript { get; init; }

    /// <summary>Pointer taps played on given frames (empty: the mouse drives the pointer).</summary>
    public ScriptedTaps Taps { get; init; } = ScriptedTaps.None;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Parses the options; on failure answers false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = string.Empty;
        var taps = new List<ScriptedTap>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--fixed-step")
            {
                options = options with { FixedStep = true };
                continue;
            }

            if (arg == "--debug-log")
            {
                options = options with { DebugLog = true };
                continue;
            }

            if (arg == "--frame-stats")
            {
                options = options with { FrameStats = true };
                continue;
            }

            if (arg == "--demo")
            {
                options = options with { Demo = true };
                continue;
            }

            if (arg is not ("--frames" or "--screenshot" or "--save-dir" or "--joystick" or "--size" or "--tap" or "--joystick-script"))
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
                    // The window library picks the format by the extension and fails only once the run is over.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !TryFullPath(value, out var screenshot))
                    {
                        error = $"--screenshot wants the path of a .png file, not '{value}'";
                        return false;
                    }

                    options = options with { ScreenshotPath = screenshot };
                    break;
                case "--save-dir":
                    if (!TryFullPath(value, out var saveDirectory))
                    {
                        error = $"--save-dir wants a folder path, not '{value}'";
                        return false;
                    }

                    options = options with { SaveDirectory = saveDirectory };
                    break;
                case "--joystick":
                    if (!TryParseAxes(value, out var axes))
                    {
                        error = $"--joystick wants X,Y with each in -1..1, not '{value}'";
                        return false;
                    }

                    options = options with { Joystick = axes };
                    break;
                case "--joystick-script":
                    if (!JoystickScript.TryLoad(value, out var script, out var reason))
                    {
                        error = $"--joystick-script {reason}";
                        return false;
                    }

                    options = options with { JoystickScript = script };
                    break;
                case "--tap":
                    if (!TryParseTap(value, out var tap))
                    {
                        error = $"--tap wants X,Y@FRAME (window pixels, frame from 1), not '{value}'";
                        return false;
                    }

                    taps.Add(tap);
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

        if (options.Joystick is not null && options.JoystickScript is not null)
        {
            error = "--joystick and --joystick-script both drive the joystick; give one";
            return false;
        }

        return taps.Count == 0 || TryFinishTaps(taps, ref options, out error);
    }

    /// <summary>Taps must land in the window and not overlap: each holds the pointer for two frames.</summary>
    private static bool TryFinishTaps(List<ScriptedTap> taps, ref DesktopOptions options, out string error)
    {
        error = string.Empty;
        var script = new ScriptedTaps(taps);
        for (var i = 0; i < script.Count; i++)
        {
            var tap = script[i];
            if (tap.Position.X >= options.Width || tap.Position.Y >= options.Height)
            {
                error = $"--tap {Format(tap)} is outside the {options.Width}x{options.Height} window";
                return false;
            }

            if (i > 0 && tap.Frame - script[i - 1].Frame < 2)
            {
                error = $"--tap {Format(script[i - 1])} and {Format(tap)} overlap (a tap holds the pointer for two frames)";
                return false;
            }
        }

        options = options with { Taps = script };
        return true;
    }

    private static string Format(ScriptedTap tap) =>
        string.Create(CultureInfo.InvariantCulture, $"{tap.Position.X},{tap.Position.Y}@{tap.Frame}");

    private static bool TryParseTap(string value, out ScriptedTap tap)
    {
        tap = default;
        var at = value.IndexOf('@');
        var comma = value.IndexOf(',');
        if (at < 0 || comma < 0 || comma > at || value.IndexOf(',', comma + 1) >= 0 || value.IndexOf('@', at + 1) >= 0)
        {
            return false;
        }

        const NumberStyles style = NumberStyles.AllowDecimalPoint;
        if (!float.TryParse(value.AsSpan(0, comma), style, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(value.AsSpan(comma + 1, at - comma - 1), style, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(value.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            || frame < 1 || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }

        tap = new ScriptedTap(new Vector2(x, y), frame);
        return true;
    }

    /// <summary>An absolute path, or false for text no path can be made of (a NUL byte).</summary>
    private static bool TryFullPath(string value, out string path)
    {
        try
        {
            path = Path.GetFullPath(value);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            path = string.Empty;
            return false;
        }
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

/// <summary>A scripted tap: the pointer goes down at <paramref name="Position"/> (window pixels, y down) on frame <paramref name="Frame"/> (from 1) and up on the next.</summary>
public readonly record struct ScriptedTap(Vector2 Position, int Frame);

/// <summary>Scripted taps in frame order, equal by content (so options compare as values).</summary>
public sealed class ScriptedTaps : IReadOnlyList<ScriptedTap>, IEquatable<ScriptedTaps>
{
    public static readonly ScriptedTaps None = new([]);

    private readonly ScriptedTap[] taps;

    public ScriptedTaps(IEnumerable<ScriptedTap> taps)
    {
        this.taps = [.. taps];
        Array.Sort(this.taps, static (a, b) => a.Frame.CompareTo(b.Frame));
    }

    public int Count => taps.Length;

    public ScriptedTap this[int index] => taps[index];

    /// <summary>
    /// Writes the pointer for frame <paramref name="frame"/> (from 1): down on a tap's frame, up on the next, and
    /// otherwise resting where the last tap was. Allocates nothing.
    /// </summary>
    public void Apply(InputState input, int frame)
    {
        var pressed = false;
        var released = false;
        for (var i = 0; i < taps.Length && taps[i].Frame <= frame; i++)
        {
            input.PointerPosition = taps[i].Position;
            pressed = taps[i].Frame == frame;
            released = taps[i].Frame == frame - 1;
        }

        input.PointerHeld = pressed;
        input.PointerPressedThisFrame = pressed;
        input.PointerReleasedThisFrame = released;
    }

    public bool Equals(ScriptedTaps? other) => other is not null && taps.AsSpan().SequenceEqual(other.taps);

    public override bool Equals(object? obj) => Equals(obj as ScriptedTaps);

    public override int GetHashCode()
    {
        var hash = default(HashCode);
        foreach (var tap in taps)
        {
            hash.Add(tap);
        }

        return hash.ToHashCode();
    }

    public override string ToString() => "[" + string.Join(", ", taps) + "]";

    public IEnumerator<ScriptedTap> GetEnumerator() => ((IEnumerable<ScriptedTap>)taps).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Joystick axes over time, read from lines <c>FRAME X Y</c>: from FRAME (counted from 1) on the stick is held at X,Y
/// until the next line's frame; the last line holds to the end, and 0 0 is a released stick. Equal by content.
/// </summary>
public sealed class JoystickScript : IEquatable<JoystickScript>
{
    private readonly int[] frames;
    private readonly Vector2[] axes;

    private JoystickScript(int[] frames, Vector2[] axes)
    {
        this.frames = frames;
        this.axes = axes;
    }

    public int Count => frames.Length;

    public (int Frame, Vector2 Axes) this[int index] => (frames[index], axes[index]);

    /// <summary>Reads a script file; on failure answers false with a reason naming the file (and the line).</summary>
    public static bool TryLoad(string path, out JoystickScript? script, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            script = null;
            error = $"cannot read '{path}': {e.Message}";
            return false;
        }

        if (TryParse(text, out script, out error))
        {
            return true;
        }

        error = $"'{path}' {error}";
        return false;
    }

    /// <summary>Parses the text of a script; blank lines and everything after a <c>#</c> are ignored.</summary>
    public static bool TryParse(string text, out JoystickScript? script, out string error)
    {
        script = null;
        error = string.Empty;
        var frames = new List<int>();
        var axes = new List<Vector2>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var fields = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0)
            {
                continue;
            }

            if (fields.Length != 3
                || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || frame < 1
                || !float.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !(x is >= -1f and <= 1f) || !(y is >= -1f and <= 1f))
            {
                error = $"line {n + 1}: wants 'FRAME X Y' (frame from 1, X and Y in -1..1), not '{line.Trim()}'";
                return false;
            }

            if (frames.Count > 0 && frame <= frames[^1])
            {
                error = $"line {n + 1}: frame {frame} does not come after frame {frames[^1]}";
                return false;
            }

            frames.Add(frame);
            axes.Add(new Vector2(x, y));
        }

        if (frames.Count == 0)
        {
            error = "has no 'FRAME X Y' lines";
            return false;
        }

        script = new JoystickScript([.. frames], [.. axes]);
        return true;
    }

    /// <summary>The axes held on <paramref name="frame"/> (from 1), or null while the stick is released.</summary>
    public Vector2? AxesAt(int frame)
    {
        // The last segment that has started by this frame.
        int lo = 0, hi = frames.Length - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            if (frames[mid] <= frame)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return found < 0 || axes[found] == Vector2.Zero ? null : axes[found];
    }

    /// <summary>Sets the joystick for frame <paramref name="frame"/> (from 1). Allocates nothing.</summary>
    public void Apply(InputState input, int frame) => input.ScriptedAxes = AxesAt(frame);

    public bool Equals(JoystickScript? other) =>
        other is not null && frames.AsSpan().SequenceEqual(other.frames) && axes.AsSpan().SequenceEqual(other.axes);

    public override bool Equals(object? obj) => Equals(obj as JoystickScript);

    public override int GetHashCode() => HashCode.Combine(frames.Length, frames.Length == 0 ? 0 : frames[^1]);

    public override string ToString() => $"JoystickScript({frames.Length} segments)";
}
