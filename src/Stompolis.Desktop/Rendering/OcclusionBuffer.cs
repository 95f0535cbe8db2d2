using System.Numerics;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// A coarse picture of how far the view is blocked: the big boxes nearest the camera are drawn
/// into it first, and a chunk whose box lies wholly behind them is not drawn at all (a street
/// seen from the hero's camera hides most of the city behind its first rows of houses). The
/// picture is kept on the safe side: a cell is marked only where one box covers all of it, and
/// with the depth of that box's farthest corner, so nothing that shows on screen is ever left
/// out. Perspective views only.
/// </summary>
public sealed class OcclusionBuffer
{
    public const int Width = 128, Height = 72;
    private readonly float[] _depth = new float[Width * Height];
    private Matrix4x4 _viewProjection;
    private float _near;
    private bool _active;
    private readonly Vector2[] _points = new Vector2[8];
    private readonly Vector2[] _hull = new Vector2[9];

    /// <summary>Starts a frame with nothing blocking; <paramref name="viewProjection"/> is row-vector with an OpenGL clip space.</summary>
    public void Begin(in Matrix4x4 viewProjection, float near, bool perspective)
    {
        _viewProjection = viewProjection;
        _near = near;
        _active = perspective;
        Array.Fill(_depth, float.PositiveInfinity);
    }

    /// <summary>Where a point lands on the coarse picture, and its depth along the view.</summary>
    private Vector3 Project(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), _viewProjection);
        float inv = 1 / c.W;
        return new Vector3((c.X * inv * 0.5f + 0.5f) * Width, (c.Y * inv * 0.5f + 0.5f) * Height, c.W);
    }

    /// <summary>Marks the cells that the box (a unit box placed by <paramref name="world"/>) covers whole.</summary>
    public void AddBox(in Matrix4x4 world)
    {
        if (!_active) return;
        float far = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var s = Project(Vector3.Transform(corner, world));
            // A corner at or behind the eye: the box is too near to say what it covers.
            if (s.Z < _near) return;
            far = MathF.Max(far, s.Z);
            _points[i] = new Vector2(s.X, s.Y);
        }
        int n = Hull(_points, _hull);
        if (n < 3) return;
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            top = MathF.Min(top, _hull[i].Y);
            bottom = MathF.Max(bottom, _hull[i].Y);
        }
        int y0 = Math.Max(0, (int)MathF.Ceiling(top)), y1 = Math.Min(Height, (int)MathF.Floor(bottom));
        for (int y = y0; y < y1; y++)
        {
            // The hull's span on both edges of the row: a convex shape covers the whole row
            // between the inner ends of the two.
            if (!Span(n, y, out float l0, out float r0) || !Span(n, y + 1, out float l1, out float r1)) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Max(l0, l1)));
            int x1 = Math.Min(Width, (int)MathF.Floor(MathF.Min(r0, r1)));
            int row = y * Width;
            for (int x = x0; x < x1; x++)
                if (far < _depth[row + x]) _depth[row + x] = far;
        }
    }

    /// <summary>Whether anything of the box from <paramref name="min"/> to <paramref name="max"/> may show.</summary>
    public bool MayShow(Vector3 min, Vector3 max)
    {
        if (!_active) return true;
        float nearest = float.MaxValue;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var s = Project(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            if (s.Z < _near) return true;
            nearest = MathF.Min(nearest, s.Z);
            left = MathF.Min(left, s.X);
            right = MathF.Max(right, s.X);
            top = MathF.Min(top, s.Y);
            bottom = MathF.Max(bottom, s.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(left)), x1 = Math.Min(Width, (int)MathF.Ceiling(right));
        int y0 = Math.Max(0, (int)MathF.Floor(top)), y1 = Math.Min(Height, (int)MathF.Ceiling(bottom));
        if (x0 >= x1 || y0 >= y1) return true; // off the picture: the frustum test decides
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x < x1; x++)
                if (_depth[row + x] >= nearest) return true;
        }
        return false;
    }

    /// <summary>Where the horizontal line at <paramref name="y"/> enters and leaves the hull.</summary>
    private bool Span(int n, float y, out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = _hull[i], b = _hull[(i + 1) % n];
            if ((a.Y > y) == (b.Y > y))
            {
                if (a.Y == y) { left = MathF.Min(left, a.X); right = MathF.Max(right, a.X); }
                continue;
            }
            float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        return left <= right;
    }

    /// <summary>The convex hull of the points (monotone chain), anticlockwise; returns its size.</summary>
    private static int Hull(Vector2[] p, Vector2[] hull)
    {
        for (int i = 1; i < p.Length; i++)
        {
            var v = p[i];
            int j = i - 1;
            for (; j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y)); j--) p[j + 1] = p[j];
            p[j + 1] = v;
        }
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
