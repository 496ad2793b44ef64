/*
 * Checks how long an effect is reckoned to last, for a single particle system and for a whole
 * object hierarchy. The steps build on one another: a finite root, then a looping child, then each
 * switched off in turn.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Utility;

public sealed class ParticleSystemHelperTests
{
    [Fact]
    public void Totals_follow_duration_lifetime_loops_and_activity()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // A missing system counts as zero seconds instead of throwing.
            Assert.Equal(0f, ParticleSystemHelper.GetTotalDuration(null));

            var root = new GameObject("effect");
            var burst = root.AddComponent<ParticleSystem>();
            burst.Duration = 2f;
            burst.Loop = false;
            burst.StartLifetime = new ParticleRange(1f, 3f);
            // The longest possible lifetime counts: 2 seconds of emission plus a particle born at
            // the end living 3 more gives 5.
            Assert.Equal(5f, ParticleSystemHelper.GetTotalDuration(burst));
            Assert.Equal(5f, ParticleSystemHelper.GetTotalDurationOfParticleSystems(root));

            var child = new GameObject("loop");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<ParticleSystem>().Loop = true;
            // One active looping child makes the whole effect endless.
            Assert.Equal(float.PositiveInfinity, ParticleSystemHelper.GetTotalDurationOfParticleSystems(root));

            // Inactive objects drop out, so the total returns to the root's 5 seconds.
            child.SetActive(false);
            Assert.Equal(5f, ParticleSystemHelper.GetTotalDurationOfParticleSystems(root));

            root.SetActive(false);
            Assert.Equal(0f, ParticleSystemHelper.GetTotalDurationOfParticleSystems(root));
        });
    }
}
