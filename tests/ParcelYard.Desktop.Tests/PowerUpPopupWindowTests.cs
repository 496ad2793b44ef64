using Xunit.Abstractions;
using ParcelYard.Content;
using ParcelYard.Engine;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>The real game: the header's speed button tapped at frame 150, the last of 240 frames kept (the popup is in).</summary>
public sealed class PowerUpPopupRunFixture : ProgramRunFixture
{
    // The speed button's centre at 1280x720: (30 + 58, 256 + 58) reference units, two thirds of them in pixels.
    public const string SpeedButtonTap = "59,209@150";

    public PowerUpPopupRunFixture()
        : base("powerup", "--frames", "240", "--fixed-step", "--tap", SpeedButtonTap)
    {
    }
}

/// <summary>The capacity button tapped at frame 150, then the speed button at 200 while the capacity popup is open.</summary>
public sealed class TwoPowerUpPopupsRunFixture : ProgramRunFixture
{
    // The capacity button's centre at 1280x720: (170 + 58, 256 + 58) reference units, two thirds of them in pixels.
    public const string CapacityButtonTap = "152,209@150";

    public TwoPowerUpPopupsRunFixture()
        : base("powerup-two", "--frames", "300", "--fixed-step", "--tap", CapacityButtonTap, "--tap", PowerUpPopupRunFixture.SpeedButtonTap.Replace("@150", "@200", StringComparison.Ordinal))
    {
    }
}

/// <summary>
/// The speed boost's popup over the yard: a cream panel with its dark title, the bolt and the diamond drawn from their
/// sprites in their own colours, and the header's buttons showing theirs.
/// </summary>
public class PowerUpPopupWindowTests : IClassFixture<PowerUpPopupRunFixture>
{
    private static readonly Color BoltOrange = Color.FromHex("#FFB01F");
    private static readonly Color BoltRed = Color.FromHex("#D9480F");
    private static readonly Color DiamondBlue = Color.FromHex("#3FB4EE");
    private static readonly Color DiamondDeep = Color.FromHex("#1E88C8");
    private static readonly Color BoxSide = Color.FromHex("#C98A4B");
    private static readonly Color BoxTop = Color.FromHex("#E0A467");

    private readonly PowerUpPopupRunFixture run;

    public PowerUpPopupWindowTests(PowerUpPopupRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    /// <summary>A rect given in 1920x1080 reference pixels (left, top, right, bottom), on the screenshot.</summary>
    private static PixelRect Reference(PngImage image, float left, float top, float right, float bottom) =>
        PixelRect.OfImage(image, left / 1920f, right / 1920f, top / 1080f, bottom / 1080f);

    [Fact]
    public void The_popup_is_a_cream_panel_with_its_title_in_dark_text()
    {
        var image = run.Screenshot();
        var panel = Reference(image, 580, 260, 1340, 820).Inset(20);
        var cream = Fraction(image, panel, p => p.R > 225 && p.G > 210 && p.B > 185);
        Assert.True(cream > 0.45f, $"only {cream:P0} of the popup is its panel (centre {image[panel.Centre.X, panel.Centre.Y]})");

        var title = Reference(image, 640, 280, 1280, 390);
        var dark = Count(image, title, p => Near(p, YardScreens.TitleColor, 40));
        Assert.True(dark > 150, $"only {dark} pixels of the title's text");

        var buttons = Reference(image, 660, 670, 1260, 770);
        var green = Count(image, buttons, p => Near(p, YardScreens.ConfirmColor, 20));
        var white = Count(image, buttons, p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(green > 2000, $"only {green} pixels of the Buy button");
        Assert.True(white > 200, $"only {white} white pixels of the buttons' captions");
    }

    public static TheoryData<string, float, float, float, float, string> Icons => new()
    {
        // name, reference rect, and which of the sprite's colours to look for.
        { "popup bolt", 686, 426, 774, 514, "bolt" },
        { "buy diamond", 814, 694, 866, 746, "diamond" },
        { "header bolt", 53, 279, 123, 349, "bolt" },
        { "header box", 193, 279, 263, 349, "box" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Each_icon_is_drawn_from_its_sprite_in_its_colours_not_as_a_white_rect(string name, float left, float top, float right, float bottom, string sprite)
    {
        var image = run.Screenshot();
        var rect = Reference(image, left, top, right, bottom);
        var (a, b) = sprite switch
        {
            "bolt" => (BoltOrange, BoltRed),
            "diamond" => (DiamondBlue, DiamondDeep),
            _ => (BoxSide, BoxTop),
        };

        var coloured = Count(image, rect, p => Near(p, a, 40) || Near(p, b, 40));
        var white = Count(image, rect, p => p.R > 245 && p.G > 245 && p.B > 245);
        var area = rect.Width * rect.Height;
        Assert.True(coloured > area / 8, $"only {coloured} of {area} pixels of the {name} show its colours (centre {image[rect.Centre.X, rect.Centre.Y]})");
        Assert.True(white < area / 4, $"{white} of {area} pixels of the {name} are plain white");
    }

    [Fact]
    public void The_run_ends_cleanly()
    {
        run.Run.AssertClean();
        Assert.DoesNotContain("not found under Resources", run.Run.Stderr, StringComparison.Ordinal);
    }
}

/// <summary>Two boost popups open at once: the one opened last, the speed boost's, shows on top of the other.</summary>
public class TwoPowerUpPopupsWindowTests : IClassFixture<TwoPowerUpPopupsRunFixture>
{
    private readonly TwoPowerUpPopupsRunFixture run;

    public TwoPowerUpPopupsWindowTests(TwoPowerUpPopupsRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_popup_opened_last_shows_on_top_with_its_bolt_not_the_box_under_it()
    {
        var image = run.Screenshot();
        var row = PixelRect.OfImage(image, 686f / 1920f, 774f / 1920f, 426f / 1080f, 514f / 1080f);
        var bolt = Count(image, row, p => Near(p, Color.FromHex("#FFB01F"), 40) || Near(p, Color.FromHex("#D9480F"), 40));
        var box = Count(image, row, p => Near(p, Color.FromHex("#C98A4B"), 30) || Near(p, Color.FromHex("#E0A467"), 30));
        var area = row.Width * row.Height;
        Assert.True(bolt > area / 8, $"only {bolt} of {area} pixels of the speed popup's bolt: the popup opened last is not on top");
        Assert.True(box < area / 10, $"{box} of {area} pixels of the capacity popup's box show where the speed popup's bolt is");

        var title = PixelRect.OfImage(image, 640f / 1920f, 1280f / 1920f, 280f / 1080f, 390f / 1080f);
        Assert.True(Count(image, title, p => Near(p, YardScreens.TitleColor, 40)) > 150, "no title on the popup on top");
    }

    [Fact]
    public void The_run_ends_cleanly()
    {
        run.Run.AssertClean();
    }
}
