using System.Numerics;
using Camera = Stompolis.Engine.Rendering.Camera;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// Movable shapes of one kind and look, with their world matrices (transposed, as raylib takes
/// them). Each copy keeps its slot until it goes, when the last copy takes its place.
/// </summary>
public sealed class ShapeBatch(ShapeKind kind, Rgba color, bool unlit)
{
    public readonly ShapeKind Kind = kind;
    public readonly Rgba Color = color;
    public readonly bool Unlit = unlit;
    public Matrix4x4[] Matrices = new Matrix4x4[16];
    /// <summary>Each copy's draw distance (0: any distance).</summary>
    public float[] DrawDistances = new float[16];
    internal SceneGather.Entry?[] Owners = new SceneGather.Entry?[16];
    public int Count;

    /// <summary>Adds a copy; returns its slot.</summary>
    public int Add(in Matrix4x4 world, float drawDistance = 0) => Add(null, world, drawDistance);

    internal int Add(SceneGather.Entry? owner, in Matrix4x4 world, float drawDistance)
    {
        if (Count == Matrices.Length)
        {
            Array.Resize(ref Matrices, Count * 2);
            Array.Resize(ref DrawDistances, Count * 2);
            Array.Resize(ref Owners, Count * 2);
        }
        Owners[Count] = owner;
        Set(Count, world, drawDistance);
        return Count++;
    }

    public void Set(int slot, in Matrix4x4 world, float drawDistance)
    {
        DrawDistances[slot] = drawDistance;
        Matrices[slot] = Matrix4x4.Transpose(world);
    }

    /// <summary>Takes out the copy in <paramref name="slot"/>; the last copy moves into it.</summary>
    internal void RemoveAt(int slot)
    {
        int last = --Count;
        Matrices[slot] = Matrices[last];
        DrawDistances[slot] = DrawDistances[last];
        Owners[slot] = Owners[last];
        if (Owners[slot] is { } moved) moved.Slot = slot;
        Owners[last] = null;
    }
}

/// <summary>
/// What a frame draws: the camera, the sun, the static shapes (kept in the chunk grid, which
/// bakes the chunks that changed) and the movable shapes grouped by kind and look. The first
/// gather of a scene reads every shape its <see cref="ShapeSystem"/> lists; each one after that
/// reads only the shapes that system says changed (moved, switched on or off, given another
/// look), so a frame in which the city stands still gathers nothing of it. Objects switched off,
/// and the objects under them, and shapes switched off are left out.
/// </summary>
public sealed class SceneGather
{
    private readonly Dictionary<(ShapeKind, Rgba, bool), ShapeBatch> _batches = new();
    private readonly List<Entry> _entries = new();
    private Scene? _scene;
    private ShapeSystem? _system;

    /// <summary>Where the gather keeps a shape: its place in the chunk grid, or its batch and slot.</summary>
    internal sealed class Entry(SceneGather owner)
    {
        public readonly SceneGather Owner = owner;
        public int Index;
        public readonly ChunkGrid.Placed Placed = new();
        public ShapeBatch? Batch;
        /// <summary>The rigid model the shape is merged into (its place there is <see cref="Slot"/>).</summary>
        public BakedModel? Model;
        public int Slot = -1;
        public Shape? Shape;
    }

    public SceneGather(ChunkGrid chunks) => Chunks = chunks;

    /// <summary>The scene this gather last read; null before the first or after <see cref="Forget"/>.</summary>
    public Scene? Scene => _scene;

    /// <summary>Lets go of the scene gathered: its chunks' meshes go, its models to <see cref="DroppedModels"/>.</summary>
    public void Forget() => Reset(sameScene: false);

    /// <summary>Milliseconds a gather may spend, its baking of chunks included; what is left waits for the next (see <see cref="ChunkGrid.Commit"/>).</summary>
    public double BakeBudgetMs { get; set; } = double.PositiveInfinity;

    public ChunkGrid Chunks { get; }
    /// <summary>The rigid models switched on, each with the shapes merged into it.</summary>
    public List<BakedModel> Models { get; } = new();
    private readonly Dictionary<Transform, BakedModel> _modelAt = new();

    /// <summary>The batches in the order they first appeared; those with no shape now have Count 0.</summary>
    public List<ShapeBatch> Batches { get; } = new();
    public Camera? Camera { get; private set; }
    public DirectionalLight? Light { get; private set; }
    /// <summary>Whether the sun shines (its component is enabled); otherwise only its ambient light.</summary>
    public bool LightOn { get; private set; }
    /// <summary>The direction the sunlight travels.</summary>
    public Vector3 LightDirection { get; private set; } = -Vector3.UnitY;
    /// <summary>The light the world is lit by this frame (ambient only while the sun is switched off or missing).</summary>
    public SunLight Sun { get; private set; } = SunLight.None;

    public int Shapes { get; private set; }
    public int StaticShapes => Chunks.ShapeCount;
    /// <summary>
    /// False from a scene's first gather until its city is wholly baked (a few frames, a slice a
    /// frame): until then the renderer draws no 3D view at all, rather than a city missing its
    /// ground.
    /// </summary>
    public bool IsSettled { get; private set; } = true;

    /// <summary>Shapes looked at by the last gather: all of them the first time, then those that changed.</summary>
    public int Gathered { get; private set; }

    public void Gather(Scene scene, ref RenderStats stats)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var system = scene.GetSystem<ShapeSystem>();
        if (scene != _scene || system != _system || system.Reader != this)
        {
            // A scene seen for the first time, or one another reader looked at since: read it
            // whole. Another scene's chunks go at once; the same scene's stay baked where its
            // shapes are as they were.
            Reset(sameScene: scene == _scene);
            _scene = scene;
            _system = system;
            system.Attach(this);
            FindModels(system);
            var all = system.Shapes;
            for (int i = 0; i < all.Count; i++) Update(all[i]);
            Gathered = all.Count;
        }
        else
        {
            var changed = system.TakeChanges();
            FindModels(system);
            for (int i = 0; i < changed.Count; i++) Update(changed[i]);
            Gathered = changed.Count;
        }
        Shapes = _entries.Count;
        Camera = MainCamera(scene);
        if (Camera == null)
        {
            // No main camera switched on: the first camera switched on is drawn through.
            foreach (var cam in system.Cameras)
                if (cam.IsActiveAndEnabled)
                {
                    Camera = cam;
                    break;
                }
        }
        Light = null;
        LightOn = false;
        foreach (var light in system.Lights)
            if (light.Exists && light.SceneObject.ActiveInHierarchy)
            {
                Light = light;
                LightOn = light.Enabled;
                var f = light.Transform.Forward;
                LightDirection = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : -Vector3.UnitY;
                break;
            }
        Sun = new SunLight(LightDirection,
            LightOn && Light != null ? Light.Color.ToVector3() * MathF.Max(0, Light.Intensity) : Vector3.Zero,
            Light != null ? Light.Ambient.ToVector3() : SunLight.DefaultAmbient);
        // The chunks are baked lit by the sun: one that changed is baked again.
        Chunks.Light = Sun;
        // The walk over the shapes counts against the budget too: a scene's first gather walks thousands.
        long bake = System.Diagnostics.Stopwatch.GetTimestamp();
        Chunks.Commit(ref stats, BakeBudgetMs - System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        stats.BakeMs = System.Diagnostics.Stopwatch.GetElapsedTime(bake).TotalMilliseconds;
        if (Chunks.Waiting == 0) IsSettled = true;
        stats.Shapes = Shapes;
        stats.StaticShapes = StaticShapes;
        stats.GatheredShapes = Gathered;
        stats.GatheredChunks = Chunks.LastTouched;
    }

    /// <summary>Forgets the scene gathered before: its static shapes leave the grid, its copies their batches.</summary>
    private void Reset(bool sameScene)
    {
        if (sameScene) Chunks.RemoveAll();
        else
        {
            Chunks.Clear();
            IsSettled = false;
        }
        foreach (var b in Batches)
        {
            Array.Clear(b.Owners, 0, b.Count);
            b.Count = 0;
        }
        foreach (var e in _entries)
        {
            e.Index = -1;
            e.Model = null;
        }
        _entries.Clear();
        foreach (var m in Models) DroppedModels.Add(m);
        Models.Clear();
        _modelAt.Clear();
        _scene = null;
        _system = null;
    }

    /// <summary>The scene's main camera when it is switched on.</summary>
    public static Camera? MainCamera(Scene? scene)
    {
        var main = scene?.MainCamera;
        if (main != null && main.ActiveInHierarchy && main.GetComponent<Camera>() is { Enabled: true } c) return c;
        return null;
    }

    /// <summary>Puts the shape where and how it now stands, or takes it out when it is no longer listed.</summary>
    private void Update(Shape s)
    {
        // A shape keeps where this gather holds it; one another gather left there is not ours.
        var entry = s.DrawnAs is Entry e && e.Owner == this && e.Index >= 0 ? e : null;
        if (!_system!.Lists(s))
        {
            if (entry != null) Forget(entry);
            return;
        }
        if (entry == null)
        {
            entry = new Entry(this) { Index = _entries.Count, Shape = s };
            _entries.Add(entry);
            s.DrawnAs = entry;
        }
        var world = s.Transform.LocalToWorld;
        var m = s.Size == Vector3.One && s.LocalRotation.IsIdentity && s.Offset == Vector3.Zero
            ? world
            : Affine(Trs(s.Size, s.LocalRotation, s.Offset), world);
        // See-through shapes stay out of the baked chunks: they are drawn over the rest.
        if (s.IsStatic && s.Color.A == 255)
        {
            if (entry.Batch != null || entry.Model != null) Take(entry);
            Chunks.Put(entry.Placed, s.Kind, m, s.Color, s.Unlit, s.DrawDistance, s.Bands);
            return;
        }
        if (s.Color.A == 255 && ModelOf(s) is { } model)
        {
            if (entry.Model != model && (entry.Batch != null || entry.Model != null || entry.Placed.IsPlaced)) Take(entry);
            model.Set(entry, new ModelPart(s.Kind, Affine(m, model.Inverse), s.Color, s.Unlit, s.DrawDistance));
            return;
        }
        if (entry.Model != null) Take(entry);
        if (entry.Batch is { } same && same.Kind == s.Kind && same.Color == s.Color && same.Unlit == s.Unlit)
        {
            // The usual change: a copy moved.
            same.Set(entry.Slot, m, s.DrawDistance);
            return;
        }
        if (entry.Placed.IsPlaced) Chunks.Remove(entry.Placed);
        var batch = BatchOf(s);
        if (entry.Batch != null) Take(entry);
        entry.Batch = batch;
        entry.Slot = batch.Add(entry, m, s.DrawDistance);
    }

    private void Forget(Entry entry)
    {
        Take(entry);
        int last = _entries.Count - 1;
        _entries[entry.Index] = _entries[last];
        _entries[entry.Index].Index = entry.Index;
        _entries.RemoveAt(last);
        entry.Index = -1;
    }

    private void Take(Entry entry)
    {
        if (entry.Placed.IsPlaced) Chunks.Remove(entry.Placed);
        entry.Model?.Remove(entry);
        if (entry.Batch is { } batch)
        {
            batch.RemoveAt(entry.Slot);
            entry.Batch = null;
            entry.Slot = -1;
        }
    }

    /// <summary>Models whose meshes the renderer is to let go of (their scene went, or they were switched off).</summary>
    public List<BakedModel> DroppedModels { get; } = new();

    /// <summary>
    /// Finds the rigid models switched on, and the pose of each. A model switched off or gone
    /// lets its parts go: they are gathered again as the shapes they are.
    /// </summary>
    private void FindModels(ShapeSystem system)
    {
        if (system.Models.Count == 0 && Models.Count == 0) return;
        foreach (var m in Models) m.Seen = false;
        foreach (var source in system.Models)
        {
            if (!source.IsActiveAndEnabled) continue;
            var world = source.Transform.LocalToWorld;
            float scale = SimilarityScale(world);
            if (scale <= 0 || !Matrix4x4.Invert(world, out var inverse)) continue;
            if (!_modelAt.TryGetValue(source.Transform, out var model))
            {
                model = new BakedModel(source);
                _modelAt[source.Transform] = model;
                Models.Add(model);
            }
            model.Seen = true;
            model.World = world;
            model.Inverse = inverse;
            model.Scale = scale;
        }
        for (int i = Models.Count - 1; i >= 0; i--)
        {
            var model = Models[i];
            if (model.Seen) continue;
            Models.RemoveAt(i);
            _modelAt.Remove(model.Root);
            DroppedModels.Add(model);
            while (model.PartCount > 0)
            {
                var owner = model.Parts[^1].Owner;
                model.Remove(owner);
                if (owner.Shape != null) Update(owner.Shape);
            }
        }
    }

    /// <summary>The switched-on rigid model nearest above the shape, if any.</summary>
    private BakedModel? ModelOf(Shape s)
    {
        if (_modelAt.Count == 0) return null;
        for (var t = s.Transform; t != null; t = t.Parent)
            if (_modelAt.TryGetValue(t, out var model)) return model;
        return null;
    }

    /// <summary>
    /// The scale of a pose that scales alike every way without shearing or mirroring (so that
    /// turning the light into the model's space lights it as in the world), or 0 for any other pose.
    /// </summary>
    internal static float SimilarityScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        if (sx < 1e-6f) return 0;
        const float e = 1e-3f;
        if (MathF.Abs(sy - sx) > e * sx || MathF.Abs(sz - sx) > e * sx) return 0;
        if (MathF.Abs(Vector3.Dot(x, y)) > e * sx * sx || MathF.Abs(Vector3.Dot(y, z)) > e * sx * sx || MathF.Abs(Vector3.Dot(z, x)) > e * sx * sx) return 0;
        // A mirrored pose would turn the merged mesh inside out.
        return Vector3.Dot(Vector3.Cross(x, y), z) > 0 ? sx : 0;
    }

    /// <summary>Scale, then rotation, then translation (row-vector form), built at once.</summary>
    public static Matrix4x4 Trs(Vector3 scale, Quaternion q, Vector3 position) => MathUtil.Trs(scale, q, position);

    /// <summary><paramref name="a"/> then <paramref name="b"/>, for matrices whose last column is (0, 0, 0, 1).</summary>
    public static Matrix4x4 Affine(in Matrix4x4 a, in Matrix4x4 b) => MathUtil.Affine(a, b);

    private ShapeBatch? _lastBatch;

    private ShapeBatch BatchOf(Shape s)
    {
        // Copies of one prop often come one after another.
        var batch = _lastBatch;
        if (batch != null && batch.Kind == s.Kind && batch.Color == s.Color && batch.Unlit == s.Unlit) return batch;
        var key = (s.Kind, s.Color, s.Unlit);
        if (!_batches.TryGetValue(key, out batch))
        {
            batch = new ShapeBatch(s.Kind, s.Color, s.Unlit);
            _batches[key] = batch;
            Batches.Add(batch);
        }
        _lastBatch = batch;
        return batch;
    }
}
