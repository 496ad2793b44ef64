using System.Runtime.CompilerServices;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;

namespace ParcelYard.Production;

/// <summary>
/// Turns created boxes into packed ones. Received boxes wait in a stack at the packing point; one runner packs them,
/// the last received first, in the machine, and stacks them packed at the pickup point. Every change of the packed
/// stack is announced (the target indicator points at it).
/// </summary>
public sealed class OrderPackingFactory : AOrderFactory
{
    /// <summary>Pause before each box goes into the machine.</summary>
    public const float PauseBeforePack = 0.75f;

    public static readonly int StartPackId = Animator.StringToHash("StartPack");
    public static readonly int PackId = Animator.StringToHash("Pack");
    public static readonly int FinishPack = Animator.StringToHash("FinishPack");

    public Transform? orderPackingTarget;
    public Animator? packAnimator;
    public Transform? packingMachine;
    public float packAnimOpenTime = 1.2f;

    // A list used as a stack (top last), so the waiting boxes can be laid out in the order they came.
    private readonly OrderList _orderStack = new();
    private readonly OrderList _ordersInPacking = new();
    private OrderPackingSettings _orderPackingSettings = new();
    private bool _isPacking;
    private int _ordersInFlight;
    private Order? _orderInMachine;

    /// <summary>Raised with <see cref="AOrderFactory.ActiveOrders"/> after a pack ends and after a packed box is taken.</summary>
    public event Action<IReadOnlyList<Order>>? OnActiveOrdersChange;

    public bool IsPacking => _isPacking;

    /// <summary>Received boxes not yet in the machine, in the order they came (the last is packed next).</summary>
    public IReadOnlyList<Order> WaitingOrders => _orderStack;

    /// <summary>Every received box not yet on the pickup stack, the one in the machine included.</summary>
    public IReadOnlyList<Order> OrdersInPacking => _ordersInPacking;

    public Order? OrderInMachine => _orderInMachine;

    public override void Construct(ISettingsProvider settingsProvider, ISoundService soundService)
    {
        base.Construct(settingsProvider, soundService);
        _orderPackingSettings = SettingsProvider.GetOrderPackingSettings;
    }

    /// <summary>Room while waiting, packing, packed, incoming and returning boxes together stay under the maximum.</summary>
    public override bool CanReceiveOrder() =>
        _ordersInPacking.Count + ActiveOrders.Count + _ordersInFlight + OrdersReturning < _orderPackingSettings.MaxOrders;

    /// <summary>A packed box back on the pickup stack is a change of it: the arrow may have gone off when it was taken.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public override async ValueTask ReturnOrder(Order order)
    {
        await base.ReturnOrder(order).ConfigureAwait(false);
        if (ActiveOrders.Contains(order))
        {
            OnActiveOrdersChange?.Invoke(ActiveOrders);
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public override async ValueTask<bool> ReceiveOrder(Order order)
    {
        if (!CanReceiveOrder() || order is null || !order.IsInPlay || order.OrderState != OrderState.Created)
        {
            return false;
        }

        SoundService.PlaySound(SoundType.BoxTakeSound);
        bool kept;
        _ordersInFlight++;
        try
        {
            kept = await order.MoveTo(orderPackingTarget, _orderStack.Count, creationOffset, true).ConfigureAwait(false);
        }
        finally
        {
            _ordersInFlight--;
        }

        if (!kept || !IsAlive)
        {
            return false;
        }

        _orderStack.Add(order);
        _ordersInPacking.Add(order);

        // Only the waiting boxes move: the one in the machine is on its own way and must not be pulled back.
        await RepositionOrders(orderPackingTarget, _orderStack).ConfigureAwait(false);
        SoundService.PlaySound(SoundType.BoxLandSound);
        SoundService.PlaySound(SoundType.FactoryWorkingSound);
        ProcessQueue();
        return true;
    }

    public override Order? TakeFirstAvailableOrder()
    {
        var order = base.TakeFirstAvailableOrder();
        if (order is not null)
        {
            OnActiveOrdersChange?.Invoke(ActiveOrders);
        }

        return order;
    }

    /// <summary>Starts the packing runner unless it runs already; it works until the waiting stack is empty.</summary>
    public void ProcessQueue()
    {
        if (_isPacking || _orderStack.Count == 0)
        {
            return;
        }

        _isPacking = true;
        RunPacking().Forget();
    }

    /// <summary>Packs one box: into the machine, pressed, out onto the pickup stack as <see cref="OrderState.Packed"/>.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public async ValueTask PackAsync(Order order)
    {
        packAnimator?.SetTrigger(StartPackId);
        if (!await order.Wait(packAnimOpenTime).ConfigureAwait(false))
        {
            return;
        }

        if (!await order.MoveToWithDrop(packingMachine, 0, creationOffset, false).ConfigureAwait(false))
        {
            return;
        }

        SoundService.PlaySound(SoundType.BoxLandSound);
        packAnimator?.SetTrigger(PackId);
        SoundService.PlaySound(SoundType.PackSound);
        if (!await order.Wait(_orderPackingSettings.PackTime).ConfigureAwait(false))
        {
            return;
        }

        // The lid opens whether or not the box is still there.
        var packed = await order.ShowPackedOrder().ConfigureAwait(false);
        packAnimator?.SetTrigger(FinishPack);
        if (!packed || !await order.Wait(packAnimOpenTime).ConfigureAwait(false))
        {
            return;
        }

        if (!await order.MoveSmoothThenJump(orderPickupTarget, ActiveOrders.Count, creationOffset).ConfigureAwait(false))
        {
            return;
        }

        SoundService.PlaySound(SoundType.BoxLandSound);

        // One step: the order giver must never see a box on the pickup stack that is not packed yet.
        _ordersInPacking.Remove(order);
        ActiveOrders.Add(order);
        await RepositionOrders().ConfigureAwait(false);
        order.SetState(OrderState.Packed);
        OnActiveOrdersChange?.Invoke(ActiveOrders);
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunPacking()
    {
        try
        {
            while (_orderStack.Count > 0 && IsAlive)
            {
                await Frame.Delay(PauseBeforePack);
                if (_orderStack.Count == 0 || !IsAlive)
                {
                    return;
                }

                _orderStack.TryPop(out var top);
                if (!top.TryGet(out var order))
                {
                    _ordersInPacking.Remove(top);
                    continue;
                }

                _orderInMachine = order;
                try
                {
                    await PackAsync(order).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (e is not OperationCanceledException)
                    {
                        Engine.Log.Exception(e, "Packing a box failed; it leaves the factory");
                    }
                }
                finally
                {
                    _orderInMachine = null;
                }

                if (_ordersInPacking.Remove(top))
                {
                    // It never reached the pickup stack (its life ended or it failed on the way): forget it.
                    _orderStack.Remove(top);
                    ActiveOrders.Remove(top);
                }
            }
        }
        finally
        {
            _isPacking = false;
            _orderInMachine = null;
        }
    }
}
