using ParcelYard.Content;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>Runs the real game for 4 s of fixed frames, past the loading cover, and keeps the last frame.</summary>
public sealed class HeaderRunFixture : ProgramRunFixture
{
    public const int Frames = 240;

    public HeaderRunFixture()
        : base("header", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step")
    {
    }
}

/// <summary>
/// The game canvas's header over the running yard: two dark panels at the top left, the money one with its green
/// note and the diamond one with its cyan diamond, each with its balance in white, and the yard round them.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public class HeaderWindowTests : IClassFixture<HeaderRunFixture>
{
    // The panels' places on a 1920x1080 reference screen (30 px in, 300x90, the second 330 px to the right).
    private static readonly (float X0, float X1) MoneyPanel = (30f / 1920f, 330f / 1920f);
    private static readonly (float X0, float X1) DiamondPanel = (360f / 1920f, 660f / 1920f);
    private static readonly (float Y0, float Y1) PanelRow = (30f / 1080f, 120f / 1080f);

    private readonly HeaderRunFixture run;

    public HeaderWindowTests(HeaderRunFixture run)
    {
        this.run = run;
    }

    public static TheoryData<string> Panels => new() { "money", "diamond" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_panel_is_drawn_dark_over_the_yard_with_its_icon_and_a_white_balance(string panel)
    {
        var image = Screenshot();
        var (x0, x1) = panel == "money" ? MoneyPanel : DiamondPanel;
        var rect = PixelRect.OfImage(image, x0, x1, PanelRow.Y0, PanelRow.Y1).Inset(4);

        var dark = Fraction(image, rect, p => p.R < 70 && p.G < 70 && p.B < 80);
        Assert.True(dark > 0.45f, $"only {dark:P0} of the {panel} panel is the dark panel colour (centre {image[rect.Centre.X, rect.Centre.Y]})");

        // The icon sits in the panel's left quarter; UI colours are drawn as they are.
        var icon = panel == "money" ? YardPalette.Bill : YardPalette.Diamond;
        var iconPixels = Count(image, rect.Part(0f, 0.3f, 0f, 1f), p => Near(p, icon, 10));
        Assert.True(iconPixels > rect.Width * rect.Height / 40, $"only {iconPixels} pixels of the {panel} icon");

        var text = Count(image, rect.Part(0.3f, 1f, 0f, 1f), p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(text > 40, $"only {text} white pixels of the {panel} balance");
    }

    [Fact]
    public void The_yard_shows_round_the_header_and_under_it()
    {
        var image = Screenshot();

        // Between and below the panels the yard is drawn: grass, paths, buildings, but not the dark panel.
        var gap = PixelRect.OfImage(image, MoneyPanel.X1 + 0.002f, DiamondPanel.X0 - 0.002f, PanelRow.Y0, PanelRow.Y1);
        var below = PixelRect.OfImage(image, 0f, DiamondPanel.X1, PanelRow.Y1 + 0.02f, PanelRow.Y1 + 0.12f);
        foreach (var rect in new[] { gap, below })
        {
            var dark = Fraction(image, rect, p => p.R < 40 && p.G < 40 && p.B < 50);
            Assert.True(dark < 0.2f, $"{dark:P0} of {rect} is as dark as a panel");
        }

        var yard = Fraction(image, below, p => IsGrass(p) || (p.R > p.B + 30 && p.G > p.B + 20) || p.B > p.R + 30);
        Assert.True(yard > 0.5f, $"only {yard:P0} under the header looks like the yard (sample {image[below.Centre.X, below.Centre.Y]})");
    }

    [Fact]
    public void The_run_ends_cleanly()
    {
        Assert.True(run.Run.ExitCode == 0, run.Run.Describe());
        Assert.DoesNotContain(run.Run.StdoutLines, l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("xception", StringComparison.Ordinal));
    }

    private PngImage Screenshot() => run.Screenshot();
}
