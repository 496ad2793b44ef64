using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace ParcelYard.Desktop;

/// <summary>Draws the scene's particle systems; called inside the 3D drawing block.</summary>
internal static class DesktopParticles
{
    // Few rings: particles are small, and there can be hundreds of them.
    private const int Rings = 4;
    private const int Slices = 6;

    public static void Draw3D(GameEngine engine)
    {
        var systems = engine.ParticleSystems;
        if (!HasParticles(systems))
        {
            return;
        }

        // Flush what was drawn before, then keep testing depth but stop writing it, so see-through particles do
        // not cut holes in one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        try
        {
            for (var s = 0; s < systems.Count; s++)
            {
                var system = systems[s];
                if (!system.IsActiveAndEnabled || system.ParticleCount == 0)
                {
                    continue;
                }

                var local = system.SimulationSpace == ParticleSimulationSpace.Local;
                var toWorld = local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
                var particles = system.Particles;
                for (var i = 0; i < particles.Length; i++)
                {
                    ref readonly var p = ref particles[i];
                    if (p.Color.A <= 0f || p.Size <= 0f)
                    {
                        continue;
                    }

                    var position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                    Raylib.DrawSphereEx(position, p.Size * 0.5f, Rings, Slices, ToRay(p.Color));
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private static RayColor ToRay(ParcelYard.Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static bool HasParticles(IReadOnlyList<ParticleSystem> systems)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i].ParticleCount > 0)
            {
                return true;
            }
        }

        return false;
    }
}
