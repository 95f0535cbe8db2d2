namespace Stompolis.Engine;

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
    public Scene Build(GameHost host, int buildIndex)
    {
        if (!_scenes.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        var scene = new Scene(host, entry.Name, buildIndex);
        entry.Build(scene);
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
}
