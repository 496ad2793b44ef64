/*
 * Tests how a character controller moves against walls, posts, ceilings, crates and the ground.
 * Each test builds a small scene with PhysicsKit, calls Move directly or through Mover on each
 * Update, then checks the position, the returned collision flags and grounding. A floor at y = 0
 * comes from the controller's own clamp, so scenes need no floor collider. Distances rest on the
 * default controller, which stops about 0.5 from a surface.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Physics;
using static ParcelYard.Engine.Tests.PhysicsKit;

namespace ParcelYard.Engine.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Moves its controller by a fixed amount every Update, the way the player script does.</summary>
    private sealed class Mover : Component
    {
        public Vector3 PerFrame;
        /// <summary>
        /// Keeps only the flags of the latest move; each Update overwrites them.
        /// </summary>
        public CollisionFlags LastFlags;

        protected internal override void Update() => LastFlags = GetComponent<CharacterController>()!.Move(PerFrame);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("turned box")]
    public void Walking_diagonally_into_a_wall_slides_along_it_and_never_enters(string wall)
    {
        var (player, solid) = host.Run(() =>
        {
            // A long wall whose near face is the plane z = 1.5.
            Collider w = wall switch
            {
                "box" => Box("wall", new Vector3(0, 1, 2), new Vector3(40, 2, 1)),
                "capsule" => Capsule("wall", new Vector3(0, 1, 2), 0.5f, 40, euler: new Vector3(0, 0, 90)),
                // The same slab turned end for end: a 180 degree turn must not change it.
                _ => Box("wall", new Vector3(0, 1, 2), new Vector3(40, 2, 1), euler: new Vector3(0, 180, 0)),
            };
            return (Controller("player", new Vector3(-3, 0, 0)), w);
        });

        var sawSides = false;
        for (var i = 0; i < 60; i++)
        {
            var flags = host.Run(() => player.Move(new Vector3(0.1f, 0, 0.1f)));
            // Flags are gathered over all moves, because the first ones cross open space and touch
            // nothing.
            sawSides |= (flags & CollisionFlags.Sides) != 0;
            host.Run(() => Assert.False(player.Overlaps(solid), $"inside the wall after move {i}"));
        }

        host.Run(() =>
        {
            var p = player.Transform.Position;
            // The whole parallel part of every move was kept.
            Assert.Equal(3f, p.X, 3);
            // The near face is at z = 1.5, so this range means stopping 0.5 to 0.55 short of it. X
            // reaches -3 + 60 * 0.1 = 3 only if sliding costs no sideways motion.
            Assert.InRange(p.Z, 0.95f, 1.0f);
            Assert.Equal(0f, p.Y, 4);
        });
        Assert.True(sawSides);
    }

    [Fact]
    public void Walking_into_a_round_post_slips_around_it()
    {
        // The post sits 0.3 to the right of the path, so the contact pushes the player towards -X.
        // Dead centre, the push would have no sideways part to slip along.
        var (player, post) = host.Run(() => (Controller("player", Vector3.Zero), Sphere("post", new Vector3(0.3f, 1, 3), 1f)));
        for (var i = 0; i < 80; i++)
        {
            host.Run(() => player.Move(new Vector3(0, 0, 0.1f)));
            host.Run(() => Assert.False(player.Overlaps(post)));
        }

        host.Run(() =>
        {
            // The post's far side is at z = 4, so a Z above 4.5 means the player has gone right
            // round it.
            Assert.True(player.Transform.Position.Z > 4.5f);
            Assert.True(player.Transform.Position.X < -0.5f);
        });
    }

    [Fact]
    public void One_long_move_does_not_tunnel_through_a_thin_wall()
    {
        var (player, wall) = host.Run(() => (Controller("player", Vector3.Zero), Box("wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.1f))));
        host.Run(() =>
        {
            // The target at z = 10 is clear of the wall, so checking only the end point would miss
            // it. The near face is at 2.95, and the player must stop 0.5 to 0.55 before it.
            var flags = player.Move(new Vector3(0, 0, 10));
            Assert.Equal(CollisionFlags.Sides, flags);
            Assert.InRange(player.Transform.Position.Z, 2.4f, 2.45f);
            Assert.False(player.Overlaps(wall));
        });
    }

    [Theory]
    [InlineData("wall", 0f, 0f, 0f, 0.5f, CollisionFlags.Sides, true)]
    [InlineData("ceiling", 0f, 0f, 0.3f, 0f, CollisionFlags.Above, false)]
    [InlineData("crate", 1.05f, -0.2f, 0f, 0f, CollisionFlags.Below, true)]
    [InlineData("none", 0.1f, -0.5f, 0f, 0f, CollisionFlags.Below, true)]
    [InlineData("none", 3f, 0f, 0f, 0.5f, CollisionFlags.None, false)]
    [InlineData("none", 3f, -0.5f, 0f, 0f, CollisionFlags.None, false)]
    public void Move_reports_the_blocked_side_and_grounding(string obstacle, float startY, float dy, float up, float dz, CollisionFlags expected, bool grounded)
    {
        host.Run(() =>
        {
            // "none" matches no case and leaves the scene empty, so only the floor at y = 0 can
            // stop the player.
            switch (obstacle)
            {
                case "wall":
                    Box("wall", new Vector3(0, 1, 1.2f), new Vector3(4, 2, 1));
                    break;
                case "ceiling":
                    Box("ceiling", new Vector3(0, 2.6f, 0), new Vector3(4, 1, 4));
                    break;
                case "crate":
                    // The crate's top is at y = 1. Starting at 1.05 and moving down 0.2 would end
                    // at 0.85, so the crate blocks the fall and counts as ground.
                    Box("crate", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4));
                    break;
            }

            var player = Controller("player", new Vector3(0, startY, 0));
            // Both vertical values go into one move. From 0.1, a drop of 0.5 would end at -0.4, so
            // the clamp reports Below; from 3 the same drop ends in the air and reports nothing.
            var flags = player.Move(new Vector3(0, dy + up, dz));
            Assert.Equal(expected, flags);
            Assert.Equal(grounded, player.IsGrounded);
            Assert.True(player.BottomY >= -1e-5f, "below the ground");
        });
    }

    [Fact]
    public void Without_the_ground_clamp_it_sinks_freely()
    {
        host.Run(() =>
        {
            var player = Controller("player", Vector3.Zero);
            // With the clamp off and no collider below, nothing stops the fall, so the move
            // reports no contact and leaves the player ungrounded.
            player.ClampToGround = false;
            Assert.Equal(CollisionFlags.None, player.Move(new Vector3(0, -1, 0)));
            Assert.Equal(-1f, player.Transform.Position.Y, 4);
            Assert.False(player.IsGrounded);
        });
    }

    [Fact]
    public void Velocity_is_the_last_move_over_the_frame_time_and_a_disabled_controller_stays_put()
    {
        var player = host.Run(() =>
        {
            var p = Controller("player", Vector3.Zero);
            p.GameObject.AddComponent<Mover>().PerFrame = new Vector3(0.1f, 0, 0);
            return p;
        });
        host.Step(3);
        host.Run(() =>
        {
            // 0.1 per frame at 60 frames a second is 6 units a second, and three frames cover 0.3
            // units.
            Assert.Equal(6f, player.Velocity.X, 3);
            Assert.Equal(0.3f, player.Transform.Position.X, 4);
            player.Enabled = false;
            Assert.Equal(CollisionFlags.None, player.Move(new Vector3(5, 0, 0)));
            Assert.Equal(0.3f, player.Transform.Position.X, 4);
        });
    }

    [Fact]
    public void Its_own_children_do_not_block_it_but_trigger_volumes_never_do_either()
    {
        host.Run(() =>
        {
            var player = Controller("player", Vector3.Zero);
            // The box spans z 0.3 to 1.3, right in the player's way, so it would block the move if
            // children counted.
            var carried = Box("carried", new Vector3(0, 1, 0.8f), Vector3.One);
            carried.Transform.SetParent(player.Transform);
            // The zone spans z 1.5 to 2.5, so the move to z = 3 passes through it.
            Box("zone", new Vector3(0, 1, 2), new Vector3(2, 2, 1), trigger: true);
            Assert.Equal(CollisionFlags.None, player.Move(new Vector3(0, 0, 3)));
            Assert.Equal(3f, player.Transform.Position.Z, 4);
        });
    }
}
