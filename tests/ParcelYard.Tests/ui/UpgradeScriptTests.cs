using System.Globalization;
using ParcelYard.Content;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>
/// Records a headless walk onto the workshop's pad and two taps (its raised button, then Upgrade with too little
/// money) as the desktop's joystick script with a taps line, so the window tests can replay it and look at the
/// upgrade popup and the warning. The committed script must be what this drive records today; to write it afresh run
/// <c>PARCELYARD_WRITE_SCRIPTS=1 dotnet test tests/ParcelYard.Tests -c Release --filter UpgradeScriptTests</c>.
/// </summary>
public sealed class UpgradeScriptTests
{
    public const string ScriptFile = "tests/ParcelYard.Desktop.Tests/Scripts/upgrade.joystick";

    [Fact]
    public void The_committed_upgrade_script_is_what_the_walk_and_taps_record_and_they_open_the_popup_then_the_warning()
    {
        var (game, recorder) = JoystickScripts.BootRecording();
        using var run = game;
        var host = game.Host;
        host.StepSeconds(2f);
        var drive = new YardDriver(host);
        var group = game.Find<GameCanvas>().popupView!;
        var workshop = game.Find<WorldUpgradeablesProvider>().upgradeableObjects.Single(b => b.UpgradableObjectName == YardUpgrades.WorkshopName);
        var raised = workshop.upgradeCanvas!;

        drive.WalkTo(YardUpgrades.Workshop.PadPosition, reach: 0.3f);
        host.StepUntil(() => raised.ButtonAlpha >= 0.99f, 60 * 3);
        host.Step(10);
        var openAt = recorder.Frame + 1;
        // The button sits at the top edge of the screen seen from the pad: tap the part of it that shows.
        var openPixel = ScreenTaps.VisiblePixel(host, raised.upgradeButtonClick!);
        host.Tap(openPixel);
        host.StepSeconds(1.5f);
        Assert.True(host.Run(() => group.upgradePopupView!.GameObject.ActiveInHierarchy));
        Assert.True(game.Money < YardUpgrades.WorkshopPrice);

        var upgradeAt = recorder.Frame + 1;
        var upgradePixel = ScreenTaps.VisiblePixel(host, group.upgradePopupView!.upgradeButton!);
        host.Tap(upgradePixel);
        host.StepSeconds(1f);
        Assert.True(host.Run(() => group.outOfResourcePopupView!.GameObject.ActiveInHierarchy));

        var taps = string.Create(CultureInfo.InvariantCulture, $"{openPixel.X},{openPixel.Y}@{openAt} {upgradePixel.X},{upgradePixel.Y}@{upgradeAt}");
        var text = recorder.Script("Recorded by UpgradeScriptTests from a headless walk onto the workshop's pad; do not edit by hand.", "taps: " + taps);
        JoystickScripts.AssertCommitted(ScriptFile, text);
    }
}
