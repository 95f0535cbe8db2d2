using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Navigation;

/// <summary>
/// The scene's walkable grid and its path finder. Square cells of <see cref="CellSize"/> metres
/// on the ground plane are blocked where a solid box, grown by <see cref="AgentRadius"/>, stands
/// in the walking band above the ground (from <see cref="StepHeight"/> to <see cref="AgentHeight"/>
/// over <see cref="GroundY"/>). Paths are A* over the eight neighbours (never cutting a blocked
/// corner), pulled straight wherever the grid has a clear line of sight. Space outside the grid
/// is open ground. A destination that cannot be reached gives a path to the nearest reachable cell.
/// It also steps every <see cref="NavAgent"/> after each physics step.
/// </summary>
public sealed class NavigationGrid : SceneSystem
{
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private bool _agentsDirty;
    private bool _obstaclesGiven;

    private byte[] _blocked = Array.Empty<byte>();
    private bool[] _on = Array.Empty<bool>();
    private int[] _component = Array.Empty<int>();
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _labelStack = Array.Empty<int>();
    private int _generation;
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new(256);
    private readonly List<int> _turns = new(64);

    /// <summary>Runs after the physics world, so agents see where the world left their objects.</summary>
    public override int Order => 100;

    // ---- settings (change them before baking) ---------------------------------------------------

    public float CellSize { get; set; } = 1f;
    /// <summary>How far an agent's centre keeps from a wall.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Boxes whose top is no higher than this over the ground (kerbs, the ground itself) do not block.</summary>
    public float StepHeight { get; set; } = 0.4f;
    public float GroundY { get; set; }
    /// <summary>Open ground kept round the obstacles when the grid sizes itself.</summary>
    public float Margin { get; set; } = 20f;
    /// <summary>The ground area covered (min and max corner, X and Z); null: the obstacles' extent plus <see cref="Margin"/>.</summary>
    public (Vector2 Min, Vector2 Max)? Area { get; set; }
    /// <summary>The largest grid baked; a bigger area is baked with coarser cells.</summary>
    public int MaxCells { get; set; } = 4_000_000;
    /// <summary>Paths worked out per physics step at most; further agents wait for the next step.</summary>
    public int MaxPathsPerStep { get; set; } = 8;

    // ---- state ----------------------------------------------------------------------------------

    public bool IsBaked { get; private set; }
    /// <summary>Bumped by every bake, so agents holding older paths ask again.</summary>
    public int Version { get; private set; }
    public int Width { get; private set; }
    public int Depth { get; private set; }
    public Vector2 Origin { get; private set; }
    /// <summary>The cell size the last bake used (larger than <see cref="CellSize"/> when the area was too big).</summary>
    public float BakedCellSize { get; private set; } = 1f;
    public int AgentCount => _agents.Count;
    internal int PathsThisStep;

    /// <summary>Replaces the scene's static colliders as what a self-bake walks round.</summary>
    public Func<Scene, IEnumerable<NavObstacle>>? ObstacleSource { get; set; }

    /// <summary>
    /// Whether boxes taken from colliders that are switched off (or gone) are left out: a wall
    /// switched off is no wall. True for the scene's grid; false plans for every part of the
    /// layout at once, whatever is switched on now.
    /// </summary>
    public bool LeaveOutSwitchedOff { get; set; } = true;

    /// <summary>Layers whose static colliders block the grid.</summary>
    public int LayerMask { get; set; } = ~0;

    // ---- baking ---------------------------------------------------------------------------------

    /// <summary>Bakes from the given boxes; they are kept as the grid's obstacles for later re-bakes.</summary>
    public void Bake(IEnumerable<NavObstacle> obstacles)
    {
        _obstacles.Clear();
        _obstacles.AddRange(obstacles);
        _obstaclesGiven = true;
        Build();
    }

    /// <summary>
    /// Bakes from the scene's static solid colliders (or <see cref="ObstacleSource"/>), or again from
    /// the boxes last given to <see cref="Bake(IEnumerable{NavObstacle})"/>. The grid bakes itself
    /// this way when the first path is asked for.
    /// </summary>
    public void Bake()
    {
        if (!_obstaclesGiven)
        {
            _obstacles.Clear();
            if (ObstacleSource != null) _obstacles.AddRange(ObstacleSource(Scene));
            else CollectStaticColliders(Scene, LayerMask, _obstacles);
        }
        Build();
    }

    /// <summary>Forgets the bake; the next path request bakes again (after the city's layout changed).</summary>
    public void MarkDirty() => IsBaked = false;

    /// <summary>
    /// The solid colliders that never move: switched on or off (each box remembers its collider,
    /// so a grid can leave out the ones switched off and follow them as they come and go), without
    /// a rigid body, and not on anything that moves itself (a waypoint path mover, a navigation
    /// agent or a character motor on the object or an ancestor). Box colliders keep their
    /// rotation; other shapes give their world bounds.
    /// </summary>
    public static void CollectStaticColliders(Scene scene, int layerMask, List<NavObstacle> into)
    {
        foreach (var c in scene.FindComponents<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || !c.Enabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (MovesItself(c.SceneObject)) continue;
            if (c is BoxCollider box)
            {
                var t = c.Transform;
                var half = box.Size * 0.5f * Collider.AbsScale(t.LossyScale);
                into.Add(new NavObstacle(t.TransformPoint(box.Center), half, t.Rotation) { Source = c });
            }
            else
            {
                var b = c.WorldBounds;
                into.Add(NavObstacle.FromMinMax(b.Min, b.Max) with { Source = c });
            }
        }
    }

    private static bool MovesItself(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<RigidBody>() != null || p.GetComponent<PathMover>() != null
                || p.GetComponent<NavAgent>() != null || p.GetComponent<CharacterMotor>() != null)
                return true;
        return false;
    }

    private void EnsureBaked()
    {
        if (!IsBaked) Bake();
    }

    private void Build()
    {
        IsBaked = true;
        Version++;
        Vector2 min, max;
        if (Area is { } area)
        {
            min = Vector2.Min(area.Min, area.Max);
            max = Vector2.Max(area.Min, area.Max);
        }
        else if (_obstacles.Count == 0)
        {
            Width = Depth = 0;
            return;
        }
        else
        {
            min = new Vector2(float.MaxValue);
            max = new Vector2(float.MinValue);
            foreach (var o in _obstacles)
            {
                var (lo, hi) = FootprintBounds(o, 0);
                min = Vector2.Min(min, lo);
                max = Vector2.Max(max, hi);
            }
            min -= new Vector2(Margin);
            max += new Vector2(Margin);
        }
        float cs = MathF.Max(0.05f, CellSize);
        while ((double)MathF.Ceiling((max.X - min.X) / cs) * MathF.Ceiling((max.Y - min.Y) / cs) > MaxCells) cs *= 1.25f;
        BakedCellSize = cs;
        Origin = min;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cs));
        int n = Width * Depth;
        // A grid baked again (the next level of the same city) keeps its arrays where they are big enough.
        if (_blocked.Length == n)
        {
            Array.Clear(_blocked);
            Array.Clear(_component);
            Array.Clear(_seen);
            Array.Clear(_closed);
        }
        else
        {
            _blocked = new byte[n];
            _component = new int[n];
            _g = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _closed = new int[n];
        }
        _generation = 0;
        // Room for the searches of a grid this size, so that paths asked for in play make no garbage:
        // a search's open list and cell path run along the grid's sides, not over its area.
        int side = Width + Depth;
        if (_heap.Length < 8 * side) _heap = new (float, int)[8 * side];
        _cells.EnsureCapacity(2 * side);
        _turns.EnsureCapacity(side);

        if (_on.Length != _obstacles.Count) _on = new bool[_obstacles.Count];
        for (int i = 0; i < _obstacles.Count; i++)
        {
            _on[i] = !LeaveOutSwitchedOff || _obstacles[i].IsOn;
            if (_on[i]) Rasterize(_obstacles[i], 0, 0, Width - 1, Depth - 1);
        }
        LabelComponents();
    }

    private float Inflate => MathF.Max(AgentRadius, CellSize * 0.5f);

    /// <summary>The cells of one obstacle, within the given cell rectangle, marked blocked.</summary>
    private void Rasterize(NavObstacle o, int clipX0, int clipZ0, int clipX1, int clipZ1)
    {
        float bandLow = GroundY + StepHeight, bandHigh = GroundY + AgentHeight;
        var (yMin, yMax) = o.VerticalRange();
        if (yMax <= bandLow || yMin >= bandHigh) return;
        float cs = BakedCellSize, inflate = Inflate;
        var min = Origin;
        var (lo, hi) = FootprintBounds(o, inflate);
        int x0 = Math.Max(clipX0, (int)MathF.Floor((lo.X - min.X) / cs));
        int z0 = Math.Max(clipZ0, (int)MathF.Floor((lo.Y - min.Y) / cs));
        int x1 = Math.Min(clipX1, (int)MathF.Floor((hi.X - min.X) / cs));
        int z1 = Math.Min(clipZ1, (int)MathF.Floor((hi.Y - min.Y) / cs));
        if (x0 > x1 || z0 > z1) return;
        var inv = Quaternion.Inverse(o.Rotation);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector3(min.X + (x + 0.5f) * cs, o.Center.Y, min.Y + (z + 0.5f) * cs);
            var local = Vector3.Transform(p - o.Center, inv);
            if (MathF.Abs(local.X) <= o.HalfExtents.X + inflate && MathF.Abs(local.Z) <= o.HalfExtents.Z + inflate)
                _blocked[z * Width + x] = 1;
        }
    }

    /// <summary>
    /// Brings the grid up to date with the colliders its boxes came from: where one was switched
    /// off (or back on) since the bake, the cells under it are worked out again, and the version
    /// goes up so that agents plan afresh. Returns whether anything changed. The scene's own grid
    /// does this every physics step; a grid of one's own is refreshed by whoever holds it.
    /// </summary>
    public bool Refresh()
    {
        if (!IsBaked || !LeaveOutSwitchedOff || Width == 0) return false;
        bool changed = false;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (o.Source == null) continue;
            bool on = o.IsOn;
            if (on == _on[i]) continue;
            _on[i] = on;
            changed = true;
            var (lo, hi) = FootprintBounds(o, Inflate);
            Redo(lo, hi);
        }
        if (!changed) return false;
        Array.Clear(_component);
        LabelComponents();
        Version++;
        return true;
    }

    /// <summary>Works out the cells of a ground rectangle again from the boxes that are on.</summary>
    private void Redo(Vector2 lo, Vector2 hi)
    {
        float cs = BakedCellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((lo.X - Origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((lo.Y - Origin.Y) / cs));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((hi.X - Origin.X) / cs));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((hi.Y - Origin.Y) / cs));
        if (x0 > x1 || z0 > z1) return;
        for (int z = z0; z <= z1; z++) Array.Clear(_blocked, z * Width + x0, x1 - x0 + 1);
        for (int i = 0; i < _obstacles.Count; i++)
            if (_on[i]) Rasterize(_obstacles[i], x0, z0, x1, z1);
    }

    private static (Vector2 Min, Vector2 Max) FootprintBounds(NavObstacle o, float grow)
    {
        var ax = Vector3.Transform(Vector3.UnitX, o.Rotation) * o.HalfExtents.X;
        var ay = Vector3.Transform(Vector3.UnitY, o.Rotation) * o.HalfExtents.Y;
        var az = Vector3.Transform(Vector3.UnitZ, o.Rotation) * o.HalfExtents.Z;
        float ex = MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X) + grow;
        float ez = MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z) + grow;
        return (new Vector2(o.Center.X - ex, o.Center.Z - ez), new Vector2(o.Center.X + ex, o.Center.Z + ez));
    }

    /// <summary>Numbers the connected walkable regions, so reachability is known without a search.</summary>
    private void LabelComponents()
    {
        int n = Width * Depth;
        // Kept from one labelling to the next: a wall knocked down in play labels the grid again.
        if (_labelStack.Length < n) _labelStack = new int[n];
        var stack = _labelStack;
        int label = 0;
        for (int start = 0; start < n; start++)
        {
            if (_blocked[start] != 0 || _component[start] != 0) continue;
            label++;
            int top = 0;
            stack[top++] = start;
            _component[start] = label;
            while (top > 0)
            {
                int c = stack[--top];
                int cx = c % Width, cz = c / Width;
                for (int d = 0; d < 8; d++)
                {
                    int nb = Neighbour(cx, cz, d);
                    if (nb < 0 || _component[nb] != 0) continue;
                    _component[nb] = label;
                    stack[top++] = nb;
                }
            }
        }
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>Whether an agent may stand at this point (outside the grid is open ground).</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureBaked();
        if (!TryCell(point, out int c)) return true;
        return _blocked[c] == 0;
    }

    /// <summary>Whether a straight walk between two points crosses no blocked cell.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        EnsureBaked();
        return Width == 0 || LineOfSight(from, to);
    }

    /// <summary>
    /// Works out a path from <paramref name="from"/> to <paramref name="to"/> into
    /// <paramref name="corners"/> (the points to walk through, the last one the end; the start is
    /// not included). Never throws; an unreachable destination gives a partial path.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBaked();
        corners.Clear();
        float y = from.Y;
        if (Width == 0)
        {
            corners.Add(new Vector3(to.X, y, to.Z));
            return NavPathStatus.Complete;
        }
        int s = ClampedCell(from);
        // Off the grid is open ground: from there, walk straight to whatever is in sight.
        bool startFree = _blocked[s] == 0;
        if (_blocked[s] != 0)
        {
            s = Nearest(from, s, 0);
            if (s < 0) return NavPathStatus.Invalid;
        }
        int comp = _component[s];
        int g = ClampedCell(to);
        bool complete = _blocked[g] == 0 && _component[g] == comp;
        if (!complete)
        {
            g = Nearest(to, g, comp);
            if (g < 0) g = s;
        }
        if (!Search(s, g)) complete = false;

        var end = complete ? new Vector3(to.X, y, to.Z) : CellCenter(g, y);
        // Turning points of the cell path; straight runs between them need no line-of-sight checks.
        _turns.Clear();
        int cellCount = _cells.Count;
        for (int i = 0; i < cellCount; i++)
        {
            if (i == 0 || i == cellCount - 1) { _turns.Add(_cells[i]); continue; }
            int a = _cells[i - 1], b = _cells[i], c = _cells[i + 1];
            if (b - a != c - b) _turns.Add(b);
        }
        // Pull the path straight: from each corner, go to the farthest turning point in sight.
        int turnCount = _turns.Count;
        int last = Math.Max(1, turnCount - 1);
        Vector3 anchor;
        bool anchorIsCentre;
        if (startFree)
        {
            anchor = new Vector3(from.X, y, from.Z);
            anchorIsCentre = false;
        }
        else
        {
            anchor = CellCenter(_turns[0], y);
            corners.Add(anchor);
            anchorIsCentre = true;
        }
        int anchorIndex = 0, lastGood = 0, j = 1;
        while (j <= last)
        {
            var candidate = j < last ? CellCenter(_turns[j], y) : end;
            if (LineOfSight(anchor, candidate))
            {
                lastGood = j;
                j++;
                continue;
            }
            if (lastGood != anchorIndex)
            {
                anchor = CellCenter(_turns[lastGood], y);
                anchorIndex = lastGood;
                anchorIsCentre = true;
            }
            else if (!anchorIsCentre)
            {
                // Off the centre of the start cell the first straight run may graze a wall: start from the centre.
                anchor = CellCenter(_turns[anchorIndex], y);
                anchorIsCentre = true;
            }
            else if (j == last)
            {
                // The end lies off the centre of its cell: go through the centre.
                anchor = CellCenter(_turns[turnCount - 1], y);
                anchorIndex = lastGood = j;
                j++;
            }
            else
            {
                anchor = candidate;
                anchorIndex = lastGood = j;
                j++;
            }
            corners.Add(anchor);
        }
        if (corners.Count == 0 || corners[^1] != end) corners.Add(end);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>A* from cell s to cell g (same region); fills <see cref="_cells"/> with the cells, start first.</summary>
    private bool Search(int s, int g)
    {
        _cells.Clear();
        if (s == g)
        {
            _cells.Add(s);
            return true;
        }
        int gen = ++_generation;
        if (gen == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = gen = 1;
        }
        int gx = g % Width, gz = g / Width;
        _heapCount = 0;
        _seen[s] = gen;
        _g[s] = 0;
        _parent[s] = -1;
        Push(Heuristic(s % Width, s / Width, gx, gz), s);
        int best = s;
        float bestH = float.MaxValue;
        bool found = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == gen) continue;
            _closed[c] = gen;
            if (c == g)
            {
                found = true;
                break;
            }
            int cx = c % Width, cz = c / Width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = c;
            }
            for (int d = 0; d < 8; d++)
            {
                int nb = Neighbour(cx, cz, d);
                if (nb < 0 || _closed[nb] == gen) continue;
                float ng = _g[c] + (d < 4 ? 1f : 1.41421356f);
                if (_seen[nb] == gen && ng >= _g[nb]) continue;
                _seen[nb] = gen;
                _g[nb] = ng;
                _parent[nb] = c;
                Push(ng + Heuristic(nb % Width, nb / Width, gx, gz), nb);
            }
        }
        int end = found ? g : best;
        for (int c = end; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        return found;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>The walkable neighbour in direction d (0-3 straight, 4-7 diagonal), or -1.</summary>
    private int Neighbour(int x, int z, int d)
    {
        int dx, dz;
        switch (d)
        {
            case 0: dx = 1; dz = 0; break;
            case 1: dx = -1; dz = 0; break;
            case 2: dx = 0; dz = 1; break;
            case 3: dx = 0; dz = -1; break;
            case 4: dx = 1; dz = 1; break;
            case 5: dx = 1; dz = -1; break;
            case 6: dx = -1; dz = 1; break;
            default: dx = -1; dz = -1; break;
        }
        int nx = x + dx, nz = z + dz;
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return -1;
        int nb = nz * Width + nx;
        if (_blocked[nb] != 0) return -1;
        if (d >= 4 && (_blocked[z * Width + nx] != 0 || _blocked[nz * Width + x] != 0)) return -1;
        return nb;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="point"/> (in region <paramref name="comp"/>, or
    /// any region for 0), searching rings round <paramref name="around"/>; -1 when there is none.
    /// </summary>
    private int Nearest(Vector3 point, int around, int comp)
    {
        int ax = around % Width, az = around / Width;
        int best = -1;
        float bestD = float.MaxValue;
        int maxR = Math.Max(Width, Depth);
        int stopAt = maxR;
        for (int r = 1; r <= stopAt; r++)
        {
            for (int z = az - r; z <= az + r; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == az - r || z == az + r;
                for (int x = ax - r; x <= ax + r; x += edgeRow ? 1 : 2 * r)
                {
                    if ((uint)x >= (uint)Width) continue;
                    int c = z * Width + x;
                    if (_blocked[c] != 0 || (comp != 0 && _component[c] != comp)) continue;
                    var centre = CellCenter(c, point.Y);
                    float d = (centre.X - point.X) * (centre.X - point.X) + (centre.Z - point.Z) * (centre.Z - point.Z);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = c;
                    }
                }
            }
            // A nearer cell can still lie a little further out in ring distance, up to r·√2.
            if (best >= 0 && stopAt == maxR) stopAt = Math.Min(maxR, (int)MathF.Ceiling(r * 1.41421356f) + 1);
        }
        return best;
    }

    /// <summary>Walks the cells a segment crosses (both cells at an exact corner); false at a blocked one.</summary>
    private bool LineOfSight(Vector3 from, Vector3 to)
    {
        float cs = BakedCellSize;
        float x0 = (from.X - Origin.X) / cs, z0 = (from.Z - Origin.Y) / cs;
        float x1 = (to.X - Origin.X) / cs, z1 = (to.Z - Origin.Y) / cs;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        float dx = x1 - x0, dz = z1 - z0;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (cx + 1 - x0) * tDeltaX : sx < 0 ? (x0 - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (cz + 1 - z0) * tDeltaZ : sz < 0 ? (z0 - cz) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        if (BlockedAt(cx, cz)) return false;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (tMaxX > 1f) break;
                if (BlockedAt(cx + sx, cz) || BlockedAt(cx, cz + sz)) return false;
                cx += sx;
                cz += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f) break;
                cx += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f) break;
                cz += sz;
                tMaxZ += tDeltaZ;
            }
            if (BlockedAt(cx, cz)) return false;
        }
        return true;
    }

    private bool BlockedAt(int x, int z) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && _blocked[z * Width + x] != 0;

    private bool Inside(Vector3 p)
    {
        float cs = BakedCellSize;
        return p.X >= Origin.X && p.Z >= Origin.Y && p.X < Origin.X + Width * cs && p.Z < Origin.Y + Depth * cs;
    }

    private bool TryCell(Vector3 p, out int cell)
    {
        cell = -1;
        if (Width == 0 || !Inside(p)) return false;
        cell = ClampedCell(p);
        return true;
    }

    private int ClampedCell(Vector3 p)
    {
        float cs = BakedCellSize;
        int x = Math.Clamp((int)MathF.Floor((p.X - Origin.X) / cs), 0, Width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Z - Origin.Y) / cs), 0, Depth - 1);
        return z * Width + x;
    }

    private Vector3 CellCenter(int cell, float y)
    {
        float cs = BakedCellSize;
        return new Vector3(Origin.X + (cell % Width + 0.5f) * cs, y, Origin.Y + (cell / Width + 0.5f) * cs);
    }

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, cell);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            if (_heap[m].F >= last.F) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    // ---- agents ---------------------------------------------------------------------------------

    internal void Register(NavAgent agent) => _agents.Add(agent);

    internal void Unregister(NavAgent agent) => _agentsDirty = true;

    protected internal override void PhysicsStep(float dt)
    {
        PathsThisStep = 0;
        Refresh();
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.IsActiveAndEnabled) a.Step(dt);
        }
        if (_agentsDirty)
        {
            _agents.RemoveAll(static a => !a.Exists);
            _agentsDirty = false;
        }
    }

    protected internal override void SceneEnded() => _agents.Clear();
}
