using System.Numerics;
using Raylib_cs;
using Stompolis.Engine.Rendering;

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
/// Static shapes merged per square of the ground (<see cref="CellSize"/> metres: small enough that
/// the squares hidden behind the nearest houses can be left out; floors over larger squares). The
/// renderer puts in, moves and takes out static shapes as it hears of them; only a chunk whose
/// shapes differ from the ones it was baked from (one moved, changed, was switched off or
/// destroyed, or a new one appeared) is baked again, at the next <see cref="Commit"/>. A chunk's
/// geometry is split into meshes of at most 65,535 vertices.
/// </summary>
public sealed class ChunkGrid : IDisposable
{
    public const float CellSize = 16f;
    /// <summary>Floors are seldom hidden: they merge over larger squares, for fewer draws.</summary>
    public const float FloorCellSize = 64f;
    /// <summary>
    /// Seen from where <see cref="FarLevel"/> begins, the chunks of a square this many chunks
    /// across are drawn as one: far away a chunk is small on the screen, and every draw costs
    /// the driver the same whatever it holds.
    /// </summary>
    public const int FarChunksAcross = 4;
    /// <summary>The detail level from which the chunks of a square are drawn together.</summary>
    public const int FarLevel = 2;
    /// <summary>
    /// Shapes that reach further across the ground than this (a road the length of the city)
    /// are kept in chunks of their own: in a chunk with the small shapes of their square they
    /// would make all of it reach as far, so that it would count as near the eye wherever it
    /// lies, be drawn at full detail and never be left out as out of view or hidden.
    /// </summary>
    public const float WideSize = FloorCellSize;
    /// <summary>The wide shapes' chunks are keyed this many squares apart from the others.</summary>
    private const int WideRow = 1 << 24;

    /// <summary>Whether a unit shape placed by <paramref name="world"/> reaches further than <see cref="WideSize"/> along either axis of the ground.</summary>
    public static bool IsWide(in Matrix4x4 world) =>
        MathF.Abs(world.M11) + MathF.Abs(world.M21) + MathF.Abs(world.M31) > WideSize
        || MathF.Abs(world.M13) + MathF.Abs(world.M23) + MathF.Abs(world.M33) > WideSize;

    /// <summary>How big a box must be every way to count as one that hides what is behind it.</summary>
    public const float OccluderSize = 2f;
    private const long StartHash = 17;

    private readonly Dictionary<(int X, int Z, bool Floor), Chunk> _chunks = new();
    private readonly Dictionary<(int X, int Z, bool Floor), Chunk> _far = new();
    private readonly List<(int, int, bool)> _farEmptied = new();
    /// <summary>The chunks whose shapes were put in, moved or taken out since the last commit.</summary>
    private readonly List<Chunk> _touched = new();
    private int _placed, _meshes = -1;
    private readonly IChunkUploader _uploader;
    private readonly Geometry _scratch = new();

    public ChunkGrid(IChunkUploader? uploader = null) => _uploader = uploader ?? new RaylibChunkUploader();

    // The collections themselves, not interfaces over them: a frame walks them without allocating.
    public Dictionary<(int X, int Z, bool Floor), Chunk>.ValueCollection Chunks => _chunks.Values;
    /// <summary>The squares of <see cref="FarChunksAcross"/> chunks across, baked together from <see cref="FarLevel"/> on.</summary>
    public Dictionary<(int X, int Z, bool Floor), Chunk>.ValueCollection FarChunks => _far.Values;
    public int Count => _chunks.Count;

    private SunLight _light = SunLight.None;

    /// <summary>
    /// The sun the chunks are baked lit by: their corners carry their lit colours, so the
    /// shader only places them. A scene's sun stays put; when it does change (turned, recoloured,
    /// switched on or off) every chunk is baked again, through the same commits as a change of
    /// its shapes, and each square of chunks the next time it is drawn whole.
    /// </summary>
    public SunLight Light
    {
        get => _light;
        set
        {
            if (value == _light) return;
            _light = value;
            foreach (var chunk in _chunks.Values)
            {
                chunk.BakedCount = -1;
                Touch(chunk);
            }
        }
    }

    /// <summary>How many times any chunk has been baked (tests and the frame counter overlay).</summary>
    public int TotalRebuilds { get; private set; }

    /// <summary>One detail level of a chunk's baked geometry (see <see cref="DetailLevels"/>).</summary>
    public sealed class ChunkLevel
    {
        public readonly List<Mesh> Meshes = new();
        /// <summary>Which part of the baked geometry each mesh holds (its triangles' index range).</summary>
        public readonly List<MeshRange> Ranges = new();
        /// <summary>The level's triangles by the way they face (see <see cref="FaceGroups"/>), in drawing order.</summary>
        public readonly FaceGroup[] Groups = new FaceGroup[FaceGroups.Count];
        /// <summary>
        /// The sides of shapes with bands (see <see cref="ShapeBands"/>), by the way they face, after
        /// all of <see cref="Groups"/>: drawn through the shader that paints the bands, which only
        /// they pay for.
        /// </summary>
        public readonly FaceGroup[] BandGroups = new FaceGroup[FaceGroups.Count];
        public int VertexCount;
        /// <summary>Triangles left out at the last bake because the inside of another box covers them.</summary>
        public int HiddenTriangles;
        /// <summary>Triangles and shapes' triangles left out at the last bake as too thin to see this far away.</summary>
        public int ThinTriangles;
        /// <summary>The longest side of any of the level's triangles, in metres.</summary>
        public float LongestEdge;
        public int TriangleCount => (Groups.Sum(g => g.IndexCount) + BandTriangles * 3) / 3;
        /// <summary>Triangles of <see cref="BandGroups"/>.</summary>
        public int BandTriangles => BandGroups.Sum(g => g.IndexCount) / 3;
    }

    /// <summary>A static shape's place in the grid: which chunk holds it, where in the chunk, and what it added to the chunk's hash.</summary>
    public sealed class Placed
    {
        internal Chunk? Chunk;
        internal int Index = -1;
        internal long Hash;
        public bool IsPlaced => Chunk != null;
    }

    public sealed class Chunk
    {
        internal readonly List<(ShapeKind Kind, Matrix4x4 World, Rgba Color, bool Unlit, float DrawDistance, ShapeBands Bands)> Shapes = new();
        /// <summary>Who each of <see cref="Shapes"/> is (a square of chunks has none).</summary>
        internal readonly List<Placed> Owners = new();
        /// <summary>The sum of its shapes' hashes, which does not hang on their order; as it was when the chunk was last baked.</summary>
        internal long Hash = StartHash, BakedHash;
        internal bool Touched;
        internal (int X, int Z, bool Floor) Key;
        internal int BakedCount = -1;
        /// <summary>
        /// The baked geometry at each detail level. A level that would leave nothing out of the
        /// one before it (a chunk of plain boxes, say) is that same level, uploaded once.
        /// </summary>
        public readonly ChunkLevel[] Levels = new ChunkLevel[DetailLevels.Count];
        public Vector3 Min, Max;
        /// <summary>The chunk's big boxes (at least <see cref="OccluderSize"/> every way), which hide what is behind them.</summary>
        public readonly List<(Matrix4x4 World, Vector3 Centre, float Radius)> Occluders = new();
        /// <summary>Planes (the ground, floors) bake apart: they are drawn after what stands on them.</summary>
        public bool IsFloor { get; init; }
        public int ShapeCount => Shapes.Count;
        /// <summary>The square of chunks this one is drawn with from far away (null for such a square itself).</summary>
        public Chunk? Far { get; internal set; }
        /// <summary>Of a square: its chunks.</summary>
        internal readonly List<Chunk> Members = new();
        /// <summary>
        /// Of a square: one of its chunks changed since it was baked. It is baked again only when
        /// it is to be drawn whole (<see cref="Refresh"/>), so that knocking things over near the
        /// camera costs the bake of their own chunk alone.
        /// </summary>
        public bool Stale { get; internal set; }
        /// <summary>Set by the renderer each frame: the square is drawn whole, its chunks not one by one.</summary>
        public bool DrawnWhole;

        /// <summary>The full-detail level's meshes, ranges and groups (a square of chunks has none below <see cref="FarLevel"/>).</summary>
        public List<Mesh> Meshes => Levels[0].Meshes;
        public List<MeshRange> Ranges => Levels[0].Ranges;
        public FaceGroup[] Groups => Levels[0].Groups;
        public int VertexCount => Levels[0].VertexCount;
        public int HiddenTriangles => Levels[0].HiddenTriangles;
    }

    /// <summary>Takes every static shape out (to hand them all in again).</summary>
    public void RemoveAll()
    {
        foreach (var (key, chunk) in _chunks)
        {
            foreach (var p in chunk.Owners)
            {
                p.Chunk = null;
                p.Index = -1;
            }
            chunk.Shapes.Clear();
            chunk.Owners.Clear();
            chunk.Hash = StartHash;
            Touch(chunk);
        }
        _placed = 0;
    }

    /// <summary>
    /// Hands in a new static shape. One with a <paramref name="drawDistance"/> is left out of the
    /// detail levels that begin at or beyond it; one with <paramref name="bands"/> has them drawn on its sides.
    /// </summary>
    public Placed Add(ShapeKind kind, in Matrix4x4 world, Rgba color, bool unlit = false, float drawDistance = 0, ShapeBands bands = default)
    {
        var p = new Placed();
        Put(p, kind, world, color, unlit, drawDistance, bands);
        return p;
    }

    /// <summary>Puts a static shape in, or where and how it now stands when it already is.</summary>
    public void Put(Placed p, ShapeKind kind, in Matrix4x4 world, Rgba color, bool unlit = false, float drawDistance = 0, ShapeBands bands = default)
    {
        if (!bands.Any) bands = default;
        bool floor = kind == ShapeKind.Plane;
        float cell = floor ? FloorCellSize : CellSize;
        var key = ((int)MathF.Floor(world.M41 / cell), (int)MathF.Floor(world.M43 / cell) + (IsWide(world) ? WideRow : 0), floor);
        long h = StartHash;
        h = Mix(h, (int)kind | (unlit ? 0x100 : 0));
        h = Mix(h, drawDistance);
        h = Mix(h, (color.R << 24) | (color.G << 16) | (color.B << 8) | color.A);
        h = Mix(h, world.M11); h = Mix(h, world.M12); h = Mix(h, world.M13);
        h = Mix(h, world.M21); h = Mix(h, world.M22); h = Mix(h, world.M23);
        h = Mix(h, world.M31); h = Mix(h, world.M32); h = Mix(h, world.M33);
        h = Mix(h, world.M41); h = Mix(h, world.M42); h = Mix(h, world.M43);
        if (bands.Any)
        {
            var b = bands.Color;
            h = Mix(h, (b.R << 24) | (b.G << 16) | (b.B << 8) | b.A);
            h = Mix(h, bands.Period); h = Mix(h, bands.First); h = Mix(h, bands.Height); h = Mix(h, bands.Count);
        }
        var entry = (kind, world, color, unlit, drawDistance, bands);
        if (p.Chunk is { } old && old == ChunkAt(key))
        {
            // Where it was: changed in place.
            old.Shapes[p.Index] = entry;
            unchecked { old.Hash += h - p.Hash; }
            p.Hash = h;
            Touch(old);
            return;
        }
        Remove(p);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk { IsFloor = floor, Key = key };
            _chunks[key] = chunk;
        }
        p.Chunk = chunk;
        p.Index = chunk.Shapes.Count;
        p.Hash = h;
        chunk.Shapes.Add(entry);
        chunk.Owners.Add(p);
        unchecked { chunk.Hash += h; }
        _placed++;
        Touch(chunk);
    }

    /// <summary>Takes a static shape out (switched off, destroyed, or moving from now on).</summary>
    public void Remove(Placed p)
    {
        if (p.Chunk is not { } chunk) return;
        int i = p.Index, last = chunk.Shapes.Count - 1;
        chunk.Shapes[i] = chunk.Shapes[last];
        chunk.Owners[i] = chunk.Owners[last];
        chunk.Owners[i].Index = i;
        chunk.Shapes.RemoveAt(last);
        chunk.Owners.RemoveAt(last);
        unchecked { chunk.Hash -= p.Hash; }
        p.Chunk = null;
        p.Index = -1;
        _placed--;
        Touch(chunk);
    }

    private Chunk? ChunkAt((int, int, bool) key) => _chunks.GetValueOrDefault(key);

    private void Touch(Chunk chunk)
    {
        if (chunk.Touched) return;
        chunk.Touched = true;
        _touched.Add(chunk);
    }

    /// <summary>How many static shapes are in the grid.</summary>
    public int ShapeCount => _placed;

    /// <summary>How many chunks were looked at by the last <see cref="Commit"/> (those whose shapes were put in, moved or taken out).</summary>
    public int LastTouched { get; private set; }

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

    /// <summary>
    /// Bakes the chunks whose shapes differ from those they were last baked from, and drops the
    /// ones left empty; the others are not looked at. With a <paramref name="budgetMs"/>, stops
    /// once that much time has gone and leaves the rest to the next commits (a city's first
    /// frame would bake every chunk at once): a chunk not yet baked is not drawn, one baked
    /// before is drawn as it was until it is baked again.
    /// </summary>
    public void Commit(ref RenderStats stats, double budgetMs = double.PositiveInfinity)
    {
        LastTouched = _touched.Count;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool OutOfTime() => budgetMs < double.PositiveInfinity && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;
        int done = 0;
        // At least one a commit, however small the budget: the work always comes to an end.
        while (done < _touched.Count && (done == 0 || !OutOfTime()))
        {
            var chunk = _touched[done++];
            chunk.Touched = false;
            var key = chunk.Key;
            if (chunk.Shapes.Count == 0)
            {
                if (_chunks.GetValueOrDefault(key) != chunk) continue;
                Release(chunk);
                chunk.BakedCount = -1;
                if (chunk.Far is { } square)
                {
                    square.Members.Remove(chunk);
                    square.Stale = true;
                    chunk.Far = null;
                    _squaresChanged = true;
                }
                _chunks.Remove(key);
                _meshes = -1;
                continue;
            }
            if (chunk.Far == null)
            {
                var farKey = FarKey(key);
                if (!_far.TryGetValue(farKey, out var far))
                {
                    far = new Chunk { IsFloor = key.Floor, Key = farKey };
                    _far[farKey] = far;
                }
                far.Members.Add(chunk);
                chunk.Far = far;
                _squaresChanged = true;
            }
            if (chunk.BakedCount != chunk.Shapes.Count || chunk.BakedHash != chunk.Hash)
            {
                Bake(chunk, 0);
                chunk.Far!.Stale = true;
                stats.ChunkRebuilds++;
                _meshes = -1;
            }
        }
        if (done == _touched.Count) _touched.Clear();
        else _touched.RemoveRange(0, done);
        if (_squaresChanged && _touched.Count == 0)
        {
            _farEmptied.Clear();
            bool finished = true;
            int refreshed = 0;
            foreach (var (key, far) in _far)
            {
                if (far.Members.Count == 0)
                {
                    _farEmptied.Add(key);
                    continue;
                }
                if (far.Levels[FarLevel] != null) continue;
                if (refreshed > 0 && OutOfTime())
                {
                    finished = false;
                    continue;
                }
                // A new square is baked at once: its bounds decide when it is drawn whole.
                Refresh(far);
                refreshed++;
            }
            foreach (var key in _farEmptied)
            {
                Release(_far[key]);
                _far.Remove(key);
            }
            _squaresChanged = !finished;
            _meshes = -1;
        }
        if (_meshes < 0) _meshes = CountMeshes();
        stats.ChunkMeshes = _meshes;
        stats.Chunks = _chunks.Count;
        stats.ChunksWaiting = Waiting;
    }

    private bool _squaresChanged;

    /// <summary>Chunks (and squares of chunks) that changed and wait to be baked or dropped.</summary>
    public int Waiting => _touched.Count + (_squaresChanged ? 1 : 0);

    /// <summary>The GPU meshes of every chunk and square, each detail level that differs from the one before counted once.</summary>
    private int CountMeshes()
    {
        int meshes = 0;
        foreach (var chunk in _chunks.Values)
            for (int l = 0; l < chunk.Levels.Length; l++)
                if (chunk.Levels[l] is { } level && (l == 0 || level != chunk.Levels[l - 1])) meshes += level.Meshes.Count;
        foreach (var far in _far.Values)
            for (int l = FarLevel; l < far.Levels.Length; l++)
                if (far.Levels[l] is { } level && (l == FarLevel || level != far.Levels[l - 1])) meshes += level.Meshes.Count;
        return meshes;
    }

    /// <summary>Bakes a stale square of chunks again from its chunks as they now stand.</summary>
    public void Refresh(Chunk square)
    {
        if (square.Far != null) throw new ArgumentException("Only a square of chunks is baked from its chunks.", nameof(square));
        square.Shapes.Clear();
        foreach (var member in square.Members) square.Shapes.AddRange(member.Shapes);
        Bake(square, FarLevel);
        square.Stale = false;
        _meshes = -1;
    }

    private static (int, int, bool) FarKey((int X, int Z, bool Floor) key) =>
        (FloorDiv(key.X, FarChunksAcross), FloorDiv(key.Z, FarChunksAcross), key.Floor);

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>Bakes the chunk's levels from <paramref name="firstLevel"/> on (those below stay empty).</summary>
    private void Bake(Chunk chunk, int firstLevel)
    {
        Release(chunk);
        if (firstLevel == 0) TotalRebuilds++;
        FindOccluders(chunk);
        bool round = false;
        foreach (var shape in chunk.Shapes) round |= UnitShapes.IsRound(shape.Kind);
        for (int l = firstLevel; l < DetailLevels.Count; l++)
        {
            var g = _scratch;
            g.Clear();
            _bandFaces.Clear();
            var level = new ChunkLevel();
            foreach (var (kind, world, color, unlit, drawDistance, bands) in chunk.Shapes)
            {
                var unit = UnitShapes.Get(kind, l);
                if (!DetailLevels.Shows(l, DetailLevels.LargestSide(world)) || (drawDistance > 0 && DetailLevels.From[l] >= drawDistance))
                {
                    level.ThinTriangles += unit.TriangleCount;
                    continue;
                }
                g.Append(unit, world, color, unlit, bands);
                // The sides carry the bands: the faces whose normals are level in the shape's own space.
                for (int t = 0; t < unit.Indices.Count; t += 3)
                    _bandFaces.Add(bands.Any && MathF.Abs(unit.Normals[unit.Indices[t + 2]].Y) < 1e-4f);
            }
            int thinShapes = level.ThinTriangles;
            var baked = _baked;
            baked.Clear();
            level.HiddenTriangles = Compose(g, level, baked, l, shareCorners: true);
            if (baked.VertexCount > GpuMesh.MaxVertices)
            {
                baked.Clear();
                level.ThinTriangles = thinShapes;
                level.HiddenTriangles = Compose(g, level, baked, l, shareCorners: false);
            }
            if (l > firstLevel && !round && level.ThinTriangles == chunk.Levels[l - 1].ThinTriangles
                && level.HiddenTriangles == chunk.Levels[l - 1].HiddenTriangles && g.TriangleCount == _lastComposed)
            {
                // Nothing more is left out than at the level before: draw that one.
                chunk.Levels[l] = chunk.Levels[l - 1];
                continue;
            }
            _lastComposed = g.TriangleCount;
            if (l == firstLevel)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in baked.Positions)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                chunk.Min = min;
                chunk.Max = max;
            }
            level.VertexCount = baked.VertexCount;
            baked.LightCorners(_light);
            foreach (var range in Split(baked, GpuMesh.MaxVertices))
            {
                level.Meshes.Add(_uploader.Upload(baked, range));
                level.Ranges.Add(range);
            }
            chunk.Levels[l] = level;
        }
        chunk.BakedCount = chunk.Shapes.Count;
        chunk.BakedHash = chunk.Hash;
    }

    private int _lastComposed;

    private readonly Geometry _baked = new();
    /// <summary>The triangles of each face group, then of each group of sides with bands.</summary>
    private readonly List<int>[] _groupTriangles = Enumerable.Range(0, 2 * FaceGroups.Count).Select(_ => new List<int>()).ToArray();
    /// <summary>Whether each triangle of the chunk's merged shapes is the side of a shape with bands.</summary>
    private readonly List<bool> _bandFaces = new();
    private readonly Dictionary<int, int> _remap = new();
    /// <summary>For each baked corner, the last group that used it.</summary>
    private readonly List<int> _groupOf = new();
    private readonly List<Occluder> _occluders = new();

    /// <summary>A box of the chunk as a solid: what lies inside it cannot be seen.</summary>
    private readonly struct Occluder(Matrix4x4 inverse, Vector3 min, Vector3 max, Vector3 slack)
    {
        public readonly Matrix4x4 Inverse = inverse;
        public readonly Vector3 Min = min, Max = max;
        /// <summary>A millimetre in the box's own units along each axis.</summary>
        public readonly Vector3 Slack = slack;

        public bool Contains(Vector3 p)
        {
            if (p.X < Min.X || p.Y < Min.Y || p.Z < Min.Z || p.X > Max.X || p.Y > Max.Y || p.Z > Max.Z) return false;
            var l = Vector3.Abs(Vector3.Transform(p, Inverse));
            return l.X <= 0.5f + Slack.X && l.Y <= 0.5f + Slack.Y && l.Z <= 0.5f + Slack.Z;
        }
    }

    /// <summary>The chunk's boxes as solids, and the big ones among them that hide what is behind them.</summary>
    private void FindOccluders(Chunk chunk)
    {
        _occluders.Clear();
        chunk.Occluders.Clear();
        foreach (var (kind, world, _, _, _, _) in chunk.Shapes)
        {
            if (kind != ShapeKind.Box || !Matrix4x4.Invert(world, out var inverse)) continue;
            var axes = new Vector3(new Vector3(world.M11, world.M12, world.M13).Length(),
                new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
            if (axes.X < 1e-4f || axes.Y < 1e-4f || axes.Z < 1e-4f) continue;
            var centre = new Vector3(world.M41, world.M42, world.M43);
            if (!chunk.IsFloor && axes.X >= OccluderSize && axes.Y >= OccluderSize && axes.Z >= OccluderSize)
                chunk.Occluders.Add((world, centre, axes.Length() / 2));
            var half = (Vector3.Abs(new Vector3(world.M11, world.M21, world.M31)) + Vector3.Abs(new Vector3(world.M12, world.M22, world.M32))
                        + Vector3.Abs(new Vector3(world.M13, world.M23, world.M33))) * 0.5f + new Vector3(0.01f);
            _occluders.Add(new Occluder(inverse, centre - half, centre + half, new Vector3(0.001f) / axes));
        }
    }

    /// <summary>
    /// Orders the merged triangles of a chunk by the way they face, each group with its own
    /// corners, so that a whole group that faces away from the camera is skipped with one test;
    /// triangles that lie against the inside of another box of the chunk (a wall's back against
    /// its neighbour, the top of a house under its roof, a sign's back in a wall) are left out,
    /// since nothing can see them. Below full detail, triangles too thin to see where the level
    /// begins are left out as well (counted in the level's thin triangles), and so are those of
    /// which no more than such a sliver shows past another box (the rim of a sign on a wall,
    /// under the sign's top). The sides of shapes with bands come after all the other groups,
    /// in groups of their own. Returns how many were left out as covered.
    /// </summary>
    private int Compose(Geometry g, ChunkLevel level, Geometry baked, int detail, bool shareCorners)
    {
        float narrowest = detail > 0 ? DetailLevels.NarrowestTriangle(detail) : 0;
        float cover = MathF.Max(CoverInset, narrowest);
        foreach (var list in _groupTriangles) list.Clear();
        var idx = g.Indices;
        int hidden = 0;
        float longestEdge = 0;
        for (int t = 0; t < idx.Count; t += 3)
        {
            Vector3 a = g.Positions[idx[t]], b = g.Positions[idx[t + 1]], c = g.Positions[idx[t + 2]];
            // Wound clockwise seen from outside: the right-hand normal points inwards.
            var n = -Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            if (narrowest > 0)
            {
                // Twice the area over the longest side: how wide the triangle is across.
                float longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
                if (len < narrowest * longest)
                {
                    level.ThinTriangles++;
                    continue;
                }
            }
            n /= len;
            if (Covered(a, b, c, n, cover))
            {
                hidden++;
                continue;
            }
            _groupTriangles[FaceGroups.Of(n) + (_bandFaces[t / 3] ? FaceGroups.Count : 0)].Add(t);
            longestEdge = MathF.Max(longestEdge, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        level.LongestEdge = MathF.Sqrt(longestEdge);
        // Corners are shared between groups: a draw shades only the corners its triangles use,
        // so a box keeps its eight corners whichever of its sides are drawn. A chunk too big for
        // one mesh that way gives each group corners of its own, so that it can be cut between them.
        _remap.Clear();
        _groupOf.Clear();
        for (int f = 0; f < _groupTriangles.Length; f++)
        {
            if (!shareCorners) _remap.Clear();
            int first = baked.Indices.Count, corners = 0;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (int t in _groupTriangles[f])
            {
                for (int k = 0; k < 3; k++)
                {
                    int old = idx[t + k];
                    if (!_remap.TryGetValue(old, out int v))
                    {
                        v = baked.CopyVertex(g, old);
                        _remap[old] = v;
                        _groupOf.Add(-1);
                    }
                    if (_groupOf[v] != f)
                    {
                        _groupOf[v] = f;
                        corners++;
                        min = Vector3.Min(min, baked.Positions[v]);
                        max = Vector3.Max(max, baked.Positions[v]);
                    }
                    baked.Indices.Add(v);
                }
            }
            var group = new FaceGroup(first, baked.Indices.Count - first, min, max, corners);
            if (f < FaceGroups.Count) level.Groups[f] = group;
            else level.BandGroups[f - FaceGroups.Count] = group;
        }
        return hidden;
    }

    /// <summary>How far in from its corners a triangle must be covered at full detail: a centimetre.</summary>
    private const float CoverInset = 0.01f;

    /// <summary>
    /// Whether the triangle's outer side lies inside one of the chunk's boxes, all but a band
    /// <paramref name="inset"/> wide in from its corners.
    /// </summary>
    private bool Covered(Vector3 a, Vector3 b, Vector3 c, Vector3 n, float inset)
    {
        if (_occluders.Count == 0) return false;
        // Just outside the triangle, in from its corners.
        var centre = (a + b + c) / 3;
        var off = n * 0.01f;
        var pa = Inset(a, centre, inset) + off;
        var pb = Inset(b, centre, inset) + off;
        var pc = Inset(c, centre, inset) + off;
        var lo = Vector3.Min(pa, Vector3.Min(pb, pc));
        var hi = Vector3.Max(pa, Vector3.Max(pb, pc));
        foreach (var o in _occluders)
        {
            if (hi.X < o.Min.X || hi.Y < o.Min.Y || hi.Z < o.Min.Z || lo.X > o.Max.X || lo.Y > o.Max.Y || lo.Z > o.Max.Z) continue;
            if (o.Contains(pa) && o.Contains(pb) && o.Contains(pc)) return true;
        }
        return false;
    }

    /// <summary>The corner moved <paramref name="inset"/> towards the centre, or halfway there if that is nearer.</summary>
    private static Vector3 Inset(Vector3 corner, Vector3 centre, float inset)
    {
        var d = centre - corner;
        float len = d.Length();
        return len < 2 * inset ? corner + d * 0.5f : corner + d * (inset / len);
    }

    private void Release(Chunk chunk)
    {
        ChunkLevel? before = null;
        for (int l = 0; l < chunk.Levels.Length; l++)
        {
            var level = chunk.Levels[l];
            chunk.Levels[l] = null!;
            if (level != null && level != before)
                foreach (var m in level.Meshes) _uploader.Release(m);
            before = level;
        }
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

    /// <summary>
    /// Drops every chunk and square at once, their meshes released, for another scene: what was
    /// baked for the scene before is never drawn in the next while its chunks wait to be baked.
    /// </summary>
    public void Clear()
    {
        foreach (var c in _chunks.Values)
        {
            foreach (var p in c.Owners)
            {
                p.Chunk = null;
                p.Index = -1;
            }
            Release(c);
        }
        _chunks.Clear();
        foreach (var c in _far.Values) Release(c);
        _far.Clear();
        foreach (var c in _touched) c.Touched = false;
        _touched.Clear();
        _placed = 0;
        _squaresChanged = false;
        _meshes = -1;
    }

    public void Dispose()
    {
        foreach (var c in _chunks.Values) Release(c);
        _chunks.Clear();
        foreach (var c in _far.Values) Release(c);
        _far.Clear();
    }
}

/// <summary>A run of a chunk's triangles that all face one way, and the box around their corners.</summary>
public readonly record struct FaceGroup(int FirstIndex, int IndexCount, Vector3 Min, Vector3 Max, int VertexCount = 0);

/// <summary>
/// The ways a baked triangle can face: along one of the six axes, or any other way. A triangle
/// faces the camera only from the side its normal points to, so every triangle of an axis group
/// faces away when the camera stands behind all of their planes: a chunk seen from above and
/// in front draws its tops, fronts and one side and skips the rest.
/// </summary>
public static class FaceGroups
{
    /// <summary>Drawing order; the groups seen together most often sit next to each other.</summary>
    public const int Other = 0, Up = 1, Back = 2, Right = 3, Left = 4, Forward = 5, Down = 6, Count = 7;

    public static int Of(Vector3 n)
    {
        const float axis = 0.9999f;
        if (n.Y > axis) return Up;
        if (n.Y < -axis) return Down;
        if (n.X > axis) return Right;
        if (n.X < -axis) return Left;
        if (n.Z > axis) return Forward;
        if (n.Z < -axis) return Back;
        return Other;
    }

    /// <summary>
    /// Whether some triangle of the group can face a camera at <paramref name="eye"/> (looking
    /// along <paramref name="forward"/>; <paramref name="orthographic"/> views look the same way
    /// everywhere).
    /// </summary>
    public static bool CanFace(int group, in FaceGroup g, Vector3 eye, Vector3 forward, bool orthographic)
    {
        if (g.IndexCount == 0) return false;
        if (orthographic)
        {
            const float edge = 1e-4f;
            return group switch
            {
                Up => forward.Y < edge,
                Down => forward.Y > -edge,
                Right => forward.X < edge,
                Left => forward.X > -edge,
                Forward => forward.Z < edge,
                Back => forward.Z > -edge,
                _ => true,
            };
        }
        // A face on the plane x = p pointing +X is seen only from x > p.
        return group switch
        {
            Up => eye.Y > g.Min.Y,
            Down => eye.Y < g.Max.Y,
            Right => eye.X > g.Min.X,
            Left => eye.X < g.Max.X,
            Forward => eye.Z > g.Min.Z,
            Back => eye.Z < g.Max.Z,
            _ => true,
        };
    }
}

/// <summary>
/// Uploads merged meshes: the chunks baked lit (a place and a lit colour a corner), or with
/// normals and colours for what is lit as it moves (the rigid models).
/// </summary>
public sealed class RaylibChunkUploader(bool lit = true) : IChunkUploader
{
    public Mesh Upload(Geometry geometry, MeshRange range) =>
        GpuMesh.Upload(geometry, range.FirstVertex, range.VertexCount, range.FirstIndex, range.IndexCount, withColors: true, withBands: geometry.HasBands, lit);

    public void Release(Mesh mesh) => Raylib.UnloadMesh(mesh);
}
