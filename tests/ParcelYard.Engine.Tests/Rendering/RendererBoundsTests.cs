/*
 * Compares the world-space box of a MeshRenderer with sizes worked out by hand. The theory covers
 * each listed shape under scale and rotation at a fixed position, and the last test reads the box
 * through a scaled parent, before and after that parent moves. The work runs inside host.Run
 * without a step, so Bounds must be right as soon as a transform changes.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine.Tests.Rendering;

public sealed class RendererBoundsTests : IDisposable
{
    /// <summary>
    /// Half width of a unit box turned 45 degrees about y: 0.5 · cos 45° + 0.5 · sin 45° = √0.5,
    /// about 0.707.
    /// </summary>
    private static readonly float Diagonal = MathF.Sqrt(0.5f);

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Shape, local scale, Euler angles and the expected half size of the world box.</summary>
    public static TheoryData<PrimitiveShape, Vector3, Vector3, Vector3> Cases => new()
    {
        { PrimitiveShape.Box, Vector3.One, Vector3.Zero, new Vector3(0.5f) },
        { PrimitiveShape.Box, new Vector3(2, 1, 1), Vector3.Zero, new Vector3(1, 0.5f, 0.5f) },
        { PrimitiveShape.Box, Vector3.One, new Vector3(0, 45, 0), new Vector3(Diagonal, 0.5f, Diagonal) },
        // A round shape keeps a tight box when turned.
        { PrimitiveShape.Sphere, Vector3.One, new Vector3(30, 45, 10), new Vector3(0.5f) },
        { PrimitiveShape.Sphere, new Vector3(2, 1, 1), new Vector3(0, 90, 0), new Vector3(0.5f, 0.5f, 1) },
        { PrimitiveShape.Cylinder, Vector3.One, Vector3.Zero, new Vector3(0.5f) },
        { PrimitiveShape.Cylinder, new Vector3(1, 4, 1), new Vector3(0, 0, 90), new Vector3(2, 0.5f, 0.5f) },
        { PrimitiveShape.Cylinder, Vector3.One, new Vector3(0, 45, 0), new Vector3(0.5f) },
        { PrimitiveShape.Capsule, Vector3.One, Vector3.Zero, new Vector3(0.5f, 1, 0.5f) },
        { PrimitiveShape.Capsule, Vector3.One, new Vector3(0, 0, 90), new Vector3(1, 0.5f, 0.5f) },
        { PrimitiveShape.Plane, Vector3.One, Vector3.Zero, new Vector3(5, 0, 5) },
        { PrimitiveShape.Plane, new Vector3(0.5f, 1, 2), Vector3.Zero, new Vector3(2.5f, 0, 10) },
    };

    /// <summary>
    /// In the rows, a sphere scaled (2, 1, 1) and turned 90 degrees about y has its long axis on z,
    /// giving (0.5, 0.5, 1). An unscaled plane has half size 5, so scale (0.5, 1, 2) gives 2.5 by
    /// 10 with no height.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bounds_hold_the_transformed_primitive(PrimitiveShape shape, Vector3 scale, Vector3 euler, Vector3 extents)
    {
        host.Run(() =>
        {
            var go = new GameObject("shape");
            // Away from the origin, so a box that ignored the position would fail on its centre.
            go.Transform.Position = new Vector3(1, 2, 3);
            go.Transform.LocalScale = scale;
            go.Transform.EulerAngles = euler;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Shape = shape;
            var bounds = renderer.Bounds;
            Assert.True(MathUtil.Approximately(new Vector3(1, 2, 3), bounds.Center, 1e-4f), $"centre {bounds.Center}");
            Assert.True(MathUtil.Approximately(extents, bounds.Extents, 1e-4f), $"extents {bounds.Extents}");
        });
    }

    [Fact]
    public void Bounds_follow_the_parents_and_later_moves()
    {
        host.Run(() =>
        {
            var parent = new GameObject("shelf");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = new GameObject("box");
            // Keeps the child's local values as they are, so the parent's scale of 2 acts on them
            // in full.
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            var renderer = child.AddComponent<MeshRenderer>();

            // The local height 1 doubles to 2 and the parent adds x = 10. The half size likewise
            // grows from 0.5 to 1.
            Assert.True(MathUtil.Approximately(new Vector3(10, 2, 0), renderer.Bounds.Center, 1e-4f));
            Assert.True(MathUtil.Approximately(Vector3.One, renderer.Bounds.Extents, 1e-4f));

            // Bounds has already been read once, so a box remembered from before the move would
            // fail here.
            parent.Transform.Position = new Vector3(0, 0, -4);
            Assert.True(MathUtil.Approximately(new Vector3(0, 2, -4), renderer.Bounds.Center, 1e-4f));
        });
    }
}
