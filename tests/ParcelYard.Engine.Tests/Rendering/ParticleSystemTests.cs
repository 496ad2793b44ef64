/*
 * Checks the particle system's emission, lifetime, playback state, shapes, simulation spaces and
 * allocation on a headless host. Make builds each system without looping, rate or speed and with a
 * ten-second lifetime, so the particles in a test come from what its setup callback adds. Tests
 * then step frames at 60 a second and read the live particles and the state flags. IsEmitting,
 * IsPlaying and IsAlive are separate states, and much of the code depends on when each one ends.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A still, long-lived system that emits only what the test asks for.</summary>
    private ParticleSystem Make(Action<ParticleSystem>? setup = null, string name = "fx") => host.Run(() =>
    {
        // Adding and configuring happen in one Run, before any frame, so even PlayOnAwake can
        // still be turned off in time.
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 1f;
        ps.EmissionRate = 0f;
        ps.StartLifetime = 10f;
        ps.StartSpeed = 0f;
        // Runs after the defaults, so a test's settings replace them.
        setup?.Invoke(ps);
        return ps;
    });

    [Fact]
    public void A_burst_that_does_not_loop_dies_after_its_lifetime()
    {
        var ps = Make(p =>
        {
            p.Burst = 12;
            p.Duration = 0.5f;
            p.StartLifetime = new ParticleRange(0.5f, 1f);
        });

        host.Step();
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);

        // Thirty more frames end the half-second duration and with it the emission. IsPlaying
        // stays true because particles with lifetimes of up to a second are still alive.
        host.StepSeconds(0.5f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);

        // Thirty-one frames have already run, which is the 31 added below. The upper bound is 0.5
        // s of duration plus the longest lifetime of 1 s, or 90 frames in all.
        var frames = host.StepUntil(() => !ps.IsAlive, 120);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        // The helper the game waits on is never shorter than the effect.
        Assert.True((frames + 31) * HeadlessHost.FrameStep <= ParticleSystem.TotalDuration(ps) + 1e-4f);
    }

    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 5)]
    public void Each_cycle_starts_with_its_burst_and_only_a_looping_system_repeats(bool loop, int expected)
    {
        var ps = Make(p =>
        {
            p.Loop = loop;
            p.Duration = 0.5f;
            p.Burst = 5;
        });

        // In 1.2 s a looping system starts cycles at 0, 0.5 and 1 s, giving 3 × 5 = 15 particles;
        // without looping there is one burst of 5. The ten-second lifetime means none have died,
        // so the count equals the births.
        host.StepSeconds(1.2f);

        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(loop, ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void The_rate_emits_that_many_particles_a_second()
    {
        var ps = Make(p =>
        {
            p.Loop = true;
            p.EmissionRate = 30f;
        });

        host.StepSeconds(2f);

        // Two seconds at 30 a second make 60; the lower bound allows for one birth falling just
        // past the last frame.
        Assert.InRange(ps.ParticleCount, 59, 60);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_the_particles_left_live_out()
    {
        var ps = Make(p =>
        {
            p.Loop = true;
            p.EmissionRate = 60f;
            p.StartLifetime = 0.5f;
        });
        host.StepSeconds(0.25f);
        var left = ps.ParticleCount;

        // An explicit Stop ends IsPlaying at once, although particles remain. When the duration
        // simply runs out, IsPlaying lasts until the last particle dies.
        ps.Stop();
        host.Step();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Assert.Equal(left, ps.ParticleCount);

        // The particles live 0.5 s, so even one born in the last frame before Stop is gone by now.
        host.StepSeconds(0.5f);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Clear_empties_the_system_and_Stop_with_clear_ends_it()
    {
        var ps = Make(p =>
        {
            p.Loop = true;
            p.EmissionRate = 60f;
        });
        host.StepSeconds(0.5f);

        // Clear removes particles but leaves emission running, so another half second at 60 a
        // second brings about 30 new ones.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.StepSeconds(0.5f);
        Assert.InRange(ps.ParticleCount, 29, 30);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Play_restarts_a_finished_system_and_leaves_an_emitting_one_alone()
    {
        var ps = Make(p =>
        {
            p.Duration = 0.5f;
            p.Burst = 3;
        });
        host.StepSeconds(0.25f);
        // Still emitting at 0.25 s, so this call does nothing; a restart would have fired a second
        // burst and made the count 6.
        ps.Play();
        host.StepSeconds(0.5f);
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsEmitting);

        // Emission has ended, so Play starts a new cycle. It keeps the three long-lived particles,
        // and the new burst makes 3 + 3 = 6.
        ps.Play();
        host.Step();
        Assert.Equal(6, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Births_past_MaxParticles_are_dropped()
    {
        var ps = Make(p =>
        {
            p.Burst = 50;
            p.MaxParticles = 20;
        });

        // The burst of 50 stops at the limit of 20, and Particles spans just the live ones.
        host.Step();

        Assert.Equal(20, ps.ParticleCount);
        Assert.Equal(20, ps.Particles.Length);
    }

    [Fact]
    public void PlayOnAwake_decides_the_first_frame_and_each_enable_replays()
    {
        var auto = Make(p => p.Burst = 2);
        var manual = Make(p =>
        {
            p.Burst = 2;
            p.PlayOnAwake = false;
        });

        host.Step();
        Assert.True(auto.IsPlaying);
        Assert.False(manual.IsPlaying);
        // The engine lists active systems whether or not they are playing, here in the order they
        // were made.
        Assert.Equal(new[] { auto, manual }, host.Engine.ParticleSystems);

        // Deactivating kills the particles and removes the system from the engine's list without
        // waiting for a frame.
        host.Run(() => auto.GameObject.SetActive(false));
        Assert.False(auto.IsAlive);
        Assert.Equal(new[] { manual }, host.Engine.ParticleSystems);

        host.Run(() => auto.GameObject.SetActive(true));
        host.Step();
        Assert.True(auto.IsPlaying);
        // Two and not four: the replay after enabling starts with none of the earlier particles.
        Assert.Equal(2, auto.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_each_Play_replays_them()
    {
        void Setup(ParticleSystem p)
        {
            p.Loop = true;
            p.RandomSeed = 7;
            p.Burst = 5;
            p.EmissionRate = 40f;
            p.StartSpeed = new ParticleRange(1f, 3f);
            p.StartSize = new ParticleRange(0.1f, 0.3f);
            p.StartLifetime = new ParticleRange(0.5f, 2f);
            p.Shape = ParticleShape.Sphere(0.5f);
            p.Gravity = 0.3f;
        }

        var a = Make(Setup);
        var b = Make(Setup);
        var other = Make(p =>
        {
            Setup(p);
            p.RandomSeed = 8;
        });

        // All three systems run side by side, so a and b can match only if neither one's random
        // draws disturb the other's.
        host.Step(30);
        var first = a.Particles.ToArray();
        Assert.Equal(first, b.Particles.ToArray());
        Assert.NotEqual(first, other.Particles.ToArray());

        // Clearing first matters because Play keeps live particles, which would otherwise mix with
        // the new ones. The match shows that Play also starts the random sequence again from the
        // seed.
        a.Stop(clear: true);
        a.Play();
        host.Step(30);
        Assert.Equal(first, a.Particles.ToArray());
    }

    [Theory]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Hemisphere)]
    [InlineData(ParticleShapeType.Cone)]
    public void Particles_are_born_inside_their_shape_heading_out_of_it(ParticleShapeType type)
    {
        var ps = Make(p =>
        {
            p.Burst = 200;
            // Equal to the burst, so no birth is dropped and the whole sample is checked.
            p.MaxParticles = 200;
            p.StartSpeed = 1f;
            p.Shape = new ParticleShape(type, 0.5f, 30f);
        });
        // Moved before the first frame, so births given in world coordinates would fail the checks
        // around the local origin.
        host.Run(() => ps.Transform.Position = new Vector3(3, 1, 0));

        host.Step();

        foreach (var p in ps.Particles.ToArray())
        {
            // Born this frame, so still where it was born (in the system's local frame).
            var born = p.Position;
            var direction = Vector3.Normalize(p.Velocity);
            Assert.Equal(1f, p.Velocity.Length(), 4);
            switch (type)
            {
                // Births lie on the flat disc at y = 0 with radius 0.5, heading within 30 degrees
                // of local +Y. The clamp is needed because rounding can push the component just
                // past 1, where Acos returns NaN.
                case ParticleShapeType.Cone:
                    Assert.True(MathF.Abs(born.Y) < 1e-4f && new Vector2(born.X, born.Z).Length() <= 0.5f + 1e-4f);
                    Assert.True(MathF.Acos(Math.Clamp(direction.Y, -1f, 1f)) * MathUtil.Rad2Deg <= 30f + 1e-2f);
                    break;
                // Sphere and hemisphere share the radius check; only the hemisphere must also head
                // upwards or level.
                default:
                    Assert.True(born.Length() <= 0.5f + 1e-4f);
                    Assert.True(type == ParticleShapeType.Sphere || direction.Y >= 0f);
                    break;
            }
        }

        if (type == ParticleShapeType.Sphere)
        {
            // A sphere throws both ways.
            Assert.Contains(ps.Particles.ToArray(), p => p.Velocity.Y < 0f);
        }
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    public void World_space_particles_stay_behind_when_the_emitter_moves(ParticleSimulationSpace space, float expectedX)
    {
        // A zero-radius shape and the zero start speed from Make put the particle at the emitter
        // and keep it still, so its x can change only through the emitter's move.
        var ps = Make(p =>
        {
            p.Burst = 1;
            p.Shape = ParticleShape.Sphere(0f);
            p.SimulationSpace = space;
        });
        host.Step();

        host.Run(() => ps.Transform.Position = new Vector3(10, 0, 0));
        host.Step();

        // WorldPosition and ParticleToWorld must agree in both spaces: a world particle stays at x
        // = 0, a local one is carried to 10.
        Assert.Equal(expectedX, ps.WorldPosition(ps.Particles[0]).X, 4);
        Assert.Equal(expectedX, Vector3.Transform(ps.Particles[0].Position, ps.ParticleToWorld).X, 4);
    }

    [Fact]
    public void Gravity_pulls_down_and_colour_and_size_follow_the_lifetime()
    {
        var ps = Make(p =>
        {
            p.Burst = 1;
            p.Gravity = 1f;
            p.StartLifetime = 1f;
            p.StartSize = 0.4f;
            p.EndSizeMultiplier = 0f;
            p.StartColor = Color.White;
            p.EndColor = Color.Black.WithAlpha(0f);
        });

        // Simulated in the tilted emitter's frame, gravity still pulls towards world -Y.
        host.Run(() => ps.Transform.Rotation = MathUtil.Euler(0, 0, 90f));
        // The birth frame adds no age, so the 30 frames that follow bring Age01 to exactly 0.5 of
        // the one-second life.
        host.Step();

        host.StepSeconds(0.5f);

        var p = ps.Particles[0];
        // The velocity is held in the system's simulation frame. TransformNormal turns it to world
        // axes without adding the emitter's position.
        var worldVelocity = Vector3.TransformNormal(p.Velocity, ps.ParticleToWorld);
        Assert.Equal(0.5f, p.Age01, 3);
        Assert.Equal(-9.81f * 0.5f, worldVelocity.Y, 2);
        Assert.Equal(0f, worldVelocity.X, 3);
        // Free fall for 0.5 s covers about 1.23 units, so the limit of 1 leaves room for the birth
        // offset and the frame-by-frame integration.
        Assert.True(ps.WorldPosition(p).Y < -1f);
        // Size and colour are halfway to their end values: 0.4 towards 0 gives 0.2, and white
        // towards transparent black gives 0.5 in red and alpha.
        Assert.Equal(0.2f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.R, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
    }

    [Fact]
    public void TotalDuration_is_zero_without_a_system_infinite_when_looping_and_else_duration_plus_longest_life()
    {
        Assert.Equal(0f, ParticleSystem.TotalDuration(null));
        var ps = Make(p =>
        {
            p.Duration = 2f;
            p.StartLifetime = new ParticleRange(1f, 3f);
        });
        // The longest possible lifetime counts, not the average: 2 + 3 = 5.
        Assert.Equal(5f, ParticleSystem.TotalDuration(ps));

        ps.Loop = true;
        Assert.Equal(float.PositiveInfinity, ParticleSystem.TotalDuration(ps));

        // Once the destruction has gone through a frame, a reference still held to the system
        // counts as no system at all and gives 0, like null.
        host.Run(() => GameObject.Destroy(ps.GameObject));
        host.Step();
        Assert.Equal(0f, ParticleSystem.TotalDuration(ps));
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (var i = 0; i < 4; i++)
        {
            var seed = i;
            // Make runs the callback before it returns, so reading the loop variable i inside it
            // is sound. The four systems cover each pairing of looping or not with world or local
            // space.
            Make(p =>
            {
                p.Loop = i % 2 == 0;
                p.Duration = 0.7f;
                p.Burst = 10;
                p.EmissionRate = 50f;
                p.StartLifetime = new ParticleRange(0.2f, 0.9f);
                p.StartSpeed = new ParticleRange(0.5f, 2f);
                p.EndColor = Color.Clear;
                p.Gravity = 0.5f;
                p.RandomSeed = seed;
                p.SimulationSpace = seed < 2 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
                p.MaxParticles = 64;
            });
        }

        var restarted = Make(p =>
        {
            p.Duration = 0.3f;
            p.Burst = 8;
            p.StartLifetime = 0.2f;
        });
        var driver = host.Run(() => restarted.GameObject.AddComponent<Replayer>());
        // Must be set before the first step, because Replayer reads Target in every Update.
        driver.Target = restarted;

        // Two seconds of warm-up let the systems fill and the short one replay before counting
        // starts. It lives at most 0.3 + 0.2 s per run, so it restarts about twice a second and
        // passes the limit of 3 easily.
        host.Step(120);
        var allocated = TestKit.AllocatedBy(() => host.Step(240));

        Assert.True(driver.Replays > 3);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Restarts its target whenever it has died out, which brings Play and the burst into the
    /// measured frames.
    /// </summary>
    private sealed class Replayer : Component
    {
        public ParticleSystem Target = null!;
        public int Replays;

        protected internal override void Update()
        {
            if (!Target.IsAlive)
            {
                Replays++;
                Target.Play();
            }

            // Reading each particle's world position every frame includes the access a renderer
            // would need in the allocation count.
            var span = Target.Particles;
            for (var i = 0; i < span.Length; i++)
            {
                _ = Target.WorldPosition(span[i]);
            }
        }
    }
}
