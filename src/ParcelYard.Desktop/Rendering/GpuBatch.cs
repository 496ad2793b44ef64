using System.Numerics;
using Raylib_cs;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// The device side of a <see cref="MeshBatch"/>: one raylib mesh per chunk, sized to a capacity and refilled in place,
/// so a batch rebuilt every frame costs buffer updates, not new buffers.
/// </summary>
internal sealed unsafe class GpuBatch : IDisposable
{
    // raylib's vertex buffer slots (vboId): positions, normals, colours and the index buffer.
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;
    private const int IndexBuffer = 6;

    private Mesh[] meshes = new Mesh[1];
    private int[] vertexCapacity = new int[1];
    private int[] indexCapacity = new int[1];
    private int filled;

    /// <summary>Copies the batch's chunks to the device; chunks past the batch's count are left unused.</summary>
    public void Upload(MeshBatch batch)
    {
        filled = 0;
        if (batch.IsEmpty)
        {
            return;
        }

        for (var i = 0; i < batch.ChunkCount; i++)
        {
            var chunk = batch[i];
            if (chunk.IndexCount == 0)
            {
                continue;
            }

            if (filled == meshes.Length)
            {
                Array.Resize(ref meshes, meshes.Length * 2);
                Array.Resize(ref vertexCapacity, meshes.Length);
                Array.Resize(ref indexCapacity, meshes.Length);
            }

            Ensure(filled, chunk.VertexCount, chunk.IndexCount);
            ref var mesh = ref meshes[filled];
            fixed (Vector3* positions = chunk.Positions)
            fixed (Vector3* normals = chunk.Normals)
            fixed (uint* colors = chunk.Colors)
            fixed (ushort* indices = chunk.Indices)
            {
                Raylib.UpdateMeshBuffer(mesh, PositionBuffer, positions, chunk.VertexCount * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, NormalBuffer, normals, chunk.VertexCount * sizeof(Vector3), 0);
                Raylib.UpdateMeshBuffer(mesh, ColorBuffer, colors, chunk.VertexCount * sizeof(uint), 0);
                Raylib.UpdateMeshBuffer(mesh, IndexBuffer, indices, chunk.IndexCount * sizeof(ushort), 0);
            }

            // raylib draws TriangleCount * 3 indices from the start of the buffer.
            mesh.TriangleCount = chunk.IndexCount / 3;
            filled++;
        }
    }

    /// <summary>Draws the uploaded chunks with world-space vertices; answers the draw calls issued.</summary>
    public int Draw(Material material)
    {
        for (var i = 0; i < filled; i++)
        {
            Raylib.DrawMesh(meshes[i], material, Matrix4x4.Identity);
        }

        return filled;
    }

    public void Dispose()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i].VaoId != 0)
            {
                Raylib.UnloadMesh(meshes[i]);
            }

            meshes[i] = default;
            vertexCapacity[i] = indexCapacity[i] = 0;
        }

        filled = 0;
    }

    /// <summary>Makes mesh <paramref name="slot"/> hold at least the given counts, growing to a power of two.</summary>
    private void Ensure(int slot, int vertices, int indices)
    {
        if (meshes[slot].VaoId != 0 && vertexCapacity[slot] >= vertices && indexCapacity[slot] >= indices)
        {
            return;
        }

        if (meshes[slot].VaoId != 0)
        {
            Raylib.UnloadMesh(meshes[slot]);
        }

        var vertexCap = (int)Math.Min(MeshBatch.MaxChunkVertices, BitOperations.RoundUpToPowerOf2((uint)Math.Max(vertices, 1024)));
        var triangleCap = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(indices / 3, 1024));

        // The CPU arrays only size the device buffers (raylib makes a buffer for each one present); they stay with the
        // mesh so raylib frees them with it, and the index array also tells raylib to draw indexed.
        var mesh = new Mesh
        {
            VertexCount = vertexCap,
            TriangleCount = triangleCap,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCap * sizeof(Vector3))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCap * sizeof(Vector3))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertexCap * sizeof(uint))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCap * 3 * sizeof(ushort))),
        };
        Raylib.UploadMesh(ref mesh, true);
        meshes[slot] = mesh;
        vertexCapacity[slot] = vertexCap;
        indexCapacity[slot] = triangleCap * 3;
    }
}
