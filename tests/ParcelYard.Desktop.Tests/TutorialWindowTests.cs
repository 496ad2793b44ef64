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
public class IntroRunFixture : FirstLaunchRunFixture
{
    public IntroRunFixture()
        : this("tutorial-intro")
    {
    }

    protected IntroRunFixture(string name, params string[] options)
        : base(name, ["--frames", "300", .. options])
    {
    }
}

/// <summary>The intro's first step in a 4:3 window.</summary>
public sealed class IntroSmallRunFixture : IntroRunFixture
{
    public IntroSmallRunFixture()
        : base("tutorial-intro-800", "--size", "800x600")
    {
    }
}

/// <summary>The intro's first step in a full HD window.</summary>
public sealed class IntroLargeRunFixture : IntroRunFixture
{
    public IntroLargeRunFixture()
        : base("tutorial-intro-1080", "--size", "1920x1080")
    {
    }
}

/// <summary>Next tapped on the intro's bubble: the camera has swung to the first factory, which the highlight frames.</summary>
public sealed class CameraMoveRunFixture : FirstLaunchRunFixture
{
    /// <summary>Where the intro's Next button sits at 1280x720 once its bubble has settled.</summary>
    public const string NextTap = "640,204@300";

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
    /// <param name="scale">The canvas's scale against that of 1280x720 (2/3): the text's ink grows with its square.</param>
    public static void AssertReadableBubble(PngImage image, PixelRect hole, float scale = 1f)
    {
        var bubble = Bubble(image);
        Assert.True(bubble is not null, "no bubble on the screen");
        var b = bubble!.Value;
        Assert.True(b.Left > 0 && b.Top > 0 && b.Right < image.Width && b.Bottom < image.Height, "the bubble leaves the window: " + b);
        var overlap = Math.Max(0, Math.Min(b.Right, hole.Right) - Math.Max(b.Left, hole.Left)) * Math.Max(0, Math.Min(b.Bottom, hole.Bottom) - Math.Max(b.Top, hole.Top));
        Assert.True(overlap < hole.Width * hole.Height / 10, $"the bubble {b} covers the highlight {hole}");

        // Smaller text is thinner: fewer of its pixels reach the full ink colour.
        var tolerance = scale < 0.9f ? 80 : 40;
        var text = Count(image, b, p => Near(p, YardTutorial.BubbleTextColor, tolerance));
        Assert.True(text > 800 * scale * scale, $"only {text} text pixels in the bubble {b}");

        // Readable: the text's rows span at least 20 px per line (a line's ink height is most of its size).
        var rows = 0;
        for (var y = b.Top; y < b.Bottom; y++)
        {
            if (Count(image, new PixelRect(b.Left, y, b.Right, y + 1), p => Near(p, YardTutorial.BubbleTextColor, tolerance)) > 0)
            {
                rows++;
            }
        }

        Assert.True(rows >= 30 * scale, $"only {rows} rows of text in {b}");
    }
}

/// <summary>The intro's first step as a player reads it, at any window size: the lit stick, the bubble and the courier in view.</summary>
public abstract class IntroWindowTests<TFixture>
    where TFixture : IntroRunFixture
{
    private readonly TFixture run;

    protected IntroWindowTests(TFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    /// <summary>
    /// The joystick rests low in the middle: (0, -330) canvas units from the centre, 260 units square, shown 1.2 times
    /// larger; a canvas unit is the blend of the window's two ratios to 1920x1080.
    /// </summary>
    private static PixelRect Hole(PngImage image)
    {
        var scale = CanvasScale(image);
        var cx = image.Width / 2f;
        var cy = (image.Height / 2f) + (330f * scale);
        var half = 260f * 1.2f * scale / 2f;
        return new PixelRect((int)(cx - half), (int)(cy - half), (int)(cx + half), (int)(cy + half));
    }

    private static float CanvasScale(PngImage image) => MathF.Sqrt(image.Width / 1920f * (image.Height / 1080f));

    /// <summary>The courier's red shirt, dimmed with the yard.</summary>
    private static bool IsShirt((byte R, byte G, byte B) p) => p.R > 50 && p.R > p.G * 1.8f && p.R > p.B * 1.8f;

    [Fact]
    public void The_yard_is_dimmed_but_for_a_hole_where_the_joystick_rests_and_the_stick_shows_in_it()
    {
        var image = run.Screenshot();
        var hole = Hole(image);
        var inside = MeanLuminance(image, hole.Inset(12));
        var left = MeanLuminance(image, new PixelRect(hole.Left - (hole.Width / 2), hole.Top + 20, hole.Left - 20, hole.Bottom - 20));
        var right = MeanLuminance(image, new PixelRect(hole.Right + 20, hole.Top + 20, hole.Right + (hole.Width / 2), hole.Bottom - 20));
        Assert.True(inside > left * 1.8f && inside > right * 1.8f, $"hole {inside:F0} against the dim {left:F0} and {right:F0}");

        // Lawn in the hole's corners, round the stick; the stick's pale knob in its middle.
        var corner = hole.Width / 8;
        Assert.True(Fraction(image, new PixelRect(hole.Left + 4, hole.Top + 4, hole.Left + corner, hole.Top + corner), IsGrass) > 0.9f, "the hole does not show the lawn round the stick");
        var knob = (int)(30f * CanvasScale(image));
        var centre = new PixelRect(hole.Centre.X - knob, hole.Centre.Y - knob, hole.Centre.X + knob, hole.Centre.Y + knob);
        Assert.True(Fraction(image, centre, IsLight) > 0.8f, $"no stick in the middle of the hole (centre {image[hole.Centre.X, hole.Centre.Y]})");

        // Both edges of the hole are sharp: just inside is lit, just outside is dimmed.
        Assert.True(MeanLuminance(image, new PixelRect(hole.Left + 4, hole.Top + 30, hole.Left + 12, hole.Bottom - 30)) > 1.8f * MeanLuminance(image, new PixelRect(hole.Left - 14, hole.Top + 30, hole.Left - 6, hole.Bottom - 30)));
    }

    [Fact]
    public void The_bubble_explains_the_joystick_in_readable_text_away_from_the_highlight()
    {
        var image = run.Screenshot();
        TutorialShots.AssertReadableBubble(image, Hole(image), CanvasScale(image) * 1.5f);
    }

    [Fact]
    public void The_courier_stays_in_view_beside_the_bubble()
    {
        var image = run.Screenshot();
        var middle = PixelRect.OfImage(image, 0.44f, 0.56f, 0.42f, 0.6f);
        var shirt = Count(image, middle, IsShirt);
        var least = (int)(400f * CanvasScale(image) * CanvasScale(image));
        Assert.True(shirt > least, $"only {shirt} pixels of the courier's shirt in the middle of the screen (at least {least})");
        var bubble = Bubble(image);
        Assert.True(bubble is not null, "no bubble on the screen");
        var at = Centroid(image, middle, IsShirt)!.Value;
        var b = bubble!.Value;
        Assert.False(at.X > b.Left && at.X < b.Right && at.Y > b.Top - 10 && at.Y < b.Bottom + 10, $"the courier at {at} sits against the bubble {b}");
    }
}

public sealed class TutorialIntroWindowTests : IntroWindowTests<IntroRunFixture>, IClassFixture<IntroRunFixture>
{
    public TutorialIntroWindowTests(IntroRunFixture run, ITestOutputHelper output)
        : base(run, output)
    {
    }
}

public sealed class TutorialIntroSmallWindowTests : IntroWindowTests<IntroSmallRunFixture>, IClassFixture<IntroSmallRunFixture>
{
    public TutorialIntroSmallWindowTests(IntroSmallRunFixture run, ITestOutputHelper output)
        : base(run, output)
    {
    }
}

public sealed class TutorialIntroLargeWindowTests : IntroWindowTests<IntroLargeRunFixture>, IClassFixture<IntroLargeRunFixture>
{
    public TutorialIntroLargeWindowTests(IntroLargeRunFixture run, ITestOutputHelper output)
        : base(run, output)
    {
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
