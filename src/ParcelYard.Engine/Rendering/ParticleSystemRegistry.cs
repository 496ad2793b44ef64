using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    private readonly List<ParticleSystem> particleSystems = new();

    /// <summary>Particle systems enabled on active objects, in the order they were enabled; the platform draws these.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal void RegisterParticleSystem(ParticleSystem system) => particleSystems.Add(system);

    internal void UnregisterParticleSystem(ParticleSystem system) => particleSystems.Remove(system);
}
