using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Road;

/// <summary>The game scope's rows for the road, in the order the lead adds them.</summary>
public sealed class RoadScope : LifetimeScope
{
    public Action<IContainerBuilder>? configure;

    protected override void Configure(IContainerBuilder builder) => configure?.Invoke(builder);
}

/// <summary>
/// A small yard on a headless host: a settings hub with the road's providers, fake sounds and tutorial, a real
/// currency service, a tagged player, and helpers to make boxes and step time.
/// </summary>
public sealed class RoadWorld : IDisposable
{
    public RoadWorld()
    {
        Host = new HeadlessHost();
        Host.Run(() =>
        {
            var settings = new GameObject("Settings");
            Hub = settings.AddComponent<SettingsProvider>();
            Factories = settings.AddComponent<OrderFactorySettingsProvider>();
            Player = settings.AddComponent<PlayerSettingsProvider>();
            Player.playerInventorySettings.maxOrders = 4; // as the yard authors it
            YardRoad.AddSettingsProviders(settings);
            PowerUps = settings.GetComponent<PowerUpSettingsProvider>()!;
            AppState = new GameObject("AppState").AddComponent<AppStateServiceService>();
        });
        Currency = new CurrencyService(Logger);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public SettingsProvider Hub { get; private set; } = null!;

    public OrderFactorySettingsProvider Factories { get; private set; } = null!;

    public PlayerSettingsProvider Player { get; private set; } = null!;

    public PowerUpSettingsProvider PowerUps { get; private set; } = null!;

    public AppStateServiceService AppState { get; private set; } = null!;

    public RecordingSounds Sound { get; } = new();

    public RecordingTutorial Tutorial { get; } = new();

    public IDebugLogger Logger { get; } = new ReleaseLogger();

    public CurrencyService Currency { get; }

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

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / HeadlessHost.FrameStep));

    public int StepUntil(Func<bool> condition, float limitSeconds = 30f) =>
        Host.StepUntil(condition, (int)(limitSeconds / HeadlessHost.FrameStep));

    /// <summary>A small box with the shared movement timings; its pack feedback is empty unless given.</summary>
    public Order Box(OrderState state = OrderState.Created, Vector3? at = null, OrderMovementConfig? movement = null) => Build(() =>
    {
        var go = new GameObject("Box");
        go.Transform.Position = at ?? Vector3.Zero;
        go.Transform.LocalScale = new Vector3(0.4f, 0.25f, 0.4f);
        go.AddComponent<MeshRenderer>();
        var order = go.AddComponent<Order>();
        order.orderMovementConfig = movement ?? Movement();
        order.OrderState = state;
        return order;
    });

    /// <summary>A player the zones recognise: tagged, with a view, a carried stack and a controller.</summary>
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
