/*
 * Checks that GetImpactForce adds up the normal impulses of a collision and divides by the
 * engine's fixed time step.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Physics;
using ParcelYard.Utility.Extensions.ExtensionMethods;

namespace ParcelYard.Tests.Utility;

public sealed class Collision2DExtensionsTests
{
    public static TheoryData<string, float[], float, float> Cases => new()
    {
        { "no contacts", [], 0.02f, 0f },
        { "one contact", [1.5f], 0.02f, 75f },
        { "every contact counts", [0.5f, 0.25f, 0.25f], 0.02f, 50f },
        { "the engine's own step", [1f, 2f], 1f / 60f, 180f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Impact_force_is_the_summed_normal_impulse_over_the_fixed_step(string what, float[] impulses, float fixedStep, float force)
    {
        using var host = new HeadlessHost();
        // The step is the divisor, so it is set before the call: 1.5 over 0.02 gives 75, and 1 + 2
        // over 1/60 gives 180.
        host.Engine.Time.FixedDeltaTime = fixedStep;
        var contacts = new ContactPoint2D[impulses.Length];
        for (var i = 0; i < impulses.Length; i++)
        {
            contacts[i] = new ContactPoint2D(new Vector2(i, 0), Vector2.UnitY, impulses[i]);
        }

        var collision = new Collision2D(contacts);
        // Overwriting the array after construction shows that the collision keeps its own
        // contacts; otherwise each impulse of 100 would enter the sum.
        Array.Fill(contacts, new ContactPoint2D(Vector2.Zero, Vector2.UnitY, 100f));

        var got = host.Run(() => collision.GetImpactForce());
        Assert.True(MathF.Abs(force - got) < 1e-3f, what + ": gave " + got);
    }
}
