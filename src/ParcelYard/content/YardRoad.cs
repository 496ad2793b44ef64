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

/// <summary>
/// The road of an order after its creation, authored in code: packing factories with their machine, delivering
/// factories with their truck, the money pile, the bill pool, the diamond counter, the two arrows and the game
/// canvas's header, one file per kind of building. Every builder returns a complete object (awake once the builder
/// returns); factories face -Z, where the player walks up to their pads.
/// </summary>
public static partial class YardRoad
{
    /// <summary>The packing column of the yard's layout, front row first.</summary>
    public static readonly IReadOnlyList<Vector3> PackingFactoryPositions = [YardLayout.PackingFactory(0), YardLayout.PackingFactory(1)];

    /// <summary>The delivering column of the yard's layout, front row first.</summary>
    public static readonly IReadOnlyList<Vector3> DeliveringFactoryPositions = [YardLayout.DeliveringFactory(0), YardLayout.DeliveringFactory(1)];

    /// <summary>Top of the trays where boxes wait; a box's origin is at its bottom (see <see cref="YardBoxes"/>).</summary>
    public const float TrayHeight = 0.1f;

    /// <summary>From a road factory's position: the middle of its pads, on the line of the creation factories' bays.</summary>
    public const float PadZ = -3.2f;

    /// <summary>Pads of the road's stations, a little smaller than a creation bay.</summary>
    public static readonly Vector2 PadSize = new(2.4f, 2.4f);

    /// <summary>The step between two boxes stacked on a tray or the truck: the boxes' own stack step.</summary>
    public static float StackStep => YardSettings.OrderMovement.stackOffset;

    /// <summary>Everything on the road, for the game scope to register and the start-up to warm up.</summary>
    public sealed record Parts(
        PackingFactories PackingFactories,
        DeliveringFactories DeliveringFactories,
        ObjectPools ObjectPools,
        MoneyGiver MoneyGiver,
        DiamondGiver DiamondGiver,
        Indicator PackedOrdersArrow,
        Indicator MoneyArrow,
        IndicatorFactory IndicatorFactory);

    /// <summary>The whole road at its default layout.</summary>
    public static Parts Build(Tag playerTag, Transform? parent = null) => Built(() =>
    {
        var root = new GameObject("OrderRoad");
        root.Transform.SetParent(parent);
        var pools = BuildObjectPools(root.Transform.Position + new Vector3(0f, -5f, 0f), root.Transform);
        var diamonds = BuildDiamondGiver(root.Transform);
        var moneyArrow = BuildIndicator("MoneyArrow", YardPalette.MoneyArrow, root.Transform);
        var pile = BuildMoneyPile(MoneyPilePosition, playerTag, moneyArrow, root.Transform);
        var packing = BuildPackingFactories(PackingFactoryPositions, playerTag, root.Transform);
        var delivering = BuildDeliveringFactories(DeliveringFactoryPositions, playerTag, pile, diamonds, root.Transform);
        var packedArrow = BuildIndicator("PackedOrdersArrow", YardPalette.PackedArrow, root.Transform);
        var arrows = BuildIndicatorFactory(packedArrow, packing, root.Transform);
        HoverLow(packedArrow);
        HoverLow(moneyArrow);
        return new Parts(packing, delivering, pools, pile, diamonds, packedArrow, moneyArrow, arrows);
    });

    /// <summary>Adds the road's settings providers to the settings hub's object.</summary>
    public static void AddSettingsProviders(GameObject settings) => YardSettings.AuthorPowerUps(settings.AddComponent<PowerUpSettingsProvider>());

    /// <summary>A pad with its trigger zone (<see cref="YardShapes.Zone"/>) carrying <typeparamref name="T"/> beside the relay.</summary>
    private static T Zone<T>(string name, Transform parent, Vector3 localPosition, Vector2 size, Color pad, Color rim)
        where T : Component, new()
    {
        var observer = YardShapes.Zone(name, parent, localPosition, size, pad, rim);
        var component = observer as T ?? observer.GameObject.AddComponent<T>();
        if (component is OrderTaker taker)
        {
            taker.triggerObserver = observer;
        }
        else if (component is OrderGiver giver)
        {
            giver.triggerObserver = observer;
        }

        return component;
    }

    private static Transform Point(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    private static MeshRenderer Shape(string name, Transform parent, PrimitiveShape shape, Vector3 localPosition, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>Holds Awake back until the whole object is authored, as a scene or a template build does.</summary>
    private static T Built<T>(Func<T> build)
    {
        var engine = GameEngine.Current;
        engine.BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            engine.EndBuild();
        }
    }
}
