namespace ParcelYard.Engine.Rendering;

/// <summary>
/// Sits on the main camera and decides who places it each LateUpdate: the live <see cref="VirtualCamera"/> with the
/// highest priority, else the <see cref="FollowCamera"/> on the same object. When that changes it blends the camera
/// from where it is to the new pose over <see cref="DefaultBlend"/> seconds of scaled time, easing in and out. The
/// blend aims at the new pose as it moves, so a blend back lands on the follow camera wherever it has gone.
/// Without a follow camera, switching every virtual camera off returns to where the camera stood before.
/// </summary>
public sealed class CameraBrain : Component
{
    private const float FinishTolerance = 1e-4f;

    private CameraPose blendFrom;
    private CameraPose home;
    private float blendElapsed;
    private float blendDuration;
    private bool blending;

    /// <summary>Seconds a switch takes; 0 cuts.</summary>
    public float DefaultBlend { get; set; } = 1f;

    /// <summary>The virtual camera in charge (or being blended to); none while the follow camera is.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    public bool IsBlending => blending;

    /// <summary>Eased progress of the running blend, 0..1 (1 when not blending).</summary>
    public float BlendWeight => blending ? Ease(blendElapsed / blendDuration) : 1f;

    /// <summary>The blend curve: slow start and end (smoothstep).</summary>
    public static float Ease(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - (2f * t));
    }

    protected internal override void LateUpdate()
    {
        var follow = GetComponent<FollowCamera>();
        if (follow is not null && !follow.IsActiveAndEnabled)
        {
            follow = null;
        }

        follow?.UpdatePose();
        var transform = Transform;
        var best = Engine.VirtualCameras.Best();
        var switched = !ReferenceEquals(best, ActiveVirtualCamera);
        if (switched)
        {
            var current = CameraPose.Of(transform);
            if (ActiveVirtualCamera is null && !blending)
            {
                home = current;
            }

            blendFrom = current;
            ActiveVirtualCamera = best;
            blendElapsed = 0f;
            blendDuration = DefaultBlend;
            blending = blendDuration > 0f;
        }

        CameraPose target;
        if (best is not null)
        {
            target = best.Pose;
        }
        else if (follow is not null && follow.HasTarget)
        {
            target = follow.Pose;
        }
        else if (blending)
        {
            target = home;
        }
        else
        {
            // Nobody to follow: leave the camera where it is.
            return;
        }

        if (blending)
        {
            if (!switched)
            {
                blendElapsed += Engine.Time.DeltaTime;
            }

            if (blendElapsed >= blendDuration - FinishTolerance)
            {
                blending = false;
            }
            else
            {
                target = CameraPose.Lerp(blendFrom, target, Ease(blendElapsed / blendDuration));
            }
        }

        target.ApplyTo(transform);
    }
}
