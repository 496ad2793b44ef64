using System.Runtime.CompilerServices;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Production;

/// <summary>
/// A floating arrow that points at where work waits. While its object is active it follows its current target each
/// frame: bobbing above it while the target is on screen, otherwise standing at the screen edge in the target's
/// direction, high above the yard, turned toward it. The follow loop is the arrow's one writer: it places the arrow
/// and adds the bob itself, so no tween fights it over the arrow's position.
/// </summary>
public sealed class Indicator : Component
{
    private const float MinTurnDistanceSquared = 0.001f;

    /// <summary>The target object that this indicator tracks (e.g. money or order location).</summary>
    public Transform? target;
    public float onScreenYOffset = 6f;
    public float offScreenMargin = 50f;
    public float yOffsetInTheWorld = 9f;
    public bool rotateToTarget = true;
    public float bobAmplitude = 0.5f;
    public float bobDuration = 0.5f;

    /// <summary>The camera to project with; the scene's main camera when left empty.</summary>
    public Camera? mainCamera;

    private Camera? _mainCamera;
    private Vector3 _initialLocalPos;
    // Moves on at each enabling and disabling: a follow loop of an older run ends at its next frame. A number rather
    // than a cancellation source, whose cancelling throws into the loop and is made anew each time the arrow shows.
    private int _followRun;
    private Transform? _target;
    private bool _targetSet;
    private bool _bobbing;
    private float _bobTime;
    private bool _wasOnScreen;

    /// <summary>Whether the arrow bobs (it does while its target is on screen).</summary>
    public bool IsBobbing => _bobbing;

    /// <summary>The transform followed now.</summary>
    public Transform? CurrentTarget => _targetSet ? _target : target;

    /// <summary>Whether the last update found the target on screen.</summary>
    public bool IsTargetOnScreen => _wasOnScreen;

    public bool IsShown => GameObject.ActiveSelf;

    public void Activate() => GameObject.SetActive(true);

    public void Deactivate() => GameObject.SetActive(false);

    public void SetTarget(Transform? newTarget)
    {
        _target = newTarget;
        _targetSet = true;
    }

    public void ResetTarget()
    {
        _target = null;
        _targetSet = false;
    }

    /// <summary>One frame of following.</summary>
    public void UpdateIndicator()
    {
        var followed = CurrentTarget;
        var camera = Camera;
        if (followed is null || !followed.IsAlive || camera is null)
        {
            return;
        }

        var targetPosition = followed.Position;
        var screen = camera.WorldToScreenPoint(targetPosition);
        var onScreen = screen.Z >= 0f
            && screen.X >= 0f && screen.X <= camera.PixelWidth
            && screen.Y >= 0f && screen.Y <= camera.PixelHeight;
        if (onScreen)
        {
            PlaceOnScreen(targetPosition);
        }
        else
        {
            PlaceOffScreen(camera, targetPosition);
        }

        _wasOnScreen = onScreen;
    }

    /// <summary>Starts the bob from its low point; the follow loop then swings the arrow up and down each frame.</summary>
    public void StartBobAnimation()
    {
        _bobbing = true;
        _bobTime = 0f;
    }

    /// <summary>The follow loop: one <see cref="UpdateIndicator"/> a frame until the token is cancelled (seen at the next frame).</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public async ValueTask RunIndicatorAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested && IsAlive)
        {
            UpdateIndicator();
            await Frame.NextFrame();
            _bobTime += Time.DeltaTime;
        }
    }

    /// <summary>Height of the bob above the on-screen offset: a sine swing from 0 to the amplitude and back.</summary>
    public float BobOffset(float time) =>
        bobDuration <= 0f ? 0f : bobAmplitude * 0.5f * (1f - MathF.Cos(MathF.PI * time / bobDuration));

    protected override void Awake()
    {
        _mainCamera = mainCamera;
        _initialLocalPos = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        _wasOnScreen = false;
        Follow(++_followRun).Forget();
    }

    protected override void OnDisable()
    {
        _followRun++;
        _bobbing = false;
    }

    /// <summary>The follow loop of one enabling: it ends once the arrow has been switched off (or on again) since.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask Follow(int run)
    {
        while (run == _followRun && IsAlive)
        {
            UpdateIndicator();
            await Frame.NextFrame();
            if (run == _followRun)
            {
                _bobTime += Time.DeltaTime;
            }
        }
    }

    private Camera? Camera
    {
        get
        {
            if (_mainCamera is null || !_mainCamera.IsAlive)
            {
                _mainCamera = mainCamera is { IsAlive: true } authored ? authored : Camera.Main;
            }

            return _mainCamera;
        }
    }

    private void PlaceOnScreen(Vector3 targetPosition)
    {
        if (!_bobbing)
        {
            StartBobAnimation();
        }

        var position = targetPosition + (MathUtil.Up * (onScreenYOffset + BobOffset(_bobTime)));
        Transform.Position = position;

        // Look at the target (straight down), keep that pitch and roll, face the camera side.
        var look = MathUtil.ToEuler(MathUtil.LookRotation(targetPosition - position));
        Transform.Rotation = MathUtil.Euler(look.X, 180f, look.Z);
    }

    private void PlaceOffScreen(Camera camera, Vector3 targetPosition)
    {
        _bobbing = false;
        var viewport = camera.WorldToViewportPoint(targetPosition);
        if (viewport.Z < 0f)
        {
            // Behind the camera the projection comes out mirrored: flip it so the arrow sits on the target's side.
            viewport = new Vector3(1f - viewport.X, 1f - viewport.Y, viewport.Z);
        }

        var marginX = offScreenMargin / camera.PixelWidth;
        var marginY = offScreenMargin / camera.PixelHeight;
        // In a window narrower or lower than two margins the bounds cross: the arrow then stands in the middle.
        var x = MathUtil.Clamp(viewport.X, marginX, 1f - marginX);
        var y = MathUtil.Clamp(viewport.Y, marginY, 1f - marginY);
        var depth = MathF.Abs(camera.Transform.Position.Y - targetPosition.Y);
        var world = camera.ViewportToWorldPoint(new Vector3(x, y, depth));
        var position = new Vector3(world.X, yOffsetInTheWorld, world.Z);
        Transform.Position = position;
        if (!rotateToTarget)
        {
            return;
        }

        var dx = targetPosition.X - position.X;
        var dz = targetPosition.Z - position.Z;
        Transform.Rotation = (dx * dx) + (dz * dz) > MinTurnDistanceSquared
            ? MathUtil.Euler(0f, MathF.Atan2(dx, dz) * MathUtil.Rad2Deg, 0f)
            : Quaternion.Identity;
    }
}

/// <summary>Points an arrow at the packed boxes waiting at the packing factories, while any factory holds some.</summary>
public sealed class IndicatorFactory : Component
{
    public Indicator? indicator;
    public PackingFactories? packingFactories;

    private Vector3 _initialPosition;
    private List<OrderPackingFactory>? _factories;
    private Action<IReadOnlyList<Order>>? _handler;

    protected override void Awake() => _initialPosition = Transform.Position;

    protected override void OnEnable()
    {
        if (packingFactories is null)
        {
            return;
        }

        _handler ??= OnActiveOrdersChange;
        _factories = packingFactories.GetAllFactories();
        foreach (var factory in _factories)
        {
            factory.OnActiveOrdersChange += _handler;
        }
    }

    protected override void OnDisable()
    {
        if (_factories is null || _handler is null)
        {
            return;
        }

        foreach (var factory in _factories)
        {
            factory.OnActiveOrdersChange -= _handler;
        }

        _factories = null;
    }

    public void OnActiveOrdersChange(IReadOnlyList<Order> orders)
    {
        if (indicator is null)
        {
            return;
        }

        var first = FirstLive(orders) ?? FirstWaitingOrder();
        if (first is null)
        {
            indicator.Deactivate();
            indicator.ResetTarget();
            return;
        }

        indicator.SetTarget(first.Transform);
        indicator.Activate();
    }

    /// <summary>The first box still in the life it was listed in; a box recycled since is not pointed at.</summary>
    private static Order? FirstLive(IReadOnlyList<Order> orders)
    {
        if (orders is not OrderList list)
        {
            return orders.Count > 0 ? orders[0] : null;
        }

        return list.TryGetFirstLive(out var order) ? order : null;
    }

    private Order? FirstWaitingOrder()
    {
        if (_factories is null)
        {
            return null;
        }

        foreach (var factory in _factories)
        {
            if (factory.IsAlive && FirstLive(factory.ActiveOrders) is { IsInPlay: true } order)
            {
                return order;
            }
        }

        return null;
    }
}
