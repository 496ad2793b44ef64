using System.Runtime.CompilerServices;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Reactive;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Production;

/// <summary>Re-raises its object's trigger contacts as events; every zone of the yard carries one.</summary>
public sealed class TriggerObserver : Component
{
    public event Action<Collider>? TriggerEnter;

    public event Action<Collider>? TriggerExit;

    protected override void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);
}

/// <summary>How zones tell the player from anything else that walks in.</summary>
internal static class PlayerContacts
{
    public static bool TryGetPlayer(Collider other, Tag? playerTag, out PlayerView view)
    {
        view = null!;
        var go = other.GameObject;
        if (!go.HasTag(playerTag))
        {
            return false;
        }

        var found = go.GetComponent<PlayerView>();
        if (found is null || found.PlayerInventory is null)
        {
            return false;
        }

        view = found;
        return true;
    }
}

/// <summary>Hands a factory's waiting boxes to the player one at a time while the player stays in its zone.</summary>
public sealed class OrderGiver : Component
{
    public TriggerObserver? triggerObserver;
    public Tag? playerTag;
    public AOrderFactory? orderFactory;

    private readonly CompositeDisposable _disposables = new();
    private bool _isProcessingOrders;
    private PlayerInventory? _currentPlayerInventory;

    public bool IsProcessingOrders => _isProcessingOrders;

    protected override void OnEnable()
    {
        if (triggerObserver is null)
        {
            return;
        }

        triggerObserver.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.OnEnter(c)).AddTo(_disposables);
        triggerObserver.OnTriggerStayAsObservable().Subscribe(this, static (c, self) => self.OnStay(c)).AddTo(_disposables);
        triggerObserver.OnTriggerExitAsObservable().Subscribe(this, static (c, self) => self.OnExit(c)).AddTo(_disposables);
    }

    protected override void OnDisable() => _disposables.Clear();

    private void OnEnter(Collider other)
    {
        if (!PlayerContacts.TryGetPlayer(other, playerTag, out var player))
        {
            return;
        }

        _currentPlayerInventory = player.PlayerInventory;
        TryStart();
    }

    private void OnStay(Collider other)
    {
        if (PlayerContacts.TryGetPlayer(other, playerTag, out var player) && _currentPlayerInventory == player.PlayerInventory)
        {
            TryStart();
        }
    }

    private void OnExit(Collider other)
    {
        // Leaving stops the loop after the box in flight; only the loop clears its own flag.
        if (PlayerContacts.TryGetPlayer(other, playerTag, out var player) && player.PlayerInventory == _currentPlayerInventory)
        {
            _currentPlayerInventory = null;
        }
    }

    private void TryStart()
    {
        if (_isProcessingOrders || _currentPlayerInventory is null)
        {
            return;
        }

        _isProcessingOrders = true;
        GiveLoop().Forget();
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask GiveLoop()
    {
        try
        {
            while (IsAlive && orderFactory is not null)
            {
                var stack = _currentPlayerInventory;
                if (stack is null || !stack.IsAlive || !orderFactory.IsOrderAvailable() || !stack.CanPassOrder())
                {
                    return;
                }

                var top = orderFactory.PeekAvailableOrder();
                if (top is null)
                {
                    return;
                }

                if (stack.HasOtherType(top.OrderState))
                {
                    // Boxes of another kind on the player's back: hold the flag until the player leaves (a frame
                    // loop rather than a wait with a condition, whose closure would be made on every start).
                    while (_currentPlayerInventory == stack && IsAlive)
                    {
                        await Frame.NextFrame();
                    }

                    return;
                }

                var order = orderFactory.TakeFirstAvailableOrder();
                if (order is null)
                {
                    return;
                }

                if (!await order.MoveTo(stack.Transform, stack.OrderCount, 0f, true).ConfigureAwait(false))
                {
                    continue;
                }

                if (!stack.PassOrder(order))
                {
                    // Refused on landing (full after a boost ended, or the stack changed kind): back to the factory.
                    await orderFactory.ReturnOrder(order).ConfigureAwait(false);
                    return;
                }

                await Frame.NextFrame();
            }
        }
        finally
        {
            _isProcessingOrders = false;
        }
    }
}

/// <summary>Hands the player's boxes to a factory one at a time, once the player has stepped into its zone.</summary>
public sealed class OrderTaker : Component
{
    public TriggerObserver? triggerObserver;
    public Tag? playerTag;
    public AOrderFactory? orderFactory;

    private readonly CompositeDisposable _disposables = new();
    private bool _isProcessingOrders;

    public bool IsProcessingOrders => _isProcessingOrders;

    protected override void OnEnable() =>
        triggerObserver?.OnTriggerEnterAsObservable().Subscribe(this, static (c, self) => self.OnEnter(c)).AddTo(_disposables);

    protected override void OnDisable() => _disposables.Clear();

    private void OnEnter(Collider other)
    {
        if (_isProcessingOrders || !PlayerContacts.TryGetPlayer(other, playerTag, out var player))
        {
            return;
        }

        _isProcessingOrders = true;
        TakeLoop(player.PlayerInventory!).Forget();
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask TakeLoop(PlayerInventory stack)
    {
        try
        {
            while (IsAlive && orderFactory is not null && stack.IsAlive)
            {
                if (!orderFactory.CanReceiveOrder() || stack.OrderCount == 0)
                {
                    return;
                }

                var order = stack.TakeOrder();
                if (order is null)
                {
                    return;
                }

                var taken = order.Handle;
                if (!await orderFactory.ReceiveOrder(order).ConfigureAwait(false))
                {
                    // Refused: hand it back once and stop, instead of offering it again every frame; a box whose
                    // life ended on the way is no longer the player's.
                    if (taken.TryGet(out var refused))
                    {
                        stack.PassOrderBack(refused);
                    }

                    return;
                }

                await Frame.NextFrame();
            }
        }
        finally
        {
            _isProcessingOrders = false;
        }
    }
}

/// <summary>Swallows everything the player carries; pays nothing.</summary>
public sealed class TrashBin : Component
{
    public TriggerObserver? triggerObserver;
    public Transform? trashTarget;

    // Kept for boxes that go back to a pool; swallowed boxes are destroyed.
    private ObjectPools? _objectPools;
    private ISoundService? _soundService;

    [Inject]
    public void Construct(ObjectPools objectPools, ISoundService soundService)
    {
        _objectPools = objectPools;
        _soundService = soundService;
    }

    protected override void OnEnable()
    {
        if (triggerObserver is not null)
        {
            triggerObserver.TriggerEnter += OnEnter;
        }
    }

    protected override void OnDisable()
    {
        if (triggerObserver is not null)
        {
            triggerObserver.TriggerEnter -= OnEnter;
        }
    }

    private void OnEnter(Collider other)
    {
        var player = other.GameObject.GetComponent<PlayerView>();
        if (player?.PlayerInventory is { } stack)
        {
            Swallow(stack).Forget();
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask Swallow(PlayerInventory stack)
    {
        while (stack.IsAlive && stack.OrderCount > 0)
        {
            var order = stack.TakeOrder();
            if (order is null)
            {
                return;
            }

            var kept = await order.MoveTo(trashTarget, 0, 0f, true).ConfigureAwait(false);
            _soundService?.PlaySound(SoundType.TrashBinSound);
            if (kept)
            {
                await order.Demolish().ConfigureAwait(false);
            }
        }
    }
}
