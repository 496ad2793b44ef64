using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Utility;

/// <summary>How long particle effects play, so an effect can switch itself off when it is over.</summary>
public static class ParticleSystemHelper
{
    /// <summary>Duration plus the longest start lifetime; infinite when looping; 0 for no (or a destroyed) system.</summary>
    public static float GetTotalDuration(ParticleSystem? particleSystem) => ParticleSystem.TotalDuration(particleSystem);

    /// <summary>The longest total of the active systems on <paramref name="obj"/> and its active descendants, at least 0.</summary>
    public static float GetTotalDurationOfParticleSystems(GameObject? obj)
    {
        if (obj is null || !obj.IsAlive)
        {
            return 0f;
        }

        var total = 0f;
        foreach (var system in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: false))
        {
            if (system.IsActiveAndEnabled)
            {
                total = Math.Max(total, GetTotalDuration(system));
            }
        }

        return total;
    }
}
