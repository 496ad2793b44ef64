using ParcelYard.Content;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Runs the real game for 15 s of fixed frames with the stick held towards the first creation factory: the player
/// walks into the corner between its pickup table and its front wall (inside the loading bay) and fills up there.
/// </summary>
public sealed class YardRunFixture : ProgramRunFixture
{
    public const int Frames = 900;

    /// <summary>From the spawn towards the inner corner of the table and the front wall of creation factory 0.</summary>
    public const string Stick = "-0.893,0.451";

    public YardRunFixture()
        : base("yard", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "--joystick", Stick)
    {
    }
}

public class YardWindowTests : IClassFixture<YardRunFixture>
{
    private readonly YardRunFixture run;

    public YardWindowTests(YardRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_game_runs_its_frames_and_quits_cleanly()
    {
        run.Run.AssertClean();
        Assert.Contains("Game Initialized", run.Run.StdoutLines);
    }

    [Fact]
    public void The_yard_shows_its_lawn_the_blue_factory_and_its_yellow_loading_bay()
    {
        var image = Screenshot();
        var lawn = Count(image, PixelRect.OfImage(image, 0f, 1f, 0f, 1f), p => p.G > p.R * 1.25f && p.G > p.B * 1.5f && p.G > 120);
        Assert.True(lawn > Share(image, 0.2f), $"only {lawn} lawn pixels");

        // Pads are drawn unlit, so they keep their exact colour.
        var pad = Count(image, PixelRect.OfImage(image, 0f, 1f, 0f, 1f), p => Near(p, YardPalette.GiverPad, 8));
        Assert.True(pad > Share(image, 0.01f), $"only {pad} pixels of the loading bay");

        var blue = Count(image, PixelRect.OfImage(image, 0f, 1f, 0f, 1f), p => p.B > 100 && p.B > p.R * 1.6f && p.B > p.G * 1.15f);
        Assert.True(blue > Share(image, 0.02f), $"only {blue} pixels of the creation factory's blue");
    }

    [Fact]
    public void The_player_stands_mid_screen_with_cardboard_boxes_on_its_back_and_on_the_table()
    {
        var image = Screenshot();

        // The follow camera keeps the player (and so its stack and the table beside it) round the middle.
        var boxes = Count(image, PixelRect.OfImage(image, 0.38f, 0.62f, 0.3f, 0.7f), IsCardboard);
        Assert.True(boxes > 400, $"only {boxes} cardboard pixels round the player");
        var shirt = Count(image, PixelRect.OfImage(image, 0.4f, 0.6f, 0.3f, 0.7f), p => p.R > 150 && p.R > p.G * 2f && p.R > p.B * 2f);
        Assert.True(shirt > 60, $"only {shirt} pixels of the player's red shirt mid-screen");
    }

    /// <summary>Brown: red over green over blue, in the range of the lit and shaded box faces.</summary>
    private static bool IsCardboard((byte R, byte G, byte B) p) =>
        p.R is > 70 and < 240 && p.G > p.R * 0.5f && p.G < p.R * 0.8f && p.B < p.G * 0.75f;

    private PngImage Screenshot() => run.Screenshot();

    private static int Share(PngImage image, float fraction) => (int)(image.Width * image.Height * fraction);
}

/// <summary>The yard from the spawn (the header's run): the trash bin's ring down and to the left of the player.</summary>
public class SpawnViewWindowTests : IClassFixture<HeaderRunFixture>
{
    private readonly HeaderRunFixture run;

    public SpawnViewWindowTests(HeaderRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    /// <summary>
    /// The ring is drawn in its own violet, not the drop-off pads' coral (both unlit, so exact), and its hint's white
    /// letters stand on its near side, below the bin.
    /// </summary>
    [Fact]
    public void The_trash_ring_has_its_own_colour_and_a_hint()
    {
        var image = run.Screenshot();
        var ring = PixelRect.OfImage(image, 0.18f, 0.4f, 0.55f, 0.87f);
        var violet = Count(image, ring, p => Near(p, YardPalette.TrashPad, 8) || Near(p, YardPalette.TrashPadEdge, 8));
        Assert.True(violet > ring.Width * ring.Height / 5, $"only {violet} pixels of the trash ring's violet in {ring}");
        var coral = Count(image, ring, p => Near(p, YardPalette.TakerPad, 8) || Near(p, YardPalette.TakerPadEdge, 8));
        Assert.True(coral < 20, $"{coral} pixels of the drop-off pads' colour in the trash ring");

        var letters = Count(image, ring.Part(0f, 1f, 0.55f, 1f), IsLight);
        Assert.True(letters > 300, $"only {letters} light pixels of the trash ring's hint");
    }
}
