/*
 * Checks that transforms in the engine's System.Numerics form keep their meaning once GlSpace has
 * converted them for raylib. Points go through the Project overloads, which end in the one that
 * multiplies the converted model, view and projection with Raymath and divides by W. The tests
 * then judge the normalized coordinates: side, height, depth range and winding. Expected values
 * come from System.Numerics, from the engine's own Camera, or from points simple enough to work
 * out by hand.
 */
using System.Numerics;
using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using Raylib_cs;

namespace ParcelYard.Desktop.Tests.Rendering;

/// <summary>
/// Feeds the converted matrices through raylib's own composition (as DrawMesh does it: model, then view, then
/// projection) and checks where points land in GL's clip space.
/// </summary>
public class GlSpaceTests
{
    [Fact]
    public void Raylib_reads_a_converted_matrix_as_the_same_transform()
    {
        // Scale, a turn about three axes and a translation together leave no symmetry for a
        // conversion that swaps rows and columns to hide behind.
        var engine = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var point = new Vector3(0.5f, -1f, 2f);

        var byRaylib = Raymath.Vector3Transform(point, GlSpace.ToRaylib(engine));

        Assert.True(MathUtil.Approximately(Vector3.Transform(point, engine), byRaylib, 1e-4f));
    }

    [Theory]
    [InlineData(2f, 0f, 10f, 1, 0)]
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void Right_is_right_and_up_is_up_for_a_camera_looking_along_z(float x, float y, float z, int sideX, int sideY)
    {
        // For (2, 0, 10) X comes to 2 / (10 * tan 30° * 16/9), about 0.19, so Side gives 1, while
        // Y stays 0.
        var (ndc, _) = Project(new Vector3(x, y, z), Matrix4x4.Identity);

        Assert.Equal(sideX, Side(ndc.X));
        Assert.Equal(sideY, Side(ndc.Y));
    }

    [Fact]
    public void Lands_where_the_engine_camera_says_with_depth_spanning_minus_one_to_one()
    {
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        host.Run(() =>
        {
            var camera = new GameObject("cam").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(1f, 6f, -9f);
            camera.Transform.LookAt(new Vector3(0f, 0f, 3f));
            camera.NearClipPlane = 0.5f;
            camera.FarClipPlane = 200f;

            var world = new Vector3(2.5f, 0.3f, 4f);
            var (ndc, _) = Project(world, Matrix4x4.Identity, camera);
            // Viewport coordinates run from 0 to 1 and normalized ones from -1 to 1, hence v * 2 -
            // 1: the middle of the screen, 0.5, becomes 0.
            var viewport = camera.WorldToViewportPoint(world);
            Assert.True(MathUtil.Approximately((viewport.X * 2f) - 1f, ndc.X, 1e-4f));
            Assert.True(MathUtil.Approximately((viewport.Y * 2f) - 1f, ndc.Y, 1e-4f));

            // The distances 0.5 and 200 repeat the clip planes set above, so the two points lie
            // exactly on them; change both together.
            var t = camera.Transform;
            Assert.True(MathUtil.Approximately(-1f, Project(t.Position + (t.Forward * 0.5f), Matrix4x4.Identity, camera).Ndc.Z, 1e-3f));
            Assert.True(MathUtil.Approximately(1f, Project(t.Position + (t.Forward * 200f), Matrix4x4.Identity, camera).Ndc.Z, 1e-3f));
        });
    }

    [Fact]
    public void Raylib_mesh_winding_turns_clockwise_so_the_scene_culls_front_faces()
    {
        // A triangle wound as raylib winds its meshes: counter-clockwise seen from outside, right-handed, facing -Z.
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(0f, 1f, 0f);
        var c = new Vector3(1f, 0f, 0f);
        Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);

        var model = Matrix4x4.CreateTranslation(0f, 0f, 5f);
        var pa = Project(a, model).Ndc;
        var pb = Project(b, model).Ndc;
        var pc = Project(c, model).Ndc;
        // Here pb lies straight above pa and pc straight to its right, so the area is 0 - 0.19 *
        // 0.35, about -0.07: clockwise with Y up.
        var signedArea = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));

        Assert.True(signedArea < 0f, "seen by the camera the triangle should wind clockwise");
        // OpenGL takes counter-clockwise as the front by default, so these outward faces count as
        // back faces and survive only if front faces, 0 in rlgl, are culled.
        Assert.Equal(0, GlSpace.SceneCullFace);
    }

    /// <summary>
    /// The dead band of 0.01 lets rounding noise around the centre count as 0.
    /// </summary>
    private static int Side(float value) => value > 0.01f ? 1 : value < -0.01f ? -1 : 0;

    /// <summary>A camera at the origin looking along +Z.</summary>
    private static (Vector3 Ndc, float W) Project(Vector3 point, Matrix4x4 model)
    {
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 16f / 9f, 0.3f, 1000f);
        return Project(point, model, Matrix4x4.Identity, projection);
    }

    private static (Vector3 Ndc, float W) Project(Vector3 point, Matrix4x4 model, Camera camera) =>
        Project(point, model, camera.ViewMatrix, camera.ProjectionMatrix);

    private static (Vector3 Ndc, float W) Project(Vector3 point, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection)
    {
        // Raymath applies its left operand first, so the order must stay model, view, projection.
        var modelView = Raymath.MatrixMultiply(GlSpace.ToRaylib(model), GlSpace.ToRaylib(view));
        var mvp = Raymath.MatrixMultiply(modelView, GlSpace.ProjectionToRaylib(projection));

        // Column vectors, as the vertex shader computes mvp * vec4(position, 1).
        var clip = new Vector4(
            (mvp.M11 * point.X) + (mvp.M12 * point.Y) + (mvp.M13 * point.Z) + mvp.M14,
            (mvp.M21 * point.X) + (mvp.M22 * point.Y) + (mvp.M23 * point.Z) + mvp.M24,
            (mvp.M31 * point.X) + (mvp.M32 * point.Y) + (mvp.M33 * point.Z) + mvp.M34,
            (mvp.M41 * point.X) + (mvp.M42 * point.Y) + (mvp.M43 * point.Z) + mvp.M44);
        return (new Vector3(clip.X, clip.Y, clip.Z) / clip.W, clip.W);
    }
}
