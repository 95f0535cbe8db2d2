using System.Numerics;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU: positions, normals and (optionally) colours, indexed, with corners
/// shared between faces. Faces are flat for the low-poly look: each face's normal sits on one
/// of its corners, the last corner of each of its triangles, which the shader reads without
/// blending across the face. A corner carries the normal of one face only; faces are matched to
/// corners so that few need a copy of one. So a box has 8 vertices instead of 24. Add faces with
/// <see cref="Triangle"/> and <see cref="Quad"/>, then call <see cref="Finish"/>. Triangles are
/// wound so that they face the viewer through the window's mirrored view (clockwise seen from
/// outside in the engine's left-handed world).
/// </summary>
public sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Rgba> Colors = new();
    public readonly List<int> Indices = new();
    /// <summary>
    /// Of merged shapes with bands (see <see cref="ShapeBands"/>), each corner's place in its
    /// shape's bands: how many periods above the foot of the first band it stands, and how many
    /// bands there are. Corners from the first with bands on; none at all without bands (see
    /// <see cref="BandPlace"/>).
    /// </summary>
    public readonly List<Vector2> BandPlaces = new();
    /// <summary>The same corners' band colour (0..1) and the share of a period a band takes (0 for a shape without bands).</summary>
    public readonly List<Vector4> BandLooks = new();
    /// <summary>
    /// Each corner's colour as the sun lights it, for geometry baked lit (the chunks: see
    /// <see cref="LightCorners"/>); empty otherwise. Of corners with bands,
    /// <see cref="LitBands"/> holds their band colour lit the same way.
    /// </summary>
    public readonly List<Vector3> Lit = new();
    public readonly List<Vector3> LitBands = new();
    private readonly Dictionary<Vector3, int> _corners = new();
    private readonly List<bool> _carriesNormal = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Whether any corner belongs to a shape with bands.</summary>
    public bool HasBands => BandPlaces.Count > 0;

    /// <summary>A corner's place in its shape's bands and their look (all zero for a shape without bands).</summary>
    public (Vector2 Place, Vector4 Look) BandPlace(int vertex) =>
        vertex < BandPlaces.Count ? (BandPlaces[vertex], BandLooks[vertex]) : default;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        Indices.Clear();
        BandPlaces.Clear();
        BandLooks.Clear();
        Lit.Clear();
        LitBands.Clear();
        _corners.Clear();
        _carriesNormal.Clear();
    }

    /// <summary>The index of a corner, shared with any earlier corner at the same place.</summary>
    private int Corner(Vector3 p)
    {
        if (_corners.TryGetValue(p, out int i)) return i;
        i = AddVertex(p);
        _corners[p] = i;
        return i;
    }

    private int AddVertex(Vector3 p)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Zero);
        _carriesNormal.Add(false);
        return Positions.Count - 1;
    }

    private readonly List<(int[] Corners, Vector3 Normal)> _pending = new();

    /// <summary>Adds a triangle given counter-clockwise around its outward normal (right-hand rule).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return;
        _pending.Add(([Corner(a), Corner(b), Corner(c)], Vector3.Normalize(n)));
    }

    /// <summary>Adds a flat quad given counter-clockwise around its outward normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-20f) return;
        _pending.Add(([Corner(a), Corner(b), Corner(c), Corner(d)], Vector3.Normalize(n)));
    }

    /// <summary>
    /// Turns the faces added since the last call into triangles: gives each face a corner of its
    /// own to carry its normal (as many as a matching of faces to free corners allows, copies for
    /// the rest) and stores each triangle clockwise from outside with that corner last.
    /// </summary>
    public Geometry Finish()
    {
        if (_pending.Count == 0) return this;
        var owner = new Dictionary<int, int>(); // corner → face
        var carrier = new int[_pending.Count];
        Array.Fill(carrier, -1);
        for (int f = 0; f < _pending.Count; f++) TryMatch(f, new HashSet<int>(), owner, carrier);
        for (int f = 0; f < _pending.Count; f++)
        {
            var (corners, normal) = _pending[f];
            int v = carrier[f];
            if (v == -1) v = AddVertex(Positions[corners[0]]);
            _carriesNormal[v] = true;
            Normals[v] = normal;
            Emit(corners, v);
        }
        _pending.Clear();
        return this;
    }

    private bool TryMatch(int face, HashSet<int> seen, Dictionary<int, int> owner, int[] carrier)
    {
        foreach (int c in _pending[face].Corners)
        {
            if (_carriesNormal[c] || !seen.Add(c)) continue;
            if (!owner.TryGetValue(c, out int other) || TryMatch(other, seen, owner, carrier))
            {
                owner[c] = face;
                carrier[face] = c;
                return true;
            }
        }
        return false;
    }

    private void Emit(int[] k, int v)
    {
        if (k.Length == 3)
        {
            // Clockwise: (a, c, b), (c, b, a) or (b, a, c); a copy stands in for a.
            if (v == k[1]) AddTriangle(k[0], k[2], k[1]);
            else if (v == k[2]) AddTriangle(k[1], k[0], k[2]);
            else AddTriangle(k[2], k[1], v);
            return;
        }
        int a = k[0], b = k[1], c = k[2], d = k[3];
        // Split along the diagonal through the carrier, so both halves end on it.
        if (v == c) { AddTriangle(b, a, c); AddTriangle(a, d, c); }
        else if (v == b) { AddTriangle(a, d, b); AddTriangle(d, c, b); }
        else if (v == d) { AddTriangle(c, b, d); AddTriangle(b, a, d); }
        else { AddTriangle(c, b, v); AddTriangle(d, c, v); } // a, or a copy of a
    }

    private void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Gives the corners before <paramref name="count"/> a place in no bands.</summary>
    private void PadBands(int count)
    {
        while (BandPlaces.Count < count)
        {
            BandPlaces.Add(default);
            BandLooks.Add(default);
        }
    }

    /// <summary>
    /// Appends <paramref name="source"/> moved by <paramref name="world"/> (row-vector form) and
    /// coloured <paramref name="color"/>: how static shapes are merged into chunk meshes. A unit
    /// shape's foot is at y = -0.5: with <paramref name="bands"/>, each corner's height above it
    /// along the shape's up axis places it in the bands.
    /// </summary>
    public void Append(Geometry source, in Matrix4x4 world, Rgba color, bool unlit = false, ShapeBands bands = default)
    {
        int baseIndex = Positions.Count;
        if (bands.Any)
        {
            PadBands(baseIndex);
            float up = new Vector3(world.M21, world.M22, world.M23).Length();
            var look = new Vector4(bands.Color.ToVector3(), bands.Height / bands.Period);
            foreach (var p in source.Positions)
            {
                BandPlaces.Add(new Vector2(((p.Y + 0.5f) * up - bands.First) / bands.Period, bands.Count));
                BandLooks.Add(look);
            }
        }
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        // A mirroring scale turns the faces inside out; keep them facing outwards.
        bool mirrored = world.GetDeterminant() < 0;
        for (int i = 0; i < source.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(source.Positions[i], world));
            // An unlit shape's corners carry no normal: the shader then leaves its colour as it is.
            var n = unlit ? Vector3.Zero : Vector3.TransformNormal(source.Normals[i], normalMatrix);
            float len = n.Length();
            Normals.Add(len > 1e-12f ? n / len : Vector3.Zero);
            Colors.Add(color);
        }
        var idx = source.Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            // Reversing the winding keeps the face's carrier last.
            Indices.Add(baseIndex + (mirrored ? idx[t + 1] : idx[t]));
            Indices.Add(baseIndex + (mirrored ? idx[t] : idx[t + 1]));
            Indices.Add(baseIndex + idx[t + 2]);
        }
    }


    /// <summary>Works out every corner's colour as <paramref name="sun"/> lights it, into <see cref="Lit"/>.</summary>
    public void LightCorners(in SunLight sun)
    {
        Lit.Clear();
        LitBands.Clear();
        for (int i = 0; i < Positions.Count; i++) Lit.Add(sun.Lit(Colors[i], Normals[i]));
        for (int i = 0; i < BandLooks.Count; i++)
        {
            var look = BandLooks[i];
            LitBands.Add(sun.Lit(new Vector3(look.X, look.Y, look.Z), Normals[i]));
        }
    }

    /// <summary>Copies vertex <paramref name="index"/> of <paramref name="source"/> to the end of this geometry.</summary>
    public int CopyVertex(Geometry source, int index)
    {
        if (index < source.BandPlaces.Count)
        {
            PadBands(Positions.Count);
            BandPlaces.Add(source.BandPlaces[index]);
            BandLooks.Add(source.BandLooks[index]);
        }
        Positions.Add(source.Positions[index]);
        Normals.Add(source.Normals[index]);
        Colors.Add(source.Colors[index]);
        return Positions.Count - 1;
    }
}

/// <summary>
/// The unit shapes: 1 m box, 1 m sphere, cylinder, cone and capsule 1 m across and 1 m tall, 1 m
/// plane; the round ones at each of the <see cref="DetailLevels"/>.
/// </summary>
public static class UnitShapes
{
    /// <summary>Segments round a round shape at full detail.</summary>
    public const int Segments = 12;
    private static readonly Geometry[,] Cache = new Geometry[6, DetailLevels.Count];

    /// <summary>Whether the shape is turned about its axis, and so drawn with fewer segments further away.</summary>
    public static bool IsRound(ShapeKind kind) => kind is ShapeKind.Sphere or ShapeKind.Cylinder or ShapeKind.Cone or ShapeKind.Capsule;

    public static Geometry Get(ShapeKind kind, int level = 0)
    {
        if (!IsRound(kind)) level = 0;
        lock (Cache) return Cache[(int)kind, level] ??= Build(kind, level);
    }

    /// <summary>Makes every shape at every detail level now (on another thread while the window opens), so that the renderer only uploads them.</summary>
    public static void BuildAll()
    {
        foreach (var kind in Enum.GetValues<ShapeKind>())
            for (int level = 0; level < DetailLevels.Count; level++) Get(kind, level);
    }

    public static Geometry Build(ShapeKind kind, int level = 0)
    {
        var g = new Geometry();
        int segments = DetailLevels.Segments(level);
        switch (kind)
        {
            case ShapeKind.Box: Box(g); break;
            case ShapeKind.Sphere: Lathe(g, SphereProfile(DetailLevels.SphereRings(level)), segments); break;
            case ShapeKind.Cylinder: Lathe(g, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)], segments); break;
            case ShapeKind.Cone: Lathe(g, [new(0, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)], segments); break;
            case ShapeKind.Capsule: Lathe(g, CapsuleProfile(DetailLevels.CapsuleRings(level)), segments); break;
            case ShapeKind.Plane:
                g.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f));
                break;
        }
        return g.Finish();
    }

    private static void Box(Geometry g)
    {
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        g.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        g.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -X
        g.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +Y
        g.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -Y
        g.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +Z
        g.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -Z
    }

    private static Vector2[] SphereProfile(int rings)
    {
        var p = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            p[i] = new Vector2(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        }
        p[0].X = 0;
        p[rings].X = 0;
        return p;
    }

    private static Vector2[] CapsuleProfile(int capRings)
    {
        // Caps a quarter metre high over a straight half metre, 1 m across.
        var p = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            p.Add(new Vector2(MathF.Cos(a) * 0.5f, -0.25f + MathF.Sin(a) * 0.25f));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            p.Add(new Vector2(MathF.Cos(a) * 0.5f, 0.25f + MathF.Sin(a) * 0.25f));
        }
        var arr = p.ToArray();
        arr[0].X = 0;
        arr[^1].X = 0;
        return arr;
    }

    /// <summary>Turns a profile (radius, height from bottom to top) about the Y axis.</summary>
    private static void Lathe(Geometry g, Vector2[] profile, int segments)
    {
        for (int s = 0; s < segments; s++)
        {
            // The last segment ends exactly where the first begins, so the seam shares its corners.
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * ((s + 1) % segments) / segments;
            Vector3 At(Vector2 p, float a) => new(MathF.Sin(a) * p.X, p.Y, MathF.Cos(a) * p.X);

            for (int k = 0; k + 1 < profile.Length; k++)
            {
                Vector2 lo = profile[k], hi = profile[k + 1];
                if (lo.X < 1e-6f && hi.X < 1e-6f) continue;
                // Counter-clockwise seen from outside: along the ring at the bottom, then up.
                var a = At(lo, a0); var b = At(lo, a1); var c = At(hi, a1); var d = At(hi, a0);
                if (lo.X < 1e-6f) g.Triangle(a, c, d);
                else if (hi.X < 1e-6f) g.Triangle(a, b, c);
                else g.Quad(a, b, c, d);
            }
        }
    }
}
