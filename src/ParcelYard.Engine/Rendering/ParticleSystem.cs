using System.Numerics;

namespace ParcelYard.Engine.Rendering;

/// <summary>
/// Emits and moves simple particles (no meshes): a burst at the start of each cycle, then a steady rate, for
/// <see cref="Duration"/> seconds, looping or not. Simulated in LateUpdate on scaled time, after everything that
/// moves emitters. The particle array is fixed at <see cref="MaxParticles"/>; births past it are dropped.
///
/// Playing: <see cref="Play"/> starts a cycle (a system already emitting goes on). A system that does not loop stops
/// emitting after its duration and still counts as playing until its last particle dies. <see cref="Stop"/> ends
/// emission at once; the particles left live out their lives unless cleared. With <see cref="PlayOnAwake"/> the
/// system starts in its first frame, so properties set right after adding it still apply, and again whenever it is
/// enabled; disabling it stops and clears it. The random sequence restarts from <see cref="RandomSeed"/> on each Play.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float GravityAcceleration = 9.81f;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private int maxParticles = 1000;
    private float duration = 5f;
    private float emissionRate = 10f;
    private int burst;
    private float cycleTime;
    private float emitDebt;
    private bool playing;
    private bool emitting;
    private bool burstDue;
    private bool reseedDue = true;
    private bool registered;
    private bool controlledByCode;
    private ParticleRandom random;

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A particle system's duration must be a positive number of seconds.");
            }

            duration = value;
        }
    }

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction at birth.</summary>
    public ParticleRange StartSpeed { get; set; } = 5f;

    public ParticleRange StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour particles fade to at the end of their life; null keeps the start colour.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Size at the end of life, as a multiple of the start size (0 shrinks to nothing).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate
    {
        get => emissionRate;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An emission rate must be a finite value of at least 0.");
            }

            emissionRate = value;
        }
    }

    /// <summary>Particles born at once at the start of every cycle.</summary>
    public int Burst
    {
        get => burst;
        set => burst = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A burst cannot be negative.");
    }

    /// <summary>Size of the particle array; changing it drops the live particles that no longer fit.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "MaxParticles cannot be negative.");
            }

            if (value == maxParticles)
            {
                return;
            }

            maxParticles = value;
            if (particles.Length != 0)
            {
                Array.Resize(ref particles, value);
                count = Math.Min(count, value);
            }
        }
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone(25f, 1f);

    /// <summary>Multiplier on a gravity of 9.81 along world -Y; 0 floats.</summary>
    public float Gravity { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Seed of the random sequence each Play restarts from; equal seeds give equal particles.</summary>
    public int RandomSeed { get; set; }

    /// <summary>Emitting, or done emitting (not looping) with particles still alive.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    /// <summary>
    /// Whether the effect is still going: playing or with particles left. Hides the component's IsAlive; a destroyed
    /// system is never alive.
    /// </summary>
    public new bool IsAlive => base.IsAlive && (playing || count > 0);

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => cycleTime;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>Maps a particle's position to world space (identity when simulating in world space).</summary>
    public Matrix4x4 ParticleToWorld => SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    /// <summary>
    /// Seconds from Play until the effect is certainly over: 0 for a missing or destroyed system, infinity for a
    /// looping one, otherwise the duration plus the longest start lifetime.
    /// </summary>
    public static float TotalDuration(ParticleSystem? system)
    {
        if (system is null || !((Component)system).IsAlive)
        {
            return 0f;
        }

        return system.Loop ? float.PositiveInfinity : system.Duration + MathF.Max(0f, system.StartLifetime.Upper);
    }

    public Vector3 WorldPosition(in Particle particle) =>
        SimulationSpace == ParticleSimulationSpace.World ? particle.Position : Transform.TransformPoint(particle.Position);

    /// <summary>Starts a cycle of emission from time 0; a system already emitting goes on.</summary>
    public void Play()
    {
        controlledByCode = true;
        StartPlaying();
    }

    /// <summary>Stops emitting; the particles left live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        controlledByCode = true;
        playing = false;
        emitting = false;
        burstDue = false;
        if (clear)
        {
            count = 0;
        }
    }

    /// <summary>Removes every particle; emission goes on.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="amount"/> particles now, playing or not.</summary>
    public void Emit(int amount)
    {
        EnsureReady();
        SpawnBatch(amount);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds; LateUpdate calls it with the scaled delta.</summary>
    public void Simulate(float deltaTime)
    {
        if (!playing && count == 0)
        {
            return;
        }

        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            deltaTime = 0f;
        }

        EnsureReady();
        MoveParticles(deltaTime);
        if (emitting)
        {
            EmitOverTime(deltaTime);
        }

        if (playing && !emitting && count == 0)
        {
            playing = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            Engine.RegisterParticleSystem(this);
        }

        if (Started && PlayOnAwake)
        {
            StartPlaying();
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !controlledByCode)
        {
            StartPlaying();
        }
    }

    protected internal override void LateUpdate() => Simulate(Engine.Time.DeltaTime);

    protected internal override void OnDisable()
    {
        if (registered)
        {
            registered = false;
            Engine.UnregisterParticleSystem(this);
        }

        playing = false;
        emitting = false;
        burstDue = false;
        count = 0;
        controlledByCode = false;
    }

    private void StartPlaying()
    {
        if (emitting)
        {
            return;
        }

        playing = true;
        emitting = true;
        burstDue = true;
        reseedDue = true;
        cycleTime = 0f;
        emitDebt = 0f;
    }

    private void EnsureReady()
    {
        if (particles.Length != maxParticles)
        {
            // Once, on the first frame that needs particles (or after MaxParticles changed).
            Array.Resize(ref particles, maxParticles);
            count = Math.Min(count, maxParticles);
        }

        if (reseedDue)
        {
            reseedDue = false;
            random = new ParticleRandom(RandomSeed);
        }
    }

    private void MoveParticles(float deltaTime)
    {
        if (count == 0 || deltaTime <= 0f)
        {
            return;
        }

        var gravity = new Vector3(0f, -GravityAcceleration * Gravity, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && Gravity != 0f)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var fade = EndColor.HasValue;
        var endColor = EndColor.GetValueOrDefault();
        var endSize = EndSizeMultiplier;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= deltaTime;
            if (p.RemainingLifetime <= 0f)
            {
                // Swap the last one in, so the live ones stay packed at the front.
                p = particles[count - 1];
                count--;
                continue;
            }

            p.Velocity += gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            var age = p.Age01;
            p.Size = p.StartSize * MathUtil.LerpUnclamped(1f, endSize, age);
            p.Color = fade ? Color.LerpUnclamped(p.StartColor, endColor, age) : p.StartColor;
            i++;
        }
    }

    private void EmitOverTime(float deltaTime)
    {
        if (burstDue)
        {
            burstDue = false;
            SpawnBatch(burst);
        }

        var remaining = deltaTime;

        // A long frame can cross several cycles of a short looping system; each cycle bursts again.
        for (var guard = 0; guard < 64; guard++)
        {
            var toEnd = duration - cycleTime;
            if (remaining < toEnd)
            {
                cycleTime += remaining;
                emitDebt += emissionRate * remaining;
                break;
            }

            emitDebt += emissionRate * toEnd;
            remaining -= toEnd;
            SpawnDebt();
            if (!Loop)
            {
                cycleTime = duration;
                emitting = false;
                emitDebt = 0f;
                return;
            }

            cycleTime = 0f;
            SpawnBatch(burst);
        }

        SpawnDebt();
    }

    private void SpawnDebt()
    {
        if (emitDebt < 1f)
        {
            return;
        }

        var whole = (int)emitDebt;
        emitDebt -= whole;
        SpawnBatch(whole);
    }

    private void SpawnBatch(int amount)
    {
        amount = Math.Min(amount, maxParticles - count);
        if (amount <= 0)
        {
            return;
        }

        var world = SimulationSpace == ParticleSimulationSpace.World;
        var toWorld = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rotation = world ? Transform.Rotation : Quaternion.Identity;
        var shape = Shape;
        var lifetimeRange = StartLifetime;
        var speedRange = StartSpeed;
        var sizeRange = StartSize;
        var color = StartColor;
        for (var n = 0; n < amount; n++)
        {
            var lifetime = lifetimeRange.Sample(ref random);
            var speed = speedRange.Sample(ref random);
            var size = sizeRange.Sample(ref random);
            SampleShape(shape, out var position, out var direction);
            if (lifetime <= 0f)
            {
                continue;
            }

            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                direction = Vector3.Transform(direction, rotation);
            }

            particles[count++] = new Particle
            {
                Position = position,
                Velocity = direction * speed,
                Color = color,
                StartColor = color,
                Size = size,
                StartSize = size,
                StartLifetime = lifetime,
                RemainingLifetime = lifetime,
            };
        }
    }

    private void SampleShape(in ParticleShape shape, out Vector3 position, out Vector3 direction)
    {
        var radius = MathF.Max(0f, shape.Radius);
        switch (shape.Type)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                direction = random.OnUnitSphere();
                if (shape.Type == ParticleShapeType.Hemisphere && direction.Y < 0f)
                {
                    direction.Y = -direction.Y;
                }

                // Cube root keeps births evenly spread through the volume.
                position = direction * (radius * MathF.Cbrt(random.NextFloat()));
                break;
            }

            default:
            {
                var angle = random.Range(0f, MathF.Tau);
                var spread = MathF.Sqrt(random.NextFloat());
                var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                position = radial * (radius * spread);

                // Births further out lean further out, up to the cone's angle at the rim.
                var tilt = Math.Clamp(shape.Angle, 0f, 90f) * MathUtil.Deg2Rad * (radius > 0f ? spread : random.NextFloat());
                direction = (MathUtil.Up * MathF.Cos(tilt)) + (radial * MathF.Sin(tilt));
                break;
            }
        }
    }
}
