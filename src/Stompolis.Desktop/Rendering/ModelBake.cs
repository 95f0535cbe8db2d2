using System.Numerics;
using Raylib_cs;
using Transform = Stompolis.Engine.Core.Transform;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Rendering;

/// <summary>One shape of a rigid model, placed in the model's own space (row-vector form).</summary>
public readonly record struct ModelPart(ShapeKind Kind, Matrix4x4 Local, Rgba Color, bool Unlit, float DrawDistance);

/// <summary>
/// A rigid model's shapes merged into one mesh in the model's own space, drawn in one call with
/// the model's pose. The mesh is baked for a band of distances at a time: its round parts are
/// turned in as many segments as each would be alone at the band's nearest distance, and what
/// would be left out there as too small to see is left out, so the merged model is never coarser
/// than its shapes drawn one by one. Triangles that lie inside another part (a thigh's top inside
/// the torso, a tooth's root in the jaw) are left out, since nothing can see them.
/// </summary>
public sealed class BakedModel
{
    internal BakedModel(RigidModel source) => Source = source;

    public RigidModel Source { get; }
    public Transform Root => Source.Transform;

    /// <summary>The parts, each with the gather entry of its shape.</summary>
    internal readonly List<(SceneGather.Entry Owner, ModelPart Part)> Parts = new();

    /// <summary>The model's pose (row-vector form) and its inverse, as the last gather found them.</summary>
    public Matrix4x4 World { get; internal set; } = Matrix4x4.Identity;
    internal Matrix4x4 Inverse = Matrix4x4.Identity;
    /// <summary>How much bigger the model is in the world than in its own space (its pose scales alike every way).</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>Set by the gather while the model's object is switched on and it is listed with the scene.</summary>
    internal bool Seen;

    /// <summary>How often the parts changed (a band baked before that is baked again).</summary>
    public int Version { get; private set; }

    /// <summary>How many times any band of the model was baked (tests and the bench).</summary>
    public int Bakes { get; private set; }

    private readonly Band?[] _bands = new Band?[ModelBake.Bands];
    private Vector3 _min, _max;
    private int _boundsVersion = -1;

    /// <summary>The merged meshes of one band of distances.</summary>
    public sealed class Band
    {
        public readonly List<Mesh> Meshes = new();
        public readonly List<MeshRange> Ranges = new();
        public int Triangles;
        /// <summary>Triangles left out as inside another part.</summary>
        public int Hidden;
        internal int Version;
    }

    public int PartCount => Parts.Count;

    public ModelPart PartAt(int index) => Parts[index].Part;

    internal void Changed() => Version++;

    /// <summary>Adds or replaces the part of <paramref name="owner"/>; says whether the model's look changed.</summary>
    internal bool Set(SceneGather.Entry owner, in ModelPart part)
    {
        if (owner.Model == this)
        {
            var old = Parts[owner.Slot].Part;
            if (old.Kind == part.Kind && old.Color == part.Color && old.Unlit == part.Unlit && old.DrawDistance == part.DrawDistance
                && Near(old.Local, part.Local)) return false;
            Parts[owner.Slot] = (owner, part);
            Changed();
            return true;
        }
        owner.Model = this;
        owner.Slot = Parts.Count;
        Parts.Add((owner, part));
        Changed();
        return true;
    }

    internal void Remove(SceneGather.Entry owner)
    {
        int slot = owner.Slot, last = Parts.Count - 1;
        Parts[slot] = Parts[last];
        Parts[slot].Owner.Slot = slot;
        Parts.RemoveAt(last);
        owner.Model = null;
        owner.Slot = -1;
        Changed();
    }

    /// <summary>
    /// A part found again where it was, up to a tenth of a millimetre in the model's units: a
    /// model that only turns gives its parts back in its own space with rounding errors.
    /// </summary>
    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
               && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
               && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
               && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    /// <summary>The box round the model in the world, as it now stands.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        if (_boundsVersion != Version)
        {
            _boundsVersion = Version;
            _min = new Vector3(float.MaxValue);
            _max = new Vector3(float.MinValue);
            foreach (var (_, p) in Parts)
            {
                var (lo, hi) = ModelBake.BoxOf(p.Local);
                _min = Vector3.Min(_min, lo);
                _max = Vector3.Max(_max, hi);
            }
        }
        if (Parts.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var centre = (_min + _max) / 2;
        var half = (_max - _min) / 2;
        var w = World;
        var c = Vector3.Transform(centre, w);
        var h = new Vector3(
            MathF.Abs(w.M11) * half.X + MathF.Abs(w.M21) * half.Y + MathF.Abs(w.M31) * half.Z,
            MathF.Abs(w.M12) * half.X + MathF.Abs(w.M22) * half.Y + MathF.Abs(w.M32) * half.Z,
            MathF.Abs(w.M13) * half.X + MathF.Abs(w.M23) * half.Y + MathF.Abs(w.M33) * half.Z);
        return (c - h, c + h);
    }

    /// <summary>The meshes of band <paramref name="band"/>, baked and uploaded now if the parts changed since.</summary>
    public Band BandOf(int band, IChunkUploader uploader)
    {
        var b = _bands[band];
        if (b != null && b.Version == Version) return b;
        if (b != null) foreach (var m in b.Meshes) uploader.Release(m);
        b = _bands[band] = new Band { Version = Version };
        var parts = new ModelPart[Parts.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = Parts[i].Part;
        var g = ModelBake.Build(parts, ModelBake.BandStart(band), Scale, out b.Hidden);
        b.Triangles = g.TriangleCount;
        foreach (var range in ChunkGrid.Split(g, GpuMesh.MaxVertices))
        {
            b.Meshes.Add(uploader.Upload(g, range));
            b.Ranges.Add(range);
        }
        Bakes++;
        return b;
    }

    /// <summary>Lets go of every uploaded mesh.</summary>
    internal void Release(IChunkUploader uploader)
    {
        for (int i = 0; i < _bands.Length; i++)
        {
            if (_bands[i] is { } b) foreach (var m in b.Meshes) uploader.Release(m);
            _bands[i] = null;
        }
    }
}

/// <summary>How rigid models are merged: their bands of distances and the merge itself.</summary>
public static class ModelBake
{
    /// <summary>
    /// Bands of distances a model is baked for: the first from the eye out to
    /// <see cref="FirstBandEnd"/>, each next one reaching √2 times as far as the one before, so
    /// that a part is seldom finer than it would be alone. The last band begins past
    /// where the last detail level does.
    /// </summary>
    public const int Bands = 13;

    /// <summary>Where the second band begins, in metres in the reference view.</summary>
    public const float FirstBandEnd = 10f;

    /// <summary>The nearest distance of band <paramref name="band"/> (metres in the reference view).</summary>
    public static float BandStart(int band) => Starts[Math.Clamp(band, 0, Bands - 1)];

    private static readonly float[] Starts = Enumerable.Range(0, Bands).Select(b => b == 0 ? 0 : FirstBandEnd * MathF.Pow(2, (b - 1) / 2f)).ToArray();

    /// <summary>The band for a model whose nearest point is <paramref name="distance"/> metres away in the reference view.</summary>
    public static int BandAt(float distance)
    {
        int band = 0;
        while (band + 1 < Bands && distance >= Starts[band + 1]) band++;
        return band;
    }

    /// <summary>
    /// The detail level a part whose largest side is <paramref name="largestSide"/> metres is turned
    /// in at <paramref name="distance"/> (the band's start), or -1 where it is left out as too
    /// small to see: as a shape drawn alone would be there.
    /// </summary>
    public static int LevelOf(ShapeKind kind, float distance, float largestSide, float drawDistance)
    {
        if (drawDistance > 0 && distance >= drawDistance) return -1;
        if (!DetailLevels.Shows(DetailLevels.At(distance), largestSide)) return -1;
        return UnitShapes.IsRound(kind) ? DetailLevels.RoundLevel(distance, largestSide) : 0;
    }

    /// <summary>The box round a unit shape placed by <paramref name="local"/>.</summary>
    public static (Vector3 Min, Vector3 Max) BoxOf(in Matrix4x4 local)
    {
        var c = new Vector3(local.M41, local.M42, local.M43);
        var h = 0.5f * new Vector3(
            MathF.Abs(local.M11) + MathF.Abs(local.M21) + MathF.Abs(local.M31),
            MathF.Abs(local.M12) + MathF.Abs(local.M22) + MathF.Abs(local.M32),
            MathF.Abs(local.M13) + MathF.Abs(local.M23) + MathF.Abs(local.M33));
        return (c - h, c + h);
    }

    /// <summary>A part as a solid: the planes of its faces, facing out.</summary>
    private sealed class Solid
    {
        public Vector3 Min, Max;
        public readonly List<Vector4> Planes = new();

        /// <summary>Whether <paramref name="p"/> lies inside by more than <paramref name="margin"/>.</summary>
        public bool Holds(Vector3 p, float margin)
        {
            if (p.X <= Min.X || p.Y <= Min.Y || p.Z <= Min.Z || p.X >= Max.X || p.Y >= Max.Y || p.Z >= Max.Z) return false;
            foreach (var q in Planes)
                if (q.X * p.X + q.Y * p.Y + q.Z * p.Z - q.W > -margin) return false;
            return true;
        }
    }

    /// <summary>
    /// Merges <paramref name="parts"/> (in a model <paramref name="scale"/> times smaller than
    /// the world) as seen from <paramref name="distance"/> metres in the reference view.
    /// Returns the merged geometry with per-corner colours; <paramref name="hidden"/> counts the
    /// triangles left out as inside another part.
    /// </summary>
    public static Geometry Build(IReadOnlyList<ModelPart> parts, float distance, float scale, out int hidden)
    {
        var all = new Geometry();
        var firstTriangle = new int[parts.Count + 1];
        var solids = new Solid?[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            firstTriangle[i] = all.TriangleCount;
            int level = LevelOf(p.Kind, distance, DetailLevels.LargestSide(p.Local) * scale, p.DrawDistance);
            if (level < 0) continue;
            int firstVertex = all.VertexCount;
            all.Append(UnitShapes.Get(p.Kind, level), p.Local, p.Color, p.Unlit);
            // Every unit shape but the plane is closed and convex: what lies inside it is never seen.
            if (p.Kind != ShapeKind.Plane && all.TriangleCount > firstTriangle[i]) solids[i] = SolidOf(all, firstVertex, firstTriangle[i]);
        }
        firstTriangle[parts.Count] = all.TriangleCount;

        // A tenth of a millimetre in the world: corners on another part's face are not inside it.
        float margin = 1e-4f / MathF.Max(scale, 1e-6f);
        var merged = new Geometry();
        var remap = new Dictionary<int, int>();
        var idx = all.Indices;
        hidden = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            for (int t = firstTriangle[i]; t < firstTriangle[i + 1]; t++)
            {
                Vector3 a = all.Positions[idx[3 * t]], b = all.Positions[idx[3 * t + 1]], c = all.Positions[idx[3 * t + 2]];
                if (Inside(solids, i, a, b, c, margin))
                {
                    hidden++;
                    continue;
                }
                for (int k = 0; k < 3; k++)
                {
                    int old = idx[3 * t + k];
                    if (!remap.TryGetValue(old, out int v)) remap[old] = v = merged.CopyVertex(all, old);
                    merged.Indices.Add(v);
                }
            }
        }
        return merged;
    }

    /// <summary>Whether all three corners lie inside one solid other than part <paramref name="own"/>'s: then so does the whole triangle.</summary>
    private static bool Inside(Solid?[] solids, int own, Vector3 a, Vector3 b, Vector3 c, float margin)
    {
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        for (int j = 0; j < solids.Length; j++)
        {
            var s = solids[j];
            if (j == own || s == null) continue;
            if (lo.X <= s.Min.X || lo.Y <= s.Min.Y || lo.Z <= s.Min.Z || hi.X >= s.Max.X || hi.Y >= s.Max.Y || hi.Z >= s.Max.Z) continue;
            if (s.Holds(a, margin) && s.Holds(b, margin) && s.Holds(c, margin)) return true;
        }
        return false;
    }

    /// <summary>The solid of the corners of <paramref name="g"/> from <paramref name="first"/> on and its triangles from <paramref name="firstTriangle"/> on.</summary>
    private static Solid SolidOf(Geometry g, int first, int firstTriangle)
    {
        var s = new Solid { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
        var centre = Vector3.Zero;
        int count = g.VertexCount - first;
        for (int v = first; v < g.VertexCount; v++)
        {
            var p = g.Positions[v];
            s.Min = Vector3.Min(s.Min, p);
            s.Max = Vector3.Max(s.Max, p);
            centre += p;
        }
        centre /= Math.Max(1, count);
        for (int t = firstTriangle; t < g.TriangleCount; t++)
        {
            Vector3 a = g.Positions[g.Indices[3 * t]], b = g.Positions[g.Indices[3 * t + 1]], c = g.Positions[g.Indices[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            // Facing away from the middle of the solid, whichever way the triangle is wound.
            if (Vector3.Dot(n, centre - a) > 0) n = -n;
            s.Planes.Add(new Vector4(n, Vector3.Dot(n, a)));
        }
        return s;
    }
}
