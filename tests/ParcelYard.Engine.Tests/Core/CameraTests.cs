/*
 * Checks the camera's conversions between world points, screen points and rays on a 1920 by 1080
 * headless screen. Cameras are added through the host, and the conversions are called inside
 * host.Run. The first tests fix the centre, the sign of depth and the directions on screen for an
 * unrotated camera; the last shows that the conversions undo each other when it is tilted.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;

namespace ParcelYard.Engine.Tests.Core;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new(screenWidth: 1920, screenHeight: 1080);

    public void Dispose() => host.Dispose();

    /// <summary>A point on the view axis lands on the centre; its depth is signed, so callers can drop points behind.</summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(-5f)]
    public void A_point_on_the_view_axis_projects_to_the_centre_with_its_signed_depth(float z)
    {
        var cam = host.AddCamera(Vector3.Zero, Vector3.Zero);
        host.Run(() =>
        {
            var s = cam.WorldToScreenPoint(new Vector3(0, 0, z));
            // Half of 1920 by 1080 is (960, 540). Z carries the distance along the view axis: 10
            // in front, and -5 for a point behind, which still lands on the centre.
            Assert.Equal(960f, s.X, 2);
            Assert.Equal(540f, s.Y, 2);
            Assert.Equal(z, s.Z, 3);
        });
    }

    [Theory]
    [InlineData(1, 0, true, false)]
    [InlineData(-1, 0, false, false)]
    [InlineData(0, 1, false, true)]
    public void Right_is_right_and_up_is_up_on_screen(float x, float y, bool rightOfCentre, bool aboveCentre)
    {
        var cam = host.AddCamera(Vector3.Zero, Vector3.Zero);
        host.Run(() =>
        {
            var s = cam.WorldToScreenPoint(new Vector3(x, y, 10));
            // The half-pixel margin keeps a coordinate that should sit on the centre from counting
            // as right or above through rounding. Screen Y grows upwards.
            Assert.Equal(rightOfCentre, s.X > 960.5f);
            Assert.Equal(aboveCentre, s.Y > 540.5f);
        });
    }

    [Fact]
    public void Screen_and_world_conversions_invert_each_other_for_a_tilted_camera()
    {
        var cam = host.AddCamera(new Vector3(0, 18, -14), new Vector3(50, 0, 0));
        host.Run(() =>
        {
            var world = new Vector3(3, 0.5f, 2);
            var screen = cam.WorldToScreenPoint(world);
            Assert.InRange(screen.X, 0, 1920);
            Assert.InRange(screen.Y, 0, 1080);
            // The screen point keeps its depth in Z, and this is what makes the way back to a
            // single world point possible.
            Assert.True(MathUtil.Approximately(world, cam.ScreenToWorldPoint(screen), 1e-2f));
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // A ray has no depth, so the world point is projected onto it. The dot product is a
            // distance only for a direction of unit length; GetPoint at that distance must give
            // the point back.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(MathUtil.Approximately(world, ray.GetPoint(along), 1e-2f));
        });
    }
}
