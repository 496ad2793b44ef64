using ParcelYard.Content;
using EngineColor = ParcelYard.Engine.Color;
using Xunit.Abstractions;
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
/// The game canvas's header over the running yard: two dark panels at the top left, the money one with the coin every
/// price shows and the diamond one with the diamond picture, each drawn inside its panel with its balance in white,
/// and the yard round them.
/// </summary>
public class HeaderWindowTests : IClassFixture<HeaderRunFixture>
{
    private readonly HeaderRunFixture run;

    public HeaderWindowTests(HeaderRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    public static TheoryData<string> Panels => new() { "money", "diamond" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_panel_is_drawn_dark_over_the_yard_with_its_icon_and_a_white_balance(string panel)
    {
        var image = Screenshot();
        var rect = HeaderLayout.Panel(image, panel == "money" ? 0 : 1);

        var dark = Fraction(image, rect, p => p.R < 70 && p.G < 70 && p.B < 80);
        Assert.True(dark > 0.45f, $"only {dark:P0} of the {panel} panel is the dark panel colour (centre {image[rect.Centre.X, rect.Centre.Y]})");

        // The icon sits in the panel's left quarter, drawn from its picture: the picture's own main colours show there.
        var colours = IconColours(panel == "money" ? YardRoad.MoneyIcon : YardRoad.DiamondIcon);
        bool IsIcon((byte R, byte G, byte B) p) => colours.Any(c => Near(p, c, 16));
        var iconPixels = Count(image, rect.Part(0f, 0.3f, 0f, 1f), IsIcon);
        Assert.True(iconPixels > rect.Width * rect.Height / 80, $"only {iconPixels} pixels of the {panel} icon's picture");
        if (panel == "money")
        {
            // Not the plain green square of a bill any more.
            var note = Count(image, rect.Part(0f, 0.3f, 0f, 1f), p => Near(p, YardPalette.Bill, 12));
            Assert.True(note < 20, $"{note} pixels of the bill's green in the money icon");
        }

        // Nothing of the icon pokes out above the panel.
        var (x0, x1) = panel == "money" ? HeaderLayout.MoneyPanel : HeaderLayout.DiamondPanel;
        var above = PixelRect.OfImage(image, x0, x0 + ((x1 - x0) * 0.3f), 0f, HeaderLayout.PanelRow.Y0 - 0.002f);
        var poking = Count(image, above, IsIcon);
        Assert.True(poking < 10, $"{poking} pixels of the {panel} icon above its panel in {above}");

        var text = Count(image, rect.Part(0.3f, 1f, 0f, 1f), p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(text > 40, $"only {text} white pixels of the {panel} balance");
    }

    [Fact]
    public void The_yard_shows_round_the_header_and_under_it()
    {
        var image = Screenshot();

        // Between and below the panels the yard is drawn: grass, paths, buildings, but not the dark panel.
        var (money, diamond, row) = (HeaderLayout.MoneyPanel, HeaderLayout.DiamondPanel, HeaderLayout.PanelRow);
        var gap = PixelRect.OfImage(image, money.X1 + 0.002f, diamond.X0 - 0.002f, row.Y0, row.Y1);
        var below = PixelRect.OfImage(image, 0f, diamond.X1, row.Y1 + 0.02f, row.Y1 + 0.12f);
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
        run.Run.AssertClean();
    }

    private PngImage Screenshot() => run.Screenshot();

    /// <summary>The opaque colours that make up at least a tenth of the shipped picture at <paramref name="sprite"/>.</summary>
    private static EngineColor[] IconColours(string sprite)
    {
        var png = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "Resources", sprite));
        var counts = new Dictionary<(byte, byte, byte), int>();
        var opaque = 0;
        for (var i = 0; i < png.Rgba.Length; i += 4)
        {
            if (png.Rgba[i + 3] == 255)
            {
                var key = (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                opaque++;
            }
        }

        var main = counts.Where(c => c.Value * 10 >= opaque).Select(c => new EngineColor(c.Key.Item1 / 255f, c.Key.Item2 / 255f, c.Key.Item3 / 255f)).ToArray();
        Assert.NotEmpty(main);
        return main;
    }
}
