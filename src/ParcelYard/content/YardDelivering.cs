using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>The delivering factories: their pad, loading dock and the truck that drives the boxes away.</summary>
public static partial class YardRoad
{
    /// <summary>How far the truck drives off along +X, and how long each way takes.</summary>
    public const float TruckDriveDistance = 20f;
    public const float TruckDriveSeconds = 1.5f;

    /// <summary>From a delivering factory's position: where the player drops packed boxes.</summary>
    public static readonly Vector3 DeliveringTakerOffset = new(-1.6f, 0f, PadZ);

    /// <summary>The truck's lane, from a delivering factory's position: the yard's fence opens there.</summary>
    public static readonly Vector3 TruckOffset = new(2.8f, 0f, 0.3f);

    /// <summary>A group of delivering factories sharing one money pile and one diamond counter.</summary>
    public static DeliveringFactories BuildDeliveringFactories(IReadOnlyList<Vector3> positions, Tag? playerTag, MoneyGiver? pile, DiamondGiver? diamonds, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("DeliveringFactories");
        go.Transform.SetParent(parent);
        var group = go.AddComponent<DeliveringFactories>();
        group.factories = new AOrderFactory?[positions.Count];
        group.orderFactories = new OrderDeliveringFactory?[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            var factory = BuildDeliveringFactory(positions[i], playerTag, pile, diamonds, go.Transform, "DeliveringFactory" + i);
            factory.GameObject.SetActive(i == 0);
            group.factories[i] = factory;
            group.orderFactories[i] = factory;
        }

        return group;
    });

    /// <summary>
    /// A delivering factory: a pad in front (the player drops packed boxes there), a loading dock and a truck to its
    /// right that drives off along +X and back; its bill flies to <paramref name="pile"/>.
    /// </summary>
    public static OrderDeliveringFactory BuildDeliveringFactory(Vector3 position, Tag? playerTag, MoneyGiver? pile, DiamondGiver? diamonds, Transform? parent = null, string name = "DeliveringFactory") => Built(() =>
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var factory = go.AddComponent<OrderDeliveringFactory>();
        factory.creationOffset = StackStep;
        factory.orderMovementConfig = YardSettings.OrderMovement;

        Shape("Floor", go.Transform, PrimitiveShape.Box, new Vector3(0.6f, 0.02f, 0f), new Vector3(5.6f, 0.04f, 3.4f), YardPalette.StationFloor);
        var pickup = Point("PickupPoint", go.Transform, new Vector3(-1.6f, TrayHeight, -0.6f));
        Shape("Tray", pickup, PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), YardPalette.Machine);
        var dock = Point("DeliverPoint", go.Transform, new Vector3(0.4f, 0.06f, 0.2f));
        Shape("Dock", dock, PrimitiveShape.Box, new Vector3(0f, -0.03f, 0f), new Vector3(1.2f, 0.06f, 1.2f), YardPalette.Dock);

        var vehicle = BuildVehicle(go.Transform, TruckOffset);

        factory.orderPickupTarget = pickup;
        factory.deliverTarget = dock;
        factory.vehicle = vehicle;
        factory.moneyGiver = pile;
        factory.diamondGiver = diamonds;
        factory.moneyPickupTarget = pile?.Transform.Find("BillDrop");

        var taker = Zone<OrderTaker>("TakerZone", go.Transform, DeliveringTakerOffset, PadSize, YardPalette.TakerPad, YardPalette.TakerPadEdge);
        taker.playerTag = playerTag;
        taker.orderFactory = factory;
        YardHints.Over(taker.triggerObserver!, YardHints.LoadTruck, playerTag);
        return factory;
    });

    private static Vehicle BuildVehicle(Transform parent, Vector3 localPosition)
    {
        var root = Point("Vehicle", parent, localPosition);
        var vehicle = root.GameObject.AddComponent<Vehicle>();
        var truck = Point("Truck", root, Vector3.Zero);
        Shape("Bed", truck, PrimitiveShape.Box, new Vector3(-0.3f, 0.55f, 0f), new Vector3(2.4f, 0.3f, 1.5f), YardPalette.TruckBody);
        Shape("Cab", truck, PrimitiveShape.Box, new Vector3(1.45f, 0.95f, 0f), new Vector3(1.0f, 1.1f, 1.5f), YardPalette.TruckCab);
        Shape("Window", truck, PrimitiveShape.Box, new Vector3(1.96f, 1.15f, 0f), new Vector3(0.03f, 0.45f, 1.2f), YardPalette.TruckWindow);
        foreach (var x in new[] { -1.1f, 1.4f })
        {
            foreach (var z in new[] { -0.75f, 0.75f })
            {
                var wheel = Shape("Wheel", truck, PrimitiveShape.Cylinder, new Vector3(x, 0.32f, z), new Vector3(0.64f, 0.2f, 0.64f), YardPalette.Wheel);
                wheel.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
            }
        }

        vehicle.Parent = truck;
        // One stack step below the bed's top: loading leaves slot 0 free, so the first box loaded sits on the bed.
        vehicle.VehicleTarget = Point("LoadPoint", truck, new Vector3(-0.3f, 0.7f - StackStep, 0f));

        var leave = root.GameObject.AddComponent<FeedbackPlayer>();
        leave.Add(new MoveLocalFeedback { Target = truck, To = new Vector3(TruckDriveDistance, 0f, 0f), Duration = TruckDriveSeconds, Ease = Ease.InQuad });
        var back = root.GameObject.AddComponent<FeedbackPlayer>();
        back.Add(new MoveLocalFeedback { Target = truck, From = new Vector3(TruckDriveDistance, 0f, 0f), To = Vector3.Zero, Duration = TruckDriveSeconds, Ease = Ease.OutQuad });
        vehicle.deliverFeedback = leave;
        vehicle.comeBackFeedback = back;
        return vehicle;
    }
}
