namespace Stompolis.Bench;

/// <summary>
/// Measurements of the engine, run headless from the command line:
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- physics [steps]</c>, and of the
/// window's frames (needs a display; xvfb-run where there is none):
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- window [frames] [city.png]</c>.
/// The level scene's game logic alone, headless, with where its time goes:
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- logic [frames] [warm-up frames] [cold] [play]</c>.
/// The level scene with the whole city in view, against the same empty frame:
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- level [frames] [shot.png] [parts]</c>, or
/// through the hero's own camera: <c>... -- hero [frames] [shot.png] [parts]</c> (with <c>parts</c>,
/// also what each part of the frame costs, left out in turns). Whether fresh processes
/// given the same input end the same: <c>... -- determinism [processes] [seconds]</c>.
/// A whole campaign by the built-in player, from a fresh store: <c>... -- campaign [seed]</c>.
/// Random presses across the game's screens with its invariants checked after each:
/// <c>... -- fuzz [presses] [seed]</c>; the game killed while it saves, its store checked after
/// each kill: <c>... -- kill [times]</c>.
/// The level balance, every level played and then left idle: <c>... -- levels [dinosaur] [level ...]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "physics";
        switch (mode)
        {
            case "physics":
                int steps = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 3000;
                return PhysicsBench.Run(steps);
            case "level":
            case "hero":
            {
                // The game's level scene in play, against the empty frame: the whole city in view,
                // or through the hero's own camera.
                int levelFrames = args.Length > 1 && int.TryParse(args[1], out var lf) && lf > 0 ? lf : 300;
                return WindowBench.Run(levelFrames, Screenshot(args), levelScene: true, heroView: mode == "hero", parts: args.Contains("parts"));
            }
            case "logic":
            {
                // The level scene's game logic alone, headless, with where its time goes.
                int logicFrames = args.Length > 1 && int.TryParse(args[1], out var lg) && lg > 0 ? lg : 600;
                int warmUp = args.Length > 2 && int.TryParse(args[2], out var w) && w >= 0 ? w : 120;
                var flags = args.Skip(3).ToList();
                int at = flags.IndexOf("level");
                int level = at >= 0 && at + 1 < flags.Count && int.TryParse(flags[at + 1], out var lv) && lv >= 1 ? lv : 1;
                return LogicBench.Run(logicFrames, warmUp, cold: flags.Contains("cold"), play: flags.Contains("play"), level: level, ticks: flags.Contains("ticks"));
            }
            case "menu":
            {
                // The main menu's showcase stage, against the empty frame.
                int menuFrames = args.Length > 1 && int.TryParse(args[1], out var mf) && mf > 0 ? mf : 300;
                return WindowBench.Run(menuFrames, Screenshot(args), menuScene: true, parts: args.Contains("parts"));
            }
            case "determinism":
            {
                // The same input in fresh processes: the same end state, to the last bit.
                int processes = args.Length > 1 && int.TryParse(args[1], out var pr) && pr > 1 ? pr : 3;
                int seconds = args.Length > 2 && int.TryParse(args[2], out var ds) && ds > 0 ? ds : 60;
                return DeterminismBench.Run(processes, seconds);
            }
            case DeterminismBench.ChildMode:
                return DeterminismBench.Child(args.Length > 1 && int.TryParse(args[1], out var cs) && cs > 0 ? cs : 60);
            case "campaign":
            {
                // A whole campaign by the built-in player, from the launch scene and a fresh store.
                int seed = args.Length > 1 && int.TryParse(args[1], out var sd) ? sd : 12;
                return CampaignBench.Run(seed);
            }
            case "levels":
            {
                // Every level by the built-in player and idle: the difficulty ramp and the foes' threat.
                int dino = args.Length > 1 && int.TryParse(args[1], out var dn) && dn is >= 1 and <= 5 ? dn : 1;
                var only = args.Skip(2).Select(a => int.TryParse(a, out var l) ? l : 0).Where(l => l is >= 1 and <= 15).ToArray();
                return LevelsBench.Run(dino, only.Length > 0 ? only : Enumerable.Range(1, 15).ToArray());
            }
            case "load":
            {
                // From the level selection's PLAY to the briefing: the longest frame.
                int runs = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
                // The game runs with the runtime's concurrent collector, whose young generation is
                // collected far more often than under this program's own settings: the load is
                // timed in a child process that collects as the game does.
                if (!GameCollector.IsOn) return GameCollector.RunChild(args);
                // "cold": no level run beside the menu first, as the window does; "frames": every
                // frame of each run printed; a .png: the loading screen half-way through the first build.
                return WindowBench.RunLoad(runs, warm: !args.Contains("cold"), screenshot: args.FirstOrDefault(a => a.EndsWith(".png")), everyFrame: args.Contains("frames"));
            }
            case "fuzz":
            {
                int presses = args.Length > 1 && int.TryParse(args[1], out var fp) && fp > 0 ? fp : 10_000;
                int seed = args.Length > 2 && int.TryParse(args[2], out var fs) ? fs : 1;
                int won = args.Length > 3 && int.TryParse(args[3], out var fw) && fw >= 0 ? fw : 0;
                return FuzzBench.Run(presses, seed, won);
            }
            case "kill":
                return KillBench.Run(args.Length > 1 && int.TryParse(args[1], out var kt) && kt > 0 ? kt : 1000);
            case "kill-child":
                return KillBench.Child(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
            case "start":
            {
                // Process start to the first frame: the game against a bare Raylib-cs window.
                int runs = args.Length > 1 && int.TryParse(args[1], out var sr) && sr > 0 ? sr : 5;
                return StartBench.Run(runs);
            }
            case StartBench.BareMode:
                return StartBench.Bare();
            case "window":
                int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 300;
                return WindowBench.Run(frames, args.Length > 2 ? args[2] : null);
            default:
                Console.Error.WriteLine($"Unknown mode '{mode}'. Modes: physics [steps], campaign [seed], levels [dinosaur] [level ...], fuzz [presses] [seed], kill [times], logic [frames] [warm-up] [level N] [cold] [play] [ticks], window [frames] [shot.png], determinism [processes] [seconds], level [frames] [shot.png] [parts], hero [frames] [shot.png] [parts], menu [frames] [shot.png] [parts], load [runs] [cold] [frames] [shot.png], start [runs]");
                return 2;
        }
    }

    /// <summary>The screenshot a window mode is to save: the first of its arguments after the frames that names a .png.</summary>
    private static string? Screenshot(string[] args) =>
        args.Skip(2).FirstOrDefault(a => a.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
}
