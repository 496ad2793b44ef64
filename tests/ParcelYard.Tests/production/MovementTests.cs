/*
 * Checks how the joystick drives the player: the dead zone, walking speed, turning, the animator
 * values and the active lifetime of PlayerMovement. Each test creates a Walker, which joins a
 * RoadWorld, a player and a PlayerMovement, then sets the stick and steps frames. Movement starts
 * only after Warmup and stops at Dispose. Position, rotation and animator values are read back
 * through World.Run.
 */
using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Production;

namespace ParcelYard.Tests.Production;

public sealed class MovementTests
{
    /// <summary>
    /// The frame length the expected values assume for one Step, so 30 steps make half a second.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.06f, 0.08f, false)] // a squared length of exactly 0.01 in floats: released
    [InlineData(0.07f, 0.08f, true)]
    [InlineData(0f, 1f, true)]
    public void A_stick_counts_as_pushed_only_beyond_a_tenth_of_its_travel(float h, float v, bool moves)
    {
        using var rig = new Walker();
        rig.World.Host.SetJoystick(new Vector2(h, v));
        rig.World.Step();

        // Either a shift or a turn counts as movement, since a sideways push also changes the
        // facing.
        var moved = rig.Position != Vector3.Zero || rig.Rotation != Quaternion.Identity;
        Assert.Equal(moves, moved);
        // Speed holds the squared length of the stick, not its length: (0.07, 0.08) gives 0.0113.
        // Inside the dead zone it is 0.
        Assert.Equal(moves ? (h * h) + (v * v) : 0f, rig.Float("Speed"), 6);
        Assert.Equal(moves, rig.World.Run(() => rig.Player.PuffParticle!.IsPlaying));
    }

    [Theory]
    [InlineData(1f, 1f, 5f)]
    [InlineData(0.4f, 1f, 5f)]
    [InlineData(1f, 2f, 10f)]
    public void The_walk_speed_ignores_how_far_the_stick_is_pushed_and_follows_the_multiplier(float push, float multiplier, float unitsPerSecond)
    {
        using var rig = new Walker();
        rig.Settings.Multiplier = multiplier;
        rig.World.Host.SetJoystick(new Vector2(0f, push));
        rig.World.Step(30);

        // At 5 units a second, 30 frames cover 2.5 units, whether the stick is pushed to 0.4 or to
        // 1; a multiplier of 2 makes it 5 units.
        Assert.Equal(unitsPerSecond * 30f * Dt, rig.Position.Z, 3);
        Assert.Equal(0f, rig.Position.X, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_reversed_stick_turns_at_the_rotation_speed_while_walking_forward_so_the_path_is_an_arc(float multiplier)
    {
        using var rig = new Walker();
        rig.Settings.Multiplier = multiplier;
        // An exact reversal could turn equally well either way; the tiny sideways part settles the
        // direction.
        rig.World.Host.SetJoystick(new Vector2(0.001f, -1f));
        rig.World.Step();
        // The turn rate is 360 degrees a second, so one frame gives 6 degrees. Both multipliers
        // expect the same angle, as the multiplier affects walking only.
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, rig.Rotation), (360f * Dt) - 0.01f, (360f * Dt) + 0.01f);

        // With the first step this makes 15 frames, or 15 * 6 = 90 degrees, a quarter turn.
        rig.World.Step(14);
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, rig.Rotation), 89.9f, 90.1f);

        // Walking where it faces: forward first, then round, never straight back along the stick.
        var p = rig.Position;
        // At 5 units a second and one turn a second the arc has a radius of about 0.8, so a
        // quarter turn goes about that far forward and sideways. The distances grow with the
        // multiplier.
        Assert.True(p.Z > 0.5f * multiplier, p.ToString());
        Assert.True(MathF.Abs(p.X) > 0.3f * multiplier, p.ToString());
        // 45 frames could cover 270 degrees, more than the 180 needed, so the turn must have
        // stopped at the stick's direction without overshooting.
        rig.World.Step(30);
        Assert.InRange(MathUtil.Angle(MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY), rig.Rotation), 0f, 0.2f);
    }

    [Fact]
    public void Carrying_shows_at_once_while_walking_and_is_kept_while_standing()
    {
        using var rig = new Walker();
        var world = rig.World;
        world.Host.SetJoystick(new Vector2(0f, 1f));
        world.Step(5);
        Assert.False(rig.Bool("IsCarrying"));

        world.Carry(rig.Player, world.Box(Vector3.Zero));
        world.Step();
        Assert.True(rig.Bool("IsCarrying"));
        Assert.Equal(1f, rig.Float("Speed"));

        world.Host.ReleaseJoystick();
        world.Step();
        // The stack is now empty, yet IsCarrying stays true for as long as the player stands: the
        // flag is refreshed only on walking frames.
        world.Run(() => rig.Player.PlayerInventory!.TakeOrder());
        world.Step(10);
        Assert.True(rig.Bool("IsCarrying"));
        Assert.Equal(0f, rig.Float("Speed"));
        Assert.False(world.Run(() => rig.Player.PuffParticle!.IsPlaying));

        world.Host.SetJoystick(new Vector2(1f, 0f));
        world.Step();
        Assert.False(rig.Bool("IsCarrying"));
    }

    [Fact]
    public void Nothing_moves_before_the_warm_up_nor_after_disposal()
    {
        using var rig = new Walker(warm: false);
        rig.World.Host.SetJoystick(new Vector2(0f, 1f));
        rig.World.Step(10);
        Assert.Equal(Vector3.Zero, rig.Position);

        rig.World.Run(() => rig.Movement.Warmup());
        rig.World.Step(10);
        var walked = rig.Position;
        Assert.True(walked.Z > 0.5f);

        // The rig disposes Movement again when the test ends, so Dispose has to bear a second
        // call.
        rig.Movement.Dispose();
        rig.World.Step(10);
        Assert.Equal(walked, rig.Position);
    }

    /// <summary>The game's player figure on open ground, steered through the screen joystick by scripted axes.</summary>
    private sealed class Walker : IDisposable
    {
        /// <summary>
        /// World and Movement come from property initialisers, which run before this body. The
        /// joystick is assigned before Construct and Warmup so that both find it in place.
        /// </summary>
        public Walker(bool warm = true)
        {
            Player = World.GamePlayer(Vector3.Zero);
            World.Run(() =>
            {
                Player.joystick = YardPlayer.BuildJoystick();
                Movement.Construct(Player, World.Hub);
                if (warm)
                {
                    Movement.Warmup();
                }
            });
        }

        public RoadWorld World { get; } = new();

        public PlayerView Player { get; }

        public PlayerMovement Movement { get; } = new();

        /// <summary>
        /// These are the world's own settings; tests change Multiplier after Warmup and expect the
        /// walk to follow it.
        /// </summary>
        public PlayerMovementSettings Settings => World.Player.playerMovementMovementSettings;

        public Vector3 Position => World.Run(() => Player.Transform.Position);

        public Quaternion Rotation => World.Run(() => Player.Transform.Rotation);

        public float Float(string name) => World.Run(() => Player.Animator!.GetFloat(name));

        public bool Bool(string name) => World.Run(() => Player.Animator!.GetBool(name));

        public void Dispose()
        {
            // Movement goes first, while the world it was constructed with still exists.
            Movement.Dispose();
            World.Dispose();
        }
    }
}
