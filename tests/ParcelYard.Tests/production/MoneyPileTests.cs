/*
 * Follows bills from the pool to the pile and on to the player's balance. The constructor builds
 * the road for each test; DropBill sends a pooled bill flying to the pile, and a bill counts as
 * ready only once it has landed in ReadyMoney. Moving the player from Outside onto the pile is the
 * entry that starts a pay-out, and IsProcessingOrders stays true until that run is over. The tests
 * wait on these two signals before they read money, arrow, sparkle or pool counts.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Framework;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

/// <summary>The pile, its pool and its arrow, injected by a scope, paying through a real currency service.</summary>
public sealed class MoneyPileTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly YardRoad.Parts road;
    private readonly MoneyGiver pile;

    public MoneyPileTests()
    {
        road = world.BuildRoadInScope();
        pile = road.MoneyGiver;
        world.Host.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The start position is set before AddMoney so that the flight begins there. The bill is
    /// returned while still in the air, so callers wait on ReadyMoney when they need it landed.
    /// </summary>
    private MoneyObject DropBill(Vector3 from) => world.Run(() =>
    {
        var bill = road.ObjectPools.MoneyPool.Get();
        bill.Transform.Position = from;
        pile.AddMoney(bill);
        return bill;
    });

    /// <summary>
    /// Eight units off the pile, far enough that moving from here onto it counts as a fresh entry.
    /// </summary>
    private Vector3 Outside => pile.Transform.Position + new Vector3(0f, 0f, -8f);

    [Fact]
    public void Bills_stack_on_landing_and_entering_pays_them_top_first_then_switches_arrow_and_sparkle_off()
    {
        var player = world.MakePlayer(Outside);
        var bills = new List<MoneyObject>();
        for (var i = 0; i < 3; i++)
        {
            bills.Add(DropBill(new Vector3(9f, 1f, 6f)));
            // The count is still i here because a bill in flight is not ready. Waiting for each
            // landing before the next drop keeps the stacking order equal to the list order.
            Assert.Equal(i, pile.ReadyMoney.Count);
            world.StepUntil(() => pile.ReadyMoney.Count == i + 1);
        }

        for (var i = 0; i < 3; i++)
        {
            var height = bills[i].Transform.Position.Y - pile.Transform.Position.Y;
            // Bill i rests 0.2 * (i + 1) above the pile, so the first lies at 0.2 and the third at
            // 0.6.
            Assert.Equal(0.2f * (i + 1), height, 3);
            Assert.Same(pile.Transform, bills[i].Transform.Parent);
        }

        Assert.True(road.MoneyArrow.IsShown);
        Assert.True(pile.moneyParticle!.IsPlaying);

        world.Run(() => player.Transform.Position = pile.Transform.Position);
        world.StepUntil(() => world.Money > 0f);
        // A bill is worth 10, and the last one stacked is paid first: bills[2] is already switched
        // off while bills[0] is still showing.
        Assert.Equal(10f, world.Money);
        Assert.False(bills[2].GameObject.ActiveSelf);
        Assert.True(bills[0].GameObject.ActiveSelf);

        // Arrow and sparkle go off as the last bill leaves the pile, while it is still on its way to the player.
        world.StepUntil(() => pile.ReadyMoney.Count == 0);
        Assert.Equal(20f, world.Money);
        Assert.False(road.MoneyArrow.IsShown);
        Assert.False(pile.moneyParticle.IsPlaying);

        // The run outlasts the emptying of the pile, because the last bill adds its 10 only on
        // reaching the player.
        world.StepUntil(() => !pile.IsProcessingOrders);
        Assert.Equal(30f, world.Money);
        Assert.Equal(3, world.Sound.Count(SoundType.MoneyPickupSound));
        Assert.Empty(pile.ReadyMoney);
        Assert.False(road.MoneyArrow.IsShown);
        Assert.False(pile.moneyParticle.IsPlaying);
        Assert.Equal(3, road.ObjectPools.MoneyPool.CountInactive);
    }

    [Fact]
    public void A_bill_arriving_while_the_player_waits_inside_stays_until_the_next_entry()
    {
        var player = world.MakePlayer(pile.Transform.Position);
        // Gives the entry time to be handled while the pile is empty, so it cannot pay for the
        // bill dropped next.
        world.Seconds(0.5f);
        DropBill(new Vector3(9f, 1f, 6f));
        world.StepUntil(() => pile.ReadyMoney.Count == 1);
        // A full second would be enough for a pay-out to show if landing alone could start one.
        world.Seconds(1f);
        Assert.Equal(0f, world.Money);
        Assert.True(road.MoneyArrow.IsShown);

        world.Run(() => player.Transform.Position = Outside);
        // The player must be seen to leave before coming back, or the return would not count as a
        // new entry.
        world.Seconds(0.2f);
        world.Run(() => player.Transform.Position = pile.Transform.Position);
        world.StepUntil(() => world.Money == 10f);
        world.StepUntil(() => !pile.IsProcessingOrders);
        Assert.False(road.MoneyArrow.IsShown);
    }

    [Fact]
    public void A_pay_out_cannot_take_a_bill_still_in_the_air()
    {
        var player = world.MakePlayer(Outside);
        DropBill(new Vector3(9f, 1f, 6f));
        world.StepUntil(() => pile.ReadyMoney.Count == 1);
        world.Run(() => player.Transform.Position = pile.Transform.Position);
        world.StepUntil(() => pile.IsProcessingOrders);

        // Sent while the run pays the first bill; it lands (0.3 s) just after the run has found the pile empty.
        world.Seconds(0.1f);
        var late = DropBill(new Vector3(9f, 1f, 6f));
        world.StepUntil(() => !pile.IsProcessingOrders);
        Assert.Equal(10f, world.Money);
        Assert.Empty(pile.ReadyMoney);
        Assert.False(road.MoneyArrow.IsShown);

        // The late bill lands after the run has ended, so it turns the arrow on again and stays
        // unpaid; the extra second below confirms that no new run starts without an entry.
        world.StepUntil(() => pile.ReadyMoney.Count == 1);
        Assert.Same(late, pile.ReadyMoney[0]);
        Assert.True(late.GameObject.ActiveSelf);
        Assert.True(road.MoneyArrow.IsShown);
        world.Seconds(1f);
        Assert.Equal(10f, world.Money);
    }

    [Fact]
    public void The_pool_keeps_twenty_bills_and_destroys_the_rest_each_coming_back_reset()
    {
        // ToList makes the lazy query call Get inside world.Run. Nothing is released in between,
        // so 25 different bills must exist.
        var bills = world.Run(() => Enumerable.Range(0, 25).Select(_ => road.ObjectPools.MoneyPool.Get()).ToList());
        Assert.Equal(25, bills.Distinct().Count());

        var flown = bills[0];
        world.Run(() => flown.MoveTo(new Vector3(3f, 2f, 1f), false, 0f));
        world.Seconds(0.5f);
        // Confirms the flight really displaced billToMove; otherwise the reset check further down
        // would prove nothing.
        Assert.NotEqual(Vector3.Zero, flown.billToMove!.LocalPosition);

        // Bills go back in list order, so flown is among the twenty kept and its reset can still
        // be read; the last five exceed the limit and are destroyed.
        world.Run(() => bills.ForEach(road.ObjectPools.MoneyPool.Release));
        world.Host.Step();
        Assert.Equal(20, road.ObjectPools.MoneyPool.CountInactive);
        Assert.Equal(5, bills.Count(b => !b.IsAlive));
        Assert.Equal(Vector3.Zero, flown.billToMove.LocalPosition);
        Assert.All(bills.Where(b => b.IsAlive), b => Assert.False(b.GameObject.ActiveSelf));
    }
}
