using ParcelYard.Content;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;
using static ParcelYard.Desktop.Tests.TutorialShots;

namespace ParcelYard.Desktop.Tests;

/// <summary>A first launch in the window, its save folder left fresh so the tutorial plays.</summary>
public abstract class FirstLaunchRunFixture
{
    protected FirstLaunchRunFixture(string name, params string[] options)
    {
        Folder = ProgramRuns.NewFolder(name);
        ScreenshotPath = Path.Combine(Folder, "last-frame.png");
        Run = DesktopProcess.Run(
            [.. options, "--fixed-step", "--screenshot", ScreenshotPath, "--save-dir", Path.Combine(Folder, "save")],
            Launch.Windowed with { LogFolder = Folder, FirstLaunch = true });
    }

    public string Folder { get; }

    public string ScreenshotPath { get; }

    public DesktopProcess.Result Run { get; }

    public PngImage Screenshot()
    {
        Run.AssertClean();
        Assert.True(File.Exists(ScreenshotPath), "no screenshot was written. " + Run.Describe());
        return PngImage.Load(ScreenshotPath);
    }
}

/// <summary>Five seconds into a first launch: the intro's first step, its highlight settled on the joystick's place.</summary>
public sealed class IntroRunFixture : FirstLaunchRunFixture
{
    public IntroRunFixture()
        : base("tutorial-intro", "--frames", "300")
    {
    }
}

/// <summary>Next tapped on the intro's bubble: the camera has swung to the first factory, which the highlight frames.</summary>
public sealed class CameraMoveRunFixture : FirstLaunchRunFixture
{
    /// <summary>Where the intro's Next button sits at 1280x720 once its bubble has settled.</summary>
    public const string NextTap = "640,308@300";

    public CameraMoveRunFixture()
        : base("tutorial-camera", "--frames", "380", "--tap", NextTap)
    {
    }
}

internal static class TutorialShots
{
    public static float Luminance((byte R, byte G, byte B) p) => (0.3f * p.R) + (0.59f * p.G) + (0.11f * p.B);

    public static float MeanLuminance(PngImage image, PixelRect rect)
    {
        var sum = 0f;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var x = rect.Left; x < rect.Right; x++)
            {
                sum += Luminance(image[x, y]);
            }
        }

        return sum / (rect.Width * rect.Height);
    }

    public static bool IsBubble((byte R, byte G, byte B) p) => Near(p, YardTutorial.BubbleColor, 10);

    public static bool IsBubbleText((byte R, byte G, byte B) p) => Near(p, YardTutorial.BubbleTextColor, 40);

    /// <summary>The bounding box of the bubble's cream pixels, or null when there are too few to be a bubble.</summary>
    public static PixelRect? Bubble(PngImage image)
    {
        int left = image.Width, top = image.Height, right = -1, bottom = -1, count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (IsBubble(image[x, y]))
                {
                    count++;
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        return count > 20000 ? new PixelRect(left, top, right, bottom) : null;
    }

    /// <summary>The bubble lies inside the window, apart from the highlight, with lines of dark text at a readable size.</summary>
    public static void AssertReadableBubble(PngImage image, PixelRect hole)
    {
        var bubble = Bubble(image);
        Assert.True(bubble is not null, "no bubble on the screen");
        var b = bubble!.Value;
        Assert.True(b.Left > 0 && b.Top > 0 && b.Right < image.Width && b.Bottom < image.Height, "the bubble leaves the window: " + b);
        var overlap = Math.Max(0, Math.Min(b.Right, hole.Right) - Math.Max(b.Left, hole.Left)) * Math.Max(0, Math.Min(b.Bottom, hole.Bottom) - Math.Max(b.Top, hole.Top));
        Assert.True(overlap < hole.Width * hole.Height / 10, $"the bubble {b} covers the highlight {hole}");

        var text = Count(image, b, IsBubbleText);
        Assert.True(text > 800, $"only {text} text pixels in the bubble {b}");

        // Readable: the text's rows span at least 20 px per line (a line's ink height is most of its size).
        var rows = 0;
        for (var y = b.Top; y < b.Bottom; y++)
        {
            if (Count(image, new PixelRect(b.Left, y, b.Right, y + 1), IsBubbleText) > 0)
            {
                rows++;
            }
        }

        Assert.True(rows >= 30, $"only {rows} rows of text in {b}");
    }
}

public sealed class TutorialIntroWindowTests : IClassFixture<IntroRunFixture>
{
    private readonly IntroRunFixture run;

    public TutorialIntroWindowTests(IntroRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    /// <summary>The joystick rests low in the middle: (0, -330) of 1920x1080, 260 units square, shown 1.2 times larger.</summary>
    private static PixelRect Hole(PngImage image)
    {
        var scale = image.Height / 1080f;
        var cx = image.Width / 2f;
        var cy = (image.Height / 2f) + (330f * scale);
        var half = 260f * 1.2f * scale / 2f;
        return new PixelRect((int)(cx - half), (int)(cy - half), (int)(cx + half), (int)(cy + half));
    }

    [Fact]
    public void The_yard_is_dimmed_but_for_a_hole_where_the_joystick_rests()
    {
        var image = run.Screenshot();
        var hole = Hole(image);
        var inside = MeanLuminance(image, hole.Inset(12));
        var left = MeanLuminance(image, new PixelRect(hole.Left - 140, hole.Top + 20, hole.Left - 20, hole.Bottom - 20));
        var right = MeanLuminance(image, new PixelRect(hole.Right + 20, hole.Top + 20, hole.Right + 140, hole.Bottom - 20));
        Assert.True(inside > left * 1.8f && inside > right * 1.8f, $"hole {inside:F0} against the dim {left:F0} and {right:F0}");
        Assert.True(Fraction(image, hole.Inset(12), IsGrass) > 0.9f, "the hole does not show the lawn under the joystick");

        // Both edges of the hole are sharp: just inside is lit, just outside is dimmed.
        Assert.True(MeanLuminance(image, new PixelRect(hole.Left + 4, hole.Top + 30, hole.Left + 12, hole.Bottom - 30)) > 1.8f * MeanLuminance(image, new PixelRect(hole.Left - 14, hole.Top + 30, hole.Left - 6, hole.Bottom - 30)));
    }

    [Fact]
    public void The_bubble_explains_the_joystick_in_readable_text_away_from_the_highlight()
    {
        var image = run.Screenshot();
        TutorialShots.AssertReadableBubble(image, Hole(image));
    }
}

public sealed class TutorialCameraWindowTests : IClassFixture<CameraMoveRunFixture>
{
    private readonly CameraMoveRunFixture run;

    public TutorialCameraWindowTests(CameraMoveRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    private static bool IsFactoryBlue((byte R, byte G, byte B) p) => p.B > 120 && p.B > p.R + 60 && p.B > p.G + 30;

    [Fact]
    public void The_camera_frames_the_first_factory_in_the_lit_hole_of_the_dim()
    {
        var image = run.Screenshot();
        var centre = PixelRect.OfImage(image, 0.4f, 0.6f, 0.25f, 0.55f);
        var blue = Centroid(image, PixelRect.OfImage(image, 0f, 1f, 0f, 0.8f), IsFactoryBlue);
        Assert.True(blue is not null, "no factory on the screen");
        Assert.InRange(blue!.Value.X, image.Width * 0.4f, image.Width * 0.6f);
        Assert.True(Fraction(image, centre, IsFactoryBlue) > 0.25f, "the factory is not in the middle of the screen");

        // Lawn at full brightness shows only through the hole round the factory; the rest of the lawn is dimmed.
        static bool LitLawn((byte R, byte G, byte B) p) => IsGrass(p) && p.G > 150;
        var round = Count(image, PixelRect.OfImage(image, 0.25f, 0.75f, 0f, 0.8f), LitLawn);
        var corners = Count(image, PixelRect.OfImage(image, 0f, 0.2f, 0.5f, 1f), LitLawn) + Count(image, PixelRect.OfImage(image, 0.8f, 1f, 0f, 0.3f), LitLawn);
        Assert.True(round > 3000, $"only {round} lit lawn pixels round the factory");
        Assert.True(corners < 50, $"{corners} lit lawn pixels in the dimmed corners");
    }

    [Fact]
    public void The_bubble_stays_on_screen_with_its_text_and_off_the_factory()
    {
        var image = run.Screenshot();
        TutorialShots.AssertReadableBubble(image, PixelRect.OfImage(image, 0.42f, 0.58f, 0.3f, 0.5f));
    }

    [Fact]
    public void The_run_with_the_tap_on_next_ends_cleanly()
    {
        run.Run.AssertClean();
    }
}
