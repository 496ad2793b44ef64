/*
 * Builds the packing stations and animates their machines. BuildPackingFactories calls
 * BuildPackingFactory per position, which lays out trays, machine and two player zones and wires
 * them to one OrderPackingFactory. BuildPackingMachine makes the moving parts and hands the lid
 * and press to PackingMachineRig.CreateController. The animator's states then call back into that
 * rig as they play, and the states share its lid angle and press height, so a new state carries on
 * from the pose the last one left.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>The packing factories: their pads, trays and the machine that tapes boxes.</summary>
public static partial class YardRoad
{
    /// <summary>From a packing factory's position: where the player drops created boxes, and picks packed ones up.</summary>
    public static readonly Vector3 PackingTakerOffset = new(-2.2f, 0f, PadZ);
    /// <summary>
    /// Mirrors PackingTakerOffset across the station's middle. Its X of 2.2 matches the output
    /// tray's in BuildPackingFactory, so move the two together.
    /// </summary>
    public static readonly Vector3 PackingGiverOffset = new(2.2f, 0f, PadZ);

    /// <summary>A group of packing factories, one at each position; the first is on, the others wait for an upgrade.</summary>
    public static PackingFactories BuildPackingFactories(IReadOnlyList<Vector3> positions, Tag? playerTag, Transform? parent = null) => Built(() =>
    {
        var go = new GameObject("PackingFactories");
        go.Transform.SetParent(parent);
        var group = go.AddComponent<PackingFactories>();
        // One slot per position, so factories[i] stands at positions[i]; an empty list gives an
        // empty group.
        group.factories = new AOrderFactory?[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            var factory = BuildPackingFactory(positions[i], playerTag, go.Transform, "PackingFactory" + i);
            factory.GameObject.SetActive(i == 0);
            group.factories[i] = factory;
        }

        return group;
    });

    /// <summary>
    /// A packing factory: an input pad at its left (-X) where boxes wait, the machine in the middle whose lid opens
    /// and press stamps with its animator, and an output pad at its right (+X) where packed boxes wait.
    /// </summary>
    public static OrderPackingFactory BuildPackingFactory(Vector3 position, Tag? playerTag, Transform? parent = null, string name = "PackingFactory") => Built(() =>
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        // Set after parenting, so the position counts in world space wherever the parent stands.
        go.Transform.Position = position;
        var factory = go.AddComponent<OrderPackingFactory>();
        factory.creationOffset = StackStep;

        Shape("Floor", go.Transform, PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(6.4f, 0.04f, 3.2f), YardPalette.StationFloor);

        var input = Point("PackingPoint", go.Transform, new Vector3(-2.2f, TrayHeight, -0.3f));
        // The tray is 0.1 thick and centred 0.05 below its point, which puts its top exactly at
        // the point where boxes rest.
        Shape("InputTray", input, PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), YardPalette.Machine);
        var output = Point("PickupPoint", go.Transform, new Vector3(2.2f, TrayHeight, -0.6f));
        Shape("OutputTray", output, PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(1.1f, 0.1f, 1.1f), YardPalette.Machine);

        var machine = BuildPackingMachine(go.Transform, out var animator, out var seat);

        factory.orderPackingTarget = input;
        factory.orderPickupTarget = output;
        factory.packingMachine = seat;
        factory.packAnimator = animator;
        _ = machine;

        var taker = Zone<OrderTaker>("TakerZone", go.Transform, PackingTakerOffset, PadSize, YardPalette.TakerPad, YardPalette.TakerPadEdge);
        taker.playerTag = playerTag;
        // Taker and giver refer to the same factory: what is dropped at the left pad comes out at
        // the right one.
        taker.orderFactory = factory;
        YardHints.Over(taker.triggerObserver!, YardHints.DropToPack, playerTag);
        var giver = Zone<OrderGiver>("GiverZone", go.Transform, PackingGiverOffset, PadSize, YardPalette.GiverPad, YardPalette.GiverPadEdge);
        giver.playerTag = playerTag;
        giver.orderFactory = factory;
        YardHints.Over(giver.triggerObserver!, YardHints.PickUpPacked, playerTag);
        return factory;
    });

    /// <summary>The machine's body, its front lid on a hinge and its press; the animator poses lid and press.</summary>
    private static GameObject BuildPackingMachine(Transform parent, out Animator animator, out Transform seat)
    {
        var machine = Point("PackingMachine", parent, new Vector3(0f, 0f, 0.2f));
        // Centred at 0.35 and 0.7 high, so its top is at 0.7, the height of the seat below. Change
        // both together.
        Shape("Base", machine, PrimitiveShape.Box, new Vector3(0f, 0.35f, 0f), new Vector3(1.6f, 0.7f, 1.6f), YardPalette.Machine);
        Shape("Stripe", machine, PrimitiveShape.Box, new Vector3(0f, 0.55f, -0.81f), new Vector3(1.6f, 0.12f, 0.02f), YardPalette.MachineTrim);
        Shape("PostLeft", machine, PrimitiveShape.Box, new Vector3(-0.72f, 1.5f, 0f), new Vector3(0.16f, 1.6f, 0.16f), YardPalette.Machine);
        Shape("PostRight", machine, PrimitiveShape.Box, new Vector3(0.72f, 1.5f, 0f), new Vector3(0.16f, 1.6f, 0.16f), YardPalette.Machine);
        Shape("Top", machine, PrimitiveShape.Box, new Vector3(0f, 2.35f, 0f), new Vector3(1.6f, 0.16f, 0.6f), YardPalette.Machine);
        seat = Point("Seat", machine, new Vector3(0f, 0.7f, 0f));

        // Starts at PressUp, the same height the rig assumes at first, so the first pose does not
        // make the press jump.
        var press = Point("Press", machine, new Vector3(0f, PackingMachineRig.PressUp, 0f));
        Shape("Head", press, PrimitiveShape.Box, Vector3.Zero, new Vector3(1.1f, 0.25f, 1.1f), YardPalette.MachineTrim);
        Shape("Rod", press, PrimitiveShape.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.18f, 0.6f, 0.18f), YardPalette.Machine);

        // This point is the hinge. The panel hangs from it, reaching from 0 down to -0.9, so
        // turning the point swings the panel about its top edge.
        var lid = Point("Lid", machine, new Vector3(0f, 1.75f, -0.82f));
        Shape("Panel", lid, PrimitiveShape.Box, new Vector3(0f, -0.45f, 0f), new Vector3(1.3f, 0.9f, 0.06f), YardPalette.Lid);

        animator = machine.GameObject.AddComponent<Animator>();
        animator.Controller = PackingMachineRig.CreateController(lid, press);
        return machine.GameObject;
    }
}

/// <summary>
/// The packing machine's moves behind its three triggers: "StartPack" opens the lid, "Pack" closes it and stamps
/// the press, "FinishPack" opens it again; after a while the machine settles back to idle.
/// </summary>
public sealed class PackingMachineRig
{
    public const float PressUp = 2.05f;
    public const float PressDown = 1.12f;
    /// <summary>
    /// In degrees from the closed, hanging position; past 90, so the open lid ends slightly above
    /// its hinge.
    /// </summary>
    public const float LidOpenAngle = 100f;
    /// <summary>
    /// Degrees per second: opening from 0 to 100 takes about 0.38 seconds.
    /// </summary>
    private const float LidSpeed = 260f;
    /// <summary>
    /// Units per second: the full travel from 1.12 to 2.05 takes about 0.23 seconds.
    /// </summary>
    private const float PressSpeed = 4f;
    private const float StampPeriod = 0.8f;

    private readonly Transform _lid;
    private readonly Transform _press;
    private float _lidAngle;
    private float _pressHeight = PressUp;

    private PackingMachineRig(Transform lid, Transform press)
    {
        _lid = lid;
        _press = press;
    }

    public float LidAngle => _lidAngle;

    public float PressHeight => _pressHeight;

    public static AnimatorController CreateController(Transform lid, Transform press)
    {
        // A new rig per call, captured by the pose callbacks below, so machines do not share lid
        // or press positions.
        var rig = new PackingMachineRig(lid, press);
        var controller = new AnimatorController("PackingMachine");
        controller.AddTrigger("StartPack");
        controller.AddTrigger("Pack");
        controller.AddTrigger("FinishPack");
        var idle = controller.AddState("Idle", 1f, loop: true, pose: c => rig.Settle(0f, PressUp, c.DeltaTime));
        var open = controller.AddState("Open", 1f, loop: true, pose: c => rig.Settle(LidOpenAngle, PressUp, c.DeltaTime));
        var pack = controller.AddState("Pack", StampPeriod, loop: true, pose: c => rig.Stamp(c.CycleTime, c.DeltaTime));
        // Same pose as Open, but it does not loop: the lid stays open for this state's length,
        // then Idle closes it.
        var finish = controller.AddState("Finish", 1.6f, loop: false, pose: c => rig.Settle(LidOpenAngle, PressUp, c.DeltaTime));
        controller.DefaultState = idle;
        Trigger(controller, open, "StartPack");
        Trigger(controller, pack, "Pack");
        Trigger(controller, finish, "FinishPack");
        // Needs no trigger; without it the machine would stay in Finish with its lid open until
        // the next trigger.
        finish.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private static void Trigger(AnimatorController controller, AnimatorState destination, string trigger)
    {
        // Starting from any state lets a new StartPack interrupt Finish before the machine is back
        // in Idle.
        var transition = controller.AddAnyStateTransition(destination).WhenTrigger(trigger);
        // A repeated trigger must not restart its own state: restarting Pack would reset the cycle
        // and snap the press up in mid-stamp.
        transition.CanTransitionToSelf = false;
    }

    /// <summary>
    /// Moves lid and press towards their targets at limited speed without overshooting. With a
    /// deltaTime of 0.02 the lid turns at most 5.2 degrees and the press moves at most 0.08.
    /// </summary>
    private void Settle(float lidAngle, float pressHeight, float deltaTime)
    {
        _lidAngle = MathUtil.MoveTowards(_lidAngle, lidAngle, LidSpeed * deltaTime);
        _pressHeight = MathUtil.MoveTowards(_pressHeight, pressHeight, PressSpeed * deltaTime);
        Apply();
    }

    private void Stamp(float cycle, float deltaTime)
    {
        _lidAngle = MathUtil.MoveTowards(_lidAngle, 0f, LidSpeed * deltaTime);
        // A cosine wave that eases at both ends: cycle 0 gives 0 (height 2.05), 0.25 gives 0.5
        // (1.585), 0.5 gives 1 (1.12), and 1 gives 0 again, so the loop joins without a jump.
        var down = 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * cycle));
        // Set directly from the cycle, not eased from the previous height; storing it lets Settle
        // raise the press smoothly if the state ends in mid-stamp.
        _pressHeight = PressUp + ((PressDown - PressUp) * down);
        Apply();
    }

    private void Apply()
    {
        // The controller's callbacks keep these references, so a pose may still run after the
        // objects are destroyed; it then writes nothing.
        if (!_lid.IsAlive || !_press.IsAlive)
        {
            return;
        }

        _lid.LocalRotation = MathUtil.Euler(_lidAngle, 0f, 0f);
        var p = _press.LocalPosition;
        // Replaces the height alone and keeps X and Z as they were built.
        _press.LocalPosition = new Vector3(p.X, _pressHeight, p.Z);
    }
}
