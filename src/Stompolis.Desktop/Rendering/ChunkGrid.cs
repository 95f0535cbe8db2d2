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
    public const float CellSize = 48f;
    private const long StartHash = 17;

    private readonly Dictionary<(int X, int Z), Chunk> _chunks = new();
    private readonly List<(int, int)> _emptied = new();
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
        var key = ((int)MathF.Floor(world.M41 / CellSize), (int)MathF.Floor(world.M43 / CellSize));
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk();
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
    /// <paramref name="maxVertices"/> long. Triangles never share vertices across shapes, so a cut
    /// between shapes' vertices keeps every triangle whole.
    /// </summary>
    public static List<MeshRange> Split(Geometry g, int maxVertices)
    {
        var ranges = new List<MeshRange>();
        var idx = g.Indices;
        int firstVertex = 0, firstIndex = 0, maxUsed = -1;
        // The last triangle that shares no vertex with the ones before it: the place to cut.
        int cleanIndex = -1, cleanVertex = 0, cleanMax = -1;
        for (int t = 0; t < idx.Count; t += 3)
        {
            int lo = Math.Min(idx[t], Math.Min(idx[t + 1], idx[t + 2]));
            int hi = Math.Max(idx[t], Math.Max(idx[t + 1], idx[t + 2]));
            if (lo < firstVertex) throw new InvalidOperationException("Triangles must use vertices in order to be split.");
            if (t > firstIndex && lo > maxUsed)
            {
                cleanIndex = t;
                cleanVertex = lo;
                cleanMax = maxUsed;
            }
            if (t > firstIndex && hi - firstVertex + 1 > maxVertices)
            {
                if (cleanIndex > firstIndex)
                {
                    ranges.Add(new MeshRange(firstVertex, cleanMax - firstVertex + 1, firstIndex, cleanIndex - firstIndex));
                    firstVertex = cleanVertex;
                    firstIndex = cleanIndex;
                    maxUsed = -1;
                    cleanIndex = -1;
                    t = firstIndex - 3; // go on from the cut
                    continue;
                }
                ranges.Add(new MeshRange(firstVertex, maxUsed - firstVertex + 1, firstIndex, t - firstIndex));
                firstVertex = lo;
                firstIndex = t;
                maxUsed = -1;
                cleanIndex = -1;
            }
            maxUsed = Math.Max(maxUsed, hi);
        }
        if (idx.Count > firstIndex)
            ranges.Add(new MeshRange(firstVertex, maxUsed - firstVertex + 1, firstIndex, idx.Count - firstIndex));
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
