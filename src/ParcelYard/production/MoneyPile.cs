using System.Runtime.CompilerServices;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Pooling;
using ParcelYard.Engine.Reactive;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Production;

/// <summary>One money bill: a pooled object whose visible child carries the flight's arc.</summary>
public sealed class MoneyObject : Component
{
    public float moveDuration = 0.25f;
    public float jumpHeight = 1.2f;
    public float destroyDelay = 0.1f;
    public Transform? billToMove;

    private Vector3 _initialPosition;

    private Transform Bill => billToMove ?? Transform;

    protected override void Awake() => _initialPosition = Bill.LocalPosition;

    /// <summary>
    /// Flies to a world point along an arc <see cref="jumpHeight"/> above the straight line: the whole bill, or only
    /// its visible child; then waits <see cref="destroyDelay"/>.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public async ValueTask MoveTo(Vector3 target, bool moveWholeObject, float differentMoveDuration)
    {
        var mover = moveWholeObject ? Transform : Bill;
        var duration = differentMoveDuration > 0f ? differentMoveDuration : moveDuration;
        var start = mover.Position;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (!IsAlive)
            {
                return;
            }

            elapsed += Time.DeltaTime;
            Bill.Position = Order.Arc(start, target, jumpHeight, elapsed / duration);
            await Frame.NextFrame();
        }

        if (!IsAlive)
        {
            return;
        }

        Bill.Position = target;
        Bill.LocalPosition = _initialPosition;
        mover.Position = target;
        await Frame.Delay(destroyDelay);
    }

    /// <summary>Puts the visible bill back in its place, so a reused bill does not start from a stale flight.</summary>
    public void ResetBill()
    {
        Transform.DoKill();
        if (billToMove is not null)
        {
            billToMove.DoKill();
            billToMove.LocalPosition = _initialPosition;
        }
    }
}

/// <summary>
/// The scene's pools, made with injection from their templates: money bills, and order boxes, one pool per box
/// template; the pool of <see cref="orderPrefab"/> is filled with <see cref="orderPoolSize"/> boxes when the scene
/// starts, so play reuses boxes instead of making them.
/// </summary>
public sealed class ObjectPools : Component
{
    public Prefab<MoneyObject>? moneyPrefab;
    public int moneyPoolSize = 10;
    public Prefab<Order>? orderPrefab;
    public int orderPoolSize = 25;

    private readonly List<OrderPool> _orderPools = new();
    private IObjectResolver? _objectResolver;

    public ObjectPool<MoneyObject> MoneyPool { get; set; } = null!;

    [Inject]
    public void Construct(IObjectResolver objectResolver) => _objectResolver = objectResolver;

    /// <summary>The pool of boxes made from <paramref name="template"/> (with <paramref name="resolver"/> when it has to be made).</summary>
    public OrderPool OrderPoolFor(Prefab<Order> template, IObjectResolver resolver)
    {
        if (FindOrderPool(template) is { } found)
        {
            return found;
        }

        var pool = new OrderPool(template, resolver, Transform);
        _orderPools.Add(pool);
        return pool;
    }

    /// <summary>The authored box pool, once the scene has started (none without a template or a resolver).</summary>
    public OrderPool? OrderPool => orderPrefab is null ? null : FindOrderPool(orderPrefab);

    protected override void Start()
    {
        if (orderPrefab is not null && _objectResolver is { IsAvailable: true } resolver)
        {
            OrderPoolFor(orderPrefab, resolver).WarmUp(Math.Clamp(orderPoolSize, 1, 100));
        }
    }

    private OrderPool? FindOrderPool(Prefab<Order> template)
    {
        for (var i = 0; i < _orderPools.Count; i++)
        {
            if (ReferenceEquals(_orderPools[i].Template, template))
            {
                return _orderPools[i];
            }
        }

        return null;
    }

    protected override void Awake()
    {
        var size = Math.Clamp(moneyPoolSize, 1, 100);
        MoneyPool = new ObjectPool<MoneyObject>(
            CreateMoney,
            static bill => bill.GameObject.SetActive(true),
            OnRelease,
            static bill => Destroy(bill.GameObject),
            collectionCheck: false,
            defaultCapacity: size,
            maxSize: size * 2);
    }

    private MoneyObject CreateMoney()
    {
        if (_objectResolver is null || moneyPrefab is null)
        {
            throw new InvalidOperationException("The bill pool has no resolver or no bill template yet.");
        }

        return _objectResolver.Instantiate(moneyPrefab, Transform.Position, Quaternion.Identity);
    }

    private void OnRelease(MoneyObject bill)
    {
        bill.ResetBill();
        bill.GameObject.SetActive(false);
        if (IsAlive && bill.IsAlive)
        {
            bill.Transform.SetParent(Transform);
        }
    }
}

/// <summary>
/// The money pile. Each delivery trip lands one bill on it; walking into its zone flies the bills to the player one
/// per frame, top first, each paying <see cref="currencyAmount"/> money.
/// </summary>
public sealed class MoneyGiver : Component
{
    public TriggerObserver? triggerObserver;
    public Tag? playerTag;
    public float currencyAmount = 10f;
    public ParticleSystem? moneyParticle;
    public float stackSpacing = 0.2f;
    public Indicator? indicator;

    private readonly CompositeDisposable _disposables = new();
    private readonly List<MoneyObject> _readyMoney = new();
    private bool _isProcessingOrders;
    private int _incoming;
    private ICurrencyService? _currencyService;
    private ObjectPools? _objectPools;
    private ISoundService? _soundService;

    /// <summary>Bills lying on the pile, oldest first.</summary>
    public IReadOnlyList<MoneyObject> ReadyMoney => _readyMoney;

    public bool IsProcessingOrders => _isProcessingOrders;

    [Inject]
    public void Construct(ICurrencyService currencyService, ObjectPools objectPools, ISoundService soundService)
    {
        _currencyService = currencyService;
        _objectPools = objectPools;
        _soundService = soundService;
    }

    /// <summary>Flies a bill onto the top of the pile (not awaited).</summary>
    public void AddMoney(MoneyObject money) => AddMoneyAsync(money).Forget();

    /// <summary>Pays out the whole pile to the player, one bill a frame (not awaited by the zone).</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public async ValueTask GiveMoney(PlayerInventory playerInventory)
    {
        if (_isProcessingOrders)
        {
            return;
        }

        _isProcessingOrders = true;
        try
        {
            while (IsAlive)
            {
                if (_readyMoney.Count == 0)
                {
                    SwitchOff();
                    return;
                }

                var bill = _readyMoney[^1];
                _readyMoney.RemoveAt(_readyMoney.Count - 1);
                if (_readyMoney.Count == 0)
                {
                    // The pile is empty once its last bill leaves it, not once that bill reaches the player.
                    SwitchOff();
                }

                if (bill.IsAlive)
                {
                    await bill.MoveTo(playerInventory.IsAlive ? playerInventory.Transform.Position : bill.Transform.Position, false, 0f).ConfigureAwait(false);
                    _currencyService?.AddCurrency(CurrencyType.Money, currencyAmount);
                    _soundService?.PlaySound(SoundType.MoneyPickupSound);
                    if (bill.IsAlive)
                    {
                        _objectPools?.MoneyPool.Release(bill);
                    }
                }

                await Frame.NextFrame();
            }
        }
        finally
        {
            _isProcessingOrders = false;
        }
    }

    protected override void OnEnable() =>
        triggerObserver?.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.OnEnter(c)).AddTo(_disposables);

    protected override void OnDisable() => _disposables.Clear();

    private void SwitchOff()
    {
        moneyParticle?.Stop();
        indicator?.Deactivate();
    }

    private void OnEnter(Collider other)
    {
        if (_isProcessingOrders || !PlayerContacts.TryGetPlayer(other, playerTag, out var player))
        {
            return;
        }

        GiveMoney(player.PlayerInventory!).Forget();
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask AddMoneyAsync(MoneyObject money)
    {
        // The bill only counts once it lies on the pile: a pay-out running meanwhile cannot take it in mid-air.
        var slot = _readyMoney.Count + _incoming + 1;
        _incoming++;
        try
        {
            await money.MoveTo(Transform.Position + (MathUtil.Up * (stackSpacing * slot)), true, 0.3f).ConfigureAwait(false);
        }
        finally
        {
            _incoming--;
        }

        if (!IsAlive || !money.IsAlive)
        {
            return;
        }

        money.Transform.SetParent(Transform);
        _readyMoney.Add(money);
        if (moneyParticle is not null && !moneyParticle.IsPlaying)
        {
            moneyParticle.Play();
        }

        indicator?.Activate();
    }
}

/// <summary>Counts delivered orders and pays a diamond for every few.</summary>
public sealed class DiamondGiver : Component
{
    public const string PowerUpTutorialStep = "PowerUpTutorial";

    public int diamondAmount = 1;
    public int ordersToFinishForDiamond = 3;

    private int _orderFinishCount;
    private ICurrencyService? _currencyService;
    private ITutorialService? _tutorialService;
    private IPowerUpSettingsProvider? _powerUpSettings;

    public int OrderFinishCount => _orderFinishCount;

    [Inject]
    public void Construct(ICurrencyService currencyService, ITutorialService tutorialService, ISettingsProvider settingsProvider)
    {
        _currencyService = currencyService;
        _tutorialService = tutorialService;
        _powerUpSettings = settingsProvider.GetSettings<IPowerUpSettingsProvider>();
    }

    public void IncreaseOrderFinishCount()
    {
        _orderFinishCount++;
        if (_orderFinishCount >= ordersToFinishForDiamond)
        {
            GiveDiamonds();
        }
    }

    public void GiveDiamonds()
    {
        _currencyService?.AddCurrency(CurrencyType.Diamond, diamondAmount);
        _orderFinishCount = 0;
        var balance = _currencyService?.GetCurrency(CurrencyType.Diamond)?.Current ?? 0f;
        if (_powerUpSettings is not null && balance >= _powerUpSettings.GetSpeedPowerUpSettings.Price)
        {
            _tutorialService?.Next(PowerUpTutorialStep, false);
        }
    }
}

/// <summary>Chevrons on a pad that slide back and forth one after another, a travelling wave.</summary>
public sealed class EscalatrAnimations : Component
{
    public List<Transform> arrowTransforms = new();
    public float moveDistance = 2f;
    public float moveDuration = 0.5f;

    protected override void Start()
    {
        var n = arrowTransforms.Count;
        for (var i = 0; i < n; i++)
        {
            var arrow = arrowTransforms[i];
            if (arrow is null)
            {
                continue;
            }

            arrow.DoLocalMoveZ(arrow.LocalPosition.Z + moveDistance, moveDuration)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopType.Yoyo)
                .SetDelay(moveDuration / n * i);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var arrow in arrowTransforms)
        {
            if (arrow is not null && arrow.IsAlive)
            {
                arrow.DoKill();
            }
        }
    }
}
