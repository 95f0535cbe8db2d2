using System.Numerics;
using Stompolis.Engine;
using Camera = Stompolis.Engine.Camera;

namespace Stompolis.Desktop.Rendering;

/// <summary>Movable shapes of one kind and look, with their world matrices (transposed, as raylib takes them).</summary>
public sealed class ShapeBatch(ShapeKind kind, Rgba color, bool unlit)
{
    public readonly ShapeKind Kind = kind;
    public readonly Rgba Color = color;
    public readonly bool Unlit = unlit;
    public Matrix4x4[] Matrices = new Matrix4x4[16];
    /// <summary>Each copy's draw distance (0: any distance).</summary>
    public float[] DrawDistances = new float[16];
    public int Count;

    public void Add(in Matrix4x4 world, float drawDistance = 0)
    {
        if (Count == Matrices.Length)
        {
            Array.Resize(ref Matrices, Count * 2);
            Array.Resize(ref DrawDistances, Count * 2);
        }
        DrawDistances[Count] = drawDistance;
        Matrices[Count++] = Matrix4x4.Transpose(world);
    }
}

/// <summary>
/// What a frame draws, gathered from the scene graph in one walk: the camera, the sun, the
/// static shapes (handed to the chunk grid, which bakes what changed) and the movable shapes
/// grouped by kind and look. Objects switched off, and the objects under them, and shapes
/// switched off are left out.
/// </summary>
public sealed class SceneGather
{
    private readonly Dictionary<(ShapeKind, Rgba, bool), ShapeBatch> _batches = new();
    private ShapeBatch? _lastBatch;

    public SceneGather(ChunkGrid chunks) => Chunks = chunks;

    public ChunkGrid Chunks { get; }
    /// <summary>The batches in the order they first appeared; those with no shape this frame have Count 0.</summary>
    public List<ShapeBatch> Batches { get; } = new();
    public Camera? Camera { get; private set; }
    public DirectionalLight? Light { get; private set; }
    /// <summary>Whether the sun shines (its component is enabled); otherwise only its ambient light.</summary>
    public bool LightOn { get; private set; }
    /// <summary>The direction the sunlight travels.</summary>
    public Vector3 LightDirection { get; private set; } = -Vector3.UnitY;
    public int Shapes { get; private set; }
    public int StaticShapes { get; private set; }

    public void Gather(Scene scene, ref RenderStats stats)
    {
        Camera = MainCamera(scene);
        Light = null;
        LightOn = false;
        Shapes = StaticShapes = 0;
        foreach (var b in Batches) b.Count = 0;
        Chunks.BeginFrame();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Matrix4x4.Identity, isRoot: true);
        if (Light != null)
        {
            var f = Light.Transform.Forward;
            LightDirection = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : -Vector3.UnitY;
        }
        Chunks.Commit(ref stats);
        stats.Shapes = Shapes;
        stats.StaticShapes = StaticShapes;
    }

    /// <summary>The scene's main camera when it is switched on.</summary>
    public static Camera? MainCamera(Scene? scene)
    {
        var main = scene?.MainCamera;
        if (main != null && main.ActiveInHierarchy && main.GetComponent<Camera>() is { Enabled: true } c) return c;
        return null;
    }

    private void Visit(SceneObject o, in Matrix4x4 parentWorld, bool isRoot)
    {
        if (!o.ActiveSelf || !o.Exists) return;
        var t = o.Transform;
        var comps = o.Components;
        var children = t.Children;
        // Most objects of a city hold no shape and nothing under them (waypoints, volumes,
        // sound sources): they need no matrix.
        bool needsWorld = children.Count > 0;
        for (int i = 0; i < comps.Count && !needsWorld; i++) needsWorld = comps[i] is Shape;
        var world = Matrix4x4.Identity;
        if (needsWorld)
        {
            var local = Trs(t.LocalScale, t.LocalRotation, t.LocalPosition);
            world = isRoot ? local : Affine(local, parentWorld);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Shape s)
            {
                if (!s.Enabled) continue;
                var m = s.Size == Vector3.One && s.LocalRotation.IsIdentity && s.Offset == Vector3.Zero
                    ? world
                    : Affine(Trs(s.Size, s.LocalRotation, s.Offset), world);
                Shapes++;
                // See-through shapes stay out of the baked chunks: they are drawn over the rest.
                if (s.IsStatic && s.Color.A == 255)
                {
                    Chunks.Add(s.Kind, m, s.Color, s.Unlit, s.DrawDistance);
                    StaticShapes++;
                }
                else AddMovable(s, m);
            }
            else if (c is DirectionalLight light && Light == null)
            {
                Light = light;
                LightOn = light.Enabled;
            }
            else if (Camera == null && c is Camera cam && cam.Enabled)
            {
                // No main camera switched on: the first camera found is drawn through.
                Camera = cam;
            }
        }
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, world, isRoot: false);
    }

    /// <summary>Scale, then rotation, then translation (row-vector form), built at once.</summary>
    public static Matrix4x4 Trs(Vector3 scale, Quaternion q, Vector3 position)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            scale.X * (1 - 2 * (yy + zz)), scale.X * 2 * (xy + wz), scale.X * 2 * (xz - wy), 0,
            scale.Y * 2 * (xy - wz), scale.Y * (1 - 2 * (zz + xx)), scale.Y * 2 * (yz + wx), 0,
            scale.Z * 2 * (xz + wy), scale.Z * 2 * (yz - wx), scale.Z * (1 - 2 * (yy + xx)), 0,
            position.X, position.Y, position.Z, 1);
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/>, for matrices whose last column is (0, 0, 0, 1).</summary>
    public static Matrix4x4 Affine(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33, 0,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33, 0,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33, 0,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + b.M41, a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + b.M43, 1);

    private void AddMovable(Shape s, in Matrix4x4 world)
    {
        var key = (s.Kind, s.Color, s.Unlit);
        // Copies of one prop often come one after another.
        var batch = _lastBatch;
        if (batch == null || batch.Kind != s.Kind || batch.Color != s.Color || batch.Unlit != s.Unlit)
        {
            if (!_batches.TryGetValue(key, out batch))
            {
                batch = new ShapeBatch(s.Kind, s.Color, s.Unlit);
                _batches[key] = batch;
                Batches.Add(batch);
            }
            _lastBatch = batch;
        }
        batch.Add(world, s.DrawDistance);
    }
}
