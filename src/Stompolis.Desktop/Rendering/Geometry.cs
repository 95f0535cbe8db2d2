using System.Numerics;
using Stompolis.Engine;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU: positions and (optionally) colours, indexed, with corners shared between
/// faces. There are no normals: the shader takes each face's normal from the face itself, which
/// gives the flat low-poly look with a third of the vertices. Triangles are wound so that they
/// face the viewer through the window's mirrored view (clockwise seen from outside in the
/// engine's left-handed world).
/// </summary>
public sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Rgba> Colors = new();
    public readonly List<int> Indices = new();
    private readonly Dictionary<Vector3, int> _corners = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Positions.Clear();
        Colors.Clear();
        Indices.Clear();
        _corners.Clear();
    }

    /// <summary>The index of a corner, shared with any earlier corner at the same place.</summary>
    private int Corner(Vector3 p)
    {
        if (_corners.TryGetValue(p, out int i)) return i;
        i = Positions.Count;
        Positions.Add(p);
        _corners[p] = i;
        return i;
    }

    /// <summary>Adds a triangle given counter-clockwise around its outward normal (right-hand rule).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-20f) return;
        int ia = Corner(a), ib = Corner(b), ic = Corner(c);
        Indices.Add(ia); Indices.Add(ic); Indices.Add(ib);
    }

    /// <summary>Adds a flat quad given counter-clockwise around its outward normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Appends <paramref name="source"/> moved by <paramref name="world"/> (row-vector form) and
    /// coloured <paramref name="color"/>: how static shapes are merged into chunk meshes.
    /// </summary>
    public void Append(Geometry source, in Matrix4x4 world, Rgba color)
    {
        int baseIndex = Positions.Count;
        // A mirroring scale turns the faces inside out; keep them facing outwards.
        bool mirrored = world.GetDeterminant() < 0;
        for (int i = 0; i < source.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(source.Positions[i], world));
            Colors.Add(color);
        }
        var idx = source.Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            Indices.Add(baseIndex + idx[t]);
            Indices.Add(baseIndex + (mirrored ? idx[t + 2] : idx[t + 1]));
            Indices.Add(baseIndex + (mirrored ? idx[t + 1] : idx[t + 2]));
        }
    }
}

/// <summary>The unit shapes: 1 m box, 1 m sphere, cylinder, cone and capsule 1 m across and 1 m tall, 1 m plane.</summary>
public static class UnitShapes
{
    public const int Segments = 12;
    private static readonly Geometry[] Cache = new Geometry[6];

    public static Geometry Get(ShapeKind kind)
    {
        int i = (int)kind;
        lock (Cache) return Cache[i] ??= Build(kind);
    }

    public static Geometry Build(ShapeKind kind)
    {
        var g = new Geometry();
        switch (kind)
        {
            case ShapeKind.Box: Box(g); break;
            case ShapeKind.Sphere: Lathe(g, SphereProfile(8)); break;
            case ShapeKind.Cylinder: Lathe(g, [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0, 0.5f)]); break;
            case ShapeKind.Cone: Lathe(g, [new(0, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)]); break;
            case ShapeKind.Capsule: Lathe(g, CapsuleProfile(3)); break;
            case ShapeKind.Plane:
                g.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f));
                break;
        }
        return g;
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
    private static void Lathe(Geometry g, Vector2[] profile)
    {
        for (int s = 0; s < Segments; s++)
        {
            // The last segment ends exactly where the first begins, so the seam shares its corners.
            float a0 = 2 * MathF.PI * s / Segments, a1 = 2 * MathF.PI * ((s + 1) % Segments) / Segments;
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
