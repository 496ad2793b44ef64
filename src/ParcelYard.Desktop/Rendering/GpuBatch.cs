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

    // More than raylib's slot count, so its unload reads only zeroes past the four used.
    private const int BufferSlots = 16;

    // GL's type names for vertex attributes.
    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;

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
        meshes[slot] = CreateMesh(vertexCap, triangleCap);
        vertexCapacity[slot] = vertexCap;
        indexCapacity[slot] = triangleCap * 3;
    }

    /// <summary>
    /// A mesh whose device buffers are sized but not filled: raylib's own upload would copy a CPU array for each one,
    /// and both the arrays and the driver's copies of them (a few MB at the yard's capacities) would stay resident
    /// for nothing, as <see cref="Upload"/> writes every vertex it draws.
    /// </summary>
    private static Mesh CreateMesh(int vertexCap, int triangleCap)
    {
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        // Zeroed, so raylib's unload skips the slots left without a buffer.
        var buffers = (uint*)Raylib.MemAlloc(BufferSlots * sizeof(uint));
        buffers[PositionBuffer] = Attribute(PositionBuffer, vertexCap * sizeof(Vector3), 3, FloatType, normalized: false);
        buffers[NormalBuffer] = Attribute(NormalBuffer, vertexCap * sizeof(Vector3), 3, FloatType, normalized: false);
        buffers[ColorBuffer] = Attribute(ColorBuffer, vertexCap * sizeof(uint), 4, UnsignedByteType, normalized: true);
        buffers[IndexBuffer] = Rlgl.LoadVertexBufferElement(null, triangleCap * 3 * sizeof(ushort), true);
        Rlgl.DisableVertexArray();

        // raylib draws indexed when the mesh has an index array; a one-element one tells it so, and its unload frees it.
        return new Mesh
        {
            VertexCount = vertexCap,
            TriangleCount = triangleCap,
            VaoId = vao,
            VboId = buffers,
            Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort)),
        };
    }

    /// <summary>An empty dynamic buffer bound to the shader's attribute at <paramref name="location"/> of the open vertex array.</summary>
    private static uint Attribute(int location, int bytes, int components, int type, bool normalized)
    {
        var buffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        return buffer;
    }
}
