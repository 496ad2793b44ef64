using System.Globalization;
using ParcelYard.Content;
using ParcelYard.Engine.Storage;
using ParcelYard.Progression;
using ParcelYard.Systems;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Runs the real game with a joystick script that walks the player west to the Box Workshop, on a save folder of its
/// own that the run may find prepared, and keeps the last frame.
/// </summary>
public abstract class BuildingRunFixture
{
    public const int Frames = 420;

    private readonly ProgramRun program;

    protected BuildingRunFixture(string name, string script, Action<KeyValueStore>? prepare)
    {
        program = new ProgramRun(
            ProgramRuns.NewFolder(name),
            ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--joystick-script", Path.Combine(AppContext.BaseDirectory, "Scripts", script)],
            prepare);
    }

    public string Folder => program.Folder;

    public string SaveFolder => program.SaveFolder;

    public DesktopProcess.Result Run => program.Result;

    public PngImage Screenshot() => program.Screenshot();
}

/// <summary>The player walks onto the workshop's pad on a first launch: its upgrade button floats up over it.</summary>
public sealed class ButtonRunFixture : BuildingRunFixture
{
    public ButtonRunFixture()
        : base("building-button", "workshop-pad.joystick", null)
    {
    }
}

/// <summary>
/// The workshop's upgrade was under way when the game last closed: the player stands in front of its pad while the
/// bar fills and the countdown runs. The saved start lies in the future (a clock set back), so however long the
/// program takes to start, the upgrade resumes with all of its 9 s and is about 2.6 s from its end at the last frame.
/// </summary>
public sealed class CountdownRunFixture : BuildingRunFixture
{
    public const float Remaining = 9f;

    public CountdownRunFixture()
        : base("building-countdown", "workshop-front.joystick", store => store.Save(
            SaveLoadKeys.Upgradable(YardUpgrades.WorkshopName),
            new UpgradeableObjectState { CurrentLevel = 1, IsUpgrading = true, UpgradeStartTime = DateTime.UtcNow.AddMinutes(10), RemainingTime = Remaining }))
    {
    }
}

/// <summary>Every building was saved at its top level: the player walks onto the workshop's pad, which has nothing left to sell.</summary>
public sealed class TopLevelRunFixture : BuildingRunFixture
{
    public TopLevelRunFixture()
        : base("building-top-level", "workshop-pad.joystick", store =>
        {
            foreach (var name in new[] { YardUpgrades.WorkshopName, YardUpgrades.HallName, YardUpgrades.DepotName })
            {
                store.Save(SaveLoadKeys.Upgradable(name), new UpgradeableObjectState { CurrentLevel = 2 });
            }
        })
    {
    }
}

/// <summary>The world-space canvas over a building, as the follow camera shows it at 1280x720.</summary>
public class BuildingButtonWindowTests : IClassFixture<ButtonRunFixture>
{
    private readonly ButtonRunFixture run;

    public BuildingButtonWindowTests(ButtonRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_run_walks_to_the_workshop_and_quits_cleanly()
    {
        run.Run.AssertClean();
    }

    /// <summary>Over the building, above the player in the middle of the screen: a green round button with a white arrow.</summary>
    [Fact]
    public void Standing_on_the_pad_raises_the_green_upgrade_button_with_its_white_arrow_over_the_building()
    {
        var image = run.Screenshot();
        var above = PixelRect.OfImage(image, 0.4f, 0.6f, 0.08f, 0.35f);
        var green = Count(image, above, p => Near(p, YardPalette.UpgradeButton, 24));
        Assert.True(green > 1500, $"only {green} pixels of the button in {above}");
        var centre = Centroid(image, above, p => Near(p, YardPalette.UpgradeButton, 24))!.Value;
        Assert.InRange(centre.X, image.Width * 0.45f, image.Width * 0.55f);

        var arrow = new PixelRect((int)centre.X - 25, (int)centre.Y - 25, (int)centre.X + 25, (int)centre.Y + 25);
        var white = Count(image, arrow, IsLight);
        Assert.True(white > 150, $"only {white} light pixels of the arrow in {arrow}");

        // No bar while nothing is upgrading.
        Assert.True(Count(image, PixelRect.OfImage(image, 0.3f, 0.7f, 0.1f, 0.6f), p => Near(p, YardPalette.BarFill, 10)) < 50);
    }
}

public class BuildingCountdownWindowTests : IClassFixture<CountdownRunFixture>
{
    private readonly CountdownRunFixture run;

    public BuildingCountdownWindowTests(CountdownRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_resumed_upgrade_runs_and_the_game_quits_cleanly()
    {
        run.Run.AssertClean();
    }

    /// <summary>
    /// About 6.4 s of the 9 left have run at the last frame: the bar over the building is some three quarters full (its
    /// green part wider than its dark rest), the countdown below it is drawn in white, and the button is down.
    /// </summary>
    [Fact]
    public void The_bar_fills_and_the_countdown_runs_over_the_building_with_the_button_down()
    {
        var image = run.Screenshot();
        var area = PixelRect.OfImage(image, 0.3f, 0.7f, 0.05f, 0.5f);
        var found = Centroid(image, area, p => Near(p, YardPalette.BarFill, 14));
        Assert.True(found is not null, "no bar in " + area);

        // Along the bar's row: its green fill against its dark rest.
        var row = new PixelRect((int)found!.Value.X - 130, (int)found.Value.Y - 7, (int)found.Value.X + 130, (int)found.Value.Y + 7);
        var fill = Count(image, row, p => Near(p, YardPalette.BarFill, 14));
        var rest = Count(image, row, p => p.R < 45 && p.G < 50 && p.B < 60);
        Assert.True(fill > 600, $"only {fill} pixels of the bar's fill in {row}");
        Assert.True(fill > rest * 1.5f, $"the bar is not mostly full: {fill} filled, {rest} dark in {row}");

        var bar = Centroid(image, area, p => Near(p, YardPalette.BarFill, 14))!.Value;
        var below = new PixelRect((int)bar.X - 60, (int)bar.Y + 12, (int)bar.X + 120, (int)bar.Y + 70);
        var text = Count(image, below, p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(text > 60, $"only {text} white pixels of the countdown in {below}");

        Assert.True(Count(image, area, p => Near(p, YardPalette.UpgradeButton, 10)) < 200, "the button shows while the upgrade runs");
    }
}

/// <summary>At the top level the pad the player stands on is grey and calls up no button; the hall's pad beside it is grey too.</summary>
public class BuildingTopLevelWindowTests : IClassFixture<TopLevelRunFixture>
{
    private readonly TopLevelRunFixture run;

    public BuildingTopLevelWindowTests(TopLevelRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_run_walks_to_the_workshop_and_quits_cleanly()
    {
        run.Run.AssertClean();
    }

    [Fact]
    public void Standing_on_a_top_level_pad_raises_no_button_and_no_pad_shows_the_upgrade_green()
    {
        var image = run.Screenshot();
        var above = PixelRect.OfImage(image, 0.3f, 0.7f, 0.05f, 0.4f);
        var button = Count(image, above, p => Near(p, YardPalette.UpgradeButton, 24));
        Assert.True(button < 100, $"{button} pixels of an upgrade button in {above}");

        // Pads are unlit, so they keep their exact colours: grey round the player's feet and at the hall, no green anywhere.
        var whole = PixelRect.OfImage(image, 0f, 1f, 0f, 1f);
        var green = Count(image, whole, p => Near(p, YardPalette.UpgradePad, 6) || Near(p, YardPalette.UpgradePadEdge, 6));
        Assert.True(green < 50, $"{green} pixels of the upgrade pads' green");
        var underfoot = Count(image, PixelRect.OfImage(image, 0.42f, 0.58f, 0.42f, 0.6f), p => Near(p, YardPalette.UpgradePadDone, 6) || Near(p, YardPalette.UpgradePadDoneEdge, 6));
        Assert.True(underfoot > 800, $"only {underfoot} pixels of the grey pad under the player");
        var grey = Count(image, whole, p => Near(p, YardPalette.UpgradePadDone, 6));
        Assert.True(grey > underfoot + 300, $"no other grey pad beside the workshop's ({grey} in all, {underfoot} underfoot)");
    }
}
