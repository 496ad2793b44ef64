using System.Runtime.CompilerServices;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;

namespace ParcelYard.Production;

/// <summary>The delivery vehicle: its moving part carries the loaded boxes away and back.</summary>
public sealed class Vehicle : Component
{
    public FeedbackPlayer? deliverFeedback;
    public FeedbackPlayer? comeBackFeedback;

    /// <summary>The loading point on the vehicle; also where the trip's money bill starts.</summary>
    public Transform? VehicleTarget;

    /// <summary>Authored; nothing reads it.</summary>
    public int MaxStackHeight = 1;

    /// <summary>The part that moves with the leaving feedback; loaded boxes ride on it.</summary>
    public Transform? Parent;

    public ValueTask StartDeliver() => Play(deliverFeedback);

    public ValueTask ComeBack() => Play(comeBackFeedback);

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private static async ValueTask Play(FeedbackPlayer? feedback)
    {
        if (feedback is null || !feedback.IsAlive)
        {
            return;
        }

        try
        {
            await feedback.PlayFeedbacksAsync();
        }
        catch (OperationCanceledException)
        {
            // Stopped early (the vehicle went away with its scene): the trip goes on.
        }
    }
}

/// <summary>
/// Ends a box's road. Packed boxes stack at its pickup point; a short while after the first arrives one trip drops
/// them, loads them onto the vehicle, sends it off, destroys them, brings it back and pays one bill to the money pile
/// and one diamond count per box. It takes no boxes while a trip is under way.
/// </summary>
public sealed class OrderDeliveringFactory : AOrderFactory
{
    public Transform? deliverTarget;
    public Transform? moneyPickupTarget;
    public DiamondGiver? diamondGiver;
    public MoneyGiver? moneyGiver;
    public Vehicle? vehicle;
    public float waitUntilOrderProcess = 2f;

    /// <summary>Authored; nothing reads it.</summary>
    public bool shouldStackPackages;
    public OrderMovementConfig? orderMovementConfig;

    private static readonly OrderMovementConfig DefaultMovement = new();

    // A list used as a stack (top last).
    private readonly OrderList _orderStack = new();
    private readonly OrderList _ordersInDelivering = new();
    private OrderDeliveringSettings _orderDeliveringSettings = new();
    private ObjectPools? _pool;
    private bool _isInDeliver;
    private bool _isDelivering;
    private int _ordersInFlight;

    /// <summary>True from the end of the trip's first wait until the trip is over: boxes are refused.</summary>
    public bool IsInDeliver => _isInDeliver;

    /// <summary>True from the request of a trip until it is over, its first wait included.</summary>
    public bool IsDelivering => _isDelivering;

    public IReadOnlyList<Order> WaitingOrders => _orderStack;

    public IReadOnlyList<Order> OrdersInDelivering => _ordersInDelivering;

    private OrderMovementConfig Movement => orderMovementConfig ?? DefaultMovement;

    [Inject]
    public void Construct(ISettingsProvider settingsProvider, ObjectPools pool, ISoundService soundService)
    {
        base.Construct(settingsProvider, soundService);
        _pool = pool;
        _orderDeliveringSettings = SettingsProvider.GetOrderDeliveringSettings;
    }

    public override bool CanReceiveOrder() =>
        !_isInDeliver && ActiveOrders.Count + _ordersInFlight < _orderDeliveringSettings.MaxOrders;

    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public override async ValueTask<bool> ReceiveOrder(Order order)
    {
        if (!CanReceiveOrder() || order is null || !order.IsInPlay || order.OrderState != OrderState.Packed)
        {
            return false;
        }

        bool kept;
        _ordersInFlight++;
        try
        {
            kept = await order.MoveTo(orderPickupTarget, ActiveOrders.Count, creationOffset, true).ConfigureAwait(false);
        }
        finally
        {
            _ordersInFlight--;
        }

        if (!kept || !IsAlive)
        {
            return false;
        }

        SoundService.PlaySound(SoundType.BoxLandSound);
        _orderStack.Add(order);
        ActiveOrders.Add(order);
        await RepositionOrders(orderPickupTarget, ActiveOrders).ConfigureAwait(false);
        ProcessQueue();
        return true;
    }

    /// <summary>Starts a trip unless one is under way; boxes that arrive during its first wait join it.</summary>
    public void ProcessQueue()
    {
        if (_isDelivering || _orderStack.Count == 0)
        {
            return;
        }

        _isDelivering = true;
        RunTrip().Forget();
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunTrip()
    {
        try
        {
            await Frame.Delay(waitUntilOrderProcess);
            _isInDeliver = true;

            // A box accepted just before the flag may still be in the air: let it land so it rides with this trip.
            while (_ordersInFlight > 0 && IsAlive)
            {
                await Frame.NextFrame();
            }

            while (_orderStack.Count > 0 && IsAlive)
            {
                _orderStack.TryPop(out var top);
                if (!top.TryGet(out var order))
                {
                    continue;
                }

                await order.MoveToWithDrop(deliverTarget, _orderStack.Count, creationOffset, true).ConfigureAwait(false);
                SoundService.PlaySound(SoundType.BoxLandSound);
                await Frame.Delay(Movement.moveInFactoryDuration);
            }

            if (IsAlive)
            {
                await DeliverOrder(ActiveOrders).ConfigureAwait(false);
            }
        }
        finally
        {
            ForgetLostOrders();
            _isInDeliver = false;
            _isDelivering = false;
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask DeliverOrder(OrderList orders)
    {
        while (orders.Count > 0)
        {
            var handle = orders.HandleAt(0);
            if (handle.TryGet(out var order))
            {
                await MoveOrderToVehicle(order).ConfigureAwait(false);
                SoundService.PlaySound(SoundType.BoxLandSound);
            }

            _ordersInDelivering.Add(handle);
            orders.Remove(handle);
            await Frame.Delay(Movement.moveDuration);
        }

        if (vehicle is not null)
        {
            await vehicle.StartDeliver().ConfigureAwait(false);
        }

        SoundService.PlaySound(SoundType.CarHonk);
        await Frame.Delay(_orderDeliveringSettings.DeliverTime);
        await FinishDelivering(_ordersInDelivering).ConfigureAwait(false);
        if (vehicle is not null)
        {
            await vehicle.ComeBack().ConfigureAwait(false);
        }

        await GiveMoney().ConfigureAwait(false);
        await RepositionOrders(deliverTarget, ActiveOrders).ConfigureAwait(false);
        _isInDeliver = false;
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask MoveOrderToVehicle(Order order)
    {
        if (vehicle?.VehicleTarget is null)
        {
            return;
        }

        if (await order.MoveTo(vehicle.VehicleTarget, ActiveOrders.Count, 0f, true).ConfigureAwait(false) && vehicle.Parent is not null)
        {
            order.Transform.SetParent(vehicle.Parent);
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask FinishDelivering(OrderList orders)
    {
        while (orders.Count > 0)
        {
            var handle = orders.HandleAt(0);
            orders.RemoveAt(0);
            if (handle.TryGet(out var order))
            {
                order.SetState(OrderState.Delivered);
                await order.Demolish().ConfigureAwait(false);
            }

            // A box lost on the way still counts: it was delivered.
            diamondGiver?.IncreaseOrderFinishCount();
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask GiveMoney()
    {
        if (_pool is null || vehicle?.VehicleTarget is null)
        {
            return;
        }

        var bill = _pool.MoneyPool.Get();
        bill.Transform.SetParent(null);
        bill.Transform.Position = vehicle.VehicleTarget.Position;
        var to = moneyPickupTarget?.Position ?? moneyGiver?.Transform.Position ?? bill.Transform.Position;
        await bill.MoveTo(to, true, 0.25f).ConfigureAwait(false);
        SoundService.PlaySound(SoundType.MoneySound);
        if (moneyGiver is not null && moneyGiver.IsAlive)
        {
            moneyGiver.AddMoney(bill);
        }
        else if (bill.IsAlive)
        {
            _pool.MoneyPool.Release(bill);
        }
    }

    private void ForgetLostOrders()
    {
        _orderStack.RemoveEnded();
        ActiveOrders.RemoveEnded();
        _ordersInDelivering.RemoveEnded();
    }
}
