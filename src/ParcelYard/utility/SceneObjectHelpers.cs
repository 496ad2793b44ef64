using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Utility.SceneObjects;

/// <summary>Keeps a world-space panel's readable side turned to the camera that was main when it woke.</summary>
public sealed class UILookAtCamera : Component
{
    private Camera? _camera;

    protected override void Awake() => _camera = Camera.Main;

    protected override void LateUpdate()
    {
        // With no camera there is nothing to face; skip rather than fail every frame.
        if (_camera is null || !_camera.IsAlive)
        {
            return;
        }

        Transform.LookAt(_camera.Transform.Position, Vector3.UnitY);
        Transform.Rotate(new Vector3(0f, 180f, 0f));
    }
}

public enum AnimationEventType
{
    OnAttack = 0,
    OnAttackEnded = 1,
}

/// <summary>Relays animation events to scripts on the animated object.</summary>
public sealed class AnimationEventReceiver : Component
{
    public event Action<AnimationEventType>? OnAnimationEvent;

    internal bool HasHandlers => OnAnimationEvent is not null;

    public void OnAnimationEventTriggered(AnimationEventType eventType) => OnAnimationEvent?.Invoke(eventType);
}

/// <summary>Raises its event once per entry into its state, in the first frame whose cycle reaches <see cref="triggerTime"/>.</summary>
public sealed class AnimationEventStateBehaviour : StateMachineBehaviour
{
    public AnimationEventType eventName;
    public float triggerTime;
    private bool _hasTriggered;

    public bool HasTriggered => _hasTriggered;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => _hasTriggered = false;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
    {
        if (_hasTriggered)
        {
            return;
        }

        var cycle = stateInfo.NormalizedTime % 1f;
        if (cycle >= triggerTime)
        {
            NotifyReceiver(animator);
            _hasTriggered = true;
        }
    }

    public void NotifyReceiver(Animator animator)
    {
        var receiver = animator.GetComponent<AnimationEventReceiver>();
        if (receiver is not null && receiver.HasHandlers)
        {
            receiver.OnAnimationEventTriggered(eventName);
        }
    }
}

/// <summary>Left Shift with F1-F5 sets the target frame rate to 10, 20, 30, 60 or 900 (a later key of one frame wins).</summary>
public sealed class FrameRateLimiter : Component
{
    private static readonly (Key Key, int Rate)[] Rates =
    [
        (Key.F1, 10),
        (Key.F2, 20),
        (Key.F3, 30),
        (Key.F4, 60),
        (Key.F5, 900),
    ];

    protected override void Update()
    {
        var input = Engine.Input;
        if (!input.IsKeyHeld(Key.LeftShift))
        {
            return;
        }

        for (var i = 0; i < Rates.Length; i++)
        {
            if (input.WasKeyPressed(Rates[i].Key))
            {
                Engine.TargetFrameRate = Rates[i].Rate;
            }
        }
    }
}

/// <summary>An event name with callbacks configured as data; nothing reads it.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public string eventName = string.Empty;
    public List<Action> onAnimationEvent = new();
}
