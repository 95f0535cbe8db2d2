using System.Numerics;
using Raylib_cs;
using Stompolis.Engine;

namespace Stompolis.Desktop.Rendering;

/// <summary>A run of vertices and indices of a chunk's geometry that becomes one GPU mesh.</summary>
public readonly record struct MeshRange(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>Turns a chunk's merged geometry into GPU meshes and releases them.</summary>
public interface IChunkUploader
{
    Mesh Upload(Geometry geometry, MeshRange range);
    void Release(Mesh mesh);
}

/// <summary>
/// Static shapes merged per square of the ground (<see cref="CellSize"/> metres). Every frame the
/// renderer hands in the static shapes it finds; a chunk whose shapes differ from the ones it was
/// baked from (one moved, changed, was switched off or destroyed, or a new one appeared) is baked
/// again. A chunk's geometry is split into meshes of at most 65,535 vertices.
/// </summary>
public sealed class ChunkGrid : IDisposable
{
    public const float CellSize = 64f;
    private const long StartHash = 17;

    private readonly Dictionary<(int X, int Z, bool Floor), Chunk> _chunks = new();
    private readonly List<(int, int, bool)> _emptied = new();
    private readonly IChunkUploader _uploader;
    private readonly Geometry _scratch = new();

    public ChunkGrid(IChunkUploader? uploader = null) => _uploader = uploader ?? new RaylibChunkUploader();

    public IEnumerable<Chunk> Chunks => _chunks.Values;
    public int Count => _chunks.Count;

    /// <summary>How many times any chunk has been baked (tests and the frame counter overlay).</summary>
    public int TotalRebuilds { get; private set; }

    public sealed class Chunk
    {
        internal readonly List<(ShapeKind Kind, Matrix4x4 World, Rgba Color)> Shapes = new();
        internal long Hash = StartHash, BakedHash;
        internal int BakedCount = -1;
        public readonly List<Mesh> Meshes = new();
        public Vector3 Min, Max;
        public int VertexCount;
        /// <summary>Planes (the ground, floors) bake apart: they are drawn after what stands on them.</summary>
        public bool IsFloor { get; init; }
        public int ShapeCount => Shapes.Count;
    }

    public void BeginFrame()
    {
        foreach (var c in _chunks.Values)
        {
            c.Shapes.Clear();
            c.Hash = StartHash;
        }
    }

    public void Add(ShapeKind kind, in Matrix4x4 world, Rgba color)
    {
        bool floor = kind == ShapeKind.Plane;
        var key = ((int)MathF.Floor(world.M41 / CellSize), (int)MathF.Floor(world.M43 / CellSize), floor);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk { IsFloor = floor };
            _chunks[key] = chunk;
        }
        chunk.Shapes.Add((kind, world, color));
        long h = chunk.Hash;
        h = Mix(h, (int)kind);
        h = Mix(h, (color.R << 24) | (color.G << 16) | (color.B << 8) | color.A);
        h = Mix(h, world.M11); h = Mix(h, world.M12); h = Mix(h, world.M13);
        h = Mix(h, world.M21); h = Mix(h, world.M22); h = Mix(h, world.M23);
        h = Mix(h, world.M31); h = Mix(h, world.M32); h = Mix(h, world.M33);
        h = Mix(h, world.M41); h = Mix(h, world.M42); h = Mix(h, world.M43);
        chunk.Hash = h;
    }

    private static long Mix(long h, float f) => Mix(h, BitConverter.SingleToInt32Bits(f));

    private static long Mix(long h, int v)
    {
        unchecked
        {
            h ^= v;
            h *= 0x100000001B3L;
            return h ^ (h >> 29);
        }
    }

    /// <summary>Bakes the chunks that changed this frame and drops the ones left empty.</summary>
    public void Commit(ref RenderStats stats)
    {
        _emptied.Clear();
        foreach (var (key, chunk) in _chunks)
        {
            if (chunk.Shapes.Count == 0)
            {
                _emptied.Add(key);
                continue;
            }
            if (chunk.BakedCount != chunk.Shapes.Count || chunk.BakedHash != chunk.Hash)
            {
                Bake(chunk);
                stats.ChunkRebuilds++;
            }
            stats.ChunkMeshes += chunk.Meshes.Count;
        }
        foreach (var key in _emptied)
        {
            Release(_chunks[key]);
            _chunks.Remove(key);
        }
        stats.Chunks = _chunks.Count;
    }

    private void Bake(Chunk chunk)
    {
        Release(chunk);
        TotalRebuilds++;
        var g = _scratch;
        g.Clear();
        foreach (var (kind, world, color) in chunk.Shapes) g.Append(UnitShapes.Get(kind), world, color);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        chunk.Min = min;
        chunk.Max = max;
        chunk.VertexCount = g.VertexCount;
        foreach (var range in Split(g, GpuMesh.MaxVertices)) chunk.Meshes.Add(_uploader.Upload(g, range));
        chunk.BakedCount = chunk.Shapes.Count;
        chunk.BakedHash = chunk.Hash;
    }

    private void Release(Chunk chunk)
    {
        foreach (var m in chunk.Meshes) _uploader.Release(m);
        chunk.Meshes.Clear();
    }

    /// <summary>
    /// Cuts geometry into runs of whole triangles whose vertices are contiguous and at most
    /// <paramref name="maxVertices"/> long. A cut goes only where no triangle after it uses a
    /// vertex of a triangle before it (between the shapes of a chunk), so every mesh is whole.
    /// </summary>
    public static List<MeshRange> Split(Geometry g, int maxVertices)
    {
        var ranges = new List<MeshRange>();
        var idx = g.Indices;
        int n = idx.Count / 3;
        if (n == 0) return ranges;
        var lo = new int[n];
        var hi = new int[n];
        for (int t = 0; t < n; t++)
        {
            lo[t] = Math.Min(idx[3 * t], Math.Min(idx[3 * t + 1], idx[3 * t + 2]));
            hi[t] = Math.Max(idx[3 * t], Math.Max(idx[3 * t + 1], idx[3 * t + 2]));
        }
        var maxBefore = new int[n + 1];
        maxBefore[0] = -1;
        for (int t = 0; t < n; t++) maxBefore[t + 1] = Math.Max(maxBefore[t], hi[t]);
        var minFrom = new int[n + 1];
        minFrom[n] = int.MaxValue;
        for (int t = n - 1; t >= 0; t--) minFrom[t] = Math.Min(minFrom[t + 1], lo[t]);

        int first = 0, firstVertex = minFrom[0], lastCut = -1;
        for (int t = 0; t < n; t++)
        {
            if (t > first && minFrom[t] > maxBefore[t]) lastCut = t;
            if (hi[t] - firstVertex + 1 <= maxVertices) continue;
            if (lastCut <= first) throw new InvalidOperationException($"A shape has more than {maxVertices} vertices.");
            ranges.Add(new MeshRange(firstVertex, maxBefore[lastCut] - firstVertex + 1, 3 * first, 3 * (lastCut - first)));
            first = lastCut;
            firstVertex = minFrom[first];
            lastCut = -1;
            t = first - 1; // go on from the cut
        }
        ranges.Add(new MeshRange(firstVertex, maxBefore[n] - firstVertex + 1, 3 * first, 3 * (n - first)));
        return ranges;
    }

    public void Dispose()
    {
        foreach (var c in _chunks.Values) Release(c);
        _chunks.Clear();
    }
}

/// <summary>Uploads chunk meshes with per-vertex colours.</summary>
public sealed class RaylibChunkUploader : IChunkUploader
{
    public Mesh Upload(Geometry geometry, MeshRange range) =>
        GpuMesh.Upload(geometry, range.FirstVertex, range.VertexCount, range.FirstIndex, range.IndexCount, withColors: true);

    public void Release(Mesh mesh) => Raylib.UnloadMesh(mesh);
}
