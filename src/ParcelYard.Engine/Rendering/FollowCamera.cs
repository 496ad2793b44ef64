using System.Numerics;

namespace ParcelYard.Engine.Rendering;

/// <summary>
/// Keeps the main camera high behind <see cref="Target"/> at <see cref="Offset"/>, looking forward (+Z) and down by
/// <see cref="Pitch"/>. It moves in LateUpdate, after the target has moved. With a <see cref="CameraBrain"/> on the
/// same object the brain places the camera; the follow camera still computes its pose every frame so a blend back
/// from a virtual camera lands on it.
/// </summary>
public sealed class FollowCamera : Component
{
    private CameraPose pose;
    private Vector3 velocity;
    private long updatedFrame = -1;
    private bool placed;

    public Transform? Target { get; set; }

    /// <summary>World offset from the target to the camera.</summary>
    public Vector3 Offset { get; set; } = new(0f, 18f, -14f);

    /// <summary>Degrees the camera looks down.</summary>
    public float Pitch { get; set; } = 50f;

    /// <summary>Degrees the camera turns about Y from looking along +Z.</summary>
    public float Yaw { get; set; }

    /// <summary>Seconds the camera takes to catch up with the target (about); 0 keeps it rigidly on it.</summary>
    public float Smoothing { get; set; }

    /// <summary>The pose the follow camera gives the camera this frame (after smoothing).</summary>
    public CameraPose Pose => pose;

    public Quaternion LookRotation => MathUtil.Euler(Pitch, Yaw, 0f);

    /// <summary>Where the camera ends up once smoothing settles, or the current pose without a target.</summary>
    public Vector3 DesiredPosition => Target is { } target && target.IsAlive ? target.Position + Offset : pose.Position;

    /// <summary>Jumps to the target's pose at once (after a teleport or a scene start).</summary>
    public void SnapToTarget()
    {
        if (Target is null || !Target.IsAlive)
        {
            return;
        }

        pose = new CameraPose(DesiredPosition, LookRotation);
        velocity = Vector3.Zero;
        placed = true;
        if (!IsDrivenByBrain())
        {
            pose.ApplyTo(Transform);
        }
    }

    /// <summary>Computes this frame's pose once, whoever asks first (this LateUpdate or the brain's).</summary>
    internal void UpdatePose()
    {
        var frame = Engine.Time.FrameCount;
        if (updatedFrame == frame)
        {
            return;
        }

        updatedFrame = frame;
        if (Target is null || !Target.IsAlive)
        {
            return;
        }

        var desired = DesiredPosition;
        var rotation = LookRotation;
        if (!placed || Smoothing <= 0f)
        {
            placed = true;
            velocity = Vector3.Zero;
            pose = new CameraPose(desired, rotation);
            return;
        }

        pose = new CameraPose(SmoothDamp(pose.Position, desired, ref velocity, Smoothing, Engine.Time.DeltaTime), rotation);
    }

    /// <summary>True when the follow camera has a live target and so a pose worth showing.</summary>
    internal bool HasTarget => Target is not null && Target.IsAlive;

    protected internal override void Awake() => pose = CameraPose.Of(Transform);

    protected internal override void LateUpdate()
    {
        UpdatePose();
        if (HasTarget && !IsDrivenByBrain())
        {
            pose.ApplyTo(Transform);
        }
    }

    /// <summary>A critically damped spring towards the target (stable for any delta).</summary>
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        smoothTime = MathF.Max(1e-4f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);

        // Never overshoot the target.
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }

        return result;
    }

    private bool IsDrivenByBrain()
    {
        var brain = GetComponent<CameraBrain>();
        return brain is not null && brain.IsActiveAndEnabled;
    }
}
