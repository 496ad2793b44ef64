/*
 * Checks two kept runs of the real program: that they quit cleanly with a readable save, and that
 * their screenshots show the loading cover early and the yard later. GameRunsFixture starts both
 * runs in its constructor and shares them among the tests of the class, which read them by
 * property or by name. The picture tests measure shares and counts of pixels near known colours
 * instead of comparing whole images, so small shifts in drawing do not fail them.
 */
using System.Globalization;
using System.Text.Json;
using ParcelYard.Content;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Runs the real game twice under Xvfb, at the same time: 20 frames (still behind the loading cover) and 240 frames,
/// 4 s of fixed steps (the cover has lifted off the yard). Each run keeps its own save folder.
/// </summary>
public sealed class GameRunsFixture
{
    /// <summary>
    /// 20 fixed steps are a third of a second, since 240 make 4 s.
    /// </summary>
    public const int CoverFrames = 20;

    public GameRunsFixture()
    {
        ProgramRun? cover = null, yard = null;
        // Invoke returns after both runs are done and throws if one of them threw, so neither
        // variable is null below.
        Parallel.Invoke(
            () => cover = ProgramRuns.Get("cover", "--frames", CoverFrames.ToString(CultureInfo.InvariantCulture), "--fixed-step"),
            () => yard = ProgramRuns.Get("yard-240", "--frames", HeaderRunFixture.Frames.ToString(CultureInfo.InvariantCulture), "--fixed-step"));
        Cover = cover!;
        Yard = yard!;
    }

    public ProgramRun Cover { get; }

    /// <summary>The same run as the header tests' (the same options).</summary>
    public ProgramRun Yard { get; }

    /// <summary>
    /// A further run needs its own case here: any name other than "cover" gives the yard run.
    /// </summary>
    public ProgramRun this[string name] => name == "cover" ? Cover : Yard;
}

public class GameWindowTests : IClassFixture<GameRunsFixture>
{
    private readonly GameRunsFixture runs;

    public GameWindowTests(GameRunsFixture runs, ITestOutputHelper output)
    {
        this.runs = runs;
        output.WriteLine("program runs kept in " + runs.Cover.Folder + " and " + runs.Yard.Folder);
    }

    [Theory]
    [InlineData("cover")]
    [InlineData("yard")]
    public void Runs_end_with_one_quit_a_save_file_and_no_error_lines(string name)
    {
        var run = runs[name];
        run.Result.AssertClean();

        var save = Path.Combine(run.SaveFolder, "save.json");
        Assert.True(File.Exists(save), $"no save.json in the save folder after the quit ({string.Join(", ", Directory.EnumerateFiles(run.SaveFolder).Select(Path.GetFileName))}). " + run.Result.Describe());
        // Parse throws on broken JSON, so a save cut off halfway fails here.
        using var document = JsonDocument.Parse(File.ReadAllText(save));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
    }

    [Fact]
    public void Loading_cover_shows_first_with_the_title_in_the_upper_middle()
    {
        var image = runs.Cover.Screenshot();
        var whole = PixelRect.OfImage(image, 0f, 1f, 0f, 1f);
        var cover = Fraction(image, whole, p => Near(p, LoadingCurtains.CoverColor, 6));
        Assert.True(cover > 0.85f, $"only {cover:P0} of the frame is the cover colour (centre {image[image.Width / 2, image.Height / 2]})");

        static bool IsTitle((byte R, byte G, byte B) p) => Near(p, LoadingCurtains.TitleColor, 24);
        var title = Count(image, whole, IsTitle);
        Assert.True(title > 1000, $"the title shows only {title} pixels of its colour");
        // The count above proves that title pixels exist, so Centroid's nullable result has a
        // value.
        var (x, y) = Centroid(image, whole, IsTitle)!.Value;
        Assert.InRange(x / image.Width, 0.4f, 0.6f);
        Assert.InRange(y / image.Height, 0.2f, 0.5f);
        Assert.Equal(0, Count(image, PixelRect.OfImage(image, 0f, 1f, 0.55f, 1f), IsTitle));
    }

    [Fact]
    public void After_the_loading_the_yard_shows_its_grass_and_paths()
    {
        var image = runs.Yard.Screenshot();
        var cover = Count(image, PixelRect.OfImage(image, 0f, 1f, 0f, 1f), p => Near(p, LoadingCurtains.CoverColor, 6));
        // One pixel in 500 may still match, which is 1843 of them in a 1280x720 picture.
        Assert.True(cover < image.Width * image.Height / 500, $"{cover} pixels still show the cover colour");

        // The camera looks down on the yard: grass and the sandy paths fill the view around the buildings.
        var whole = PixelRect.OfImage(image, 0f, 1f, 0f, 1f);
        var grass = Fraction(image, whole, IsGrass);
        var path = Fraction(image, whole, IsPath);
        Assert.True(grass > 0.25f, $"only {grass:P0} of the view is grass (sample {image[image.Width / 2, image.Height * 3 / 4]})");
        Assert.True(path > 0.1f, $"only {path:P0} of the view is path");
    }

    /// <summary>
    /// Sand is bright and warm: (210, 190, 140) passes, grey (200, 200, 200) fails for want of 40
    /// more red than blue, and anything greener than it is red fails the last condition.
    /// </summary>
    private static bool IsPath((byte R, byte G, byte B) p) => p.R >= 170 && p.G >= 150 && p.B >= 100 && p.R > p.B + 40 && p.R >= p.G;
}
