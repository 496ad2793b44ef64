using ParcelYard.Engine.Rendering;
using Raylib_cs;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// The unit meshes of the primitive shapes, uploaded once: box 1x1x1, sphere and cylinder 1 across (the cylinder 1
/// tall), capsule 1 across and 2 tall, plane 10x10 facing up.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    public const float CapsuleRadius = 0.5f;
    public const float CapsuleHeight = 2f;

    private readonly Mesh[] meshes = new Mesh[5];
    private readonly ShapeGeometry[] geometry = new ShapeGeometry[5];

    public PrimitiveMeshes()
    {
        meshes[(int)PrimitiveShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        meshes[(int)PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        meshes[(int)PrimitiveShape.Capsule] = GenCapsule(CapsuleRadius, CapsuleHeight, 8, 24);
        meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        for (var i = 0; i < meshes.Length; i++)
        {
            geometry[i] = ToGeometry(meshes[i]);
        }
    }

    public Mesh this[PrimitiveShape shape] => meshes[(int)shape];

    /// <summary>The same unit shapes on the CPU, by shape, for baking into merged meshes.</summary>
    public ShapeGeometry[] Geometries => geometry;

    public void Dispose()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i].VaoId != 0 || meshes[i].Vertices != null)
            {
                Raylib.UnloadMesh(meshes[i]);
            }

            meshes[i] = default;
        }
    }

    private static ShapeGeometry ToGeometry(Mesh mesh)
    {
        var positions = new ReadOnlySpan<System.Numerics.Vector3>(mesh.Vertices, mesh.VertexCount);
        var normals = new ReadOnlySpan<System.Numerics.Vector3>(mesh.Normals, mesh.VertexCount);
        var indices = mesh.Indices == null ? default : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3);
        return ShapeGeometry.Weld(positions, normals, indices);
    }

    /// <summary>
    /// A capsule along Y: two hemispheres of <paramref name="radius"/> joined by a tube, <paramref name="height"/> tall
    /// in all. Triangles wind as raylib's own meshes do (counter-clockwise from outside, right-handed).
    /// </summary>
    private static Mesh GenCapsule(float radius, float height, int ringsPerCap, int slices)
    {
        var halfTube = MathF.Max(0f, (height * 0.5f) - radius);
        var rows = 2 * (ringsPerCap + 1);
        var columns = slices + 1;
        var vertexCount = rows * columns;
        var triangleCount = (rows - 1) * slices * 2;

        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };

        var v = 0;
        for (var row = 0; row < rows; row++)
        {
            // Rows 0..ringsPerCap run from the top pole to the equator of the upper cap, the rest from the lower
            // cap's equator to the bottom pole; the gap between the two equators is the tube.
            var upper = row <= ringsPerCap;
            var ring = upper ? row : row - (ringsPerCap + 1);
            var theta = (upper ? 0f : MathF.PI * 0.5f) + (ring * MathF.PI * 0.5f / ringsPerCap);
            var offset = upper ? halfTube : -halfTube;
            var (sinT, cosT) = MathF.SinCos(theta);
            for (var column = 0; column < columns; column++)
            {
                var phi = column * 2f * MathF.PI / slices;
                var (sinP, cosP) = MathF.SinCos(phi);
                var nx = sinT * cosP;
                var ny = cosT;
                var nz = sinT * sinP;
                mesh.Vertices[(v * 3) + 0] = nx * radius;
                mesh.Vertices[(v * 3) + 1] = (ny * radius) + offset;
                mesh.Vertices[(v * 3) + 2] = nz * radius;
                mesh.Normals[(v * 3) + 0] = nx;
                mesh.Normals[(v * 3) + 1] = ny;
                mesh.Normals[(v * 3) + 2] = nz;
                mesh.TexCoords[(v * 2) + 0] = (float)column / slices;
                mesh.TexCoords[(v * 2) + 1] = (float)row / (rows - 1);
                v++;
            }
        }

        var k = 0;
        for (var row = 0; row < rows - 1; row++)
        {
            for (var column = 0; column < slices; column++)
            {
                var a = (ushort)((row * columns) + column);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + columns);
                var d = (ushort)(c + 1);
                mesh.Indices[k++] = a;
                mesh.Indices[k++] = b;
                mesh.Indices[k++] = c;
                mesh.Indices[k++] = b;
                mesh.Indices[k++] = d;
                mesh.Indices[k++] = c;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
