using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>The real game, by the joystick and taps through the event system only: a building's upgrade from its pad.</summary>
public sealed class UpgradeByTapTests
{
    [Fact]
    public void Short_of_money_the_upgrade_shakes_and_warns_then_two_bills_later_it_is_paid_and_counts_down_over_the_building()
    {
        using var run = new YardRun(tutorialFinished: true);
        PowerUpByTapTests.WaitForTheCurtain(run);
        var drive = run.Driver;
        var group = run.Game.Find<GameCanvas>().popupView!;
        var popup = group.upgradePopupView!;
        var warning = group.outOfResourcePopupView!;
        var provider = run.Game.Find<WorldUpgradeablesProvider>();
        var workshop = provider.upgradeableObjects.Single(b => b.UpgradableObjectName == YardUpgrades.WorkshopName);
        var raised = workshop.upgradeCanvas!;
        var pad = YardUpgrades.Workshop.PadPosition;
        float Money() => run.Game.Money;
        bool Shown(Component c) => run.Host.Run(() => c.GameObject.ActiveInHierarchy);
        var start = Money();
        Assert.True(start < YardUpgrades.WorkshopPrice);

        // Onto the pad: the button rises; a tap opens the popup with the name and the price.
        OpenFromThePad(run, pad, raised);
        Assert.Equal(YardUpgrades.WorkshopName, run.Host.Run(() => popup.upgradeableObjectName!.Text));
        Assert.Equal("70", run.Host.Run(() => popup.pricePanel!.currencyPrefabs[0].PriceText!.Text));
        Assert.True(group.IsBackgroundShown);

        // Too little: the button shakes, the warning opens over the popup and stays until OK.
        var home = run.Host.Run(() => popup.upgradeButton!.Transform.Position);
        PowerUpByTapTests.Tap(run, popup.upgradeButton!);
        run.Host.Step(3);
        Assert.NotEqual(home, run.Host.Run(() => popup.upgradeButton!.Transform.Position));
        Assert.Equal(start, Money());
        run.Host.StepSeconds(3f);
        Assert.True(Shown(warning) && Shown(popup));
        PowerUpByTapTests.Tap(run, warning.okButton!);
        run.Host.StepSeconds(1f);
        Assert.False(Shown(warning));
        Assert.True(Shown(popup));

        // Cancelled and opened again from the building, with the dim back; a tap on the dim closes the popup.
        PowerUpByTapTests.Tap(run, popup.cancelButton!);
        run.Host.StepSeconds(1f);
        Assert.False(Shown(popup));
        PowerUpByTapTests.Tap(run, raised.upgradeButtonClick!);
        run.Host.StepSeconds(1.5f);
        Assert.True(Shown(popup));
        Assert.True(group.IsBackgroundShown);
        run.Host.Tap(ScreenTaps.OffThePopups(run.Host));
        run.Host.StepSeconds(1f);
        Assert.False(Shown(popup));
        Assert.False(group.IsBackgroundShown);

        // Two trips on the road pay two bills: exactly the price.
        drive.FillUpAtCreation();
        drive.DropAtPacking();
        drive.PickUpPacked(2);
        drive.DropAtDelivering();
        drive.WaitForTheBill(1);
        drive.PickUpPacked(2);
        drive.DropAtDelivering();
        drive.WaitForTheBill(2);
        drive.CollectThePile();
        Assert.Equal(YardUpgrades.WorkshopPrice, Money());

        drive.GoTo(YardLayout.Bay(YardLayout.CreationFactory(0)));
        OpenFromThePad(run, pad, raised);
        PowerUpByTapTests.Tap(run, popup.upgradeButton!);
        Assert.Equal(0f, Money());
        Assert.True(workshop.IsUpgrading.CurrentValue);
        run.Host.StepSeconds(1f);
        Assert.False(Shown(popup));
        Assert.False(group.IsBackgroundShown);

        // The bar over the building fills and its countdown runs down to the end.
        var bar = raised.progressBar!;
        var countdown = raised.upgradeCountdownText!;
        var firstBar = run.Host.Run(() => bar.Value);
        var firstCount = int.Parse(run.Host.Run(() => countdown.Text), System.Globalization.CultureInfo.InvariantCulture);
        run.Host.StepSeconds(5f);
        Assert.True(run.Host.Run(() => bar.Value) > firstBar);
        Assert.True(int.Parse(run.Host.Run(() => countdown.Text), System.Globalization.CultureInfo.InvariantCulture) < firstCount);
        run.Host.StepSeconds(YardUpgrades.WorkshopSeconds);
        Assert.False(workshop.IsUpgrading.CurrentValue);
        Assert.Equal(2, workshop.CurrentLevel.CurrentValue);
    }

    /// <summary>Walks onto the pad, waits for the raised button and taps it; answers once the popup has popped in.</summary>
    [Fact]
    public void The_upgrade_popup_opened_over_an_open_boost_popup_shows_on_top()
    {
        using var run = new YardRun(tutorialFinished: true);
        PowerUpByTapTests.WaitForTheCurtain(run);
        var group = run.Game.Find<GameCanvas>().popupView!;
        var workshop = run.Game.Find<WorldUpgradeablesProvider>().upgradeableObjects.Single(b => b.UpgradableObjectName == YardUpgrades.WorkshopName);
        var raised = workshop.upgradeCanvas!;
        run.Driver.WalkTo(YardUpgrades.Workshop.PadPosition, reach: 0.3f);
        run.StepUntil(() => raised.ButtonAlpha >= 0.99f, 60 * 3);

        PowerUpByTapTests.Tap(run, run.Game.Find<GameCanvas>().gameHeaderView!.speedPowerUpView!.powerUpButton!);
        run.Host.StepSeconds(1f);
        Assert.True(run.Host.Run(() => group.speedPopupView!.GameObject.ActiveInHierarchy));
        // A boost's popup opens without the dim, so the building's button still takes the tap.
        run.Host.Tap(ScreenTaps.VisiblePixel(run.Host, raised.upgradeButtonClick!));
        run.Host.StepSeconds(1.5f);

        var popup = group.upgradePopupView!;
        Assert.True(run.Host.Run(() => popup.GameObject.ActiveInHierarchy), "the building's button took no tap");
        Assert.True(
            run.Host.Run(() => popup.Transform.GetSiblingIndex() > group.speedPopupView!.Transform.GetSiblingIndex()),
            "the upgrade popup opened beneath the boost's");
    }

    private static void OpenFromThePad(YardRun run, Vector3 pad, UpgradeCanvas raised)
    {
        run.Driver.WalkTo(pad, reach: 0.3f);
        run.StepUntil(() => raised.ButtonAlpha >= 0.99f, 60 * 3);
        PowerUpByTapTests.Tap(run, raised.upgradeButtonClick!);
        run.Host.StepSeconds(1.5f);
        Assert.True(run.Host.Run(() => run.Game.Find<GameCanvas>().popupView!.upgradePopupView!.GameObject.ActiveInHierarchy));
    }
}
