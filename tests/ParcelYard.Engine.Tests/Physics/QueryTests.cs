/*
 * Exercises raycasts, sphere overlaps, collider bounds and closest points against a small scene
 * built afresh in each test. The scene is made inside host.Run with the PhysicsKit helpers, and
 * the queries follow in the same callback without a host.Step between, so they must answer from
 * the colliders' present state. Expected numbers come from plain geometry and are compared with a
 * small tolerance where rounding can creep in. Disposing the test class disposes the host.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Physics;
using ParcelYard.Engine.Rendering;
using static ParcelYard.Engine.Tests.PhysicsKit;
using PhysicsApi = ParcelYard.Engine.Physics.Physics;

namespace ParcelYard.Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// At x = 0.3 a sphere of radius 0.5 has a half depth of sqrt(0.25 - 0.09) = 0.4, so the hit is
    /// at 5 - 0.4 = 4.6 and the normal is (0.3, 0, -0.4) / 0.5 = (0.6, 0, -0.8). The capsule is 2
    /// high, so its core ends at y = 0.5; a ray at y = 0.8 passes 0.3 above that end and gives the
    /// same numbers in Y.
    /// </summary>
    [Theory]
    // Along +Z towards shapes centred at z = 5: the box is 2 wide, the sphere and capsule 1 across.
    [InlineData("box", 0f, 0f, 4f, 0f, 0f, -1f)]
    [InlineData("sphere", 0f, 0f, 4.5f, 0f, 0f, -1f)]
    [InlineData("capsule", 0f, 0f, 4.5f, 0f, 0f, -1f)]
    // Off centre the sphere and the capsule's side are met further along and the normal leans out.
    [InlineData("sphere", 0.3f, 0f, 4.6f, 0.6f, 0f, -0.8f)]
    [InlineData("capsule", 0.3f, 0.3f, 4.6f, 0.6f, 0f, -0.8f)]
    // Above the capsule's core its cap is met.
    [InlineData("capsule", 0f, 0.8f, 4.6f, 0f, 0.6f, -0.8f)]
    public void A_ray_meets_the_surface_with_its_normal(string shape, float x, float y, float distance, float nx, float ny, float nz)
    {
        host.Run(() =>
        {
            // The discard gives the switch no target type, so the cast on the first arm makes
            // Collider the type all the arms convert to.
            _ = shape switch
            {
                "box" => (Collider)Box("target", new Vector3(0, 0, 5), new Vector3(2, 2, 2)),
                "sphere" => Sphere("target", new Vector3(0, 0, 5), 0.5f),
                _ => Capsule("target", new Vector3(0, 0, 5), 0.5f, 2f),
            };
            // Starting at z = 0 makes the expected distance equal to the z of the hit point.
            var origin = new Vector3(x, y, 0);
            Assert.True(PhysicsApi.Raycast(new Ray(origin, MathUtil.Forward), out var hit));
            Assert.Equal(distance, hit.Distance, 3);
            Assert.True(MathUtil.Approximately(origin + (MathUtil.Forward * hit.Distance), hit.Point, 1e-3f));
            Assert.True(MathUtil.Approximately(new Vector3(nx, ny, nz), hit.Normal, 1e-3f), $"normal {hit.Normal}");
            Assert.Equal("target", hit.Transform.GameObject.Name);
        });
    }

    [Fact]
    public void A_ray_picks_the_nearest_solid_and_skips_triggers_unless_asked()
    {
        host.Run(() =>
        {
            // The far box is made first, so creation order cannot pass for nearest first. Front
            // faces lie half a unit before the centres: far at 9.5, near at 4.5, zone at 1.5.
            Box("far", new Vector3(0, 0, 10), Vector3.One);
            Box("near", new Vector3(0, 0, 5), Vector3.One);
            Box("zone", new Vector3(0, 0, 2), Vector3.One, trigger: true);
            Box("rotated", new Vector3(3, 0, 5), Vector3.One, euler: new Vector3(0, 45, 0));
            var ray = new Ray(Vector3.Zero, MathUtil.Forward);

            Assert.True(PhysicsApi.Raycast(ray, out var hit));
            Assert.Equal("near", hit.Collider.Name);
            Assert.True(PhysicsApi.Raycast(ray, out hit, hitTriggers: true));
            Assert.Equal("zone", hit.Collider.Name);
            // The near box begins at 4.5, beyond the limit of 4, and the zone at 1.5 is a trigger,
            // which is skipped by default.
            Assert.False(PhysicsApi.Raycast(ray, out _, maxDistance: 4f));

            // A turned box is met at its corner, 0.707 before its centre.
            Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(3, 0, 0), MathUtil.Forward), out hit));
            Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 3);

            // A ray that starts inside a shape does not see it; the next one along counts.
            Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, 5), MathUtil.Forward), out hit));
            Assert.Equal("far", hit.Collider.Name);
        });
    }

    [Fact]
    public void Disabled_colliders_are_invisible_to_queries()
    {
        host.Run(() =>
        {
            var box = Box("crate", new Vector3(0, 0, 5), Vector3.One);
            var found = new List<Collider>();
            // The collider is switched off and on with no step between, so both changes must reach
            // the queries at once.
            box.Enabled = false;
            Assert.False(PhysicsApi.Raycast(new Ray(Vector3.Zero, MathUtil.Forward), out _));
            Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(0, 0, 5), 1f, found));
            box.Enabled = true;
            Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, MathUtil.Forward), out _));
        });
    }

    [Fact]
    public void Overlap_sphere_lists_what_it_touches_into_a_cleared_list()
    {
        host.Run(() =>
        {
            // Distances from the origin to the surfaces, against a query radius of 1: touching 1.4
            // - 0.5 = 0.9, lying 1.4 - 0.5 = 0.9, apart 2.1 - 0.5 = 1.6. The zone contains the
            // origin and counts because triggers are included by default.
            Box("touching", new Vector3(1.4f, 0, 0), Vector3.One);
            Sphere("apart", new Vector3(-2.1f, 0, 0), 0.5f);
            Capsule("lying", new Vector3(0, 0, 1.4f), 0.5f, 2f, euler: new Vector3(0, 0, 90));
            Box("zone", Vector3.Zero, new Vector3(5, 5, 5), trigger: true);
            // The list starts with a collider far out of reach, so a query that appended without
            // clearing would return it too.
            var found = new List<Collider> { Sphere("stale", new Vector3(50, 0, 0), 1f) };

            Assert.Equal(3, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, found));
            // Sorted by name, because the order in which the query lists its finds is not part of
            // what is checked.
            Assert.Equal(new[] { "lying", "touching", "zone" }, found.Select(c => c.Name).Order());
            Assert.Equal(2, PhysicsApi.OverlapSphere(Vector3.Zero, 1f, found, hitTriggers: false));
        });
    }

    [Fact]
    public void Collider_bounds_and_closest_points_follow_the_transform()
    {
        host.Run(() =>
        {
            var box = Box("box", new Vector3(1, 2, 3), new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0));
            // Half sizes of 1 turned 45 degrees about Y reach cos 45 + sin 45 = 1.414 along X and
            // Z, while Y keeps its 1.
            Assert.True(MathUtil.Approximately(new Vector3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), box.Bounds.Extents, 1e-4f));
            Assert.True(MathUtil.Approximately(new Vector3(1, 2, 3), box.Bounds.Center, 1e-4f));
            var inside = new Vector3(1.2f, 2, 3);
            // A point already inside comes back unchanged, hence the exact comparison.
            Assert.Equal(inside, box.ClosestPoint(inside));

            var sphere = Sphere("sphere", Vector3.Zero, 0.5f);
            sphere.Transform.LocalScale = new Vector3(1, 4, 1);
            // A sphere stays round under uneven scale and takes the largest axis: 0.5 * 4 = 2 in
            // every direction.
            Assert.True(MathUtil.Approximately(new Vector3(2), sphere.Bounds.Extents, 1e-4f));
            Assert.True(MathUtil.Approximately(new Vector3(0, 0, 2), sphere.ClosestPoint(new Vector3(0, 0, 10)), 1e-4f));

            var capsule = Capsule("capsule", Vector3.Zero, 0.5f, 3f, euler: new Vector3(0, 0, 90));
            // Rolled by 90 degrees the height of 3 lies along X, giving 1.5 there and the radius
            // of 0.5 on the other axes.
            Assert.True(MathUtil.Approximately(new Vector3(1.5f, 0.5f, 0.5f), capsule.Bounds.Extents, 1e-4f));
            Assert.True(MathUtil.Approximately(new Vector3(-1.5f, 0, 0), capsule.ClosestPoint(new Vector3(-9, 0, 0)), 1e-4f));

            var player = Controller("player", new Vector3(0, 0, 7));
            // A controller's position is at its feet: the centre sits 1 above it, and the extents
            // match a capsule of radius 0.5 and height 2.
            Assert.True(MathUtil.Approximately(new Vector3(0, 1, 7), player.Bounds.Center, 1e-4f));
            Assert.True(MathUtil.Approximately(new Vector3(0.5f, 1, 0.5f), player.Bounds.Extents, 1e-4f));
        });
    }
}
