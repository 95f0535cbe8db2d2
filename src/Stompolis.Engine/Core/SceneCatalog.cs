namespace Stompolis.Engine.Core;

/// <summary>The scenes of the game by build index, each made by a builder that fills a fresh scene.</summary>
public sealed class SceneCatalog
{
    private readonly SortedDictionary<int, (string Name, Action<Scene> Build)> _scenes = new();

    public SceneCatalog Add(int buildIndex, string name, Action<Scene> build)
    {
        _scenes[buildIndex] = (name, build);
        return this;
    }

    public bool Contains(int buildIndex) => _scenes.ContainsKey(buildIndex);
    public IEnumerable<int> BuildIndices => _scenes.Keys;

    public string NameOf(int buildIndex) => _scenes.TryGetValue(buildIndex, out var s) ? s.Name : $"#{buildIndex}";

    /// <summary>Builds the scene of a build index without starting it.</summary>
    public Scene Build(GameHost host, int buildIndex) => Build(host, buildIndex, null);

    /// <summary>
    /// Objects the scene of each build index held when it was last built, for telling how far a
    /// load has come; read and written from whichever thread builds.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> _lastSize = new();

    internal Scene Build(GameHost host, int buildIndex, SceneLoadOperation? op)
    {
        if (!_scenes.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        // Once per process, on the thread of the first build (beside the game thread in the window).
        CastCacheWarmUp.EnsureDone();
        var scene = new Scene(host, entry.Name, buildIndex);
        if (op != null)
        {
            op.Scene = scene;
            op.ExpectedObjects = _lastSize.GetValueOrDefault(buildIndex);
        }
        entry.Build(scene);
        _lastSize[buildIndex] = scene.ObjectCount;
        return scene;
    }
}

/// <summary>A load in the background: poll <see cref="IsDone"/> once a frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    /// <summary>True once the new scene is built; it replaces the current one between frames.</summary>
    public bool IsDone { get; internal set; }
    internal Scene? Built;
    internal int RequestedFrame;
    /// <summary>The build on a worker thread (see <see cref="GameHost.BuildScenesOffThread"/>).</summary>
    internal Task<Scene>? Building;
    /// <summary>What paced the collections of a build beside the game thread, once it is done.</summary>
    internal BuildPromoter? BuildPromoter;
    /// <summary>The scene being built, and how many objects it held the last time it was built (0: never yet).</summary>
    internal volatile Scene? Scene;
    internal int ExpectedObjects;

    /// <summary>
    /// How far the build has come, 0 to 1: the objects made so far against those the same scene
    /// held when it was last built (a first build shows a third until it is done).
    /// </summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1;
            var scene = Scene;
            if (scene == null) return 0;
            if (ExpectedObjects <= 0) return 1f / 3;
            return Math.Clamp(scene.ObjectCount / (float)ExpectedObjects, 0, 0.99f);
        }
    }
}
