using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Physics;
using static ParcelYard.Engine.Tests.PhysicsKit;

namespace ParcelYard.Engine.Tests.Physics;

public sealed class ShapeOverlapTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shapes are written "box x y z [yaw]" (unit box), "sphere x y z r", "capsule x y z r h [roll]" (roll turns the
    /// capsule about Z; 90 lays it along X) and "controller x y z" (the default character capsule).
    /// </summary>
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "sphere 0 0 0 0.5", "sphere 0.99 0 0 0.5", true },
        { "sphere 0 0 0 0.5", "sphere 1.01 0 0 0.5", false },
        { "box 0 0 0", "sphere 0.99 0 0 0.5", true },
        { "box 0 0 0", "sphere 1.01 0 0 0.5", false },
        // Near a corner the boxes around the shapes overlap while the shapes do not.
        { "box 0 0 0", "sphere 0.8 0.8 0 0.5", true },
        { "box 0 0 0", "sphere 0.9 0.9 0 0.5", false },
        // Turned 45 degrees the box's corner reaches x = 0.707.
        { "box 0 0 0 45", "sphere 0.75 0 0 0.1", true },
        { "box 0 0 0", "sphere 0.75 0 0 0.1", false },
        { "box 0 0 0 45", "sphere 0.85 0 0 0.1", false },
        { "box 0 0 0", "box 0.99 0.99 0", true },
        { "box 0 0 0", "box 1.01 0 0", false },
        { "box 0 0 0", "box 1.15 0 0 45", true },
        { "box 0 0 0", "box 1.25 0 0 45", false },
        // Both turned and side by side along their own diagonal: world boxes overlap, the shapes are apart.
        { "box 0 0 0 45", "box 0.65 0 0.65 45", true },
        { "box 0 0 0 45", "box 0.8 0 0.8 45", false },
        { "capsule 0 0 0 0.5 2", "sphere 0 1.45 0 0.5", true },
        { "capsule 0 0 0 0.5 2", "sphere 0 1.55 0 0.5", false },
        { "capsule 0 0 0 0.5 2", "sphere 0.95 0.3 0 0.5", true },
        { "capsule 0 0 0 0.5 2", "sphere 1.05 0.3 0 0.5", false },
        { "capsule 0 0 0 0.5 2", "box 0.95 0 0", true },
        { "capsule 0 0 0 0.5 2", "box 1.05 0 0", false },
        { "capsule 0 0 0 0.5 2 90", "box 1.45 0 0", true },
        { "capsule 0 0 0 0.5 2", "box 1.45 0 0", false },
        { "capsule 0 0 0 0.5 2 90", "box 1.55 0 0", false },
        { "capsule 0 0 0 0.5 2", "box 0.7 1.3 0 45", true },
        { "capsule 0 0 0 0.5 2", "capsule 0.95 0 0 0.5 2", true },
        { "capsule 0 0 0 0.5 2", "capsule 1.05 0 0 0.5 2", false },
        { "capsule 0 0 0 0.5 2", "capsule 0 0 0.95 0.5 2 90", true },
        { "capsule 0 0 0 0.5 2", "capsule 0 0 1.05 0.5 2 90", false },
        // A lying capsule reaching over the top of a standing one.
        { "capsule 0 0 0 0.5 2", "capsule 0 1.45 0 0.5 4 90", true },
        { "capsule 0 0 0 0.5 2", "capsule 0 1.55 0 0.5 4 90", false },
        { "controller 0 0 0", "box 0 2.45 0", true },
        { "controller 0 0 0", "box 0 2.55 0", false },
        { "controller 0 0 0", "sphere 0.95 1 0 0.5", true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Shapes_overlap_when_touching_and_not_when_apart(string first, string second, bool expected)
    {
        host.Run(() =>
        {
            var a = Make(first);
            var b = Make(second);
            Assert.Equal(expected, a.Overlaps(b));
            Assert.Equal(expected, b.Overlaps(a));
        });
    }

    [Fact]
    public void Shapes_follow_parent_scale_and_rotation()
    {
        host.Run(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.LocalScale = new Vector3(3, 1, 1);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            var box = Box("child", Vector3.Zero, Vector3.One);
            box.Transform.SetParent(parent.Transform, worldPositionStays: false);

            // Stretched along the parent's X, which points along world -Z after the turn.
            Assert.True(box.Bounds.Extents.Z > 1.49f && box.Bounds.Extents.X < 0.51f);
            Assert.True(box.Overlaps(Sphere("probe", new Vector3(0, 0, -1.9f), 0.5f)));
            Assert.False(box.Overlaps(Sphere("probe", new Vector3(1.2f, 0, 0), 0.5f)));

            // Moving the parent moves the shape.
            parent.Transform.Position = new Vector3(0, 5, 0);
            Assert.Equal(5f, box.Bounds.Center.Y, 4);
        });
    }

    private static Collider Make(string text)
    {
        var p = text.Split(' ');
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        var position = new Vector3(F(1), F(2), F(3));
        return p[0] switch
        {
            "box" => Box(text, position, Vector3.One, euler: new Vector3(0, p.Length > 4 ? F(4) : 0, 0)),
            "sphere" => Sphere(text, position, F(4)),
            "capsule" => Capsule(text, position, F(4), F(5), euler: new Vector3(0, 0, p.Length > 6 ? F(6) : 0)),
            _ => Controller(text, position),
        };
    }
}
