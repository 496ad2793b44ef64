/*
 * Checks the demo scene's canvas in two ways. The headless tests load the scene inside the test
 * process, play scripted taps and read the label, bar, caption and log directly. The window tests
 * examine the standard output and screenshots of two program runs, one with a single tap and one
 * without, which the class fixtures supply and the tests only read. DemoLayout gives the pixel
 * rectangles for both the taps and the screenshot checks, so a layout change reaches them
 * together.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>The demo canvas on the headless host, driven by the same scripted taps the program plays.</summary>
public class DemoUiHeadlessTests
{
    /// <summary>
    /// Each row is a script of target@frame entries separated by single spaces, and the number of
    /// taps that should count. The rows with 0 show that tapping the label, the bar or the lawn
    /// does nothing, and the last row that such a miss does not spoil a later hit.
    /// </summary>
    public static TheoryData<string, int> Taps => new()
    {
        { "button@3", 1 },
        { "button@3 button@5 button@20", 3 },
        { "label@3", 0 },
        { "bar@3", 0 },
        { "lawn@3", 0 },
        { "label@3 button@6", 1 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Taps_on_the_button_count_into_the_label_and_the_log(string script, int expected)
    {
        using var host = new HeadlessHost(screenWidth: DesktopOptions.DefaultWidth, screenHeight: DesktopOptions.DefaultHeight);
        // The scene has to be registered under this index before LoadScene asks for it.
        host.Engine.Scenes.Register(Boot.FirstSceneIndex, DemoScene.Name, DemoScene.Build);
        host.Run(() => host.Engine.Scenes.LoadScene(Boot.FirstSceneIndex));
        var taps = new ScriptedTaps(Parse(script));
        // Frames count from 1, like those in the scripts. The latest tap is at frame 20, which
        // leaves ten more frames for it to be released and counted.
        for (var frame = 1; frame <= 30; frame++)
        {
            // Input goes in before the step, so that the frame being run sees the tap meant for
            // it.
            taps.Apply(host.Engine.Input, frame);
            host.Step();
        }

        var label = host.Run(() => FindLabel(host.Engine));
        Assert.Equal("Taps: " + expected, label.Text);
        var lines = host.Log.Entries.Where(e => e.Message.StartsWith(DemoScene.TappedLogPrefix, StringComparison.Ordinal)).ToArray();
        // Compares the whole sequence, so numbering and order count too: three taps must log 1, 2,
        // 3. With 0 expected the range is empty and a single tap line fails the test.
        Assert.Equal(Enumerable.Range(1, expected).Select(n => DemoScene.TappedLogPrefix + n), lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    [Fact]
    public void Bar_is_half_filled_and_the_button_caption_reads_tap_me()
    {
        using var host = new HeadlessHost(screenWidth: DesktopOptions.DefaultWidth, screenHeight: DesktopOptions.DefaultHeight);
        host.Engine.Scenes.Register(Boot.FirstSceneIndex, DemoScene.Name, DemoScene.Build);
        host.Run(() => host.Engine.Scenes.LoadScene(Boot.FirstSceneIndex));
        host.Step();
        host.Run(() =>
        {
            // Assert.Single both fetches the object and fails when the scene has none or several.
            var bar = Assert.Single(host.Engine.FindObjectsOfType<ProgressBar>());
            Assert.Equal(0.5f, bar.Fraction);
            var button = Assert.Single(host.Engine.FindObjectsOfType<Button>());
            Assert.Equal(DemoScene.ButtonText, button.GetComponentInChildren<TextLabel>()!.Text);
        });
    }

    /// <summary>
    /// Picks the label by its text because the button's caption is a TextLabel too. It throws when
    /// nothing matches, so a missing label is reported as such and not as a null reference later.
    /// </summary>
    private static TextLabel FindLabel(GameEngine engine)
    {
        foreach (var label in engine.FindObjectsOfType<TextLabel>())
        {
            if (label.Text.StartsWith("Taps: ", StringComparison.Ordinal))
            {
                return label;
            }
        }

        throw new InvalidOperationException("The demo has no tap count label.");
    }

    private static IEnumerable<ScriptedTap> Parse(string script)
    {
        // A fixed spot whose centre is (750, 650), used as a place where no button should react.
        var lawn = new PixelRect(700, 600, 800, 700);
        foreach (var part in script.Split(' '))
        {
            // Splits "button@5" at index 6 into the target "button" and the frame 5. An entry
            // without @ makes the index -1, and the slice then throws.
            var at = part.IndexOf('@');
            var target = part[..at] switch
            {
                "button" => DemoLayout.Button(),
                "label" => DemoLayout.Label(),
                "bar" => DemoLayout.Bar(),
                _ => lawn,
            };
            yield return new ScriptedTap(new Vector2(target.Centre.X, target.Centre.Y), int.Parse(part[(at + 1)..]));
        }
    }
}

/// <summary>Runs the demo under Xvfb with one scripted tap on the button, and keeps what it left.</summary>
public sealed class TappedDemoRunFixture : ProgramRunFixture
{
    /// <summary>
    /// Early in the run of 40 frames, so that the button is released and the label redrawn well
    /// before the end.
    /// </summary>
    public const int TapFrame = 10;

    public TappedDemoRunFixture()
        : base("demo-ui", "--demo", "--frames", "40", "--fixed-step", "--tap", TapOption())
    {
    }

    /// <summary>
    /// Has to be static, because it is called while the base constructor's arguments are built,
    /// before there is an instance. A centre of (400, 300) gives "400,300@10".
    /// </summary>
    private static string TapOption()
    {
        var (x, y) = DemoLayout.Button().Centre;
        return $"{x},{y}@{TapFrame}";
    }
}

/// <summary>
/// xUnit creates each fixture once for the class, so both program runs are shared by the tests
/// below, while the constructor runs anew for each test.
/// </summary>
public class DemoUiWindowTests : IClassFixture<TappedDemoRunFixture>, IClassFixture<DemoRunFixture>
{
    private readonly TappedDemoRunFixture tapped;
    private readonly DemoRunFixture untapped;

    public DemoUiWindowTests(TappedDemoRunFixture tapped, DemoRunFixture untapped, ITestOutputHelper output)
    {
        this.tapped = tapped;
        this.untapped = untapped;
        // Written for each test, so a failed one names the folders in which to look.
        output.WriteLine("program runs kept in " + tapped.Folder + " and " + untapped.Folder);
    }

    [Fact]
    public void The_scripted_tap_clicks_the_button_once()
    {
        tapped.Run.AssertClean();
        // Matches the full line, so a click logged twice as "1" fails here; the next check catches
        // a count that went on to 2.
        Assert.Equal(1, tapped.Run.StdoutLines.Count(l => l == DemoScene.TappedLogPrefix + "1"));
        Assert.DoesNotContain(tapped.Run.StdoutLines, l => l.StartsWith(DemoScene.TappedLogPrefix, StringComparison.Ordinal) && l != DemoScene.TappedLogPrefix + "1");
        // The run without a tap must log no click, which shows that the line above comes from the
        // tap.
        Assert.DoesNotContain(untapped.Run.StdoutLines, l => l.StartsWith(DemoScene.TappedLogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Button_shows_its_colour_with_a_light_caption()
    {
        var image = tapped.Screenshot();
        var button = DemoLayout.Button();
        // A fifth of the button's shorter side, scaled to screenshot pixels and rounded up.
        // Trimming this much from the edges keeps the rounded corners, and the lawn behind them,
        // out of the count.
        var rounded = (int)MathF.Ceiling(MathF.Min(DemoScene.ButtonWidth, DemoScene.ButtonHeight) * 0.2f * DemoLayout.Scale(image.Width, image.Height));

        // Released by the last frame: the plain colour, not the pressed tint.
        var face = Fraction(image, button.Inset(rounded), p => Near(p, DemoScene.ButtonColor, 8));
        // The limit is only 60% because the caption covers part of the face.
        Assert.True(face > 0.6f, $"only {face:P0} of the button is its colour (centre {image[button.Centre.X, button.Centre.Y]})");
        var caption = Count(image, button.Inset(rounded), IsLight);
        Assert.True(caption > 150, $"the caption shows only {caption} light pixels");
    }

    [Fact]
    public void Bar_is_filled_over_its_left_half_only()
    {
        var image = tapped.Screenshot();
        var bar = DemoLayout.Bar();
        // The samples stop at 46% and start again at 54% of the width, so the blended edge at the
        // half-way mark falls in neither. The outer tenths and the upper and lower quarters are
        // left out to avoid the bar's own edges.
        var filled = Fraction(image, bar.Part(0.1f, 0.46f, 0.25f, 0.75f), p => Near(p, DemoScene.BarFill, 8));
        var empty = Fraction(image, bar.Part(0.54f, 0.9f, 0.25f, 0.75f), p => Near(p, DemoScene.BarBackground, 8));
        Assert.True(filled > 0.97f, $"only {filled:P0} of the bar's left half is the fill colour");
        Assert.True(empty > 0.97f, $"only {empty:P0} of the bar's right half is its background");
    }

    [Fact]
    public void Label_text_is_drawn_light_on_its_panel_and_changes_with_the_count()
    {
        var image = tapped.Screenshot();
        // Leaves out a 12 pixel border, so that the panel's edge does not count as text or
        // background.
        var inside = DemoLayout.Label().Inset(12);
        var panel = Fraction(image, inside, p => Near(p, DemoScene.LabelBackground, 8));
        var text = Count(image, inside, IsLight);
        Assert.True(panel > 0.6f, $"only {panel:P0} of the label is its panel colour");
        Assert.True(text > 100, $"the label shows only {text} light pixels");

        // The untapped run reads "Taps: 0": the same prefix, a different last digit.
        var before = untapped.Screenshot();
        var changed = 0;
        for (var y = inside.Top; y < inside.Bottom; y++)
        {
            for (var x = inside.Left; x < inside.Right; x++)
            {
                // Counts pixels that are light in one image and not in the other, so both strokes
                // that vanished and strokes that appeared add to the total.
                changed += IsLight(image[x, y]) != IsLight(before[x, y]) ? 1 : 0;
            }
        }

        // The two limits work together: more than 20 changed pixels proves the digit was redrawn,
        // and fewer than the label's light pixels shows that the shared prefix stayed in place.
        Assert.True(changed > 20, $"the label looks the same before and after the tap ({changed} pixels differ)");
        Assert.True(changed < text, $"{changed} of {text} text pixels moved: more than the digit changed");
    }

    [Fact]
    public void Lit_scene_surrounds_the_canvas()
    {
        var image = tapped.Screenshot();
        var button = DemoLayout.Button();
        var bar = DemoLayout.Bar();
        // The rightmost edge of the three elements, so the strip beside the canvas starts clear of
        // the widest one.
        var right = Math.Max(bar.Right, Math.Max(button.Right, DemoLayout.Label().Right));

        var sky = Fraction(image, PixelRect.OfImage(image, 0f, 1f, 0f, 0.1f), IsSky);
        // A band 32 pixels high that ends 8 pixels above the button. The same gap of 8 is kept on
        // the other sides, so smoothed edges do not count against the lawn.
        var above = Fraction(image, new PixelRect(button.Left, button.Top - 40, button.Right, button.Top - 8), IsGrass);
        var beside = Fraction(image, new PixelRect(right + 8, button.Top, right + 120, bar.Bottom), IsGrass);
        var below = Fraction(image, new PixelRect(bar.Left, bar.Bottom + 8, bar.Right, image.Height), IsGrass);
        Assert.True(sky > 0.98f, $"only {sky:P0} of the top band is sky");
        Assert.True(above > 0.98f, $"only {above:P0} above the button is lawn");
        Assert.True(beside > 0.98f, $"only {beside:P0} right of the canvas is lawn");
        Assert.True(below > 0.98f, $"only {below:P0} below the bar is lawn");
    }
}
