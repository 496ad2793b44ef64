using Xunit.Abstractions;
using System.Globalization;
using System.Text.RegularExpressions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

using ParcelYard.Desktop.Tests.Rendering;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Replays the mid-game joystick up to the frame where the truck, parked for many seconds (so merged into the static
/// geometry), is driving out through the fence, with the frame statistics on.
/// </summary>
public sealed class TruckLeavingRunFixture : ProgramRunFixture
{
    /// <summary>The truck starts out on frame 1700 of the replay and is a few units down its lane here.</summary>
    public const int Frames = 1740;

    public TruckLeavingRunFixture()
        : base("truck", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--joystick-script", MidGameRunFixture.Script, "--frame-stats")
    {
    }
}

public partial class RendererWindowTests : IClassFixture<TruckLeavingRunFixture>
{
    private readonly TruckLeavingRunFixture run;

    public RendererWindowTests(TruckLeavingRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void Frame_stats_report_the_run_at_quit_with_the_scene_within_its_draw_calls()
    {
        run.Run.AssertClean();
        var lines = run.Run.StdoutLines;
        Assert.Contains(lines, l => l.StartsWith($"Frame stats: {TruckLeavingRunFixture.Frames} frames in ", StringComparison.Ordinal) && l.EndsWith(" fps", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Frame stats (all frames): median ", StringComparison.Ordinal) && l.Contains("95th percentile") && l.Contains("worst") && l.Contains("over 16.7 ms"));
        Assert.Contains(lines, l => l.StartsWith("Frame stats (last 600): median ", StringComparison.Ordinal));

        var calls = lines.Select(l => DrawCallsLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(calls is not null, "no draw-call line. " + run.Run.Describe());
        var most = int.Parse(calls.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(most, 1, BusyYardBatchingTests.DrawCallBudget);
    }

    [Fact]
    public void The_renderer_says_once_how_it_smooths_edges()
    {
        var lines = run.Run.StdoutLines.Where(l => l.StartsWith("Anti-aliasing: ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);

        // Under Xvfb the renderer is Mesa's software one, and there multisampling is off.
        Assert.StartsWith("Anti-aliasing: off (software renderer ", lines[0]);
    }

    /// <summary>
    /// The truck is drawn where it is now, down the lane at the right edge, and nothing of it is left on its parking
    /// spot beside the delivering factory, where it had stood still long enough to be merged.
    /// </summary>
    [Theory]
    [InlineData("parking spot", 0.76f, 0.85f, 0.22f, 0.37f, 0, 40)]
    [InlineData("lane by the fence", 0.9f, 1f, 0.2f, 0.4f, 800, int.MaxValue)]
    public void The_leaving_truck_is_drawn_only_where_it_drives(string where, float x0, float x1, float y0, float y1, int least, int most)
    {
        var image = run.Screenshot();
        var rect = PixelRect.OfImage(image, x0, x1, y0, y1);
        var cab = Count(image, rect, IsCabRed);
        Assert.True(cab >= least && cab <= most, $"{cab} pixels of the truck's red cab on the {where} ({rect}), wanted {least}..{most}");
    }

    /// <summary>The cab's red, lit or shaded: far redder than the pads' coral.</summary>
    private static bool IsCabRed((byte R, byte G, byte B) p) => p.R > 90 && p.G < p.R * 0.42f && p.B < p.R * 0.4f;

    [GeneratedRegex(@"^Frame stats: [0-9.]+ scene draw calls a frame, at most (\d+)$")]
    private static partial Regex DrawCallsLine();
}
