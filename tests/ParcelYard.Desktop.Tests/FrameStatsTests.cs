/*
 * Feeds FrameStats known frame times and draw-call counts and checks the report's text line by
 * line, then checks that the command-line option asks for that report and that software renderers
 * are told from hardware ones by name. Record takes one frame's milliseconds and draw calls;
 * Report turns them into lines parted by newlines, or into a single sentence when nothing was
 * recorded.
 */
using ParcelYard.Desktop.Rendering;

namespace ParcelYard.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Reports_median_percentile_worst_and_the_share_over_budget()
    {
        var stats = new FrameStats();

        // 100 frames: 1..100 ms in a scrambled order, each with 3 draw calls but one with 12.
        for (var i = 0; i < 100; i++)
        {
            // 37 shares no factor with 100, so the times are 1 to 100 ms once each: 5050 ms
            // together, of which 17 to 100 ms, 84 frames, are over budget. The calls average (99 *
            // 3 + 12) / 100 = 3.09.
            stats.Record(((i * 37) % 100) + 1, i == 50 ? 12 : 3);
        }

        var lines = stats.Report().Split('\n');

        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Frame stats: 100 frames in 5.05 s, 19.8 fps", lines[0]);
        Assert.Equal("Frame stats (all frames): median 50.00 ms, 95th percentile 95.00 ms, worst 100.00 ms, 84.0% over 16.7 ms (84 of 100)", lines[1]);
        Assert.Equal("Frame stats: 3.1 scene draw calls a frame, at most 12", lines[2]);
    }

    [Fact]
    public void A_long_run_also_sums_up_its_last_frames_apart()
    {
        var stats = new FrameStats();
        for (var i = 0; i < 5000; i++)
        {
            // The tail must stay under half of the 5000 frames, or the median of the whole run
            // would drop to 10 ms.
            stats.Record(i < 5000 - FrameStats.TailFrames ? 30.0 : 10.0, 4);
        }

        var lines = stats.Report().Split('\n');

        Assert.Contains("median 30.00 ms", lines[1]);
        Assert.Equal($"Frame stats (last {FrameStats.TailFrames}): median 10.00 ms, 95th percentile 10.00 ms, worst 10.00 ms, 0.0% over 16.7 ms (0 of {FrameStats.TailFrames})", lines[2]);
    }

    [Fact]
    public void A_run_without_frames_says_so()
    {
        Assert.Equal("Frame stats: no frames", new FrameStats().Report());
    }

    [Fact]
    public void The_option_turns_the_report_on()
    {
        Assert.True(DesktopOptions.TryParse(["--frame-stats", "--frames", "3"], out var options, out var error), error);
        Assert.Equal(new DesktopOptions { FrameStats = true, Frames = 3 }, options);
        Assert.Contains("--frame-stats", DesktopOptions.Usage);
    }

    /// <summary>
    /// LLVM in a name proves nothing: the AMD driver names it too and is hardware. A missing name
    /// counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Multisampling_is_dropped_only_for_software_renderers(string? renderer, bool software)
    {
        Assert.Equal(software, AntiAliasing.IsSoftware(renderer));
    }
}
