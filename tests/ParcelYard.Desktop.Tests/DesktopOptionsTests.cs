/*
 * Checks command-line parsing and scripted input without starting a child process. Theory tables
 * feed argument arrays or script texts to the TryParse methods, then compare the parsed value or
 * the start of the error message. The input tests apply a parsed script or a set of taps to an
 * InputState at chosen frames and read back what was written. Each test builds its own options,
 * scripts and input state, and what reaches outside the test, a temporary file or the console's
 * error writer, is undone in a finally block.
 */
using System.Numerics;
using ParcelYard.Engine.Input;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// xunit runs the tests of one collection one after another, so these do not overlap with one
/// another or with other classes that share the collection name.
/// </summary>
[Collection(AllocationCounting.Name)]
public class DesktopOptionsTests
{
    /// <summary>
    /// Each expected value sets just the properties its arguments should change, so a row also
    /// fails if parsing disturbs another default. A repeated --frames keeps the last value (5 then
    /// 9 gives 9), while repeated --tap options accumulate and come out in frame order: frames 30,
    /// 5, 7 are expected as 5, 7, 30.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Valid => new()
    {
        { [], new DesktopOptions() },
        { ["--frames", "30"], new DesktopOptions { Frames = 30 } },
        { ["--fixed-step"], new DesktopOptions { FixedStep = true } },
        { ["--demo"], new DesktopOptions { Demo = true } },
        { ["--debug-log"], new DesktopOptions { DebugLog = true } },
        { ["--joystick", "0.5,-1"], new DesktopOptions { Joystick = new Vector2(0.5f, -1f) } },
        { ["--joystick", "-0.25,0"], new DesktopOptions { Joystick = new Vector2(-0.25f, 0f) } },
        { ["--size", "800x600"], new DesktopOptions { Width = 800, Height = 600 } },
        { ["--size", "1920X1080"], new DesktopOptions { Width = 1920, Height = 1080 } },
        {
            ["--frames", "5", "--fixed-step", "--size", "640x360", "--joystick", "1,1"],
            new DesktopOptions { Frames = 5, FixedStep = true, Width = 640, Height = 360, Joystick = Vector2.One }
        },
        { ["--frames", "5", "--frames", "9"], new DesktopOptions { Frames = 9 } },
        { ["--tap", "160,460@10"], new DesktopOptions { Taps = Taps((160, 460, 10)) } },
        { ["--tap", "0.5,719.5@1"], new DesktopOptions { Taps = Taps((0.5f, 719.5f, 1)) } },
        { ["--tap", "10,10@30", "--tap", "20,20@5", "--tap", "30,30@7"], new DesktopOptions { Taps = Taps((20, 20, 5), (30, 30, 7), (10, 10, 30)) } },
        { ["--tap", "1000,700@3", "--size", "1920x1080"], new DesktopOptions { Taps = Taps((1000, 700, 3)), Width = 1920, Height = 1080 } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses(string[] args, DesktopOptions expected)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        // This relies on DesktopOptions comparing by content, including its taps, because the
        // expected object holds a ScriptedTaps instance of its own.
        Assert.Equal(expected, options);
    }

    /// <summary>Pointer state per frame for taps at frames 3 and 6: (position x, held, pressed, released).</summary>
    [Theory]
    [InlineData(1, 0f, false, false, false)]
    [InlineData(2, 0f, false, false, false)]
    [InlineData(3, 100f, true, true, false)]
    [InlineData(4, 100f, false, false, true)]
    [InlineData(5, 100f, false, false, false)]
    [InlineData(6, 200f, true, true, false)]
    [InlineData(7, 200f, false, false, true)]
    [InlineData(50, 200f, false, false, false)]
    public void Scripted_taps_press_on_their_frame_and_release_on_the_next(int frame, float x, bool held, bool pressed, bool released)
    {
        // The later tap is given first, so the expected states hold only if the order of
        // construction does not matter.
        var taps = Taps((200, 20, 6), (100, 10, 3));
        // All three flags start true, so Apply has to clear them as well as set them: on frame 1,
        // before any tap, all must come back false and the position must still be 0.
        var input = new InputState { PointerHeld = true, PointerPressedThisFrame = true, PointerReleasedThisFrame = true };
        // A single call on a fresh state must be enough, without replaying earlier frames. Frame
        // 50 still gives x = 200 from the tap at frame 6, with nothing held, pressed or released.
        taps.Apply(input, frame);
        Assert.Equal((x, held, pressed, released), (input.PointerPosition.X, input.PointerHeld, input.PointerPressedThisFrame, input.PointerReleasedThisFrame));
    }

    [Fact]
    public void Scripted_taps_compare_by_content()
    {
        Assert.Equal(Taps((1, 2, 3), (4, 5, 6)), Taps((4, 5, 6), (1, 2, 3)));
        Assert.Equal(Taps((1, 2, 3)).GetHashCode(), Taps((1, 2, 3)).GetHashCode());
        // The two differ only in the frame number, so equality has to look at more than the
        // position.
        Assert.NotEqual(Taps((1, 2, 3)), Taps((1, 2, 4)));
        Assert.NotEqual(Taps((1, 2, 3)), ScriptedTaps.None);
        Assert.NotEqual(new DesktopOptions { Taps = Taps((1, 2, 3)) }, new DesktopOptions());
    }

    [Fact]
    public void Paths_become_absolute()
    {
        // The upper-case .PNG shows that the extension check ignores case. Both paths are relative
        // and are expected to resolve against the current directory.
        Assert.True(DesktopOptions.TryParse(["--screenshot", "shots/a.PNG", "--save-dir", "saves"], out var options, out _));
        Assert.Equal(Path.GetFullPath("shots/a.PNG"), options.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("saves"), options.SaveDirectory);
    }

    /// <summary>
    /// Bounds are exclusive: x = 1280 is already outside a 1280 wide window. The tap 100,600 would
    /// fit the default 1280x720 but is refused because a later --size makes the height 600, so the
    /// check has to use the final size. Taps on frames 10 and 11 overlap because the first is
    /// released on frame 11, the frame on which the second would press.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("frames", "unknown option 'frames'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames|0", "--frames wants")]
    [InlineData("--frames|-3", "--frames wants")]
    [InlineData("--frames|ten", "--frames wants")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--screenshot|shot.jpg", "--screenshot wants the path of a .png file, not 'shot.jpg'")]
    [InlineData("--screenshot|shots", "--screenshot wants the path of a .png file")]
    [InlineData("--screenshot|a\0b.png", "--screenshot wants the path of a .png file")]
    [InlineData("--save-dir|", "--save-dir needs a value")]
    [InlineData("--save-dir|a\0b", "--save-dir wants a folder path")]
    [InlineData("--joystick|0.5", "--joystick wants")]
    [InlineData("--joystick|1.5,0", "--joystick wants")]
    [InlineData("--joystick|0,0,0", "--joystick wants")]
    [InlineData("--joystick|NaN,0", "--joystick wants")]
    [InlineData("--joystick-script", "--joystick-script needs a value")]
    [InlineData("--joystick-script|/no/such/dir/stick.txt", "--joystick-script cannot read '/no/such/dir/stick.txt'")]
    [InlineData("--size|800", "--size wants")]
    [InlineData("--size|0x600", "--size wants")]
    [InlineData("--size|x600", "--size wants")]
    [InlineData("--size|800x-600", "--size wants")]
    [InlineData("--tap", "--tap needs a value")]
    [InlineData("--tap|160,460", "--tap wants")]
    [InlineData("--tap|160@10", "--tap wants")]
    [InlineData("--tap|160,460@0", "--tap wants")]
    [InlineData("--tap|160,460@-2", "--tap wants")]
    [InlineData("--tap|160,460@ten", "--tap wants")]
    [InlineData("--tap|-1,460@10", "--tap wants")]
    [InlineData("--tap|1,2,3@10", "--tap wants")]
    [InlineData("--tap|1@2,3", "--tap wants")]
    [InlineData("--tap|NaN,4@10", "--tap wants")]
    [InlineData("--tap|1,2@3@4", "--tap wants")]
    [InlineData("--tap|1280,100@10", "--tap 1280,100@10 is outside the 1280x720 window")]
    [InlineData("--tap|100,600@10|--size|800x600", "--tap 100,600@10 is outside the 800x600 window")]
    [InlineData("--tap|10,10@10|--tap|20,20@11", "--tap 10,10@10 and 20,20@11 overlap")]
    [InlineData("--tap|10,10@10|--tap|10,10@10", "--tap 10,10@10 and 10,10@10 overlap")]
    public void Rejects(string joined, string reason)
    {
        // Split keeps empty entries, so "--save-dir|" becomes the option followed by an empty
        // string, which must be reported like a missing value.
        var args = joined.Split('|');
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    /// <summary>Script texts that parse, and the axes they hold on frames 1, 5, 9 and 1000 (null: released).</summary>
    public static TheoryData<string, Vector2?[]> Scripts => new()
    {
        { "1 0.5 -1\n", [new Vector2(0.5f, -1f), new Vector2(0.5f, -1f), new Vector2(0.5f, -1f), new Vector2(0.5f, -1f)] },
        { "# comment\n\n5 1 0   # walk right\r\n9 0 0\n", [null, Vector2.UnitX, null, null] },
        { "\t2\t-0.25\t1e-1\n1000 0 1", [null, new Vector2(-0.25f, 0.1f), new Vector2(-0.25f, 0.1f), Vector2.UnitY] },
        { "9 -1 -1", [null, null, -Vector2.One, -Vector2.One] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Joystick_scripts_hold_each_line_from_its_frame_until_the_next(string text, Vector2?[] expected)
    {
        Assert.True(JoystickScript.TryParse(text, out var script, out var error), error);
        int[] frames = [1, 5, 9, 1000];
        for (var i = 0; i < frames.Length; i++)
        {
            // The axes start at a value no script here uses, so an expected null proves that Apply
            // cleared them and did not just leave them alone.
            var input = new InputState { ScriptedAxes = new Vector2(0.3f, 0.3f) };
            script!.Apply(input, frames[i]);
            // The nullable comparison treats null as equal to null, and the message names the
            // frame, which a plain equality assert would not show.
            Assert.True(expected[i] == input.ScriptedAxes, $"frame {frames[i]}: {input.ScriptedAxes}, not {expected[i]}");
        }
    }

    [Theory]
    [InlineData("", "has no 'FRAME X Y' lines")]
    [InlineData("# only a comment\n", "has no 'FRAME X Y' lines")]
    [InlineData("1 0.5\n", "line 1: wants 'FRAME X Y'")]
    [InlineData("1 0 0 0\n", "line 1: wants 'FRAME X Y'")]
    [InlineData("0 0 0\n", "line 1: wants 'FRAME X Y'")]
    [InlineData("1 0 0\n\n3 1.5 0\n", "line 3: wants 'FRAME X Y'")]
    [InlineData("1 NaN 0\n", "line 1: wants 'FRAME X Y'")]
    [InlineData("1 0,5 0\n", "line 1: wants 'FRAME X Y'")]
    [InlineData("ten 0 0\n", "line 1: wants 'FRAME X Y'")]
    [InlineData("5 1 0\n5 0 1\n", "line 2: frame 5 does not come after frame 5")]
    [InlineData("5 1 0\n2 0 1\n", "line 2: frame 2 does not come after frame 5")]
    public void Joystick_scripts_reject_bad_lines_by_number(string text, string reason)
    {
        Assert.False(JoystickScript.TryParse(text, out _, out var error));
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_joystick_script_file_is_read_into_the_options_and_excludes_a_held_joystick()
    {
        // The random part of the name keeps test runs that share the temp folder from overwriting
        // each other's file.
        var path = Path.Combine(Path.GetTempPath(), "parcelyard-stick-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "1 0 0\n30 1 0\n");
        try
        {
            Assert.True(DesktopOptions.TryParse(["--joystick-script", path, "--frames", "40"], out var options, out var error), error);
            // Parsing the same text directly gives the expected script, so the comparison below
            // needs JoystickScript to compare by content.
            Assert.True(JoystickScript.TryParse("1 0 0\n30 1 0\n", out var expected, out _));
            Assert.Equal(new DesktopOptions { Frames = 40, JoystickScript = expected }, options);

            Assert.False(DesktopOptions.TryParse(["--joystick-script", path, "--joystick", "1,0"], out _, out error));
            Assert.StartsWith("--joystick and --joystick-script", error, StringComparison.Ordinal);

            File.WriteAllText(path, "1 0 0\n1 1 0\n");
            Assert.False(DesktopOptions.TryParse(["--joystick-script", path], out _, out error));
            Assert.Equal($"--joystick-script '{path}' line 2: frame 1 does not come after frame 1", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Applying_a_joystick_script_allocates_nothing()
    {
        Assert.True(JoystickScript.TryParse("1 0 0\n10 1 0\n20 0 -1\n30 0 0\n", out var script, out _));
        var input = new InputState();
        // This warm-up passes all four script lines (frames 1, 10, 20 and 30), so that one-off
        // costs of the first calls fall before the counter is read.
        for (var frame = 1; frame < 50; frame++)
        {
            script!.Apply(input, frame);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 1; frame < 5000; frame++)
        {
            script!.Apply(input, frame);
        }

        // The counter covers this thread only and is read before the assert itself runs. The match
        // is exact, so a single allocation in the 4999 calls fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Unknown_option_prints_usage_and_exits_with_2_before_opening_a_window()
    {
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally block, before the captured one is disposed.
        var previous = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        int code;
        try
        {
            code = Program.Main(["--bogus"]);
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal(2, code);
        Assert.Contains("unknown option '--bogus'", captured.ToString(), StringComparison.Ordinal);
        // An option name that was not passed can only come from the usage text, so this shows that
        // usage follows the error.
        Assert.Contains("--screenshot PATH", captured.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes the taps on in the order given, without sorting, so that the tests on order exercise
    /// ScriptedTaps itself.
    /// </summary>
    private static ScriptedTaps Taps(params (float X, float Y, int Frame)[] taps) =>
        new(taps.Select(t => new ScriptedTap(new Vector2(t.X, t.Y), t.Frame)));
}
