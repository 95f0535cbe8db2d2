using System.Diagnostics;
using Stompolis.Engine.Core;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Settings;

namespace Stompolis.Desktop;

/// <summary>
/// Runs a level once beside the window's thread while the menu is on screen: level 1 built and
/// started on a host of its own, its briefing closed and a second of it played, then dropped.
/// The code a level runs is then compiled before the player's first level starts, whose first
/// frames would otherwise stall for a quarter of a second compiling it. The host keeps its own
/// store, log and clock: nothing of it reaches the player's game.
/// </summary>
public sealed class LevelWarmUp
{
    private readonly Task _run;
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    private LevelWarmUp(SceneCatalog catalog)
    {
        _run = Task.Factory.StartNew(() => Run(catalog), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts the warm-up on a thread of its own.</summary>
    public static LevelWarmUp Start(SceneCatalog catalog) => new(catalog);

    public bool IsDone => _run.IsCompleted;

    /// <summary>Seconds from the start to the end of the warm-up (so far, while it runs).</summary>
    public double Seconds { get; private set; }

    /// <summary>Why the warm-up stopped short (null when it ran through or still runs).</summary>
    public string? Failure => _run.Exception?.GetBaseException().Message;

    /// <summary>
    /// What the warm-up did, once done, for the log: null while it runs. On a machine with
    /// cores to spare it takes a second or two.
    /// </summary>
    public string? Outcome => !IsDone ? null
        : Failure is { } failure ? $"Level warm-up stopped: {failure}"
        : FormattableString.Invariant($"Level warm-up done in {Seconds:0.0} s");

    private void Run(SceneCatalog catalog)
    {
        try
        {
            // Behind the menu's own frames, where the runtime sets thread priorities (Windows).
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            var host = new HeadlessHost(catalog);
            host.Prefs.SetString(StoreKeys.GameMode, StoreKeys.Mission);
            host.Prefs.SetInt(StoreKeys.CurrentLevel, 1);
            GameOptions.Of(host).Set(Option.TypingSpeed, 1);
            // Built as a load beside the window is, its collections paced: left to the runtime
            // they would stop the menu's frames for tens of milliseconds.
            host.StartScene(host.BuildSceneAside(SceneIndex.Level, ThreadPriority.BelowNormal).GetAwaiter().GetResult());
            host.RunFrames(5);
            host.Press("OKButton");
            host.RunFrames(60);
            host.Shutdown();
        }
        finally
        {
            Seconds = _watch.Elapsed.TotalSeconds;
        }
    }
}
