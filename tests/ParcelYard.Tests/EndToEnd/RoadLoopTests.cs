using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine.Logging;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>The whole road of a box on the real scenes, played with the joystick alone: made, packed, delivered, paid.</summary>
public sealed class RoadLoopTests
{
    [Fact]
    public void Boxes_go_from_creation_through_packing_to_the_truck_and_the_pile_pays_ten_a_bill_and_a_diamond_every_third_box()
    {
        using var run = new YardRun();
        var drive = run.Driver;
        var packing = drive.PackingFactory;
        var delivering = drive.DeliveringFactory;
        var header = run.Game.Find<GameCanvas>().gameHeaderView!;
        var moneyLabel = header.currencyPanelView!.currencyText!;
        var diamondLabel = header.diamondPanelView!.currencyText!;
        var currencies = run.Game.Currencies;
        var truck = run.Host.Run(() => delivering.vehicle!.Parent!);
        float Money() => currencies.GetCurrency(CurrencyType.Money)!.Current;
        float Diamonds() => currencies.GetCurrency(CurrencyType.Diamond)!.Current;
        var startMoney = Money();

        // Every change of a balance, and the header's label right after it.
        var moneySeen = new List<(float Balance, string Label)>();
        var diamondsSeen = new List<(float Balance, int Delivered)>();
        var loaded = new List<SeenBox>();

        // The state each loaded box had last while in its life: a box back in the pool reads as new.
        var lastState = new Dictionary<SeenBox, OrderState>();
        var truckFarthest = 0f;
        drive.EachFrame = () =>
        {
            if (Money() != (moneySeen.Count == 0 ? startMoney : moneySeen[^1].Balance))
            {
                moneySeen.Add((Money(), run.Host.Run(() => moneyLabel.Text)));
            }

            if (Diamonds() != (diamondsSeen.Count == 0 ? 0f : diamondsSeen[^1].Balance))
            {
                diamondsSeen.Add((Diamonds(), run.Host.Run(() => loaded.Count(box => box.Gone))));
            }

            run.Host.Run(() =>
            {
                foreach (var box in loaded.Where(box => !box.Gone))
                {
                    lastState[box] = box.Box.OrderState;
                }
            });

            truckFarthest = Math.Max(truckFarthest, run.Host.Run(() => truck.LocalPosition.X));
        };

        Assert.Equal(NumberFormatter.FormatNumber(startMoney, 2, true), run.Host.Run(() => moneyLabel.Text));
        Assert.Equal("0", run.Host.Run(() => diamondLabel.Text));

        // Four created boxes into the packing factory: they wait there and go through the machine one at a time.
        drive.FillUpAtCreation();
        var made = drive.Stack.Orders.ToArray();
        var madeSeen = SeenBox.Of(made);
        Assert.All(made, box => Assert.Equal(OrderState.Created, box.OrderState));
        drive.DropAtPacking();
        drive.WaitUntil(() => packing.OrdersInPacking.Count == 4, 30, "the last box to land in the packing factory");
        Assert.Equal(made.Reverse(), packing.OrdersInPacking);

        // The first two packed boxes to the truck: one trip, two boxes, one bill.
        drive.PickUpPacked(2);
        var firstLoad = SeenBox.Of(drive.Stack.Orders);
        loaded.AddRange(firstLoad);
        Assert.All(firstLoad, box => Assert.Equal(OrderState.Packed, box.Box.OrderState));
        Assert.Equal(2, packing.OrdersInPacking.Count);
        drive.DropAtDelivering();
        drive.WaitUntil(() => delivering.OrdersInDelivering.Count == 2, 60 * 10, "both boxes on the truck");
        Assert.All(firstLoad, box => Assert.Same(truck, run.Host.Run(() => box.Box.Transform.Parent)));
        Assert.False(delivering.CanReceiveOrder());
        drive.WaitUntil(() => firstLoad.All(box => box.Gone), 60 * 15, "the first load delivered");
        Assert.All(firstLoad, box => Assert.Equal(OrderState.Delivered, lastState[box]));
        Assert.Equal(YardRoad.TruckDriveDistance, truckFarthest, 3);
        drive.WaitForTheBill(1);
        Assert.Equal(Vector3.Zero, run.Host.Run(() => truck.LocalPosition));
        Assert.Equal(0f, Diamonds());

        // The other two: the first of them is the third box delivered, which pays a diamond.
        drive.PickUpPacked(2);
        loaded.AddRange(SeenBox.Of(drive.Stack.Orders));
        drive.DropAtDelivering();
        drive.WaitForTheBill(2);
        Assert.Equal(new[] { (1f, 3) }, diamondsSeen);
        Assert.Equal(1, drive.Diamonds.OrderFinishCount);
        Assert.Equal("1", run.Host.Run(() => diamondLabel.Text));
        Assert.Empty(moneySeen);

        // Into the pile: each bill pays ten, and the header shows every balance as it comes.
        drive.CollectThePile();
        Assert.Equal(new[] { startMoney + 10f, startMoney + 20f }, moneySeen.Select(m => m.Balance));
        Assert.All(moneySeen, m => Assert.Equal(NumberFormatter.FormatNumber(m.Balance, 2, true), m.Label));
        Assert.All(madeSeen, box => Assert.True(run.Host.Run(() => box.Gone)));
        Assert.False(run.Host.Log.Contains("", LogLevel.Error), string.Join("\n", run.Host.Log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void A_speed_boost_bought_with_five_diamonds_doubles_the_walking_speed_for_thirty_seconds()
    {
        using var run = new YardRun();
        var drive = run.Driver;
        var currencies = run.Game.Currencies;
        var boost = run.Game.ResolveInGame<IPowerUpProvider>().SpeedPowerUp;
        var moveSpeed = run.Game.Resolve<ParcelYard.Framework.ISettingsProvider>().GetSettings<IPlayerSettingsProvider>().GetPlayerMovementMovementSettings.moveSpeed;

        currencies.AddCurrency(CurrencyType.Diamond, 5f);
        Assert.True(run.Host.Run(() => boost.TryBuy(currencies)));
        Assert.Equal(0f, currencies.GetCurrency(CurrencyType.Diamond)!.Current);

        // Each measurement takes 53 frames: the last one ends a little before the thirty seconds are up.
        Assert.Equal(2f * moveSpeed, Speed(run, new Vector2(1f, 0f)), 2);
        run.Host.StepSeconds(28f);
        Assert.True(boost.IsInPlay);
        Assert.Equal(2f * moveSpeed, Speed(run, new Vector2(-1f, 0f)), 2);
        run.Host.StepSeconds(0.5f);

        // Thirty seconds after the purchase it is over, and the next one can be bought.
        Assert.False(boost.IsInPlay);
        Assert.Equal(moveSpeed, Speed(run, new Vector2(1f, 0f)), 2);
        Assert.False(run.Host.Run(() => boost.TryBuy(currencies)));
    }

    /// <summary>Units a second walked with the stick held along <paramref name="stick"/>, once the player has turned.</summary>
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
        return walked.Length() / (12 * ParcelYard.Engine.Hosting.HeadlessHost.FrameStep);
    }
}
