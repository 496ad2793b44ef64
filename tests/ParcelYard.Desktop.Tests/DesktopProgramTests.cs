using System.Diagnostics;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Desktop.Tests;

/// <summary>Runs the built program once under Xvfb (30 fixed frames of the demo yard) and keeps what it left.</summary>
public sealed class DemoRunFixture : ProgramRunFixture
{
    public DemoRunFixture()
        : base("desktop", "--demo", "--frames", "30", "--fixed-step")
    {
    }
}

[Collection(DesktopWindowCollection.Name)]
public class DesktopProgramTests : IClassFixture<DemoRunFixture>
{
    private readonly DemoRunFixture run;

    public DesktopProgramTests(DemoRunFixture run)
    {
        this.run = run;
    }

    [Fact]
    public void Exits_normally_after_raising_quit_once()
    {
        Assert.True(run.Run.ExitCode == 0, run.Run.Describe());
        Assert.Equal(1, run.Run.StdoutLines.Count(l => l == "Quit"));
        Assert.Contains("Window 1280x720 open", run.Run.StdoutLines);
        Assert.True(Directory.Exists(Path.Combine(run.Folder, "save")), "the save folder given on the command line should exist");
    }

    [Fact]
    public void Last_frame_shows_sky_above_a_lit_lawn()
    {
        var image = Screenshot();
        Assert.Equal((1280, 720), (image.Width, image.Height));

        long sum = 0;
        var distinct = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                sum += r + g + b;
                distinct.Add((r << 16) | (g << 8) | b);
            }
        }

        Assert.True(sum / (image.Width / 4 * (image.Height / 4) * 3) > 40, "the frame is (nearly) black");
        Assert.True(distinct.Count > 50, $"the frame has only {distinct.Count} colours");

        var sky = new Camera().BackgroundColor;
        var top = Fraction(image, 0.1f, 0.9f, 0f, 0.1f, p => Near(p, sky, 6));
        Assert.True(top > 0.98f, $"only {top:P0} of the top band is sky");

        var lawn = Fraction(image, 0.35f, 0.65f, 0.8f, 0.98f, IsLitLawn);
        Assert.True(lawn > 0.95f, $"only {lawn:P0} of the lower middle is lit lawn (sample {image[image.Width / 2, (int)(image.Height * 0.9f)]})");
    }

    [Fact]
    public void Box_at_plus_x_shows_right_of_centre()
    {
        var image = Screenshot();
        long count = 0, sumX = 0, left = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 90 && r > g * 2.2f && r > b * 2.2f)
                {
                    count++;
                    sumX += x;
                    left += x < image.Width / 2 ? 1 : 0;
                }
            }
        }

        Assert.True(count > 300, $"the red box covers only {count} pixels");
        Assert.True(sumX / count > image.Width * 0.55f, $"the red box is centred at x={sumX / count} of {image.Width}");
        Assert.Equal(0, left);
    }

    private PngImage Screenshot() => run.Screenshot();

    /// <summary>Green-dominant and between the demo lawn in shadow and in full sun.</summary>
    private static bool IsLitLawn((byte R, byte G, byte B) p)
    {
        var ground = DemoScene.Ground;
        return p.G > p.R * 1.2f && p.G > p.B * 1.2f
            && p.G >= ground.G * 255f * 0.6f
            && p.R <= 255f * MathF.Min(1f, ground.R * 1.6f);
    }

    private static bool Near((byte R, byte G, byte B) p, ParcelYard.Engine.Color c, int tolerance) =>
        Math.Abs(p.R - (c.R * 255f)) <= tolerance && Math.Abs(p.G - (c.G * 255f)) <= tolerance && Math.Abs(p.B - (c.B * 255f)) <= tolerance;

    private static float Fraction(PngImage image, float x0, float x1, float y0, float y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int hits = 0, total = 0;
        for (var y = (int)(image.Height * y0); y < (int)(image.Height * y1); y += 2)
        {
            for (var x = (int)(image.Width * x0); x < (int)(image.Width * x1); x += 2)
            {
                total++;
                hits += test(image[x, y]) ? 1 : 0;
            }
        }

        return (float)hits / total;
    }
}

[Collection(DesktopWindowCollection.Name)]
public class DesktopSignalTests
{
    [Fact]
    public void Sigterm_ends_the_loop_with_one_quit_and_exit_code_zero()
    {
        var save = Path.Combine(Path.GetTempPath(), "parcelyard-sigterm-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = DesktopProcess.Run(
                ["--save-dir", save],
                onStdoutLine: (line, program) =>
                {
                    if (line.StartsWith("Window ", StringComparison.Ordinal))
                    {
                        DesktopProcess.Terminate(program);
                    }
                });

            Assert.True(result.ExitCode == 0, result.Describe());
            Assert.Equal(1, result.StdoutLines.Count(l => l == "Quit"));
        }
        finally
        {
            if (Directory.Exists(save))
            {
                Directory.Delete(save, recursive: true);
            }
        }
    }
}
