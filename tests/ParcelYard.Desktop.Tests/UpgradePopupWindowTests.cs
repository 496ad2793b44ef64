using Xunit.Abstractions;
using System.Globalization;
using System.Text.RegularExpressions;
using ParcelYard.Content;
using ParcelYard.Engine;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// The recorded walk onto the workshop's pad (Scripts/upgrade.joystick) and its taps: the raised button, then Upgrade
/// with too little money. <paramref name="taps"/> says how many of the taps to play.
/// </summary>
public abstract partial class UpgradeRunFixture : ProgramRunFixture
{
    public static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Scripts", "upgrade.joystick");

    protected UpgradeRunFixture(string name, int taps, int framesAfterLastTap)
        : base(name, Options(taps, framesAfterLastTap))
    {
    }

    /// <summary>The taps of the recording, from its header: pixel and frame each.</summary>
    public static (string Option, int Frame)[] RecordedTaps()
    {
        var match = TapsLine().Match(File.ReadAllText(Script));
        Assert.True(match.Success, Script + " has no taps line");
        return match.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => (t, int.Parse(t[(t.IndexOf('@') + 1)..], CultureInfo.InvariantCulture)))
            .ToArray();
    }

    private static string[] Options(int taps, int framesAfterLastTap)
    {
        var recorded = RecordedTaps();
        var options = new List<string>
        {
            "--frames", (recorded[taps - 1].Frame + framesAfterLastTap).ToString(CultureInfo.InvariantCulture),
            "--fixed-step", "--joystick-script", Script,
        };
        foreach (var (option, _) in recorded.Take(taps))
        {
            options.Add("--tap");
            options.Add(option);
        }

        return options.ToArray();
    }

    [GeneratedRegex(@"# taps: ([^\n]+)")]
    private static partial Regex TapsLine();
}

/// <summary>The workshop's popup, a second and a half after the tap: name, price and buttons are in.</summary>
public sealed class UpgradePopupRunFixture : UpgradeRunFixture
{
    public UpgradePopupRunFixture()
        : base("upgrade", taps: 1, framesAfterLastTap: 90)
    {
    }
}

/// <summary>Upgrade tapped with 50 of the 70: the warning over the popup, a second after the tap.</summary>
public sealed class OutOfResourcesRunFixture : UpgradeRunFixture
{
    public OutOfResourcesRunFixture()
        : base("warning", taps: 2, framesAfterLastTap: 66)
    {
    }
}

/// <summary>
/// The warning up, then taps where the bottom strips of the upgrade popup's Upgrade and Cancel once showed under a
/// smaller warning, and on the dim below it; a second after the last.
/// </summary>
public sealed class TapsUnderTheWarningRunFixture : ProgramRunFixture
{
    /// <summary>At 1280x720: under Upgrade, under Cancel, then the dim under the warning.</summary>
    public static readonly string[] Taps = ["540,505@484", "740,505@490", "640,640@496"];

    public TapsUnderTheWarningRunFixture()
        : base("warning-taps", Options())
    {
    }

    private static string[] Options()
    {
        var recorded = UpgradeRunFixture.RecordedTaps();
        var options = new List<string> { "--frames", "556", "--fixed-step", "--joystick-script", UpgradeRunFixture.Script };
        foreach (var tap in recorded.Select(t => t.Option).Concat(Taps))
        {
            options.Add("--tap");
            options.Add(tap);
        }

        return options.ToArray();
    }
}

/// <summary>Rects given in 1920x1080 reference pixels (left, top, right, bottom), on a screenshot of any size.</summary>
internal static class Reference
{
    public static PixelRect Rect(PngImage image, float left, float top, float right, float bottom) =>
        PixelRect.OfImage(image, left / 1920f, right / 1920f, top / 1080f, bottom / 1080f);
}

/// <summary>The workshop's upgrade popup over the dimmed yard: cream panel, the building's name, the coin and its price, the buttons.</summary>
public class UpgradePopupWindowTests : IClassFixture<UpgradePopupRunFixture>
{
    private static readonly Color[] Coin = [Color.FromHex("#F4C430"), Color.FromHex("#FFD95A"), Color.FromHex("#E2A91F"), Color.FromHex("#C98A12")];

    private readonly UpgradePopupRunFixture run;

    public UpgradePopupWindowTests(UpgradePopupRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_popup_shows_the_building_name_in_dark_text_on_its_cream_panel_over_a_dimmed_yard()
    {
        var image = run.Screenshot();
        var panel = Reference.Rect(image, 580, 300, 1340, 780).Inset(24);
        var cream = Fraction(image, panel, p => p.R > 225 && p.G > 210 && p.B > 185);
        Assert.True(cream > 0.45f, $"only {cream:P0} of the popup is its panel (centre {image[panel.Centre.X, panel.Centre.Y]})");

        var name = Count(image, Reference.Rect(image, 640, 320, 1280, 420), p => Near(p, YardScreens.TitleColor, 40));
        Assert.True(name > 150, $"only {name} pixels of the building's name");

        // Beside the popup the yard is dimmed: nothing there is as bright as the panel.
        var side = Reference.Rect(image, 60, 420, 500, 1000);
        var bright = Fraction(image, side, p => p.R > 200 && p.G > 200 && p.B > 180);
        Assert.True(bright < 0.05f, $"{bright:P0} of the yard beside the popup is bright: no dim");
    }

    [Fact]
    public void The_price_row_shows_the_coin_from_its_sprite_and_the_amount()
    {
        var image = run.Screenshot();
        var icon = Reference.Rect(image, 824, 494, 876, 546);
        var gold = Count(image, icon, p => Coin.Any(c => Near(p, c, 40)));
        var white = Count(image, icon, p => p.R > 245 && p.G > 245 && p.B > 245);
        var area = icon.Width * icon.Height;
        Assert.True(gold > area / 4, $"only {gold} of {area} pixels of the coin are gold (centre {image[icon.Centre.X, icon.Centre.Y]})");
        Assert.True(white < area / 5, $"{white} of {area} pixels of the coin are plain white");

        var amount = Count(image, Reference.Rect(image, 890, 490, 1110, 550), p => Near(p, YardScreens.TitleColor, 40));
        Assert.True(amount > 60, $"only {amount} pixels of the price's digits");
    }

    [Fact]
    public void Upgrade_and_cancel_are_big_buttons_with_white_captions()
    {
        var image = run.Screenshot();
        var upgrade = Reference.Rect(image, 670, 625, 950, 735);
        var cancel = Reference.Rect(image, 980, 625, 1240, 735);
        Assert.True(Fraction(image, upgrade, p => Near(p, YardScreens.ConfirmColor, 25)) > 0.5f, "no green Upgrade button");
        Assert.True(Fraction(image, cancel, p => Near(p, YardScreens.CancelColor, 25)) > 0.5f, "no grey Cancel button");
        Assert.True(Count(image, upgrade, p => p.R > 235 && p.G > 235 && p.B > 235) > 150, "no caption on Upgrade");
    }

    /// <summary>One price row: the buttons follow it closely and the panel ends under them, with no band left for rows it lacks.</summary>
    [Fact]
    public void The_panel_ends_under_its_buttons_with_no_empty_band_below_the_price()
    {
        var image = run.Screenshot();
        static bool Cream((byte R, byte G, byte B) p) => p.R > 225 && p.G > 210 && p.B > 185;

        // Between the row and the buttons: a strip of panel, no taller than a row.
        var gap = Reference.Rect(image, 600, 570, 1320, 605);
        Assert.True(Fraction(image, gap, Cream) > 0.9f, "no panel between the price row and the buttons");
        var buttonsTop = Reference.Rect(image, 690, 615, 930, 640);
        Assert.True(Fraction(image, buttonsTop, p => Near(p, YardScreens.ConfirmColor, 25)) > 0.5f, "the Upgrade button does not follow the price row");

        // Under the buttons the panel ends: below it lies the dimmed yard.
        var under = Reference.Rect(image, 600, 800, 1320, 860);
        Assert.True(Fraction(image, under, Cream) < 0.05f, "the panel goes on under its buttons");
    }

    [Fact]
    public void The_run_ends_cleanly_after_the_tap_opened_the_popup()
    {
        run.Run.AssertClean();
        Assert.Contains(run.Run.StdoutLines, l => l.Contains("Upgradeable is clicked", StringComparison.Ordinal));
    }
}

/// <summary>The warning over the upgrade popup: a red rim round a pale face, its red title, OK and Cancel.</summary>
public class OutOfResourcesWindowTests : IClassFixture<OutOfResourcesRunFixture>
{
    private readonly OutOfResourcesRunFixture run;

    public OutOfResourcesWindowTests(OutOfResourcesRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_warning_is_a_pale_panel_in_a_red_rim_with_its_title_in_red()
    {
        var image = run.Screenshot();
        var face = Reference.Rect(image, 550, 270, 1370, 810).Inset(30);
        var pale = Fraction(image, face, p => Near(p, YardScreens.WarningPanelColor, 20));
        Assert.True(pale > 0.4f, $"only {pale:P0} of the warning is its face (centre {image[face.Centre.X, face.Centre.Y]})");

        var rim = Count(image, Reference.Rect(image, 540, 260, 1380, 290), p => Near(p, YardScreens.WarningRimColor, 40));
        Assert.True(rim > 300, $"only {rim} pixels of the rim's top edge");

        var title = Count(image, Reference.Rect(image, 580, 290, 1340, 390), p => Near(p, YardScreens.WarningTitleColor, 45));
        Assert.True(title > 200, $"only {title} pixels of the red title");
    }

    [Fact]
    public void It_has_ok_and_cancel_and_covers_the_upgrade_popup_so_one_of_each_shows()
    {
        var image = run.Screenshot();
        AssertOneOkAndOneCancel(image);
    }

    /// <summary>The warning's OK and Cancel, and no other green or grey button anywhere round the popup under it.</summary>
    internal static void AssertOneOkAndOneCancel(PngImage image)
    {
        var ok = Reference.Rect(image, 695, 605, 945, 715);
        var cancel = Reference.Rect(image, 975, 605, 1225, 715);
        Assert.True(Fraction(image, ok.Inset(8), p => Near(p, YardScreens.ConfirmColor, 25)) > 0.5f, "no green OK button");
        Assert.True(Fraction(image, cancel.Inset(8), p => Near(p, YardScreens.CancelColor, 25)) > 0.5f, "no grey Cancel button");

        // Round the warning's buttons, over the whole popup it covers and a margin, not a pixel of another button
        // (the warning's line of text is left out: its soft edges take the grey's shade).
        var around = Reference.Rect(image, 520, 240, 1400, 900);
        var text = Reference.Rect(image, 560, 460, 1360, 540);
        bool Green((byte R, byte G, byte B) p) => Near(p, YardScreens.ConfirmColor, 25);
        bool Grey((byte R, byte G, byte B) p) => Near(p, YardScreens.CancelColor, 25);
        var green = Count(image, around, Green) - Count(image, ok.Inset(-6), Green);
        var grey = Count(image, around, Grey) - Count(image, cancel.Inset(-6), Grey) - Count(image, text, Grey);
        Assert.True(green < 40, $"{green} pixels of another green button beside the warning's OK");
        Assert.True(grey < 40, $"{grey} pixels of another grey button beside the warning's Cancel");
    }

    [Fact]
    public void The_run_ends_cleanly_after_the_refused_upgrade()
    {
        run.Run.AssertClean();
        Assert.Contains(run.Run.StdoutLines, l => l.Contains("Can't upgrade", StringComparison.Ordinal));
    }
}

/// <summary>Taps on what the warning covers and on the dim below it: the warning, the popup under it and the dim stay.</summary>
public class TapsUnderTheWarningWindowTests : IClassFixture<TapsUnderTheWarningRunFixture>
{
    private readonly TapsUnderTheWarningRunFixture run;

    public TapsUnderTheWarningWindowTests(TapsUnderTheWarningRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_warning_stays_with_one_ok_and_one_cancel_over_the_dimmed_yard()
    {
        var image = run.Screenshot();
        var face = Reference.Rect(image, 550, 270, 1370, 810).Inset(30);
        var pale = Fraction(image, face, p => Near(p, YardScreens.WarningPanelColor, 20));
        Assert.True(pale > 0.4f, $"only {pale:P0} of the warning is its face (centre {image[face.Centre.X, face.Centre.Y]})");
        OutOfResourcesWindowTests.AssertOneOkAndOneCancel(image);

        // The popup under the warning is still open: its dim still darkens the yard beside it.
        var side = Reference.Rect(image, 60, 420, 500, 1000);
        var bright = Fraction(image, side, p => p.R > 200 && p.G > 200 && p.B > 180);
        Assert.True(bright < 0.05f, $"{bright:P0} of the yard beside the warning is bright: the dim went down");
    }

    [Fact]
    public void The_run_ends_cleanly_and_the_taps_closed_nothing()
    {
        run.Run.AssertClean();
        Assert.Single(run.Run.StdoutLines, l => l.Contains("Can't upgrade", StringComparison.Ordinal));
    }
}
