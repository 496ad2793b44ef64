/*
 * Offers a box in the wrong state to a packing or delivering factory and checks that nothing
 * happens: no move, no sound, no box held. The table names the kind, and one of two builders
 * returns a ready factory together with a function that reads the list it would have put the box
 * in.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

/// <summary>The packing and delivering factories take only boxes in the state before theirs.</summary>
public sealed class FactoryRefusalTests
{
    private const string Packing = "packing";
    private const string Delivering = "delivering";

    /// <summary>
    /// The state a kind does accept is left out: Created for packing and Packed for delivering.
    /// </summary>
    public static TheoryData<string, OrderState> WrongStates => new()
    {
        { Packing, OrderState.Packed },
        { Packing, OrderState.Delivered },
        { Delivering, OrderState.Created },
        { Delivering, OrderState.Delivered },
    };

    [Theory]
    [MemberData(nameof(WrongStates))]
    public void A_box_in_another_state_is_refused_without_effect(string kind, OrderState state)
    {
        using var world = new RoadWorld();
        // A function rather than a list, so what the factory holds is read after the attempt.
        var (factory, held) = kind == Packing ? BuildPacking(world) : BuildDelivering(world);
        var at = new Vector3(3f, 1f, 3f);
        var box = world.Box(state, at);

        var receipt = world.Run(() => factory.ReceiveOrder(box).AsTask());
        // Half a second gives a wrongly started flight time to show.
        world.Seconds(0.5f);

        Assert.False(RoadWorld.Done(receipt));
        Assert.Equal(at, box.Transform.Position);
        Assert.Empty(world.Sound.Played);
        Assert.Empty(held());
    }

    private static (AOrderFactory Factory, Func<IReadOnlyList<Order>> Held) BuildPacking(RoadWorld world)
    {
        var factory = world.Build(() => YardRoad.BuildPackingFactory(new Vector3(0f, 0f, 7f), world.PlayerTag));
        world.Run(() =>
        {
            factory.Construct(world.Hub, world.Sound);
            // Switched on, so a refusal cannot be put down to an inactive factory.
            factory.Activate();
        });
        return (factory, () => factory.OrdersInPacking);
    }

    private static (AOrderFactory Factory, Func<IReadOnlyList<Order>> Held) BuildDelivering(RoadWorld world)
    {
        var factory = world.BuildRoadInScope().DeliveringFactories.orderFactories[0]!;
        return (factory, () => factory.ActiveOrders);
    }
}
