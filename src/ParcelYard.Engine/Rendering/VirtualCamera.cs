using System.Numerics;

namespace ParcelYard.Engine.Rendering;

/// <summary>
/// A camera placement that takes over the main camera (through its <see cref="CameraBrain"/>) while this component
/// is enabled and its object active. The highest <see cref="Priority"/> wins; among equals the one switched on last.
/// Its pose is its own transform's, unless <see cref="Follow"/> places it (at Follow + <see cref="FollowOffset"/>)
/// or <see cref="LookAt"/> aims it.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    /// <summary>World offset from <see cref="Follow"/>.</summary>
    public Vector3 FollowOffset { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>True while this camera may be chosen (enabled and active).</summary>
    public bool IsLive => IsActiveAndEnabled;

    /// <summary>Order in which live cameras were switched on; later wins a priority tie.</summary>
    internal long ActivationOrder { get; private set; }

    public CameraPose Pose
    {
        get
        {
            var position = Follow is { } follow && follow.IsAlive ? follow.Position + FollowOffset : Transform.Position;
            var rotation = Transform.Rotation;
            if (LookAt is { } look && look.IsAlive)
            {
                var forward = look.Position - position;
                if (forward.LengthSquared() > MathUtil.Epsilon)
                {
                    rotation = MathUtil.LookRotation(forward);
                }
            }

            return new CameraPose(position, rotation);
        }
    }

    protected internal override void OnEnable() => ActivationOrder = Engine.VirtualCameras.Add(this);

    protected internal override void OnDisable() => Engine.VirtualCameras.Remove(this);
}

/// <summary>The live virtual cameras of one engine.</summary>
internal sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> live = new();
    private long activations;

    public long Add(VirtualCamera camera)
    {
        if (!live.Contains(camera))
        {
            live.Add(camera);
        }

        return ++activations;
    }

    public void Remove(VirtualCamera camera) => live.Remove(camera);

    /// <summary>The live camera with the highest priority, the latest switched on among equals.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.IsLive)
            {
                continue;
            }

            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
            {
                best = c;
            }
        }

        return best;
    }
}
