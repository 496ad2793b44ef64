using System.Numerics;

namespace ParcelYard.Desktop.Rendering;

/// <summary>A unit shape's triangles on the CPU, indexed, so many copies can be baked into one mesh.</summary>
internal sealed class ShapeGeometry
{
    public ShapeGeometry(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        if (positions.Length != normals.Length || indices.Length % 3 != 0 || positions.Length > MeshBatch.MaxChunkVertices)
        {
            throw new ArgumentException("positions and normals differ in length, or the indices are not whole triangles");
        }

        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public ushort[] Indices { get; }

    /// <summary>
    /// Builds indexed geometry from triangle data; identical corners (same position and normal) are shared, so a
    /// shape handed over as a plain triangle list costs its real vertex count, not three per triangle.
    /// </summary>
    public static ShapeGeometry Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices)
    {
        var count = indices.IsEmpty ? positions.Length : indices.Length;
        var map = new Dictionary<(Vector3, Vector3), ushort>();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outIndices = new ushort[count];
        for (var i = 0; i < count; i++)
        {
            var source = indices.IsEmpty ? i : indices[i];
            var key = (positions[source], normals[source]);
            if (!map.TryGetValue(key, out var index))
            {
                index = (ushort)outPositions.Count;
                map.Add(key, index);
                outPositions.Add(key.Item1);
                outNormals.Add(key.Item2);
            }

            outIndices[i] = index;
        }

        return new ShapeGeometry([.. outPositions], [.. outNormals], outIndices);
    }
}

/// <summary>
/// Shapes baked into world space with a colour per vertex, split into chunks that 16-bit indices can address. The
/// arrays grow to the largest frame seen and are then reused, so rebuilding every frame allocates nothing.
/// </summary>
internal sealed class MeshBatch
{
    /// <summary>What 16-bit indices reach.</summary>
    public const int MaxChunkVertices = 65536;

    private readonly int chunkVertexLimit;
    private Chunk[] chunks = new Chunk[1];

    public MeshBatch(int chunkVertexLimit = MaxChunkVertices)
    {
        this.chunkVertexLimit = Math.Clamp(chunkVertexLimit, 3, MaxChunkVertices);
        chunks[0] = new Chunk();
    }

    /// <summary>Chunks holding geometry (the last one may be empty only when the batch is).</summary>
    public int ChunkCount { get; private set; } = 1;

    /// <summary>Shapes appended since <see cref="Clear"/>.</summary>
    public int ShapeCount { get; private set; }

    public bool IsEmpty => ShapeCount == 0;

    public Chunk this[int index] => chunks[index];

    public void Clear()
    {
        for (var i = 0; i < ChunkCount; i++)
        {
            chunks[i].VertexCount = 0;
            chunks[i].IndexCount = 0;
        }

        ChunkCount = 1;
        ShapeCount = 0;
    }

    /// <summary>
    /// Adds <paramref name="shape"/> moved by <paramref name="model"/> (engine convention, row vectors) and coloured
    /// <paramref name="color"/>. Normals take the inverse transpose, as the shader's normal matrix would.
    /// </summary>
    public void Append(ShapeGeometry shape, in Matrix4x4 model, Vector4 color)
    {
        var chunk = chunks[ChunkCount - 1];
        if (chunk.VertexCount + shape.Positions.Length > chunkVertexLimit)
        {
            chunk = NextChunk();
        }

        chunk.Reserve(shape.Positions.Length, shape.Indices.Length);
        var normalMatrix = NormalMatrix(model);
        var packed = Pack(color);
        var first = chunk.VertexCount;
        var positions = shape.Positions;
        var normals = shape.Normals;
        for (var i = 0; i < positions.Length; i++)
        {
            chunk.Positions[first + i] = Vector3.Transform(positions[i], model);
            chunk.Normals[first + i] = Vector3.TransformNormal(normals[i], normalMatrix);
            chunk.Colors[first + i] = packed;
        }

        var indices = shape.Indices;
        var at = chunk.IndexCount;
        for (var i = 0; i < indices.Length; i++)
        {
            chunk.Indices[at + i] = (ushort)(first + indices[i]);
        }

        chunk.VertexCount += positions.Length;
        chunk.IndexCount += indices.Length;
        ShapeCount++;
    }

    /// <summary>The inverse transpose of the model; a flattened model (scaled to nothing on an axis) keeps its own.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) && float.IsFinite(inverse.M11) ? Matrix4x4.Transpose(inverse) : model;

    /// <summary>RGBA bytes in memory order, as raylib's vertex colours are laid out.</summary>
    public static uint Pack(Vector4 color)
    {
        static uint Byte(float channel) => (uint)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
        return Byte(color.X) | (Byte(color.Y) << 8) | (Byte(color.Z) << 16) | (Byte(color.W) << 24);
    }

    private Chunk NextChunk()
    {
        if (ChunkCount == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }

        chunks[ChunkCount] ??= new Chunk();
        return chunks[ChunkCount++];
    }

    /// <summary>One mesh's worth of baked vertices.</summary>
    public sealed class Chunk
    {
        public Vector3[] Positions = new Vector3[1024];
        public Vector3[] Normals = new Vector3[1024];
        public uint[] Colors = new uint[1024];
        public ushort[] Indices = new ushort[2048];

        public int VertexCount;
        public int IndexCount;

        public void Reserve(int vertices, int indices)
        {
            if (VertexCount + vertices > Positions.Length)
            {
                var size = Math.Max(Positions.Length * 2, VertexCount + vertices);
                Array.Resize(ref Positions, size);
                Array.Resize(ref Normals, size);
                Array.Resize(ref Colors, size);
            }

            if (IndexCount + indices > Indices.Length)
            {
                Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + indices));
            }
        }
    }
}
