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
/// canvas's header. Every builder returns a complete object (awake once the builder returns); factories face -Z,
/// where the player walks up to their pads.
/// </summary>
public static class YardRoad
{
    /// <summary>The packing column of the yard's layout, front row first.</summary>
    public static readonly IReadOnlyList<Vector3> PackingFactoryPositions = [YardLayout.PackingFactory(0), YardLayout.PackingFactory(1)];

    /// <summary>The delivering column of the yard's layout, front row first.</summary>
    public static readonly IReadOnlyList<Vector3> DeliveringFactoryPositions = [YardLayout.DeliveringFactory(0), YardLayout.DeliveringFactory(1)];

    public static readonly Vector3 MoneyPilePosition = YardLayout.MoneyPile;

    /// <summary>How far the truck drives off along +X, and how long each way takes.</summary>
    public const float TruckDriveDistance = 20f;
    public const float TruckDriveSeconds = 1.5f;

    /// <summary>Top of the trays where boxes wait; a box's origin is at its bottom (see <see cref="YardBoxes"/>).</summary>
    public const float TrayHeight = 0.1f;

    /// <summary>From a road factory's position: the middle of its pads, on the line of the creation factories' bays.</summary>
    public const float PadZ = -3.2f;

    /// <summary>From a packing factory's position: where the player drops created boxes, and picks packed ones up.</summary>
    public static readonly Vector3 PackingTakerOffset = new(-2.2f, 0f, PadZ);
    public static readonly Vector3 PackingGiverOffset = new(2.2f, 0f, PadZ);

    /// <summary>From a delivering factory's position: where the player drops packed boxes.</summary>
    public static readonly Vector3 DeliveringTakerOffset = new(-1.6f, 0f, PadZ);

    /// <summary>From the money pile's position: the middle of its pad.</summary>
    public static readonly Vector3 PileZoneOffset = new(0f, 0f, -0.2f);

    /// <summary>Pads of the road's stations, a little smaller than a creation bay.</summary>
    public static readonly Vector2 PadSize = new(2.4f, 2.4f);

    /// <summary>The truck's lane, from a delivering factory's position: the yard's fence opens there.</summary>
    public static readonly Vector3 TruckOffset = new(2.8f, 0f, 0.3f);

    public static readonly Color MachineColor = Color.FromHex("#5B6472");
    public static readonly Color MachineTrimColor = Color.FromHex("#F2A93B");
    public static readonly Color LidColor = Color.FromHex("#3E8ED0");
    public static readonly Color FloorColor = Color.FromHex("#B8B3A7");
    public static readonly Color DockColor = Color.FromHex("#8A8F98");
    public static readonly Color TruckBodyColor = Color.FromHex("#D8D2C4");
    public static readonly Color TruckCabColor = Color.FromHex("#D9483B");
    public static readonly Color WheelColor = Color.FromHex("#2B2B2B");
    public static readonly Color PilePadColor = Color.FromHex("#E8C547");
    public static readonly Color PileRimColor = Color.FromHex("#B8860B");
    public static readonly Color BillColor = Color.FromHex("#3FAF4F");
    public static readonly Color BillBandColor = Color.FromHex("#A6EBAE");
    public static readonly Color PackedArrowColor = Color.FromHex("#FFD23F");
    public static readonly Color MoneyArrowColor = Color.FromHex("#FF7A1A");
    public static readonly Color HeaderPanelColor = new(0.1f, 0.12f, 0.16f, 0.92f);
    public static readonly Color DiamondColor = Color.FromHex("#59D8F0");

    /// <summary>The step between two boxes stacked on a tray or the truck: the boxes' own stack step.</summary>
    public static float StackStep => YardSettings.OrderMovement.stackOffset;

    /// <summary>The template of a money bill: a flat green note that carries the flight's arc on its child.</summary>
    public static readonly Prefab<MoneyObject> MoneyBillPrefab = new("MoneyBill", BuildMoneyBill);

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
        var moneyArrow = BuildIndicator("MoneyArrow", MoneyArrowColor, root.Transform);
        var pile = BuildMoneyPile(MoneyPilePosition, playerTag, moneyArrow, root.Transform);
        var packing = BuildPackingFactories(PackingFactoryPositions, playerTag, root.Transform);
        var delivering = BuildDeliveringFactories(DeliveringFactoryPositions, playerTag, pile, diamonds, root.Transform);
        var packedArrow = BuildIndicator("PackedOrdersArrow", PackedArrowColor, root.Transform);
        var arrows = BuildIndicatorFactory(packedArrow, packing, root.Transform);
        HoverLow(packedArrow);
        HoverLow(moneyArrow);
        return new Parts(packing, delivering, pools, pile, diamonds, packedArrow, moneyArrow, arrows);
    });

    /// <summary>The yard's arrows: low enough over their targets that the follow camera, looking down, sees them.</summary>
    public const float ArrowHover = 2.2f;

    /// <summary>The arrows' height over the yard while their target is off screen.</summary>
    public const float ArrowOffScreenHeight = 3f;

    /// <summary>Adds the road's settings providers to the settings hub's object.</summary>
    public static void AddSettingsProviders(GameObject settings) => settings.AddComponent<PowerUpSettingsProvider>();

    /// <summary>A group of packing factories, one at each position; the first is on, the others wait for an upgrade.</summary>
    public static PackingFactories BuildPackingFactories(IReadOnlyList<Vector3> positions, Tag? playerTag, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("PackingFactories");
        go.Transform.SetParent(parent);
        var group = go.AddComponent<PackingFactories>();
        group.factories = new AOrderFactory?[positions.Count];
        group.upgradeables = new IFactoryUnlocker?[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            var factory = BuildPackingFactory(positions[i], playerTag, go.Transform, "PackingFactory" + i);
            factory.GameObject.SetActive(i == 0);
            group.factories[i] = factory;
        }

        return group;
    });

    /// <summary>A group of delivering factories sharing one money pile and one diamond counter.</summary>
    public static DeliveringFactories BuildDeliveringFactories(IReadOnlyList<Vector3> positions, Tag? playerTag, MoneyGiver? pile, DiamondGiver? diamonds, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("DeliveringFactories");
        go.Transform.SetParent(parent);
        var group = go.AddComponent<DeliveringFactories>();
        group.factories = new AOrderFactory?[positions.Count];
        group.orderFactories = new OrderDeliveringFactory?[positions.Count];
        group.upgradeables = new IFactoryUnlocker?[positions.Count];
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
    /// A packing factory: an input pad at its left (-X) where boxes wait, the machine in the middle whose lid opens
    /// and press stamps with its animator, and an output pad at its right (+X) where packed boxes wait.
    /// </summary>
    public static OrderPackingFactory BuildPackingFactory(Vector3 position, Tag? playerTag, Transform? parent = null, string name = "PackingFactory") => Built(() =>
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var factory = go.AddComponent<OrderPackingFactory>();
        factory.creationOffset = StackStep;

        Shape("Floor", go.Transform, PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(6.4f, 0.04f, 3.2f), FloorColor);

        var input = Point("PackingPoint", go.Transform, new Vector3(-2.2f, TrayHeight, -0.3f));
        Shape("InputTray", input, PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), MachineColor);
        var output = Point("PickupPoint", go.Transform, new Vector3(2.2f, TrayHeight, -0.6f));
        Shape("OutputTray", output, PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), MachineColor);

        var machine = BuildPackingMachine(go.Transform, out var animator, out var seat);

        factory.orderPackingTarget = input;
        factory.orderPickupTarget = output;
        factory.packingMachine = seat;
        factory.packAnimator = animator;
        _ = machine;

        var taker = Zone<OrderTaker>("TakerZone", go.Transform, PackingTakerOffset, PadSize, YardPalette.TakerPad, YardPalette.TakerPadEdge);
        taker.playerTag = playerTag;
        taker.orderFactory = factory;
        var giver = Zone<OrderGiver>("GiverZone", go.Transform, PackingGiverOffset, PadSize, YardPalette.GiverPad, YardPalette.GiverPadEdge);
        giver.playerTag = playerTag;
        giver.orderFactory = factory;
        return factory;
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

        Shape("Floor", go.Transform, PrimitiveShape.Box, new Vector3(0.6f, 0.02f, 0f), new Vector3(5.6f, 0.04f, 3.4f), FloorColor);
        var pickup = Point("PickupPoint", go.Transform, new Vector3(-1.6f, TrayHeight, -0.6f));
        Shape("Tray", pickup, PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), MachineColor);
        var dock = Point("DeliverPoint", go.Transform, new Vector3(0.4f, 0.06f, 0.2f));
        Shape("Dock", dock, PrimitiveShape.Box, new Vector3(0f, -0.03f, 0f), new Vector3(1.2f, 0.06f, 1.2f), DockColor);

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
        return factory;
    });

    /// <summary>The money pile: a golden pad and zone; bills stack on it as trips pay, and sparkle while they lie there.</summary>
    public static MoneyGiver BuildMoneyPile(Vector3 position, Tag? playerTag, Indicator? arrow, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("MoneyPile");
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var pile = go.AddComponent<MoneyGiver>();
        Point("BillDrop", go.Transform, new Vector3(0f, 1.4f, 0f));

        pile.triggerObserver = Zone<TriggerObserver>("Zone", go.Transform, PileZoneOffset, new Vector2(2.6f, 2.6f), PilePadColor, PileRimColor);
        pile.playerTag = playerTag;

        var sparkle = new GameObject("Sparkle");
        sparkle.Transform.SetParent(go.Transform, worldPositionStays: false);
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        sparkle.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        var particles = sparkle.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Loop = true;
        particles.Duration = 1f;
        particles.EmissionRate = 8f;
        particles.StartLifetime = new ParticleRange(0.6f, 1f);
        particles.StartSpeed = new ParticleRange(1f, 2f);
        particles.StartSize = new ParticleRange(0.08f, 0.14f);
        particles.StartColor = Color.FromHex("#FFF3A0");
        particles.EndColor = new Color(1f, 1f, 1f, 0f);
        particles.EndSizeMultiplier = 0.2f;
        particles.Shape = ParticleShape.Cone(30f, 0.6f);
        particles.MaxParticles = 32;
        pile.moneyParticle = particles;

        if (arrow is not null)
        {
            arrow.target = go.Transform;
            pile.indicator = arrow;
        }

        // Chevrons in front of the pad, sliding toward it one after another.
        var chevrons = new GameObject("Chevrons");
        chevrons.Transform.SetParent(go.Transform, worldPositionStays: false);
        chevrons.Transform.LocalPosition = new Vector3(0f, 0.05f, -2.6f);
        var escalator = chevrons.AddComponent<EscalatrAnimations>();
        escalator.moveDistance = 0.5f;
        for (var i = 0; i < 3; i++)
        {
            var chevron = Point("Chevron" + i, chevrons.Transform, new Vector3(0f, 0f, -0.45f * i));
            // A "^" pointing at the pad (+Z).
            Shape("Left", chevron, PrimitiveShape.Box, new Vector3(-0.17f, 0f, 0f), new Vector3(0.45f, 0.03f, 0.1f), PilePadColor).Transform.LocalRotation = MathUtil.Euler(0f, -40f, 0f);
            Shape("Right", chevron, PrimitiveShape.Box, new Vector3(0.17f, 0f, 0f), new Vector3(0.45f, 0.03f, 0.1f), PilePadColor).Transform.LocalRotation = MathUtil.Euler(0f, 40f, 0f);
            escalator.arrowTransforms.Add(chevron);
        }

        return pile;
    });

    /// <summary>The pools object (out of sight); its bill pool makes bills from <see cref="MoneyBillPrefab"/>.</summary>
    public static ObjectPools BuildObjectPools(Vector3 position, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("ObjectPools");
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var pools = go.AddComponent<ObjectPools>();
        pools.moneyPrefab = MoneyBillPrefab;
        pools.moneyPoolSize = 10;
        return pools;
    });

    public static DiamondGiver BuildDiamondGiver(Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("DiamondGiver");
        go.Transform.SetParent(parent);
        return go.AddComponent<DiamondGiver>();
    });

    /// <summary>A bright flat arrow pointing along its forward (+Z), hidden until something switches it on.</summary>
    public static Indicator BuildIndicator(string name, Color color, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        var indicator = go.AddComponent<Indicator>();
        var model = Point("Model", go.Transform, Vector3.Zero);
        var shaft = Shape("Shaft", model, PrimitiveShape.Box, new Vector3(0f, 0f, -0.75f), new Vector3(0.4f, 0.15f, 1.1f), color);
        var head = Shape("Head", model, PrimitiveShape.Box, new Vector3(0f, 0f, -0.1f), new Vector3(0.85f, 0.15f, 0.85f), color);
        head.Transform.LocalRotation = MathUtil.Euler(0f, 45f, 0f);
        shaft.Unlit = true;
        head.Unlit = true;
        go.SetActive(false);
        return indicator;
    });

    private static void HoverLow(Indicator arrow)
    {
        arrow.onScreenYOffset = ArrowHover;
        arrow.yOffsetInTheWorld = ArrowOffScreenHeight;
        arrow.bobAmplitude = 0.4f;
    }

    /// <summary>Points <paramref name="arrow"/> at the packed boxes of <paramref name="packing"/>.</summary>
    public static IndicatorFactory BuildIndicatorFactory(Indicator arrow, PackingFactories packing, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("IndicatorFactory");
        go.Transform.SetParent(parent);
        var factory = go.AddComponent<IndicatorFactory>();
        factory.indicator = arrow;
        factory.packingFactories = packing;
        return factory;
    });

    /// <summary>The game scene's screen canvas with its header: the money and the diamond counters at the top left.</summary>
    public static GameCanvas BuildGameCanvas(Transform? parent = null) => Built(() =>
    {
        var canvas = UiFactory.CreateScreenCanvas("GameCanvas", ScreenSortOrders.Header);
        canvas.Transform.SetParent(parent);
        var gameCanvas = canvas.GameObject.AddComponent<GameCanvas>();

        var headerRect = UiFactory.CreateRect("Header", canvas);
        headerRect.AnchorMin = new Vector2(0f, 1f);
        headerRect.AnchorMax = new Vector2(1f, 1f);
        headerRect.Pivot = new Vector2(0.5f, 1f);
        headerRect.SizeDelta = new Vector2(0f, 140f);
        headerRect.AnchoredPosition = Vector2.Zero;
        var header = headerRect.GameObject.AddComponent<GameHeaderView>();
        header.currencyPanelView = CurrencyPanel("MoneyPanel", headerRect, new Vector2(30f, -30f), BillColor, 0f);
        header.diamondPanelView = CurrencyPanel("DiamondPanel", headerRect, new Vector2(360f, -30f), DiamondColor, 45f);
        gameCanvas.gameHeaderView = header;
        YardScreens.Add(gameCanvas, header, headerRect);
        return gameCanvas;
    });

    private static CurrencyPanelView CurrencyPanel(string name, RectTransform header, Vector2 at, Color iconColor, float iconRotation)
    {
        var panel = UiFactory.CreateImage(name, header, HeaderPanelColor, new Vector2(300f, 90f), 45f);
        panel.RectTransform.Place(new Vector2(0f, 1f), at, new Vector2(300f, 90f));
        panel.RaycastTarget = false;
        var icon = UiFactory.CreateImage("Icon", panel, iconColor, new Vector2(52f, 52f), iconRotation == 0f ? 8f : 4f);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(52f, 52f));
        icon.RectTransform.Rotation = iconRotation;
        icon.RaycastTarget = false;
        var text = UiFactory.CreateLabel("Amount", panel, "0", 48f, TextAlignment.Left);
        text.Bold = true;
        text.Color = Color.White;
        text.RectTransform.AnchorMin = new Vector2(0f, 0f);
        text.RectTransform.AnchorMax = new Vector2(1f, 1f);
        text.RectTransform.SizeDelta = new Vector2(-110f, 0f);
        text.RectTransform.AnchoredPosition = new Vector2(40f, 0f);
        text.RaycastTarget = false;
        var view = panel.GameObject.AddComponent<CurrencyPanelView>();
        view.currencyText = text;
        var feedback = panel.GameObject.AddComponent<FeedbackPlayer>();
        feedback.Add(new PunchScaleFeedback { Punch = new Vector3(0.12f), Duration = 0.25f, Vibrato = 6, Target = panel.Transform });
        view.currencyFeedback = feedback;
        return view;
    }

    /// <summary>The machine's body, its front lid on a hinge and its press; the animator poses lid and press.</summary>
    private static GameObject BuildPackingMachine(Transform parent, out Animator animator, out Transform seat)
    {
        var machine = Point("PackingMachine", parent, new Vector3(0f, 0f, 0.2f));
        Shape("Base", machine, PrimitiveShape.Box, new Vector3(0f, 0.35f, 0f), new Vector3(1.6f, 0.7f, 1.6f), MachineColor);
        Shape("Stripe", machine, PrimitiveShape.Box, new Vector3(0f, 0.55f, -0.81f), new Vector3(1.6f, 0.12f, 0.02f), MachineTrimColor);
        Shape("PostLeft", machine, PrimitiveShape.Box, new Vector3(-0.72f, 1.5f, 0f), new Vector3(0.16f, 1.6f, 0.16f), MachineColor);
        Shape("PostRight", machine, PrimitiveShape.Box, new Vector3(0.72f, 1.5f, 0f), new Vector3(0.16f, 1.6f, 0.16f), MachineColor);
        Shape("Top", machine, PrimitiveShape.Box, new Vector3(0f, 2.35f, 0f), new Vector3(1.6f, 0.16f, 0.6f), MachineColor);
        seat = Point("Seat", machine, new Vector3(0f, 0.7f, 0f));

        var press = Point("Press", machine, new Vector3(0f, PackingMachineRig.PressUp, 0f));
        Shape("Head", press, PrimitiveShape.Box, Vector3.Zero, new Vector3(1.1f, 0.25f, 1.1f), MachineTrimColor);
        Shape("Rod", press, PrimitiveShape.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.18f, 0.6f, 0.18f), MachineColor);

        var lid = Point("Lid", machine, new Vector3(0f, 1.75f, -0.82f));
        Shape("Panel", lid, PrimitiveShape.Box, new Vector3(0f, -0.45f, 0f), new Vector3(1.3f, 0.9f, 0.06f), LidColor);

        animator = machine.GameObject.AddComponent<Animator>();
        animator.Controller = PackingMachineRig.CreateController(lid, press);
        return machine.GameObject;
    }

    private static Vehicle BuildVehicle(Transform parent, Vector3 localPosition)
    {
        var root = Point("Vehicle", parent, localPosition);
        var vehicle = root.GameObject.AddComponent<Vehicle>();
        var truck = Point("Truck", root, Vector3.Zero);
        Shape("Bed", truck, PrimitiveShape.Box, new Vector3(-0.3f, 0.55f, 0f), new Vector3(2.4f, 0.3f, 1.5f), TruckBodyColor);
        Shape("Cab", truck, PrimitiveShape.Box, new Vector3(1.45f, 0.95f, 0f), new Vector3(1.0f, 1.1f, 1.5f), TruckCabColor);
        Shape("Window", truck, PrimitiveShape.Box, new Vector3(1.96f, 1.15f, 0f), new Vector3(0.03f, 0.45f, 1.2f), Color.FromHex("#9FD3F2"));
        foreach (var x in new[] { -1.1f, 1.4f })
        {
            foreach (var z in new[] { -0.75f, 0.75f })
            {
                var wheel = Shape("Wheel", truck, PrimitiveShape.Cylinder, new Vector3(x, 0.32f, z), new Vector3(0.64f, 0.2f, 0.64f), WheelColor);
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

    private static GameObject BuildMoneyBill()
    {
        var go = new GameObject("MoneyBill");
        var money = go.AddComponent<MoneyObject>();
        var bill = Point("Bill", go.Transform, Vector3.Zero);
        Shape("Note", bill, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.7f, 0.06f, 0.4f), BillColor);
        Shape("Band", bill, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.18f, 0.065f, 0.41f), BillBandColor);
        money.billToMove = bill;
        return go;
    }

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

/// <summary>
/// The packing machine's moves behind its three triggers: "StartPack" opens the lid, "Pack" closes it and stamps
/// the press, "FinishPack" opens it again; after a while the machine settles back to idle.
/// </summary>
public sealed class PackingMachineRig
{
    public const float PressUp = 2.05f;
    public const float PressDown = 1.12f;
    public const float LidOpenAngle = 100f;
    private const float LidSpeed = 260f;
    private const float PressSpeed = 4f;
    private const float StampPeriod = 0.8f;

    private readonly Transform _lid;
    private readonly Transform _press;
    private float _lidAngle;
    private float _pressHeight = PressUp;

    private PackingMachineRig(Transform lid, Transform press)
    {
        _lid = lid;
        _press = press;
    }

    public float LidAngle => _lidAngle;

    public float PressHeight => _pressHeight;

    public static AnimatorController CreateController(Transform lid, Transform press)
    {
        var rig = new PackingMachineRig(lid, press);
        var controller = new AnimatorController("PackingMachine");
        controller.AddTrigger("StartPack");
        controller.AddTrigger("Pack");
        controller.AddTrigger("FinishPack");
        var idle = controller.AddState("Idle", 1f, loop: true, pose: c => rig.Settle(0f, PressUp, c.DeltaTime));
        var open = controller.AddState("Open", 1f, loop: true, pose: c => rig.Settle(LidOpenAngle, PressUp, c.DeltaTime));
        var pack = controller.AddState("Pack", StampPeriod, loop: true, pose: c => rig.Stamp(c.CycleTime, c.DeltaTime));
        var finish = controller.AddState("Finish", 1.6f, loop: false, pose: c => rig.Settle(LidOpenAngle, PressUp, c.DeltaTime));
        controller.DefaultState = idle;
        Trigger(controller, open, "StartPack");
        Trigger(controller, pack, "Pack");
        Trigger(controller, finish, "FinishPack");
        finish.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private static void Trigger(AnimatorController controller, AnimatorState destination, string trigger)
    {
        var transition = controller.AddAnyStateTransition(destination).WhenTrigger(trigger);
        transition.CanTransitionToSelf = false;
    }

    private void Settle(float lidAngle, float pressHeight, float deltaTime)
    {
        _lidAngle = MathUtil.MoveTowards(_lidAngle, lidAngle, LidSpeed * deltaTime);
        _pressHeight = MathUtil.MoveTowards(_pressHeight, pressHeight, PressSpeed * deltaTime);
        Apply();
    }

    private void Stamp(float cycle, float deltaTime)
    {
        _lidAngle = MathUtil.MoveTowards(_lidAngle, 0f, LidSpeed * deltaTime);
        var down = 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * cycle));
        _pressHeight = PressUp + ((PressDown - PressUp) * down);
        Apply();
    }

    private void Apply()
    {
        if (!_lid.IsAlive || !_press.IsAlive)
        {
            return;
        }

        _lid.LocalRotation = MathUtil.Euler(_lidAngle, 0f, 0f);
        var p = _press.LocalPosition;
        _press.LocalPosition = new Vector3(p.X, _pressHeight, p.Z);
    }
}
