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
    public int Count;

    public void Add(in Matrix4x4 world)
    {
        if (Count == Matrices.Length) Array.Resize(ref Matrices, Count * 2);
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
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                    * Matrix4x4.CreateTranslation(t.LocalPosition);
        var world = isRoot ? local : local * parentWorld;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Shape s)
            {
                if (!s.Enabled) continue;
                var m = Matrix4x4.CreateScale(s.Size) * Matrix4x4.CreateFromQuaternion(s.LocalRotation)
                        * Matrix4x4.CreateTranslation(s.Offset) * world;
                Shapes++;
                // See-through shapes stay out of the baked chunks: they are drawn over the rest.
                if (s.IsStatic && s.Color.A == 255)
                {
                    Chunks.Add(s.Kind, m, s.Color, s.Unlit);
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
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, world, isRoot: false);
    }

    private void AddMovable(Shape s, in Matrix4x4 world)
    {
        var key = (s.Kind, s.Color, s.Unlit);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new ShapeBatch(s.Kind, s.Color, s.Unlit);
            _batches[key] = batch;
            Batches.Add(batch);
        }
        batch.Add(world);
    }
}
