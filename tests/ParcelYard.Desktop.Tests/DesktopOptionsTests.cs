using System.Numerics;

namespace ParcelYard.Desktop.Tests;

public class DesktopOptionsTests
{
    public static TheoryData<string[], DesktopOptions> Valid => new()
    {
        { [], new DesktopOptions() },
        { ["--frames", "30"], new DesktopOptions { Frames = 30 } },
        { ["--fixed-step"], new DesktopOptions { FixedStep = true } },
        { ["--demo"], new DesktopOptions { Demo = true } },
        { ["--joystick", "0.5,-1"], new DesktopOptions { Joystick = new Vector2(0.5f, -1f) } },
        { ["--joystick", "-0.25,0"], new DesktopOptions { Joystick = new Vector2(-0.25f, 0f) } },
        { ["--size", "800x600"], new DesktopOptions { Width = 800, Height = 600 } },
        { ["--size", "1920X1080"], new DesktopOptions { Width = 1920, Height = 1080 } },
        {
            ["--frames", "5", "--fixed-step", "--size", "640x360", "--joystick", "1,1"],
            new DesktopOptions { Frames = 5, FixedStep = true, Width = 640, Height = 360, Joystick = Vector2.One }
        },
        { ["--frames", "5", "--frames", "9"], new DesktopOptions { Frames = 9 } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses(string[] args, DesktopOptions expected)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    [Fact]
    public void Paths_become_absolute()
    {
        Assert.True(DesktopOptions.TryParse(["--screenshot", "shots/a.png", "--save-dir", "saves"], out var options, out _));
        Assert.Equal(Path.GetFullPath("shots/a.png"), options.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("saves"), options.SaveDirectory);
    }

    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("frames", "unknown option 'frames'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames|0", "--frames wants")]
    [InlineData("--frames|-3", "--frames wants")]
    [InlineData("--frames|ten", "--frames wants")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--save-dir|", "--save-dir needs a value")]
    [InlineData("--joystick|0.5", "--joystick wants")]
    [InlineData("--joystick|1.5,0", "--joystick wants")]
    [InlineData("--joystick|0,0,0", "--joystick wants")]
    [InlineData("--joystick|NaN,0", "--joystick wants")]
    [InlineData("--size|800", "--size wants")]
    [InlineData("--size|0x600", "--size wants")]
    [InlineData("--size|x600", "--size wants")]
    [InlineData("--size|800x-600", "--size wants")]
    public void Rejects(string joined, string reason)
    {
        var args = joined.Split('|');
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_option_prints_usage_and_exits_with_2_before_opening_a_window()
    {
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
        Assert.Contains("--screenshot PATH", captured.ToString(), StringComparison.Ordinal);
    }
}
