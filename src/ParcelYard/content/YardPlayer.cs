using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Production;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>
/// The player: a little courier figure (legs, body, arms, head with a cap and eyes that show where it faces) with a
/// backpack frame its boxes stack on, the walk animation, a dust puff, and the on-screen joystick that steers it.
/// </summary>
public static class YardPlayer
{
    /// <summary>Where the first carried box rests (its bottom), in the figure's local units: on the backpack's shelf, behind the frame.</summary>
    public static readonly Vector3 CarryAnchor = new(0f, 0.55f, -0.66f);

    public const int JoystickSortOrder = ParcelYard.UI.ScreenSortOrders.Joystick;

    public static PlayerView Build(Transform? parent, Vector3 position)
    {
        var root = YardShapes.Node("Player", parent, position);
        root.AddComponent<Tags>().SetTags(YardTags.Player);
        var controller = root.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);

        var model = YardShapes.Node("Model", root.Transform, Vector3.Zero);
        var rig = BuildFigure(model);
        var animator = model.AddComponent<Animator>();
        animator.Controller = BuildController();

        // Under the torso, so the carried stack bobs with the walk.
        var carry = YardShapes.Node("OrderTarget", rig.body, CarryAnchor);
        var inventory = carry.AddComponent<PlayerInventory>();
        inventory.orderTarget = carry.Transform;

        // The boxes' own flight lands them one stack step apart; restacking keeps the same step.
        inventory.stackOffset = YardSettings.OrderMovement.stackOffset;

        var puff = YardShapes.Node("PuffParticle", root.Transform, new Vector3(0f, 0.05f, -0.2f)).AddComponent<ParticleSystem>();
        puff.PlayOnAwake = false;
        puff.Loop = true;
        puff.SimulationSpace = ParticleSimulationSpace.World;
        puff.EmissionRate = 14f;
        puff.MaxParticles = 40;
        puff.StartLifetime = new ParticleRange(0.35f, 0.6f);
        puff.StartSpeed = new ParticleRange(0.4f, 0.9f);
        puff.StartSize = new ParticleRange(0.12f, 0.22f);
        puff.StartColor = YardPalette.Dust;
        puff.EndColor = YardPalette.Dust.WithAlpha(0f);
        puff.EndSizeMultiplier = 1.8f;
        puff.Shape = ParticleShape.Hemisphere(0.2f);

        var view = root.AddComponent<PlayerView>();
        view.characterController = controller;
        view.animator = animator;
        view.orderTarget = carry;
        view.playerInventory = inventory;
        view.puffParticle = puff;
        return view;
    }

    /// <summary>The screen's joystick: it appears under the thumb wherever the player drags, low in the middle when steered by keys.</summary>
    public static Joystick BuildJoystick()
    {
        var canvas = UiFactory.CreateScreenCanvas("JoystickCanvas", JoystickSortOrder);
        var joystick = UiFactory.CreateJoystick("Joystick", canvas);
        joystick.RestPosition = new Vector2(0f, -330f);
        return joystick;
    }

    /// <summary>Idle and walk, switched by the squared stick length the movement writes into "Speed".</summary>
    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Courier");
        controller.AddFloat("Speed");
        controller.AddBool("IsCarrying");
        var idle = controller.AddState("Idle", length: 2.4f, loop: true, pose: static ctx => FigureRig.PoseOf(ctx)?.Pose(ctx, walking: false));
        var walk = controller.AddState("Walk", length: 0.5f, loop: true, pose: static ctx => FigureRig.PoseOf(ctx)?.Pose(ctx, walking: true));
        controller.DefaultState = idle;
        idle.AddTransition(walk).WhenFloatGreater("Speed", 0.01f).WithDuration(0.1f);
        walk.AddTransition(idle).WhenFloatLess("Speed", 0.01f).WithDuration(0.15f);
        return controller;
    }

    private static FigureRig BuildFigure(GameObject model)
    {
        var t = model.Transform;
        var rig = model.AddComponent<FigureRig>();
        var torso = YardShapes.Node("Torso", t, Vector3.Zero).Transform;
        rig.body = torso;
        rig.legLeft = Limb("LegLeft", torso, new Vector3(-0.17f, 0.45f, 0f), YardPalette.Trousers, 0.22f, 0.42f);
        rig.legRight = Limb("LegRight", torso, new Vector3(0.17f, 0.45f, 0f), YardPalette.Trousers, 0.22f, 0.42f);
        YardShapes.Shape("Body", torso, PrimitiveShape.Capsule, YardPalette.Shirt, new Vector3(0f, 0.86f, 0f), new Vector3(0.7f, 0.42f, 0.6f));
        rig.armLeft = Limb("ArmLeft", torso, new Vector3(-0.42f, 1.14f, 0f), YardPalette.Shirt, 0.17f, 0.44f);
        rig.armRight = Limb("ArmRight", torso, new Vector3(0.42f, 1.14f, 0f), YardPalette.Shirt, 0.17f, 0.44f);
        YardShapes.Shape("Head", torso, PrimitiveShape.Sphere, YardPalette.Skin, new Vector3(0f, 1.52f, 0f), new Vector3(0.56f));
        YardShapes.Shape("EyeLeft", torso, PrimitiveShape.Sphere, YardPalette.Eyes, new Vector3(-0.11f, 1.56f, 0.25f), new Vector3(0.08f));
        YardShapes.Shape("EyeRight", torso, PrimitiveShape.Sphere, YardPalette.Eyes, new Vector3(0.11f, 1.56f, 0.25f), new Vector3(0.08f));
        YardShapes.Shape("Cap", torso, PrimitiveShape.Cylinder, YardPalette.Cap, new Vector3(0f, 1.73f, 0f), new Vector3(0.58f, 0.14f, 0.58f));
        YardShapes.Block("Brim", torso, YardPalette.Cap, new Vector3(0f, 1.69f, 0.3f), new Vector3(0.4f, 0.04f, 0.24f));
        YardShapes.Block("Backpack", torso, YardPalette.Backpack, new Vector3(0f, 0.92f, -0.36f), new Vector3(0.56f, 0.64f, 0.1f));
        YardShapes.Block("Shelf", torso, YardPalette.Backpack, new Vector3(0f, 0.52f, -0.55f), new Vector3(0.5f, 0.05f, 0.36f));
        return rig;
    }

    /// <summary>A limb hanging from a pivot (hip or shoulder), so turning the pivot swings it.</summary>
    private static Transform Limb(string name, Transform parent, Vector3 pivot, Color color, float width, float length)
    {
        var joint = YardShapes.Node(name, parent, pivot);
        YardShapes.Shape("Mesh", joint.Transform, PrimitiveShape.Capsule, color, new Vector3(0f, -length * 0.5f, 0f), new Vector3(width, length * 0.5f, width));
        return joint.Transform;
    }
}

/// <summary>The figure's moving parts, posed by the walk controller: a bob, swinging legs, arms that hold the straps while carrying.</summary>
public sealed class FigureRig : Component
{
    private const float WalkBob = 0.07f;
    private const float LegSwing = 32f;
    private const float ArmSwing = 26f;
    private const float CarryArms = -38f;
    private static readonly int IsCarrying = Animator.StringToHash("IsCarrying");

    public Transform? body;
    public Transform? legLeft;
    public Transform? legRight;
    public Transform? armLeft;
    public Transform? armRight;

    private float bob;
    private float swing;
    private float arms;

    internal static FigureRig? PoseOf(AnimatorStateContext ctx) => ctx.Animator.GetComponent<FigureRig>();

    /// <summary>Blends this state's pose in by the state's weight (the state blended in last is posed last).</summary>
    internal void Pose(AnimatorStateContext ctx, bool walking)
    {
        var phase = ctx.CycleTime * MathF.Tau;
        var carrying = ctx.Animator.GetBool(IsCarrying);
        var targetBob = walking ? WalkBob * MathF.Abs(MathF.Sin(phase)) : 0.015f * MathF.Sin(phase);
        var targetSwing = walking ? MathF.Sin(phase) : 0f;
        var targetArms = carrying ? CarryArms : 0f;
        var w = ctx.Weight;
        bob = MathUtil.Lerp(bob, targetBob, w);
        swing = MathUtil.Lerp(swing, targetSwing, w);
        arms = MathUtil.Lerp(arms, targetArms, w);
        Apply(carrying);
    }

    private void Apply(bool carrying)
    {
        if (body is not null)
        {
            body.LocalPosition = new Vector3(0f, bob, 0f);
        }

        SetSwing(legLeft, swing * LegSwing);
        SetSwing(legRight, -swing * LegSwing);
        var armSwing = carrying ? swing * ArmSwing * 0.3f : swing * ArmSwing;
        SetSwing(armLeft, arms - armSwing);
        SetSwing(armRight, arms + armSwing);
    }

    private static void SetSwing(Transform? joint, float degrees)
    {
        if (joint is not null)
        {
            joint.LocalRotation = MathUtil.Euler(degrees, 0f, 0f);
        }
    }
}
