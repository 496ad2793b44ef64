using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Production;

/// <summary>Carry capacity: the authored base plus a run-time bonus the capacity boost raises.</summary>
public sealed class PlayerInventorySettings
{
    /// <summary>Authored per yard; a new record carries 0.</summary>
    public int maxOrders;

    /// <summary>Starts at 1 so the stack holds <see cref="maxOrders"/> boxes from the first launch, as after a boost.</summary>
    public int Additive { get; set; } = 1;

    public int MaxOrders => maxOrders + Additive;
}

/// <summary>
/// Walking and turning rates. MoveSpeed is worked out at each read, so a new Multiplier counts from
/// the next read: 5 with a Multiplier of 1.5 gives 7.5. Turning is not scaled by it.
/// </summary>
public sealed class PlayerMovementSettings
{
    public float moveSpeed = 5f;
    public float rotationSpeed = 360f;

    public float Multiplier { get; set; } = 1f;

    public float MoveSpeed => moveSpeed * Multiplier;

    public float RotationSpeed => rotationSpeed;
}

public interface IPlayerSettingsProvider
{
    PlayerMovementSettings GetPlayerMovementMovementSettings { get; }

    PlayerInventorySettings GetPlayerInventorySettings { get; }
}

/// <summary>
/// Hands out the same settings objects at each read rather than copies, so a change made to one at
/// run time is seen by everyone who holds it.
/// </summary>
[SettingsProvider]
public sealed class PlayerSettingsProvider : Component, IPlayerSettingsProvider
{
    public PlayerMovementSettings playerMovementMovementSettings = new();
    public PlayerInventorySettings playerInventorySettings = new();

    public PlayerMovementSettings GetPlayerMovementMovementSettings => playerMovementMovementSettings;

    public PlayerInventorySettings GetPlayerInventorySettings => playerInventorySettings;
}

/// <summary>The player's carried stack: one state at a time, up to its capacity, laid out above an anchor.</summary>
public sealed class PlayerInventory : Component
{
    public Transform? orderTarget;
    public float stackOffset = 0.2f;
    public float moveDuration = 0.5f;

    // Held by handle: a carried box whose life ended (sent back to its pool by anything) no longer counts as carried.
    private readonly OrderList _orders = new();
    private PlayerInventorySettings _playerInventorySettings = new();
    private IDebugLogger _logger = new ReleaseLogger();
    private ITutorialService? _tutorialService;
    private ISoundService? _soundService;

    public Action? OnOrderCarry { get; set; }

    public int OrderCount => _orders.LiveCount;

    public IReadOnlyList<Order> Orders => _orders;

    /// <summary>
    /// Keeps the settings object itself, so later changes to its Additive alter the capacity at
    /// once. Call it once: a second call would subscribe the carry handler again and report each
    /// tutorial step twice.
    /// </summary>
    public void Construct(ISettingsProvider settingsProvider, IDebugLogger logger, ITutorialService tutorialService, ISoundService soundService)
    {
        _playerInventorySettings = settingsProvider.GetSettings<IPlayerSettingsProvider>().GetPlayerInventorySettings;
        _logger = logger;
        _tutorialService = tutorialService;
        _soundService = soundService;
        OnOrderCarry += OnOrderCarryHandler;
    }

    // A box recycled since it was picked up no longer counts as carried; the next take or lay-out drops it.
    public bool CanPassOrder() => _orders.LiveCount < _playerInventorySettings.maxOrders + _playerInventorySettings.Additive - 1;

    public bool IsCarryingOrder() => _orders.TryGetFirstLive(out _);

    public OrderState GetFirstOrderType() => _orders.TryGetFirstLive(out var first) ? first.OrderState : OrderState.Created;

    public bool HasOtherType(OrderState state)
    {
        for (var i = 0; i < _orders.Count; i++)
        {
            if (_orders.TryGet(i, out var order) && order.OrderState != state)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when any carried box is in <paramref name="state"/> (a presence test, despite the name).</summary>
    public bool HasOtherOrderType(OrderState state)
    {
        for (var i = 0; i < _orders.Count; i++)
        {
            if (_orders.TryGet(i, out var order) && order.OrderState == state)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds a box on top; answers whether it was taken (refusals log a warning and change nothing).</summary>
    public bool PassOrder(Order? order) => Pass(order, checkRoom: true);

    /// <summary>
    /// Puts back a box just taken off this stack and refused by a factory. It had its place a moment ago, so it goes
    /// back even when the stack has shrunk meanwhile (a capacity boost ended): otherwise it would be held by no one.
    /// </summary>
    internal bool PassOrderBack(Order? order) => Pass(order, checkRoom: false);

    /// <summary>
    /// The shared path of both public ways in. The checks run before the list is touched, and
    /// checkRoom lifts only the capacity test: a null, out-of-play, duplicate or differently stated
    /// box is refused either way.
    /// </summary>
    private bool Pass(Order? order, bool checkRoom)
    {
        const string caller = nameof(PassOrder);
        if (order is null || !order.IsInPlay)
        {
            _logger.LogWarning("[PlayerInventory] Trying to pass a null order!", caller);
            return false;
        }

        if (_orders.Contains(order))
        {
            _logger.LogWarning("[PlayerInventory] Order already exists in inventory!", caller);
            return false;
        }

        if (HasOtherType(order.OrderState))
        {
            _logger.LogWarning("Other already has other type of orders", caller);
            return false;
        }

        if (checkRoom && !CanPassOrder())
        {
            // The stack stops one short of maxOrders + Additive: report the limit it really has.
            var limit = _playerInventorySettings.MaxOrders - 1;
            _logger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PlayerInventory] Cannot add order. Inventory is full! ({0}/{1})", _orders.Count, limit), caller);
            return false;
        }

        // Added before the event is raised, because the carry handler looks through the stack and
        // must find the new box there.
        _orders.Add(order);
        OnOrderCarry?.Invoke();
        _soundService?.PlaySound(SoundType.BoxTakeSound);
        RepositionOrders();
        return true;
    }

    /// <summary>Takes the top box off; a box whose life ended while carried is dropped and the next one taken.</summary>
    public Order? TakeOrder()
    {
        if (_orders.Count == 0)
        {
            return null;
        }

        Order? taken = null;
        while (taken is null && _orders.TryPop(out var top))
        {
            top.TryGet(out taken);
        }

        RepositionOrders();
        return taken;
    }

    public void RepositionOrders()
    {
        const string caller = nameof(RepositionOrders);
        var anchor = orderTarget ?? Transform;
        for (var i = 0; i < _orders.Count; i++)
        {
            if (!_orders.TryGet(i, out var order))
            {
                _logger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PlayerInventory] Order at index {0} is null. Skipping reposition.", i), caller);
                continue;
            }

            order.TweenToLocal(anchor, new Vector3(0f, stackOffset * i, 0f), Quaternion.Identity, moveDuration, Ease.OutQuad);
        }
    }

    /// <summary>
    /// Runs after each accepted box and looks at the whole stack, so a second Created box names the
    /// same tutorial step again.
    /// </summary>
    private void OnOrderCarryHandler()
    {
        if (HasOtherOrderType(OrderState.Created))
        {
            _tutorialService?.Next("CreatingFactoryTutorialFinish", true);
        }

        if (HasOtherOrderType(OrderState.Packed))
        {
            _tutorialService?.Next("PackFactoryTutorialFinish", true);
        }
    }
}

/// <summary>The player's root: how zones recognise the player and reach its stack.</summary>
public sealed class PlayerView : Component
{
    public Joystick? joystick;
    public CharacterController? characterController;
    public Animator? animator;
    public GameObject? orderTarget;
    public PlayerInventory? playerInventory;
    public ParticleSystem? puffParticle;

    public Joystick? Joystick => joystick;

    public CharacterController? CharacterController => characterController;

    public Animator? Animator => animator;

    public GameObject? OrderTarget => orderTarget;

    public PlayerInventory? PlayerInventory => playerInventory;

    public ParticleSystem? PuffParticle => puffParticle;

    /// <summary>
    /// The inventory gets its services only through this call; with none assigned, nothing is
    /// wired.
    /// </summary>
    [Inject]
    public void Construct(ISettingsProvider settingsProvider, IDebugLogger logger, ITutorialService tutorialService, ISoundService soundService) =>
        playerInventory?.Construct(settingsProvider, logger, tutorialService, soundService);
}

public interface IMovable : IServicePreloader
{
    void HandleMovement();
}

/// <summary>Turns and walks the player every frame from the joystick's axes.</summary>
public sealed class PlayerMovement : IMovable
{
    private static readonly int IsCarrying = Animator.StringToHash("IsCarrying");
    private static readonly int Speed = Animator.StringToHash("Speed");

    private readonly CompositeDisposable _disposables = new();
    private PlayerView _playerView = null!;
    private PlayerInventory? _playerInventory;
    private IPlayerSettingsProvider _playerSettingsProvider = null!;
    private ParticleSystem? _puffEffect;

    [Inject]
    public void Construct(PlayerView playerView, ISettingsProvider settingsProvider)
    {
        _playerView = playerView;
        _playerSettingsProvider = settingsProvider.GetSettings<IPlayerSettingsProvider>();
        _playerInventory = playerView.PlayerInventory;
        _puffEffect = playerView.PuffParticle;
    }

    /// <summary>
    /// Needs Construct to have run, since the subscription reads the view on each frame. The
    /// instance is passed as state, so the static callback captures nothing. The task is already
    /// complete on return while the updates go on.
    /// </summary>
    public Task Warmup()
    {
        Observable.EveryUpdate(GameEngine.Current.FrameProvider).Subscribe(this, static (_, self) => self.HandleMovement()).AddTo(_disposables);
        return Task.CompletedTask;
    }

    public void HandleMovement()
    {
        // The subscription can outlive the view, so frames after its end are passed over until
        // Dispose.
        if (!_playerView.IsAlive)
        {
            return;
        }

        var axes = ReadAxes();
        // Read anew each frame, so a changed speed takes effect on the next one.
        var settings = _playerSettingsProvider.GetPlayerMovementMovementSettings;
        var carrying = _playerInventory?.IsCarryingOrder() ?? false;
        var animator = _playerView.Animator;
        var stick = new Vector3(axes.X, 0f, axes.Y);
        // Squared tilt, so the threshold of 0.01 matches a tilt of about 0.1: a tilt of 0.05 gives
        // 0.0025 and stands still, 0.2 gives 0.04 and walks.
        var s = (axes.X * axes.X) + (axes.Y * axes.Y);
        if (s > 0.01f)
        {
            var direction = stick.Length() > 1e-5f ? Vector3.Normalize(stick) : Vector3.Zero;
            var transform = _playerView.Transform;
            var target = MathUtil.LookRotation(direction, MathUtil.Up);
            transform.Rotation = MathUtil.RotateTowards(transform.Rotation, target, settings.RotationSpeed * Time.DeltaTime);
            // Walks along the way the player faces after this frame's turn, not straight along the
            // stick, so a sharp change of direction becomes a curve. Tilt does not alter the pace,
            // only the animator's Speed: at 5 and a frame of 0.02 the step is 0.1.
            _playerView.CharacterController?.Move(transform.Forward * (settings.MoveSpeed * Time.DeltaTime));
            if (carrying)
            {
                animator?.SetFloat(Speed, s);
                animator?.SetBool(IsCarrying, true);
            }
            else
            {
                animator?.SetBool(IsCarrying, false);
                animator?.SetFloat(Speed, s);
            }

            // Started only when not yet playing, so the effect is not played anew on each walking
            // frame.
            if (_puffEffect is not null && !_puffEffect.IsPlaying)
            {
                _puffEffect.Play();
            }
        }
        else
        {
            animator?.SetFloat(Speed, 0f);
            if (_puffEffect is not null && _puffEffect.IsPlaying)
            {
                _puffEffect.Stop();
            }
        }
    }

    public void Dispose() => _disposables.Dispose();

    /// <summary>
    /// Without a joystick the axes are zero, which leads to the standing branch.
    /// </summary>
    private Vector2 ReadAxes()
    {
        var joystick = _playerView.Joystick;
        return joystick is null ? Vector2.Zero : new Vector2(joystick.Horizontal, joystick.Vertical);
    }
}
