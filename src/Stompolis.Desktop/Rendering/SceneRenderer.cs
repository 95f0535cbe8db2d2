using System.Numerics;
using Raylib_cs;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int Shapes;
    public int StaticShapes;
    /// <summary>Shapes the last gather looked at: those that changed since the frame before (all of them on a scene's first frame).</summary>
    public int GatheredShapes;
    /// <summary>Chunks the last gather looked at again: those whose shapes changed.</summary>
    public int GatheredChunks;
    /// <summary>Chunks left to bake by later frames (a scene's first frames bake its city in slices).</summary>
    public int ChunksWaiting;
    public int Chunks;
    public int ChunkMeshes;
    public int ChunkRebuilds;
    public int VisibleChunks;
    /// <summary>Chunks in view left out because the big boxes of nearer ones hide them.</summary>
    public int OccludedChunks;
    /// <summary>Boxes drawn into the occlusion buffer.</summary>
    public int Occluders;
    /// <summary>Movable shapes out of view or hidden behind the big boxes of the chunks.</summary>
    public int HiddenCopies;
    public int DrawCalls;
    public int InstancedDraws;
    public int Instances;
    /// <summary>Triangles sent to the GPU (before back faces are dropped).</summary>
    public int Triangles;
    /// <summary>Of the triangles, those of movable shapes.</summary>
    public int MovableTriangles;
    /// <summary>Corners of the baked chunks' triangles sent to the GPU.</summary>
    public int Vertices;
    /// <summary>Milliseconds spent gathering the scene and baking chunks.</summary>
    public double GatherMs;
    /// <summary>Of <see cref="GatherMs"/>, the milliseconds spent baking chunks.</summary>
    public double BakeMs;
    /// <summary>Milliseconds spent on the occlusion buffer.</summary>
    public double OcclusionMs;
}

/// <summary>Parts of a scene's 3D view, to leave some out when measuring what each costs.</summary>
[Flags]
public enum ScenePart
{
    None = 0,
    /// <summary>The planes on the ground (roads, pavements, lawns), baked in chunks of their own.</summary>
    Floors = 1,
    /// <summary>The other static shapes, baked in chunks and far squares.</summary>
    Buildings = 2,
    /// <summary>The movable shapes, drawn as copies or merged into their rigid models.</summary>
    Copies = 4,
}

/// <summary>
/// Draws a scene's shapes through its main camera. Each shape kind has one GPU mesh; static
/// shapes are merged per spatial chunk into indexed meshes that are rebuilt only when something
/// in the chunk changes; movable shapes of the same kind and colour are drawn instanced. The
/// engine's world is left-handed (+X is the right of someone facing +Z), so the view mirrors
/// raylib's right-handed eye space: screen right is the camera's +X.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Movable shapes of one look drawn at least this many times go through one instanced draw.</summary>
    public const int InstanceThreshold = 3;

    private readonly Shader _plain;
    private readonly Shader _instanced;
    private readonly Shader _world;
    /// <summary>The world shader without fog, for models wholly nearer than where the fog starts.</summary>
    private readonly Shader _worldClear;
    /// <summary>The baked chunks with the fog worked out at their corners, for those whose triangles are small beside their distance (see <see cref="CornerFog"/>).</summary>
    private readonly Shader _bakedCornerFog;
    /// <summary>The sides of shapes with bands, painting the bands (with the fog, and without it).</summary>
    private readonly Shader _bands, _bandsClear;
    /// <summary>The chunks, baked lit: with fog, and without it for those wholly nearer than where it starts.</summary>
    private readonly Shader _baked, _bakedClear;
    private Material _plainMat;
    private Material _instancedMat;
    /// <summary>Each shape kind's mesh at each detail level (the same mesh at every level for the kinds that aren't round).</summary>
    private readonly Mesh[,] _kindMeshes = new Mesh[6, DetailLevels.Count];
    private readonly Uniforms _plainU, _instancedU, _worldU, _worldClearU, _bandsU, _bandsClearU, _bakedU, _bakedCornerFogU;
    private readonly List<(float Distance, ChunkGrid.Chunk Chunk)> _visible = new();
    /// <summary>The visible chunks' detail levels and fog (a <see cref="CornerFog"/> value), in the same order.</summary>
    private readonly List<(ChunkGrid.ChunkLevel Level, int Fog)> _drawnLevels = new();
    private SceneGather _gather = new(new ChunkGrid()) { BakeBudgetMs = BakeBudgetMs };
    /// <summary>The gather of the scene that comes next (see <see cref="PrepareNext"/>); made the first time one comes.</summary>
    private SceneGather? _next;

    /// <summary>
    /// Milliseconds a frame may spend baking chunks: a scene's first frame would otherwise bake
    /// its whole city at once, and freeze the window for a tenth of a second or more.
    /// </summary>
    public const double BakeBudgetMs = 8;

    /// <summary>
    /// The frame's work that baking fills up to: after a long frame of game logic (a level's
    /// first physics step, some 20-40 ms on a busy machine) the frame bakes one chunk only, not
    /// 8 ms more of them.
    /// </summary>
    public const double BakeFrameMs = 14;

    public RenderStats Stats;

    /// <summary>Parts of the view not drawn (none in the game; the benchmark leaves parts out to see what each costs).</summary>
    public ScenePart Leave { get; set; }

    private bool Leaves(ChunkGrid.Chunk chunk) => (Leave & (chunk.IsFloor ? ScenePart.Floors : ScenePart.Buildings)) != 0;

    private readonly struct Uniforms
    {
        public readonly int LightDir, LightColor, Ambient, FogColor, FogRange, Unlit, DepthFromZ, Side, Eye;

        public Uniforms(Shader s)
        {
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            Unlit = Raylib.GetShaderLocation(s, "unlit");
            DepthFromZ = Raylib.GetShaderLocation(s, "depthFromZ");
            Side = Raylib.GetShaderLocation(s, "side");
            Eye = Raylib.GetShaderLocation(s, "eye");
        }
    }

    /// <summary>Needs an open window (a GL context).</summary>
    public SceneRenderer()
    {
        string frag = Shaders.Fragment;
        _plain = Raylib.LoadShaderFromMemory(Shaders.Vertex, frag);
        _world = Raylib.LoadShaderFromMemory(Shaders.VertexWorld, frag);
        _instanced = Raylib.LoadShaderFromMemory(Shaders.VertexInstanced, frag);
        _plain.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_plain, "matModel");
        // Instanced draws feed each copy's matrix through the model-matrix attribute slot.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _plainU = new Uniforms(_plain);
        _instancedU = new Uniforms(_instanced);
        _worldU = new Uniforms(_world);
        _worldClear = Raylib.LoadShaderFromMemory(Shaders.VertexWorldClear, Shaders.FragmentClear);
        _worldClearU = new Uniforms(_worldClear);
        _bands = Raylib.LoadShaderFromMemory(Shaders.VertexBands, Shaders.FragmentBands);
        _bandsU = new Uniforms(_bands);
        _bandsClear = Raylib.LoadShaderFromMemory(Shaders.VertexBandsClear, Shaders.FragmentBandsClear);
        _bandsClearU = new Uniforms(_bandsClear);
        _baked = Raylib.LoadShaderFromMemory(Shaders.VertexBaked, frag);
        _bakedU = new Uniforms(_baked);
        _bakedClear = Raylib.LoadShaderFromMemory(Shaders.VertexBakedClear, Shaders.FragmentClear);
        _bakedCornerFog = Raylib.LoadShaderFromMemory(Shaders.VertexBakedCornerFog, Shaders.FragmentCornerFog);
        _bakedCornerFogU = new Uniforms(_bakedCornerFog);
        _plainMat = Raylib.LoadMaterialDefault();
        _plainMat.Shader = _plain;
        _instancedMat = Raylib.LoadMaterialDefault();
        _instancedMat.Shader = _instanced;
        for (int k = 0; k < _kindMeshes.GetLength(0); k++)
            for (int l = 0; l < DetailLevels.Count; l++)
                _kindMeshes[k, l] = l > 0 && !UnitShapes.IsRound((ShapeKind)k) ? _kindMeshes[k, 0] : GpuMesh.Upload(UnitShapes.Get((ShapeKind)k, l));
    }

    /// <summary>The sky colour of the scene's camera (what the frame is cleared to).</summary>
    public static Color SkyOf(Scene? scene)
    {
        var cam = SceneGather.MainCamera(scene);
        return cam != null ? ToColor(cam.Background) : new Color(135, 190, 235, 255);
    }


    private Scene? _prepared;

    /// <summary>
    /// Gathers the scene as it now stands for the next <see cref="Draw"/> (and bakes the chunks
    /// that changed). Needs no frame begun: a window can gather while the driver still draws the
    /// frame before. Whatever moves between this and the draw is drawn where it stood here.
    /// Baking takes what <paramref name="logicMs"/>, the frame's game logic, left of
    /// <see cref="BakeFrameMs"/>, at most <see cref="BakeBudgetMs"/> and at least one chunk.
    /// </summary>
    public void Prepare(Scene scene, double logicMs = 0)
    {
        if (_next?.Scene is { } coming && (coming == scene || coming.IsUnloaded) && _gather.Scene != scene)
        {
            // The scene baked while it woke has come: its gather is the one drawn from now on,
            // and the old scene's chunks go. (One that never came is let go.)
            if (coming == scene) (_gather, _next) = (_next, _gather);
            _next.Forget();
            ReleaseDropped(_next);
        }
        Stats = default;
        _gather.BakeBudgetMs = Math.Clamp(BakeFrameMs - logicMs, 0, BakeBudgetMs);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _gather.Gather(scene, ref Stats);
        ReleaseDropped(_gather);
        Stats.GatherMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _prepared = scene;
    }

    private void ReleaseDropped(SceneGather gather)
    {
        foreach (var dropped in gather.DroppedModels) dropped.Release(_modelUploader);
        gather.DroppedModels.Clear();
    }

    /// <summary>
    /// Gathers a scene not shown yet (the next one, waking while the old one shows) and bakes its
    /// chunks, with what <paramref name="frameMs"/>, the frame's work so far, left of
    /// <see cref="BakeFrameMs"/> (at most <see cref="BakeBudgetMs"/>, at least one chunk), so that
    /// it has its city from its first frame on screen. Its shapes come as they wake: the gather
    /// reads those the scene's shape system says changed since the last time. Returns the
    /// milliseconds it spent baking.
    /// </summary>
    public double PrepareNext(Scene next, double frameMs = 0)
    {
        _next ??= new SceneGather(new ChunkGrid());
        _next.BakeBudgetMs = Math.Clamp(BakeFrameMs - frameMs, 0, BakeBudgetMs);
        var stats = default(RenderStats);
        _next.Gather(next, ref stats);
        ReleaseDropped(_next);
        return stats.BakeMs;
    }

    /// <summary>Whether <see cref="PrepareNext"/> has gathered this scene and baked every chunk of it.</summary>
    public bool HasBaked(Scene next) => _next is { } gather && gather.Scene == next && gather.Chunks.Waiting == 0;

    /// <summary>
    /// Draws the scene's 3D view into the current frame (call between BeginDrawing and the
    /// interface), as gathered by <see cref="Prepare"/> for this scene, or gathered now.
    /// </summary>
    public void Draw(Scene? scene, int width, int height)
    {
        if (scene == null || width <= 0 || height <= 0)
        {
            Stats = default;
            _prepared = null;
            return;
        }
        if (_prepared != scene) Prepare(scene);
        _prepared = null;
        var cam = _gather.Camera;
        // A scene just come whose city is still being baked shows its sky (and its interface) only.
        if (cam == null || !_gather.IsSettled) return;

        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var camWorld = Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos);
        Matrix4x4.Invert(camWorld, out var view);
        // Engine eye space looks along +Z with +X on the right; raylib's looks along -Z. Mirroring Z
        // keeps +X on the right of the screen; the faces are wound for the mirrored view.
        view *= Matrix4x4.CreateScale(1, 1, -1);
        float aspect = width / (float)height;
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);
        Matrix4x4 projection;
        // How the fragment shader turns a pixel's depth and its offset across the view into its
        // distance from the eye (see Shaders.Fragment).
        var fog = new FogGeometry();
        if (cam.Orthographic)
        {
            double top = cam.OrthoSize / 2.0, right = top * aspect;
            projection = Raymath.MatrixOrtho(-right, right, -top, top, near, far);
            fog.DepthFromZ = new Vector4((far + near) / 2, 0, 10, (far - near) / 2);
            fog.Side = new Vector2((float)right, (float)top);
        }
        else
        {
            float fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
            projection = Raymath.MatrixPerspective(fov, aspect, near, far);
            fog.DepthFromZ = new Vector4(0, -2 * far * near / (far - near), (far + near) / (far - near), 0);
            float tan = MathF.Tan(fov / 2);
            fog.Side = new Vector2(tan * aspect, tan);
        }
        _detail = new DetailView(cam, height);

        var sun = _gather.Sun;
        var ambient = sun.Ambient;
        var lightColor = sun.Color;
        var fogColor = cam.Background.ToVector3();
        var (fogStart, fogEnd) = DetailView.FogRange(cam);
        var fogRange = new Vector2(fogStart, fogEnd);
        fog.Range = new Vector2(fogRange.X, 1 / MathF.Max(fogRange.Y - fogRange.X, 0.001f));
        SetFrameUniforms(_plain, _plainU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_instanced, _instancedU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_world, _worldU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_worldClear, _worldClearU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_bands, _bandsU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_bandsClear, _bandsClearU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_baked, _bakedU, ambient, lightColor, fogColor, fog);
        SetFrameUniforms(_bakedCornerFog, _bakedCornerFogU, ambient, lightColor, fogColor, fog);
        Raylib.SetShaderValue(_bakedCornerFog, _bakedCornerFogU.Eye, camPos, ShaderUniformDataType.Vec3);

        var dummy = new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        // Static city geometry, already in world space.
        var frustumMatrix = view * Matrix4x4.Transpose(projection);
        var frustum = _frustum = Frustum.From(frustumMatrix);
        _eye = camPos;
        // Nearest chunks first: what they hide behind them fails the depth test before shading.
        _visible.Clear();
        float hidden = cam.Orthographic ? float.MaxValue : MathF.Min(far, fogRange.Y);
        // A square of chunks far enough away is drawn whole, in a draw or two; its chunks are then skipped.
        foreach (var square in _gather.Chunks.FarChunks)
        {
            var nearest = Vector3.Clamp(camPos, square.Min, square.Max);
            float d2 = Vector3.DistanceSquared(nearest, camPos);
            // A square not yet baked (its chunks bake first) is drawn chunk by chunk.
            square.DrawnWhole = square.Levels[ChunkGrid.FarLevel] != null && LevelAt(MathF.Sqrt(d2)) >= ChunkGrid.FarLevel;
            if (!square.DrawnWhole || Leaves(square) || !frustum.Intersects(square.Min, square.Max) || d2 > hidden * hidden) continue;
            if (square.Stale) _gather.Chunks.Refresh(square);
            _visible.Add((d2, square));
        }
        foreach (var chunk in _gather.Chunks.Chunks)
        {
            if (chunk.Far is { DrawnWhole: true } || chunk.Levels[0] == null) continue; // drawn with its square, or not yet baked
            if (Leaves(chunk)) continue;
            if (!frustum.Intersects(chunk.Min, chunk.Max)) continue;
            var nearest = Vector3.Clamp(camPos, chunk.Min, chunk.Max);
            float d2 = Vector3.DistanceSquared(nearest, camPos);
            // Past the end of the fog everything is sky-coloured: such a chunk need not be drawn.
            if (d2 > hidden * hidden) continue;
            _visible.Add((d2, chunk));
        }
        // Floors last: most of a floor is covered by what stands on it, and is then never shaded.
        _visible.Sort(static (a, b) => a.Chunk.IsFloor != b.Chunk.IsFloor ? (a.Chunk.IsFloor ? 1 : -1) : a.Distance.CompareTo(b.Distance));
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DropHidden(frustumMatrix, camPos, near, !cam.Orthographic);
        Stats.OcclusionMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Stats.VisibleChunks = _visible.Count;
        // Opaque shapes need no blending: the pixel threads then never read the colour under them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if ((Leave & ScenePart.Copies) == 0) UploadMovables();
        else _copyRuns.Clear();
        DrawChunks(camPos, camRot, cam.Orthographic, Matrix4x4.Transpose(view), projection, fogRange.X, fogRange.Y);
        if ((Leave & ScenePart.Copies) == 0) DrawModels(Raymath.MatrixMultiply(Matrix4x4.Transpose(view), projection), fogRange.X);

        // Movable shapes: opaque first, then see-through ones over them.
        DrawMovables(Raymath.MatrixMultiply(Matrix4x4.Transpose(view), projection));
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
    }

    private DetailView _detail;

    /// <summary>The detail level for something whose nearest point is <paramref name="distance"/> metres from the eye, under the fog there.</summary>
    private int LevelAt(float distance) => _detail.LevelAt(distance);

    /// <summary>Boxes that cover less of the view than this (radius over distance) are not drawn into the occlusion buffer.</summary>
    public const float OccluderMinAngle = 0.04f;
    public const int MaxOccluders = 400;
    private readonly OcclusionBuffer _occlusion = new();
    private readonly List<(float, ChunkGrid.Chunk)> _shown = new();

    /// <summary>
    /// Walks the chunks in view from the nearest: one wholly behind the big boxes of the nearer
    /// ones is dropped, the big boxes of one kept are drawn into the occlusion buffer.
    /// </summary>
    private void DropHidden(in Matrix4x4 viewProjection, Vector3 eye, float near, bool perspective)
    {
        _occlusion.Begin(viewProjection, near, perspective);
        _shown.Clear();
        int occluders = 0;
        foreach (var entry in _visible)
        {
            var chunk = entry.Chunk;
            if (!_occlusion.MayShow(chunk.Min, chunk.Max))
            {
                Stats.OccludedChunks++;
                continue;
            }
            _shown.Add(entry);
            foreach (var (world, centre, radius) in chunk.Occluders)
            {
                if (occluders >= MaxOccluders) break;
                float d = Vector3.Distance(centre, eye);
                if (radius < OccluderMinAngle * d) continue;
                _occlusion.AddBox(world);
                occluders++;
                Stats.Occluders++;
            }
        }
        _visible.Clear();
        _visible.AddRange(_shown);
    }

    /// <summary>
    /// The visible chunks through the world shader, set up once: per mesh only the runs of
    /// its face groups that can face the camera. The sides of shapes with bands follow, through
    /// the shader that paints them.
    /// </summary>
    private void DrawChunks(Vector3 eye, Quaternion camRot, bool orthographic, Matrix4x4 viewR, Matrix4x4 projectionR, float fogStart, float fogEnd)
    {
        if (_visible.Count == 0) return;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(viewR, projectionR);
        Span<bool> faces = stackalloc bool[FaceGroups.Count];
        // Each chunk's detail level and fog, worked out once for all the passes.
        _drawnLevels.Clear();
        foreach (var (d2, chunk) in _visible)
        {
            var farCorner = Vector3.Max(Vector3.Abs(eye - chunk.Min), Vector3.Abs(eye - chunk.Max));
            float nearest = MathF.Sqrt(d2);
            var level = chunk.Levels[LevelAt(nearest)];
            _drawnLevels.Add((level, CornerFog.For(nearest, farCorner.Length(), level.LongestEdge, fogStart, fogEnd)));
        }
        // First the chunks that lie wholly before the fog, through the shaders without it (the
        // nearest, which cover most of the screen), then those whose fog can be worked out at
        // their corners, then the others with the fog at every pixel. Sides with bands take
        // theirs at every pixel.
        for (int pass = 0; pass < 6; pass++)
        {
            int fogged = pass / 2;
            bool clear = fogged == CornerFog.None, bands = pass % 2 == 1;
            var shader = bands ? (clear ? _bandsClear : _bands) : clear ? _bakedClear : fogged == CornerFog.AtCorners ? _bakedCornerFog : _baked;
            bool shaderOn = false;
            foreach (var (level, fog) in _drawnLevels)
            {
                if (fog != fogged) continue;
                var groups = bands ? level.BandGroups : level.Groups;
                bool any = false;
                for (int f = 0; f < FaceGroups.Count; f++)
                {
                    faces[f] = FaceGroups.CanFace(f, groups[f], eye, forward, orthographic);
                    if (faces[f]) Stats.Vertices += groups[f].VertexCount;
                    any |= faces[f];
                }
                if (!any) continue;
                if (!shaderOn)
                {
                    Rlgl.EnableShader(shader.Id);
                    Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                    shaderOn = true;
                }
                for (int m = 0; m < level.Meshes.Count; m++)
                {
                    var range = level.Ranges[m];
                    int meshEnd = range.FirstIndex + range.IndexCount;
                    int runStart = 0, runEnd = 0;
                    bool bound = false;
                    for (int f = 0; f < FaceGroups.Count; f++)
                    {
                        if (!faces[f]) continue;
                        var g = groups[f];
                        int start = Math.Max(g.FirstIndex, range.FirstIndex), end = Math.Min(g.FirstIndex + g.IndexCount, meshEnd);
                        if (end <= start) continue;
                        if (start == runEnd && runEnd > runStart)
                        {
                            runEnd = end; // the next group follows on: one draw for both
                            continue;
                        }
                        DrawRun(level.Meshes[m], range, runStart, runEnd, ref bound);
                        runStart = start;
                        runEnd = end;
                    }
                    DrawRun(level.Meshes[m], range, runStart, runEnd, ref bound);
                }
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private readonly RaylibChunkUploader _modelUploader = new(lit: false);

    /// <summary>
    /// The rigid models in view, each its merged mesh in one draw with its pose, through the
    /// world shader with the light turned into the model's space.
    /// </summary>
    private void DrawModels(Matrix4x4 viewProjectionR, float fogStart)
    {
        if (_gather.Models.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Shader? current = null;
        foreach (var model in _gather.Models)
        {
            if (model.PartCount == 0) continue;
            var (min, max) = model.WorldBounds();
            if (!_frustum.Intersects(min, max) || !_occlusion.MayShow(min, max))
            {
                Stats.HiddenCopies += model.PartCount;
                continue;
            }
            float distance = Vector3.Distance(Vector3.Clamp(_eye, min, max), _eye);
            var band = model.BandOf(ModelBake.BandAt(_detail.Seen(distance)), _modelUploader);
            var farCorner = Vector3.Max(Vector3.Abs(_eye - min), Vector3.Abs(_eye - max));
            bool clear = farCorner.LengthSquared() < fogStart * fogStart;
            var shader = clear ? _worldClear : _world;
            var u = clear ? _worldClearU : _worldU;
            if (current?.Id != shader.Id)
            {
                Rlgl.EnableShader(shader.Id);
                current = shader;
            }
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Matrix4x4.Transpose(model.World), viewProjectionR));
            var light = Vector3.TransformNormal(_gather.LightDirection, model.Inverse);
            light = light.LengthSquared() > 1e-20f ? Vector3.Normalize(light) : -Vector3.UnitY;
            Rlgl.SetUniform(u.LightDir, &light, (int)ShaderUniformDataType.Vec3, 1);
            for (int m = 0; m < band.Meshes.Count; m++)
            {
                Rlgl.EnableVertexArray(band.Meshes[m].VaoId);
                Rlgl.DrawVertexArrayElements(0, band.Ranges[m].IndexCount, null);
                Stats.DrawCalls++;
            }
            Stats.Triangles += band.Triangles;
            Stats.MovableTriangles += band.Triangles;
            GpuQueue.Drew(band.Triangles);
        }
        // The chunks' shaders get the world's light again as the next frame starts (SetFrameUniforms).
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void DrawRun(in Mesh mesh, MeshRange range, int start, int end, ref bool bound)
    {
        if (end <= start) return;
        if (!bound)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            bound = true;
        }
        Rlgl.DrawVertexArrayElements(start - range.FirstIndex, end - start, null);
        Stats.DrawCalls++;
        Stats.Triangles += (end - start) / 3;
        GpuQueue.Drew((end - start) / 3);
    }

    /// <summary>The copies of one batch in view, by detail level.</summary>
    private readonly Matrix4x4[][] _inView = Enumerable.Range(0, DetailLevels.Count).Select(_ => new Matrix4x4[64]).ToArray();
    private readonly int[] _inViewCount = new int[DetailLevels.Count];
    private Frustum _frustum;
    private Vector3 _eye;

    /// <summary>
    /// Sorts the batch's copies that are in view, not hidden behind the big boxes of the chunks
    /// and not too small to see by detail level (all at full detail for shapes that aren't round).
    /// </summary>
    private void CopiesInView(ShapeBatch batch)
    {
        Array.Clear(_inViewCount);
        bool round = UnitShapes.IsRound(batch.Kind);
        int shown = 0;
        for (int i = 0; i < batch.Count; i++)
        {
            // Transposed for raylib: the columns hold the axes and the place.
            ref readonly var m = ref batch.Matrices[i];
            var centre = new Vector3(m.M14, m.M24, m.M34);
            var half = 0.5f * new Vector3(MathF.Abs(m.M11) + MathF.Abs(m.M12) + MathF.Abs(m.M13),
                MathF.Abs(m.M21) + MathF.Abs(m.M22) + MathF.Abs(m.M23), MathF.Abs(m.M31) + MathF.Abs(m.M32) + MathF.Abs(m.M33));
            var min = centre - half;
            var max = centre + half;
            if (!_frustum.Intersects(min, max)) continue;
            float distance = Vector3.Distance(Vector3.Clamp(_eye, min, max), _eye);
            int level = LevelAt(distance);
            float largest = DetailLevels.LargestSideOfCopy(m);
            if (!DetailLevels.Shows(level, largest)) continue;
            float drawDistance = batch.DrawDistances[i];
            if (drawDistance > 0 && _detail.Reference(distance) >= drawDistance) continue;
            if (!_occlusion.MayShow(min, max)) continue;
            level = round ? DetailLevels.RoundLevel(_detail.Seen(distance), largest) : 0;
            ref var list = ref _inView[level];
            if (list.Length == _inViewCount[level]) Array.Resize(ref list, 2 * list.Length);
            list[_inViewCount[level]++] = m;
            shown++;
        }
        Stats.HiddenCopies += batch.Count - shown;
    }

    private readonly List<(ShapeBatch Batch, int Level, int First, int Count)> _copyRuns = new();
    private Matrix4x4[] _copies = new Matrix4x4[256];
    private uint _copyBuffer;
    private int _copyBufferCapacity;

    /// <summary>
    /// The movable shapes in view: the world matrices of every look go up to the GPU in one
    /// buffer, which each instanced draw then points into (looks with only a copy or two are
    /// drawn one by one). They go up before the city is drawn: a threaded driver would wait for
    /// every draw queued before such an upload.
    /// </summary>
    private void UploadMovables()
    {
        _copyRuns.Clear();
        int total = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var batch in _gather.Batches)
            {
                if (batch.Count == 0 || (batch.Color.A < 255) != (pass == 1)) continue;
                CopiesInView(batch);
                for (int level = 0; level < DetailLevels.Count; level++)
                {
                    int count = _inViewCount[level];
                    if (count == 0) continue;
                    if (_copies.Length < total + count) Array.Resize(ref _copies, Math.Max(total + count, 2 * _copies.Length));
                    // Back from raylib's layout: the buffer holds each matrix column by column.
                    var inView = _inView[level];
                    for (int i = 0; i < count; i++) _copies[total + i] = Matrix4x4.Transpose(inView[i]);
                    _copyRuns.Add((batch, level, total, count));
                    total += count;
                }
            }
        }
        if (total == 0) return;
        int bytes = total * sizeof(Matrix4x4);
        fixed (Matrix4x4* data = _copies)
        {
            if (_copyBufferCapacity < total)
            {
                if (_copyBuffer != 0) Rlgl.UnloadVertexBuffer(_copyBuffer);
                _copyBufferCapacity = Math.Max(total, 2 * _copyBufferCapacity);
                _copyBuffer = Rlgl.LoadVertexBuffer(null, _copyBufferCapacity * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(_copyBuffer, data, bytes, 0);
        }
    }

    /// <summary>Draws the copies that <see cref="UploadMovables"/> sent up.</summary>
    private void DrawMovables(Matrix4x4 mvp)
    {
        _blending = false;
        if (_copyRuns.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        uint attrib = (uint)_instanced.Locs[(int)ShaderLocationIndex.MatrixModel];
        int colourLoc = _instanced.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        bool instancedOn = false;
        foreach (var (batch, level, first, count) in _copyRuns)
        {
            if (batch.Color.A < 255 && !_blending)
            {
                // The see-through shapes come last, over what they let through.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                _blending = true;
            }
            var mesh = _kindMeshes[(int)batch.Kind, level];
            Stats.Triangles += mesh.TriangleCount * count;
            Stats.MovableTriangles += mesh.TriangleCount * count;
            if (count < InstanceThreshold)
            {
                if (instancedOn)
                {
                    Rlgl.DisableVertexArray();
                    Rlgl.DisableShader();
                    instancedOn = false;
                }
                SetUnlit(batch.Unlit);
                _plainMat.Maps[(int)MaterialMapIndex.Diffuse].Color = ToColor(batch.Color);
                for (int i = 0; i < count; i++)
                {
                    Raylib.DrawMesh(mesh, _plainMat, Matrix4x4.Transpose(_copies[first + i]));
                    Stats.DrawCalls++;
                }
                GpuQueue.Drew(mesh.TriangleCount * count);
                continue;
            }
            SetUnlit(batch.Unlit);
            if (!instancedOn)
            {
                Rlgl.EnableShader(_instanced.Id);
                Rlgl.SetUniformMatrix(_instanced.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                instancedOn = true;
            }
            var colour = batch.Color.ToVector4();
            Rlgl.SetUniform(colourLoc, &colour, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(_copyBuffer);
            for (uint c = 0; c < 4; c++)
            {
                Rlgl.SetVertexAttribute(attrib + c, 4, GlFloat, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)c * 16);
                Rlgl.EnableVertexAttribute(attrib + c);
                Rlgl.SetVertexAttributeDivisor(attrib + c, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
            GpuQueue.Drew(mesh.TriangleCount * count);
            for (uint c = 0; c < 4; c++)
            {
                // Leave the mesh's vertex array as raylib set it up.
                Rlgl.SetVertexAttributeDivisor(attrib + c, 0);
                Rlgl.DisableVertexAttribute(attrib + c);
            }
            Stats.DrawCalls++;
            Stats.InstancedDraws++;
            Stats.Instances += count;
        }
        if (instancedOn)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableShader();
        }
    }

    private const int GlFloat = 0x1406;
    private bool _blending;

    private bool? _unlitState;

    private void SetUnlit(bool unlit)
    {
        if (_unlitState == unlit) return;
        _unlitState = unlit;
        float v = unlit ? 1 : 0;
        Raylib.SetShaderValue(_plain, _plainU.Unlit, v, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_instanced, _instancedU.Unlit, v, ShaderUniformDataType.Float);
        // Setting a value switches shaders: the instanced one is left in use.
        Rlgl.EnableShader(_instanced.Id);
    }

    private struct FogGeometry
    {
        public Vector2 Range, Side;
        public Vector4 DepthFromZ;
    }

    private void SetFrameUniforms(Shader s, in Uniforms u, Vector3 ambient, Vector3 lightColor, Vector3 fogColor, in FogGeometry fog)
    {
        _unlitState = null;
        Raylib.SetShaderValue(s, u.LightDir, _gather.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, u.FogRange, fog.Range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, u.DepthFromZ, fog.DepthFromZ, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, u.Side, fog.Side, ShaderUniformDataType.Vec2);
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var gather in _next == null ? [_gather] : new[] { _gather, _next })
        {
            gather.Chunks.Dispose();
            foreach (var model in gather.Models) model.Release(_modelUploader);
            foreach (var model in gather.DroppedModels) model.Release(_modelUploader);
        }
        for (int k = 0; k < _kindMeshes.GetLength(0); k++)
            for (int l = 0; l < DetailLevels.Count; l++)
                if (l == 0 || UnitShapes.IsRound((ShapeKind)k)) Raylib.UnloadMesh(_kindMeshes[k, l]);
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadShader(_world);
        if (_copyBuffer != 0) Rlgl.UnloadVertexBuffer(_copyBuffer);
        Raylib.UnloadShader(_worldClear);
        Raylib.UnloadShader(_bakedCornerFog);
        Raylib.UnloadShader(_bands);
        Raylib.UnloadShader(_bandsClear);
        Raylib.UnloadShader(_baked);
        Raylib.UnloadShader(_bakedClear);
    }
}

/// <summary>The six planes of a view, for skipping chunks outside it.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _l = l; _r = r; _b = b; _t = t; _n = n; _f = f;
    }

    /// <summary>From a row-vector view-projection matrix with an OpenGL clip space.</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max) && Inside(_t, min, max)
        && Inside(_n, min, max) && Inside(_f, min, max);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W >= 0;
    }
}
