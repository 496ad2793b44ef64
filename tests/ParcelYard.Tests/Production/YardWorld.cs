using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Tutorial;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Production;

/// <summary>
/// A small yard on the headless host: the settings hub with the production providers, recording sound, logger and
/// tutorial, and builders for boxes, players, factories and zones. Parts built here are the game's own (the player
/// and its zones come from the content builders); only the services around them are stand-ins.
/// </summary>
internal sealed class YardWorld : IDisposable
{
    public YardWorld(int maxOrders = 4)
    {
        Host.Run(() =>
        {
            var go = new GameObject("Settings");
            Hub = go.AddComponent<SettingsProvider>();
            PlayerSettings = go.AddComponent<PlayerSettingsProvider>();
            PlayerSettings.playerInventorySettings = new PlayerInventorySettings { maxOrders = maxOrders };
            FactorySettings = go.AddComponent<OrderFactorySettingsProvider>();
        });

        // One frame in, so code called between frames sees a frame's delta time, as it does inside the game.
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();

    public GameEngine Engine => Host.Engine;

    public MemoryLogSink Log => Host.Log;

    public RecordingSounds Sounds { get; } = new();

    public RecordingLogger Logger { get; } = new();

    public RecordingTutorial Tutorial { get; } = new();

    public SettingsProvider Hub { get; private set; } = null!;

    public PlayerSettingsProvider PlayerSettings { get; private set; } = null!;

    public OrderFactorySettingsProvider FactorySettings { get; private set; } = null!;

    public PlayerInventorySettings Capacity => PlayerSettings.playerInventorySettings;

    public static OrderMovementConfig DefaultMovement => new();

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public int StepUntil(Func<bool> condition, int limit = 600) => Host.StepUntil(condition, limit);

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    /// <summary>A plain box (no feedbacks unless given) at <paramref name="position"/>, awake.</summary>
    public Order Box(Vector3 position, OrderState state = OrderState.Created, OrderMovementConfig? config = null, string name = "Box") =>
        Run(() =>
        {
            var box = BoxPrefab(config, name).Instantiate(position, Quaternion.Identity);
            box.SetState(state);
            return box;
        });

    public Order[] Boxes(int count, Vector3 position, OrderState state = OrderState.Created)
    {
        var boxes = new Order[count];
        for (var i = 0; i < count; i++)
        {
            boxes[i] = Box(position + new Vector3(0f, 0.3f * i, 0f), state, name: "Box" + i);
        }

        return boxes;
    }

    /// <summary>A box template; <paramref name="creationSeconds"/> gives it a creation feedback that lasts that long.</summary>
    public static Prefab<Order> BoxPrefab(OrderMovementConfig? config = null, string name = "Box", float creationSeconds = 0f) =>
        new(name, () =>
        {
            var go = new GameObject(name);
            var order = go.AddComponent<Order>();
            order.orderMovementConfig = config ?? DefaultMovement;
            if (creationSeconds > 0f)
            {
                order.orderCreationFeedback = go.AddComponent<FeedbackPlayer>().Add(new CallbackFeedback { Duration = creationSeconds });
            }

            return go;
        });

    /// <summary>
    /// Builds objects the way a scene does: nothing wakes until the builder is done, so components see the fields
    /// set after they were added.
    /// </summary>
    public T Build<T>(Func<T> build)
        where T : Component
    {
        T? made = null;
        Run(() => new Prefab("Built", () => (made = build()).GameObject.Transform.Root.GameObject).Instantiate());
        return made!;
    }

    /// <summary>The game's player figure, its stack constructed with this world's services.</summary>
    public PlayerView Player(Vector3 position)
    {
        var view = Build(() => YardPlayer.Build(null, position));
        Run(() => view.Construct(Hub, Logger, Tutorial, Sounds));
        return view;
    }

    /// <summary>Moves the player at once (a teleport); trigger contacts follow on the next physics step.</summary>
    public void Place(PlayerView player, Vector3 position) => Run(() => player.Transform.Position = position);

    /// <summary>A factory the test controls, with a pickup point at its position and a zone of the yard's size in front.</summary>
    public TestFactory Factory(Vector3 position, out TriggerObserver zone)
    {
        TriggerObserver? made = null;
        var factory = Run(() =>
        {
            var go = new GameObject("TestFactory");
            go.Transform.Position = position;
            var pickup = new GameObject("Pickup");
            pickup.Transform.SetParent(go.Transform, worldPositionStays: false);
            var f = go.AddComponent<TestFactory>();
            f.orderPickupTarget = pickup.Transform;
            f.Construct(Hub, Sounds);
            made = YardShapes.Zone("Zone", go.Transform, new Vector3(0f, 0f, -3f), new Vector2(3f, 3f), Color.White, Color.Black);
            return f;
        });
        zone = made!;
        return factory;
    }

    public OrderGiver Giver(AOrderFactory factory, TriggerObserver zone) => WhileInactive(zone.GameObject, () =>
    {
        var giver = zone.GameObject.AddComponent<OrderGiver>();
        giver.triggerObserver = zone;
        giver.playerTag = YardTags.Player;
        giver.orderFactory = factory;
        return giver;
    });

    public OrderTaker Taker(AOrderFactory factory, TriggerObserver zone) => WhileInactive(zone.GameObject, () =>
    {
        var taker = zone.GameObject.AddComponent<OrderTaker>();
        taker.triggerObserver = zone;
        taker.playerTag = YardTags.Player;
        taker.orderFactory = factory;
        return taker;
    });

    /// <summary>Adds a component to a live object without waking it before its fields are set.</summary>
    private T WhileInactive<T>(GameObject go, Func<T> add) => Run(() =>
    {
        go.SetActive(false);
        var made = add();
        go.SetActive(true);
        return made;
    });

    /// <summary>Stacks the boxes straight onto the player (as if carried already), bottom first.</summary>
    public void Carry(PlayerView player, params Order[] boxes) => Run(() =>
    {
        foreach (var box in boxes)
        {
            Assert.True(player.PlayerInventory!.PassOrder(box));
        }
    });

    public void Dispose() => Host.Dispose();
}

/// <summary>A factory whose stock and answers the test sets; it records what it was handed.</summary>
internal sealed class TestFactory : AOrderFactory
{
    public bool Accepts { get; set; } = true;

    public bool CanReceive { get; set; } = true;

    public List<Order> Received { get; } = new();

    public int ReceiveCalls { get; private set; }

    public override bool CanReceiveOrder() => CanReceive;

    public override async Task<bool> ReceiveOrder(Order order)
    {
        ReceiveCalls++;
        if (!Accepts)
        {
            return false;
        }

        Received.Add(order);
        await order.MoveTo(orderPickupTarget, Received.Count - 1, creationOffset, true);
        return true;
    }

    public void Stock(params Order[] boxes)
    {
        foreach (var box in boxes)
        {
            box.Transform.SetParent(orderPickupTarget);
            ActiveOrders.Add(box);
        }
    }
}

/// <summary>Instantiates templates without injection, for factories tested outside a scope.</summary>
internal sealed class PrefabResolver : IObjectResolver
{
    public int Instantiated { get; private set; }

    public bool IsAvailable { get; set; } = true;

    public T Resolve<T>()
        where T : class => throw new NotSupportedException();

    public object Resolve(Type serviceType) => throw new NotSupportedException();

    public bool TryResolve<T>([MaybeNullWhen(false)] out T instance)
        where T : class => throw new NotSupportedException();

    public void Inject(object instance) => throw new NotSupportedException();

    public void InjectGameObject(GameObject gameObject) => throw new NotSupportedException();

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => Count(prefab.Instantiate(parent));

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Count(prefab.Instantiate(position, rotation, parent));

    public T Instantiate<T>(Prefab<T> prefab, Transform? parent = null)
        where T : Component => Count(prefab.Instantiate(parent));

    public T Instantiate<T>(Prefab<T> prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component => Count(prefab.Instantiate(position, rotation, parent));

    private T Count<T>(T made)
    {
        Instantiated++;
        return made;
    }
}
