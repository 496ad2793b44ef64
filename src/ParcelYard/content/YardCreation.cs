using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Production;

namespace ParcelYard.Content;

/// <summary>
/// The creation factories, blue buildings in the west column: each makes boxes that wait on the table in front of its
/// door, and hands them over to the player standing in its loading bay. Factory 0 is switched on by its group when
/// the game scope is built; factory 1 stands inactive on its lot until an upgrade switches it on.
/// </summary>
public static class YardCreation
{
    public static readonly BuildingColors Colors = new(YardPalette.CreationWall, YardPalette.CreationRoof, YardPalette.CreationSign);

    public static CreationFactories Build(Transform? parent)
    {
        var group = YardShapes.Node("CreationFactories", parent, Vector3.Zero).AddComponent<CreationFactories>();
        var factories = new OrderFactory[YardLayout.FactoriesPerKind];
        for (var i = 0; i < factories.Length; i++)
        {
            var position = YardLayout.CreationFactory(i);
            YardBuildings.Foundation(group.Transform, position);
            factories[i] = BuildFactory(group.Transform, i, position);
        }

        group.factories = factories;
        group.orderFactories = factories;
        return group;
    }

    public static OrderFactory BuildFactory(Transform parent, int index, Vector3 position)
    {
        var go = YardShapes.Node("CreationFactory_" + index, parent, position);
        var t = go.Transform;

        // The views the factory swaps when switched on: the lot's scaffold hides, the building scales in.
        var placeholder = YardShapes.Node("Placeholder", t, Vector3.Zero);
        YardShapes.Block("Scaffold", placeholder.Transform, YardPalette.Metal, new Vector3(0f, 0.6f, 0f), new Vector3(YardLayout.FactorySize.X * 0.9f, 1.2f, 0.1f));
        var model = YardBuildings.Shell("Model", t, Colors);
        model.SetActive(false);

        YardBuildings.PickupTable(t, YardLayout.PickupOffset);
        // On the table's top: boxes rest on their bottom, one stack step apart.
        var pickup = YardShapes.Node("OrderPickupTarget", t, YardLayout.PickupOffset + new Vector3(0f, YardLayout.TableSize.Y, 0f));
        var creation = YardShapes.Node("OrderCreationTarget", t, YardLayout.CreationOffset);

        var factory = go.AddComponent<OrderFactory>();
        factory.orderPickupTarget = pickup.Transform;
        factory.orderCreationTarget = creation.Transform;
        factory.orderPrefab = YardBoxes.Order;
        factory.creationOffset = 0f;
        factory.factoryViews = [placeholder.Transform, model.Transform];

        var zone = YardShapes.Zone("GiverZone", t, YardLayout.BayOffset, YardLayout.BaySize, YardPalette.GiverPad, YardPalette.GiverPadEdge);
        var giver = zone.GameObject.AddComponent<OrderGiver>();
        giver.triggerObserver = zone;
        giver.playerTag = YardTags.Player;
        giver.orderFactory = factory;
        YardHints.Over(zone, YardHints.PickUp, YardTags.Player);

        // Locked factories wait inactive; the group's activation shows them.
        go.SetActive(index == 0);
        return factory;
    }
}
