using System.Runtime.CompilerServices;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Framework;

namespace ParcelYard.Production;

public enum OrderState
{
    Created = 0,
    Packed = 1,
    Delivered = 2,
}

/// <summary>Movement timings shared by every box.</summary>
public sealed class OrderMovementConfig
{
    public float moveDuration = 0.15f;
    public float moveInFactoryDuration = 1f;
    public float stackOffset = 0.3f;
    public float jumpHeight = 1.2f;
}

/// <summary>
/// An order box: its state and every movement between holders. Each movement is a routine that completes when the
/// box has arrived; a box destroyed on the way ends its movement quietly. The box is the one writer of its own place:
/// it owns its movement tweens, and every new movement (a flight or a holder's layout tween) stops the one before,
/// whose routine then ends where the box stands, so two movers never fight over it.
/// <para>
/// A box made by a pool goes back to it at its end instead of being destroyed, and comes out again as new: a new
/// life. Every movement, feedback and <see cref="Wait"/> of the box answers whether the box is still the caller's
/// when it ends: in the life it had when the call began, in play, and not taken over by another movement. A holder
/// goes on only on true (<c>if (!await order.MoveTo(...)) return;</c>) and keeps the boxes it holds as
/// <see cref="OrderHandle"/>s, so a routine that held the box across a wait never touches its next life.
/// </para>
/// </summary>
public sealed class Order : Component, IPooledObject
{
    public FeedbackPlayer? orderCreationFeedback;
    public FeedbackPlayer? orderPackFeedback;
    public FeedbackPlayer? destroyFeedback;
    public float destroyDelay = 0.1f;
    public OrderMovementConfig? orderMovementConfig;

    private float _moveDuration = 0.5f;
    private float _moveInFactoryDuration = 1.5f;
    private float _stackOffset = 0.2f;
    private float _jumpHeight = 1.2f;

    // Bumped by every new movement: a routine that finds a newer number has been superseded and stops.
    private int _movement;
    private Tween? _moveTween;
    private Tween? _turnTween;
    private bool _flying;

    private int _life;
    private bool _pooled;
    private OrderPool? _pool;
    private Look[] _looks = Array.Empty<Look>();
    private Tint[] _tints = Array.Empty<Tint>();
    private FeedbackPlayer[] _feedbackPlayers = Array.Empty<FeedbackPlayer>();

    public OrderState OrderState { get; internal set; } = OrderState.Created;

    /// <summary>The box's life: moves on each time a pool hands it out or takes it back.</summary>
    internal int Life => _life;

    /// <summary>A holder's reference to the box in the life it is in now.</summary>
    public OrderHandle Handle => new(this, _life);

    /// <summary>Alive and out in the yard: not destroyed, not waiting in its pool.</summary>
    public bool IsInPlay => IsAlive && !_pooled;

    internal bool InLife(int life) => life == _life && IsInPlay;

    /// <summary>Whether a movement of the box (a flight or a layout tween) is under way.</summary>
    public bool IsMoving => _flying || _moveTween is { IsPlaying: true } || _turnTween is { IsPlaying: true };

    protected override void Awake()
    {
        RememberLook();
        if (orderMovementConfig is null)
        {
            return;
        }

        _moveDuration = orderMovementConfig.moveDuration;
        _moveInFactoryDuration = orderMovementConfig.moveInFactoryDuration;
        _stackOffset = orderMovementConfig.stackOffset;
        _jumpHeight = orderMovementConfig.jumpHeight;
    }

    public void SetState(OrderState newState)
    {
        if (newState == OrderState.Created && OrderState != OrderState.Created)
        {
            GameObject.Engine.Log.Warning("[Order] Order cannot be reverted to Created state.");
            return;
        }

        OrderState = newState;
    }

    // The box's routines are pooled value tasks (RoutineBuilder). Awaited with ConfigureAwait(false), one resumes its caller inline where
    // it ends on the main thread, as an awaited task did, instead of a post to the frame scheduler a pump later.
    /// <summary>The creation feedback, then the box is <see cref="OrderState.Created"/>; answers whether it is still the caller's.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> CreateAnimation()
    {
        var (life, movement) = (_life, _movement);
        await Play(orderCreationFeedback).ConfigureAwait(false);
        if (life == _life)
        {
            OrderState = OrderState.Created;
        }

        return Kept(life, movement);
    }

    /// <summary>The pack feedback; answers whether the box is still the caller's.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> ShowPackedOrder()
    {
        var (life, movement) = (_life, _movement);
        await Play(orderPackFeedback).ConfigureAwait(false);
        return Kept(life, movement);
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled time; answers whether the box is still the caller's.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> Wait(float seconds)
    {
        var (life, movement) = (_life, _movement);
        await Frame.Delay(seconds);
        return Kept(life, movement);
    }

    /// <summary>Destruction feedback, a delay, then the end of the box: back to its pool, or destroyed.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    public async ValueTask Demolish()
    {
        var life = _life;
        await Play(destroyFeedback).ConfigureAwait(false);
        await Frame.Delay(destroyDelay);
        if (InLife(life))
        {
            StopMoving();
            if (_pool is { } pool)
            {
                pool.Despawn(this);
            }
            else
            {
                Destroy(GameObject);
            }
        }
    }

    /// <summary>Handed out by its pool: a new life, as the template built it.</summary>
    public void OnObjectSpawn()
    {
        _life++;
        _movement++;
        _pooled = false;

        // Set again here too: a holder that kept the box past its end may have written to it while it waited.
        OrderState = OrderState.Created;
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Taken back by its pool: every movement and feedback stopped, the look the template built restored, the state
    /// <see cref="OrderState.Created"/> again; the life ends, so routines that held the box let go of it.
    /// </summary>
    public void OnObjectDeSpawn()
    {
        _life++;
        _pooled = true;
        StopMoving();
        for (var i = 0; i < _feedbackPlayers.Length; i++)
        {
            _feedbackPlayers[i].StopFeedbacks();
        }

        for (var i = 0; i < _looks.Length; i++)
        {
            ref readonly var look = ref _looks[i];
            look.Transform.DoKill();
            look.Transform.LocalPosition = look.Position;
            look.Transform.LocalRotation = look.Rotation;
            look.Transform.LocalScale = look.Scale;
            if (look.Transform != Transform)
            {
                look.Transform.GameObject.SetActive(look.Active);
            }
        }

        for (var i = 0; i < _tints.Length; i++)
        {
            _tints[i].Renderer.DoKill();
            _tints[i].Renderer.Color = _tints[i].Color;
        }

        OrderState = OrderState.Created;
        GameObject.SetActive(false);
    }

    /// <summary>Made by <paramref name="pool"/>: its end gives it back there instead of destroying it.</summary>
    internal void BelongTo(OrderPool pool) => _pool = pool;

    /// <summary>
    /// Arcs (or slides) into the target's stack slot, following the target, then becomes its child. Answers whether
    /// the box is still the caller's; a refused or cut-short move (no target, a delivered box, the target gone on the
    /// way) leaves the box where it is, still the caller's.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> MoveTo(Transform? target, int stackIndex, float packOffset, bool canJump)
    {
        if (target is null || !target.IsAlive)
        {
            GameObject.Engine.Log.Warning("[Order] Target is null. MoveTo aborted.");
            return IsInPlay;
        }

        if (RefuseDelivered())
        {
            return IsInPlay;
        }

        var life = _life;
        var movement = BeginMovement();
        try
        {
            Transform.SetParent(null);
            var start = Transform.Position;
            var height = canJump ? _jumpHeight : 0f;
            var elapsed = 0f;
            while (elapsed < _moveDuration)
            {
                if (Superseded(movement) || !target.IsAlive)
                {
                    return Kept(life, movement);
                }

                elapsed += Time.DeltaTime;
                Transform.Position = Arc(start, Slot(target, stackIndex, packOffset), height, elapsed / _moveDuration);
                await Frame.NextFrame();
            }

            if (Superseded(movement) || !target.IsAlive)
            {
                return Kept(life, movement);
            }

            Transform.Position = Slot(target, stackIndex, packOffset);
            Transform.SetParent(target);
            return true;
        }
        finally
        {
            EndMovement(movement);
        }
    }

    /// <summary>Arcs to a fixed world point; no checks, no change of parent. Answers whether the box is still the caller's.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> MoveTo(Vector3 targetPosition, float moveDuration, float jumpHeight)
    {
        var life = _life;
        var movement = BeginMovement();
        try
        {
            await ArcTo(movement, targetPosition, moveDuration, jumpHeight).ConfigureAwait(false);
            return Kept(life, movement);
        }
        finally
        {
            EndMovement(movement);
        }
    }

    /// <summary>Glides in front of the target, then arcs into its stack slot; ends without a parent. Answers as <see cref="MoveTo(Transform?, int, float, bool)"/>.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> MoveSmoothThenJump(Transform? target, int stackIndex, float packOffset)
    {
        if (target is null || !target.IsAlive)
        {
            GameObject.Engine.Log.Warning("[Order] Target is null. MoveSmoothThenJump aborted.");
            return IsInPlay;
        }

        if (RefuseDelivered())
        {
            return IsInPlay;
        }

        var life = _life;
        var movement = BeginMovement();
        try
        {
            await SmoothThenJump(movement, target, stackIndex, packOffset).ConfigureAwait(false);
            return Kept(life, movement);
        }
        finally
        {
            EndMovement(movement);
        }
    }

    /// <summary>
    /// Hops to a drop point, then glides to where the target stood at the start; ends without a parent. Answers as
    /// <see cref="MoveTo(Transform?, int, float, bool)"/>.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> MoveToWithDrop(Transform? target, int stackIndex, float packOffset, bool jumpX)
    {
        if (target is null || !target.IsAlive)
        {
            GameObject.Engine.Log.Warning("[Order] Target is null. MoveToWithDrop aborted.");
            return IsInPlay;
        }

        if (RefuseDelivered())
        {
            return IsInPlay;
        }

        var life = _life;
        var movement = BeginMovement();
        try
        {
            Transform.SetParent(null);
            var position = Transform.Position;
            var targetPosition = target.Position;
            var drop = jumpX
                ? new Vector3(position.X + 1f, -0.4f, position.Z)
                : new Vector3(position.X, packOffset + (_stackOffset * stackIndex), position.Z - 1f);
            if (!await ArcTo(movement, drop, _moveDuration, _jumpHeight).ConfigureAwait(false))
            {
                return Kept(life, movement);
            }

            if (jumpX)
            {
                if (!target.IsAlive || !await SmoothThenJump(movement, target, stackIndex, _moveInFactoryDuration).ConfigureAwait(false))
                {
                    return Kept(life, movement);
                }
            }
            else if (!await Glide(movement, targetPosition).ConfigureAwait(false))
            {
                return Kept(life, movement);
            }

            Transform.Position = targetPosition;
            return true;
        }
        finally
        {
            EndMovement(movement);
        }
    }

    /// <summary>
    /// Tweens the box to a world pose, for a holder laying out its stack; not awaited. It stops the box's movement
    /// before it, as any new movement does.
    /// </summary>
    public void TweenTo(Vector3 position, Quaternion? rotation, float duration, Ease ease, float delay = 0f)
    {
        StopMoving();
        _moveTween = Transform.DoMove(position, duration).SetEase(ease).SetDelay(delay);
        if (rotation is { } turn)
        {
            _turnTween = Transform.DoRotateQuaternion(turn, duration).SetEase(ease).SetDelay(delay);
        }
    }

    /// <summary>Tweens the box to a pose under <paramref name="parent"/>, whose child it becomes; not awaited.</summary>
    public void TweenToLocal(Transform parent, Vector3 localPosition, Quaternion localRotation, float duration, Ease ease)
    {
        StopMoving();
        Transform.SetParent(parent);
        _moveTween = Transform.DoLocalMove(localPosition, duration).SetEase(ease);
        _turnTween = Transform.DoLocalRotateQuaternion(localRotation, duration).SetEase(ease);
    }

    /// <summary>Stops whatever moves the box; a flight under way ends where the box stands.</summary>
    public void StopMoving()
    {
        _movement++;
        KillTweens();
        _flying = false;
    }

    /// <summary>The world point of slot <paramref name="stackIndex"/> above <paramref name="target"/>.</summary>
    public Vector3 Slot(Transform target, int stackIndex, float packOffset) =>
        target.TransformPoint(new Vector3(0f, packOffset + (_stackOffset * stackIndex), 0f));

    /// <summary>The quadratic arc whose control point is the midpoint raised by <paramref name="height"/>; t is clamped.</summary>
    public static Vector3 Arc(Vector3 start, Vector3 end, float height, float t)
    {
        t = MathUtil.Clamp01(t);
        var control = ((start + end) * 0.5f) + (MathUtil.Up * height);
        var u = 1f - t;
        return (u * u * start) + (2f * t * u * control) + (t * t * end);
    }

    /// <summary>The look the template built (poses, shown parts, colours), restored when the box goes back to its pool.</summary>
    private void RememberLook()
    {
        var looks = new List<Look>();
        Remember(Transform, looks);
        _looks = looks.ToArray();
        var renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        _tints = new Tint[renderers.Length];
        for (var i = 0; i < renderers.Length; i++)
        {
            _tints[i] = new Tint(renderers[i], renderers[i].Color);
        }

        _feedbackPlayers = GetComponentsInChildren<FeedbackPlayer>(includeInactive: true);
    }

    private static void Remember(Transform node, List<Look> looks)
    {
        looks.Add(new Look(node, node.LocalPosition, node.LocalRotation, node.LocalScale, node.GameObject.ActiveSelf));
        for (var i = 0; i < node.ChildCount; i++)
        {
            Remember(node.GetChild(i), looks);
        }
    }

    private bool RefuseDelivered()
    {
        if (OrderState != OrderState.Delivered)
        {
            return false;
        }

        GameObject.Engine.Log.Warning("[Order] This order is already delivered and cannot move.");
        return true;
    }

    private int BeginMovement()
    {
        StopMoving();
        _flying = true;
        return _movement;
    }

    private void EndMovement(int movement)
    {
        if (movement == _movement)
        {
            _flying = false;
        }
    }

    private bool Superseded(int movement) => movement != _movement || !IsInPlay;

    // Still the caller's: the life the call began in, in play, and no newer movement (a new life starts one too).
    private bool Kept(int life, int movement) => life == _life && !Superseded(movement);

    private void KillTweens()
    {
        _moveTween?.Kill();
        _turnTween?.Kill();
        _moveTween = null;
        _turnTween = null;
    }

    /// <summary>The frame-stepped arc of both point movements; false when the movement was superseded on the way.</summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    private async ValueTask<bool> ArcTo(int movement, Vector3 targetPosition, float moveDuration, float jumpHeight)
    {
        var start = Transform.Position;
        var elapsed = 0f;
        while (elapsed < moveDuration)
        {
            if (Superseded(movement))
            {
                return false;
            }

            elapsed += Time.DeltaTime;
            Transform.Position = Arc(start, targetPosition, jumpHeight, elapsed / moveDuration);
            await Frame.NextFrame();
        }

        if (Superseded(movement))
        {
            return false;
        }

        Transform.Position = targetPosition;
        return true;
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    private async ValueTask<bool> SmoothThenJump(int movement, Transform target, int stackIndex, float packOffset)
    {
        Transform.SetParent(null);
        var slot = Slot(target, stackIndex, packOffset);
        var front = new Vector3(slot.X, target.Position.Y, target.Position.Z + 1f);
        return await Glide(movement, front).ConfigureAwait(false) && await ArcTo(movement, slot, _moveDuration, _jumpHeight).ConfigureAwait(false);
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    private async ValueTask<bool> Glide(int movement, Vector3 to)
    {
        var glide = Transform.DoMove(to, _moveInFactoryDuration).SetEase(Ease.InOutSine);
        _moveTween = glide;

        // Killed: a newer movement took the box over, or the box ended; told without an exception.
        return await glide.WaitForEnd() && !Superseded(movement);
    }

    private readonly record struct Look(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active);

    private readonly record struct Tint(MeshRenderer Renderer, Color Color);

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
        }
    }
}
