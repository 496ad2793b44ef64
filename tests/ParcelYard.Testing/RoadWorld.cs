using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.Utility;

namespace ParcelYard.Testing;

/// <summary>The game scope's rows for the road, in the order the lead adds them.</summary>
public sealed class RoadScope : LifetimeScope
{
    public Action<IContainerBuilder>? configure;

    protected override void Configure(IContainerBuilder builder) => configure?.Invoke(builder);
}

/// <summary>
/// The one small yard of the game's tests, on the headless host: the settings hub with the road's providers,
/// recording sounds, logger and tutorial, a real currency service, and builders for boxes, players, factories,
/// zones and the road's scene components. Parts built here are the game's own; only the services around them are
/// stand-ins.
/// </summary>
public sealed class RoadWorld : IDisposable
{
    public RoadWorld(int maxOrders = 4)
    {
        Host = new HeadlessHost();
        Host.Run(() =>
        {
            var settings = new GameObject("Settings");
            Hub = settings.AddComponent<SettingsProvider>();
            Factories = settings.AddComponent<OrderFactorySettingsProvider>();
            Player = settings.AddComponent<PlayerSettingsProvider>();
            Player.playerInventorySettings.maxOrders = maxOrders; // 4, as the yard authors it
            YardRoad.AddSettingsProviders(settings);
            PowerUps = settings.GetComponent<PowerUpSettingsProvider>()!;
            AppState = new GameObject("AppState").AddComponent<AppStateServiceService>();
        });
        Currency = new CurrencyService(Logger);

        // One frame in, so code called between frames sees a frame's delta time, as it does inside the game.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public MemoryLogSink Log => Host.Log;

    public SettingsProvider Hub { get; private set; } = null!;

    public OrderFactorySettingsProvider Factories { get; private set; } = null!;

    /// <summary>The player's settings provider (movement and carried stack).</summary>
    public PlayerSettingsProvider Player { get; private set; } = null!;

    public PlayerInventorySettings Capacity => Player.playerInventorySettings;

    public PowerUpSettingsProvider PowerUps { get; private set; } = null!;

    public AppStateServiceService AppState { get; private set; } = null!;

    public RecordingSounds Sound { get; } = new();

    public RecordingTutorial Tutorial { get; } = new();

    public RecordingLogger Logger { get; } = new();

    public CurrencyService Currency { get; }

    /// <summary>The tag of <see cref="MakePlayer"/>'s stand-in and of the zones <see cref="BuildRoadInScope"/> builds.</summary>
    public Tag PlayerTag { get; } = new("Player");

    public float Money => Currency.GetCurrency(CurrencyType.Money)!.Current;

    public float Diamonds => Currency.GetCurrency(CurrencyType.Diamond)!.Current;

    public static OrderMovementConfig Movement() => new();

    /// <summary>The answer of a routine that must have finished by now.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the routine has not finished");
        return task.Result;
    }

    public static void Done(Task task) => Assert.True(task.IsCompletedSuccessfully, "the routine has not finished");

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs about <paramref name="seconds"/> of frames.</summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / HeadlessHost.FrameStep));

    /// <summary>Steps until the condition holds, failing after <paramref name="limitSeconds"/>; answers the frames taken.</summary>
    public int StepUntil(Func<bool> condition, float limitSeconds = 30f) =>
        Host.StepUntil(condition, (int)(limitSeconds / HeadlessHost.FrameStep));

    /// <summary>Steps until the condition holds, failing after <paramref name="frameLimit"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int frameLimit) => Host.StepUntil(condition, frameLimit);

    /// <summary>Builds with Awake held back until the end, as a scene build does.</summary>
    public T Build<T>(Func<T> build) => Host.Run(() =>
    {
        Engine.BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            Engine.EndBuild();
        }
    });

    /// <summary>A small box with the shared movement timings; its feedbacks are empty.</summary>
    public Order Box(OrderState state = OrderState.Created, Vector3? at = null, OrderMovementConfig? movement = null, string name = "Box") => Build(() =>
    {
        var go = new GameObject(name);
        go.Transform.Position = at ?? Vector3.Zero;
        go.Transform.LocalScale = new Vector3(0.4f, 0.25f, 0.4f);
        go.AddComponent<MeshRenderer>();
        var order = go.AddComponent<Order>();
        order.orderMovementConfig = movement ?? Movement();
        order.OrderState = state;
        return order;
    });

    /// <summary>The same box, placed first.</summary>
    public Order Box(Vector3 position, OrderState state = OrderState.Created, OrderMovementConfig? config = null, string name = "Box") =>
        Box(state, position, config, name);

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
            order.orderMovementConfig = config ?? Movement();
            if (creationSeconds > 0f)
            {
                order.orderCreationFeedback = go.AddComponent<FeedbackPlayer>().Add(new CallbackFeedback { Duration = creationSeconds });
            }

            return go;
        });

    /// <summary>The game's own player figure (tagged as the yard tags it), its stack constructed with this world's services.</summary>
    public PlayerView GamePlayer(Vector3 position)
    {
        var view = Build(() => YardPlayer.Build(null, position));
        Run(() => view.Construct(Hub, Logger, Tutorial, Sound));
        return view;
    }

    /// <summary>A plain stand-in the road's zones recognise: tagged with <see cref="PlayerTag"/>, a view, a carried stack and a controller.</summary>
    public PlayerView MakePlayer(Vector3 at) => Build(() =>
    {
        var go = new GameObject("Player");
        go.Transform.Position = at;
        go.AddComponent<Tags>().SetTags(PlayerTag);
        var controller = go.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        var view = go.AddComponent<PlayerView>();
        var carry = new GameObject("Carry");
        carry.Transform.SetParent(go.Transform, worldPositionStays: false);
        carry.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.45f);
        var inventory = carry.AddComponent<PlayerInventory>();
        inventory.orderTarget = carry.Transform;
        inventory.Construct(Hub, Logger, Tutorial, Sound);
        view.playerInventory = inventory;
        view.characterController = controller;
        return view;
    });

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
            f.Construct(Hub, Sound);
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

    /// <summary>
    /// Builds the road's scene components and a scope that injects them as the game scope will: settings, sounds,
    /// tutorial, currencies and logger as instances; then pools, pile, diamonds and the two groups as components.
    /// </summary>
    public YardRoad.Parts BuildRoadInScope() => Build(() =>
    {
        var parts = YardRoad.Build(PlayerTag);
        var scope = new GameObject("Scope").AddComponent<RoadScope>();
        scope.configure = builder =>
        {
            builder.RegisterInstance<ISettingsProvider>(Hub).As<ISettingsProvider>();
            builder.RegisterInstance<ISoundService>(Sound).As<ISoundService>();
            builder.RegisterInstance<ITutorialService>(Tutorial).As<ITutorialService>();
            builder.RegisterInstance<ICurrencyService>(Currency).As<ICurrencyService>();
            builder.RegisterInstance<IDebugLogger>(Logger).As<IDebugLogger>();
            builder.RegisterInstance<IAppStateService>(AppState).As<IAppStateService>();
            builder.RegisterComponent(parts.PackingFactories).AsSelf();
            builder.RegisterComponent(parts.DeliveringFactories).AsSelf();
            builder.RegisterComponent(parts.ObjectPools).AsSelf();
            builder.RegisterComponent(parts.MoneyGiver).AsSelf();
            builder.RegisterComponent(parts.DiamondGiver).AsSelf();
            builder.Register<PowerUpProvider>().As<IPowerUpProvider>().AsSelf();
        };
        return parts;
    });

    public void Dispose() => Host.Dispose();
}

/// <summary>A factory whose stock and answers the test sets; it records what it was handed.</summary>
public sealed class TestFactory : AOrderFactory
{
    public bool Accepts { get; set; } = true;

    public bool CanReceive { get; set; } = true;

    public List<Order> Received { get; } = new();

    public int ReceiveCalls { get; private set; }

    public override bool CanReceiveOrder() => CanReceive;

    // Pooled like the factories' own: the stations await it without the frame scheduler, and a task-backed value
    // task awaited that way would resume on the thread pool.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(ParcelYard.Engine.Tasks.RoutineBuilder<>))]
    public override async ValueTask<bool> ReceiveOrder(Order order)
    {
        ReceiveCalls++;
        if (!Accepts)
        {
            return false;
        }

        Received.Add(order);
        await order.MoveTo(orderPickupTarget, Received.Count - 1, creationOffset, true).ConfigureAwait(false);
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
public sealed class PrefabResolver : IObjectResolver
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
