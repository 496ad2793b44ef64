using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.UI;

namespace ParcelYard.Tests.UI;

/// <summary>The real game, played by the joystick and by taps through the event system only: the header's boosts.</summary>
[Collection(AllocationCounting.Name)]
public sealed class PowerUpByTapTests
{
    [Fact]
    public void Five_diamonds_buy_a_speed_boost_by_taps_the_player_walks_twice_as_fast_and_the_fill_drains_over_thirty_seconds()
    {
        using var run = new YardRun(tutorialFinished: true);
        WaitForTheCurtain(run);
        var canvas = run.Game.Find<GameCanvas>();
        var speedButton = canvas.gameHeaderView!.speedPowerUpView!;
        var popup = canvas.popupView!.speedPopupView!;
        var boost = run.Game.ResolveInGame<IPowerUpProvider>().SpeedPowerUp;
        var moveSpeed = run.Game.Resolve<ISettingsProvider>().GetSettings<IPlayerSettingsProvider>().GetPlayerMovementMovementSettings.moveSpeed;
        var currencies = run.Game.Currencies;
        float Diamonds() => currencies.GetCurrency(CurrencyType.Diamond)!.Current;
        float Fill() => run.Host.Run(() => speedButton.powerUpSlider!.FillAmount);
        currencies.AddCurrency(CurrencyType.Diamond, 5f);
        var normal = Speed(run, new Vector2(1f, 0f));
        Assert.Equal(moveSpeed, normal, 2);

        Tap(run, speedButton.powerUpButton!);
        run.Host.StepSeconds(0.8f);
        Assert.True(run.Host.Run(() => popup.GameObject.ActiveInHierarchy));
        Assert.Equal(0f, Fill());
        Tap(run, popup.buyButton!);
        Assert.Equal(0f, Diamonds());
        Assert.True(boost.IsInPlay);
        Assert.InRange(Fill(), 0.99f, 1f);

        // The popup fades out by itself; the boost doubles the walk.
        Assert.Equal(2f * moveSpeed, Speed(run, new Vector2(-1f, 0f)), 2);
        Assert.False(run.Host.Run(() => popup.GameObject.ActiveInHierarchy));
        run.Host.StepSeconds(15f - (54 * HeadlessHost.FrameStep));
        Assert.InRange(Fill(), 0.47f, 0.53f);

        // While it runs another Buy charges nothing and the popup stays open.
        currencies.AddCurrency(CurrencyType.Diamond, 10f);
        Tap(run, speedButton.powerUpButton!);
        run.Host.StepSeconds(0.8f);
        Tap(run, popup.buyButton!);
        Assert.Equal(10f, Diamonds());
        run.Host.StepSeconds(1f);
        Assert.True(run.Host.Run(() => popup.GameObject.ActiveInHierarchy));
        Tap(run, popup.closeButton!);

        run.Host.StepSeconds(14.5f);
        Assert.False(boost.IsInPlay);
        Assert.Equal(0f, Fill());
        Assert.Equal(moveSpeed, Speed(run, new Vector2(1f, 0f)), 2);

        // Over: the next one can be bought, and a double tap on Buy pays once.
        Tap(run, speedButton.powerUpButton!);
        run.Host.StepSeconds(0.8f);
        Tap(run, popup.buyButton!);
        Tap(run, popup.buyButton!);
        Assert.Equal(5f, Diamonds());
        Assert.True(boost.IsInPlay);
    }

    public enum Open
    {
        PowerUpPopup,
        UpgradePopup,
    }

    [Theory]
    [InlineData(Open.PowerUpPopup)]
    [InlineData(Open.UpgradePopup)]
    public void A_steady_frame_with_a_popup_open_and_a_fill_draining_allocates_nothing(Open open)
    {
        using var run = new YardRun(tutorialFinished: true);
        WaitForTheCurtain(run);
        var canvas = run.Game.Find<GameCanvas>();
        var header = canvas.gameHeaderView!;
        var group = canvas.popupView!;
        run.Game.Currencies.AddCurrency(CurrencyType.Diamond, 5f);

        // A yard that has settled: the first factory full, so it makes no more boxes.
        run.StepUntil(() => run.Factory(0).ActiveOrders.Count >= 4, 60 * 30);
        Tap(run, header.speedPowerUpView!.powerUpButton!);
        run.Host.StepSeconds(0.8f);
        Tap(run, group.speedPopupView!.buyButton!);
        if (open == Open.PowerUpPopup)
        {
            Tap(run, header.capacityPowerUpView!.powerUpButton!);
        }
        else
        {
            // As its raised button would, from where the player stands (the pad's own frames are not the popup's).
            var workshop = run.Game.Find<WorldUpgradeablesProvider>().upgradeableObjects[0];
            run.Host.Run(workshop.Clicked);
        }

        run.Host.StepSeconds(2.5f);
        ParcelYard.Engine.Component shown = open == Open.PowerUpPopup ? group.capacityPopupView! : group.upgradePopupView!;
        Assert.True(run.Host.Run(() => shown.GameObject.ActiveInHierarchy));
        run.Host.Step(60);

        var fillBefore = run.Host.Run(() => header.speedPowerUpView.powerUpSlider!.FillAmount);
        AllocationCounting.FillCaches();
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(run.Host.Run(() => header.speedPowerUpView.powerUpSlider!.FillAmount) < fillBefore);
        Assert.Equal(0L, allocated);
    }

    /// <summary>The loading cover stays over the screen (and takes every tap) for a moment after the game loop starts.</summary>
    internal static void WaitForTheCurtain(YardRun run) => run.Host.StepSeconds(2f);

    internal static void Tap(YardRun run, ParcelYard.Engine.Component target) => run.Host.Tap(ScreenTaps.WindowCentre(run.Host, target));

    /// <summary>Units a second walked with the stick held along <paramref name="stick"/>, once the player has turned (53 frames).</summary>
    private static float Speed(YardRun run, Vector2 stick)
    {
        run.Host.SetJoystick(stick);
        run.Host.Step(40);
        var from = run.PlayerPosition;
        run.Host.Step(12);
        var walked = run.PlayerPosition - from;
        run.Host.ReleaseJoystick();
        run.Host.Step();
        walked.Y = 0f;
        return walked.Length() / (12 * HeadlessHost.FrameStep);
    }
}
