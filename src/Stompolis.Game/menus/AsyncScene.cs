using Stompolis.Engine.Core;


namespace Stompolis.Game.Menus;

/// <summary>
/// The scene loader on a loading screen. Set <see cref="SceneNumber"/>, then switch the loading
/// screen on: on the screen's first frame the scene of that build index starts loading in the
/// background (the host switches scenes once it is built; <see cref="IsDone"/> tells when). It loads once in the
/// lifetime of its scene: switching the screen off and on again starts nothing new.
/// </summary>
public class AsyncScene : Behaviour
{
    /// <summary>Build index of the scene to load.</summary>
    public int SceneNumber;

    private SceneLoadOperation? _load;

    /// <summary>True once the load has been asked for.</summary>
    public bool HasStarted => _load != null;

    /// <summary>True once the new scene is ready to replace this one.</summary>
    public bool IsDone => _load is { IsDone: true };

    /// <summary>How far the load has come, 0 to 1 (0 until it has been asked for).</summary>
    public float Progress => _load?.Progress ?? 0;

    protected override void OnFirstFrame()
    {
        if (_load != null) return;
        _load = Host.LoadSceneInBackground(SceneNumber);
    }
}
