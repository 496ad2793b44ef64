using System.Runtime.CompilerServices;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Production;

public sealed class OrderFactorySettings
{
    public int maxOrder = 4;
    public int spawnTime = 2;

    public int MaxOrders => maxOrder;

    public float SpawnTime => spawnTime;
}

public sealed class OrderPackingSettings
{
    public int maxOrder = 4;
    public int packTime = 4;

    public int MaxOrders => maxOrder;

    public float PackTime => packTime;
}

public sealed class OrderDeliveringSettings
{
    public int maxOrder = 4;
    public int deliverTime = 4;

    public int MaxOrders => maxOrder;

    public float DeliverTime => deliverTime;
}

public interface IOrderFactorySettingsProvider
{
    OrderFactorySettings GetOrderFactorySettings { get; }

    OrderPackingSettings GetOrderPackingSettings { get; }

    OrderDeliveringSettings GetOrderDeliveringSettings { get; }
}

[SettingsProvider]
public sealed class OrderFactorySettingsProvider : Component, IOrderFactorySettingsProvider
{
    public OrderFactorySettings orderFactorySettings = new();
    public OrderPackingSettings orderPackingSettings = new();
    public OrderDeliveringSettings orderDeliveringSettings = new();

    public OrderFactorySettings GetOrderFactorySettings => orderFactorySettings;

    public OrderPackingSettings GetOrderPackingSettings => orderPackingSettings;

    public OrderDeliveringSettings GetOrderDeliveringSettings => orderDeliveringSettings;
}

/// <summary>A factory: the boxes waiting at its pickup point (a stack, top last) and its receiving rule.</summary>
public abstract class AOrderFactory : Component
{
    public Transform? orderPickupTarget;
    public float creationOffset = 0.6f;
    public float repositionDuration = 0.15f;
    public Ease ease = Ease.OutQuad;

    /// <summary>The building whose upgrades switch the group's next factory on, or none.</summary>
    public UpgradeableObject? upgradeable;

    protected IOrderFactorySettingsProvider SettingsProvider { get; private set; } = null!;

    protected ISoundService SoundService { get; private set; } = null!;

    protected CompositeDisposable Disposables { get; } = new();

    /// <summary>The waiting boxes, held by handle: a box whose life ended while it waited is never handed out.</summary>
    public OrderList ActiveOrders { get; } = new();

    public bool IsActive { get; private set; }

    public Transform? OrderPickupTarget => orderPickupTarget;

    public float CreationOffset => creationOffset;

    public UpgradeableObject? Upgradeable => upgradeable;

    public virtual void Construct(ISettingsProvider settingsProvider, ISoundService soundService)
    {
        SettingsProvider = settingsProvider.GetSettings<IOrderFactorySettingsProvider>();
        SoundService = soundService;
    }

    public bool IsOrderAvailable() => ActiveOrders.Count > 0;

    /// <summary>The top box, without taking it; boxes whose life ended while they waited are dropped from the top first.</summary>
    public Order? PeekAvailableOrder()
    {
        while (ActiveOrders.Count > 0)
        {
            if (ActiveOrders.TryGet(ActiveOrders.Count - 1, out var top))
            {
                return top;
            }

            ActiveOrders.RemoveAt(ActiveOrders.Count - 1);
        }

        return null;
    }

    /// <summary>Takes the top box off the stack; a box whose life ended while it waited is dropped and the next one taken.</summary>
    public virtual Order? TakeFirstAvailableOrder()
    {
        while (ActiveOrders.TryPop(out var top))
        {
            if (top.TryGet(out var order))
            {
                return order;
            }
        }

        return null;
    }

    public virtual bool CanReceiveOrder() => true;

    public virtual void Activate() => IsActive = true;

    // An override must be pooled as well: the stations await it with ConfigureAwait(false), and a task-backed value
    // task awaited so under the frame scheduler resumes on the thread pool.
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public virtual async ValueTask<bool> ReceiveOrder(Order order)
    {
        ActiveOrders.Add(order);
        await RepositionOrders().ConfigureAwait(false);
        return true;
    }

    /// <summary>Boxes on their way back to the pickup stack (see <see cref="ReturnOrder"/>).</summary>
    public int OrdersReturning { get; private set; }

    /// <summary>
    /// Puts back a box the player could not take after all (it landed on a stack that had filled up or changed kind
    /// meanwhile), on top of the waiting stack, so no box is left in no holder.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public virtual async ValueTask ReturnOrder(Order order)
    {
        OrdersReturning++;
        try
        {
            if (await order.MoveTo(orderPickupTarget, ActiveOrders.Count, creationOffset, true).ConfigureAwait(false))
            {
                ActiveOrders.Add(order);
            }
        }
        finally
        {
            OrdersReturning--;
        }
    }

    /// <summary>Lays the boxes out above the target, <see cref="creationOffset"/> apart along world up; not awaited.</summary>
    protected ValueTask RepositionOrders(Transform? target = null, OrderList? orders = null)
    {
        target ??= orderPickupTarget;
        orders ??= ActiveOrders;
        if (target is null)
        {
            return default;
        }

        var p = target.Position;
        var r = target.Rotation;
        for (var i = 0; i < orders.Count; i++)
        {
            if (!orders.TryGet(i, out var box))
            {
                continue;
            }

            box.TweenTo(p + (MathUtil.Up * (creationOffset * i)), r, repositionDuration, ease);
        }

        return default;
    }

    protected override void OnDestroy() => Disposables.Dispose();
}

/// <summary>A creation factory: makes a box every spawn interval while it is on and has room.</summary>
public sealed class OrderFactory : AOrderFactory
{
    public Prefab<Order>? orderPrefab;
    public Transform? orderCreationTarget;
    public Transform[] factoryViews = Array.Empty<Transform>();
    public float animationDuration = 0.5f;
    public Ease animationEase = Ease.OutBack;

    private OrderFactorySettings _orderFactorySettings = new();
    private IObjectResolver? _objectResolver;
    private int _inCreation;
    private IDisposable? _timer;

    /// <summary>Boxes made but not yet on the pickup stack; they count toward the maximum.</summary>
    public int OrdersInCreation => _inCreation;

    // The scene's pools, whose pool of orderPrefab boxes this factory takes its boxes from.
    private ObjectPools? _objectPools;

    public void Construct(ISettingsProvider settingsProvider, ObjectPools objectPools, ISoundService soundService, IObjectResolver objectResolver)
    {
        base.Construct(settingsProvider, soundService);
        _orderFactorySettings = SettingsProvider.GetOrderFactorySettings;
        _objectPools = objectPools;
        _objectResolver = objectResolver;
    }

    public Task WarmUp()
    {
        _timer?.Dispose();
        var interval = TimeSpan.FromSeconds(Math.Max(0.01f, _orderFactorySettings.SpawnTime));
        _timer = Observable.Interval(interval, GameObject.Engine.ScaledTime)
            .Where(this, static (_, self) => self.IsAlive && self.CanSpawn())
            .Subscribe(this, static (_, self) => self.CreateOrder().Forget());
        _timer.AddTo(Disposables);
        return Task.CompletedTask;
    }

    public override void Activate()
    {
        base.Activate();
        foreach (var view in factoryViews)
        {
            if (view is null)
            {
                continue;
            }

            view.LocalScale = Vector3.Zero;
            view.GameObject.SetActive(!view.GameObject.ActiveInHierarchy);
            view.DoScale(1f, animationDuration).SetEase(animationEase);
        }
    }

    /// <summary>A box from the scene's pool of this template (a new one when the factory has no pools).</summary>
    private Order MakeOrder()
    {
        if (_objectPools is { IsAlive: true } pools)
        {
            return pools.OrderPoolFor(orderPrefab!, _objectResolver!).Spawn(Transform.Position, Quaternion.Identity);
        }

        return _objectResolver!.Instantiate(orderPrefab!, Transform.Position, Quaternion.Identity);
    }

    /// <summary>On, and room left once the boxes in creation or on their way back have landed.</summary>
    internal bool CanSpawn() => IsActive && ActiveOrders.Count + _inCreation + OrdersReturning < _orderFactorySettings.MaxOrders;

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask CreateOrder()
    {
        // The machine runs on every tick; without a resolver (or template) it just makes nothing.
        SoundService.PlaySound(SoundType.FactoryWorkingSound);
        if (_objectResolver is not { IsAvailable: true } || orderPrefab is null)
        {
            return;
        }

        _inCreation++;
        try
        {
            var order = MakeOrder();
            if (orderCreationTarget is not null)
            {
                order.Transform.SetParent(orderCreationTarget);
                order.Transform.Position = orderCreationTarget.Position + (MathUtil.Up * creationOffset);
            }

            if (!await order.CreateAnimation().ConfigureAwait(false))
            {
                return;
            }

            if (!await order.MoveTo(orderPickupTarget, ActiveOrders.Count, creationOffset, true).ConfigureAwait(false))
            {
                return;
            }

            SoundService.PlaySound(SoundType.BoxLandSound);
            ActiveOrders.Add(order);

            // A box taken while this one flew leaves a gap under it, and the next box would land inside this one:
            // once landed, it settles into the gap.
            var index = ActiveOrders.Count - 1;
            if (orderPickupTarget is not null && Vector3.DistanceSquared(order.Transform.Position, order.Slot(orderPickupTarget, index, creationOffset)) > 1e-6f)
            {
                order.TweenTo(order.Slot(orderPickupTarget, index, creationOffset), null, repositionDuration, ease, repositionDuration);
            }
        }
        finally
        {
            _inCreation--;
        }
    }
}

/// <summary>
/// The factories of one kind, switched on in order as the buildings they carry are upgraded. Construction switches
/// factory 0 on; the warm-up applies the one unlock rule of <see cref="FactoryUnlocks"/> to the restored building levels.
/// </summary>
public abstract class AFactories : Component
{
    public AOrderFactory?[] factories = Array.Empty<AOrderFactory?>();
    public float animationDuration = 0.5f;
    public Ease animationEase = Ease.OutBack;

    private FactoryUnlocks? _unlocks;

    public IReadOnlyList<AOrderFactory?> Factories => factories;

    [Inject]
    public virtual void Construct(ISettingsProvider settingsProvider, ISoundService soundService)
    {
        foreach (var factory in factories)
        {
            factory?.Construct(settingsProvider, soundService);
        }

        if (factories.Length > 0)
        {
            factories[0]?.Activate();
        }
    }

    /// <summary>Reads the buildings' restored levels; awaited after the buildings have loaded.</summary>
    public virtual Task WarmUp()
    {
        InitializeFactories();
        return Task.CompletedTask;
    }

    public void InitializeFactories()
    {
        _unlocks?.Dispose();
        _unlocks = new FactoryUnlocks(this);
        _unlocks.Initialize();
    }

    public virtual void ActivateFactory(AOrderFactory factory)
    {
        var t = factory.Transform;
        t.LocalScale = Vector3.Zero;
        factory.GameObject.SetActive(true);
        t.DoScale(1f, animationDuration).SetEase(animationEase);
        factory.Activate();
    }

    protected override void OnDestroy()
    {
        _unlocks?.Dispose();
        _unlocks = null;
    }
}

/// <summary>The creation factories: each also gets the box template's resolver, and its spawn timer at the warm-up.</summary>
public sealed class CreationFactories : AFactories
{
    public OrderFactory?[] orderFactories = Array.Empty<OrderFactory?>();

    [Inject]
    public void Construct(ISettingsProvider settingsProvider, ObjectPools pools, ISoundService soundService, IObjectResolver objectResolver)
    {
        foreach (var factory in orderFactories)
        {
            factory?.Construct(settingsProvider, pools, soundService, objectResolver);
        }
    }

    /// <summary>The unlock rule, then every factory's spawn timer: a locked one makes nothing until it is switched on.</summary>
    public override async Task WarmUp()
    {
        await base.WarmUp();
        foreach (var factory in orderFactories)
        {
            if (factory is not null)
            {
                await factory.WarmUp();
            }
        }
    }
}
