using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Bench;

/// <summary>
/// Whether the same input gives the same run in a new process: this program is started again
/// several times; each child steps a pile of boxes and balls through the engine and plays the
/// first level with the built-in player on the fixed clock, and prints a digest of the end state
/// (every body's position to the last bit, the level's log, the hero's position, the dollars).
/// The parent compares the children's lines. A replay of a recording is worth only as much as
/// this holds.
/// </summary>
public static class DeterminismBench
{
    public const string ChildMode = "determinism-child";

    public static int Run(int processes, int levelSeconds)
    {
        Console.WriteLine($"Determinism: {processes} fresh processes, each a pile of 120 bodies stepped 600 times and level 1 played {levelSeconds} s by the built-in player.");
        var outputs = new List<string[]>();
        for (int i = 0; i < processes; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Run through the same entry whether started as an apphost or through dotnet.
            string? entry = Environment.GetCommandLineArgs()[0];
            if (entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(entry);
            start.ArgumentList.Add(ChildMode);
            start.ArgumentList.Add(levelSeconds.ToString(CultureInfo.InvariantCulture));
            using var child = Process.Start(start)!;
            string text = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            outputs.Add(lines);
            Console.WriteLine($"process {i + 1}: " + string.Join("  |  ", lines));
        }
        bool same = outputs.All(o => o.SequenceEqual(outputs[0]));
        Console.WriteLine(same ? "all processes agree" : "the processes DISAGREE");
        Console.WriteLine($"result: mode=determinism processes={processes} agree={(same ? "yes" : "no")}");
        return same ? 0 : 1;
    }

    /// <summary>One child's run: prints one line per part.</summary>
    public static int Child(int levelSeconds)
    {
        Console.WriteLine("pile " + Pile());
        Console.WriteLine("level1 " + LevelOne(levelSeconds));
        return 0;
    }

    private static string Pile()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var scene = host.NewScene("Pile");
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 120; i++)
        {
            var o = scene.Create("Body" + i);
            // A leaning tower that falls over: the bodies hit each other in many pairs at once.
            o.Transform.Position = new Vector3((i % 4) * 1.02f + i * 0.03f, 0.5f + (i / 16) * 1.3f, ((i / 4) % 4) * 1.02f);
            if (i % 3 == 0) o.AddComponent<SphereCollider>().Radius = 0.5f;
            else o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<RigidBody>().IsKinematic = false;
            bodies.Add(o);
        }
        host.RunFrames(600);
        ulong h = Fnv.Start;
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            h = Fnv.Add(Fnv.Add(Fnv.Add(h, p.X), p.Y), p.Z);
        }
        var last = bodies[^1].Transform.Position;
        return $"{h:x16} last body at {last.X:0.0000},{last.Y:0.0000},{last.Z:0.0000}";
    }

    private static string LevelOne(int seconds)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(StoreKeys.GameMode, StoreKeys.Mission);
        var host = new HeadlessHost(GameScenes.Catalog(), prefs);
        var player = new Game.Autoplay.LevelAutoPlayer();
        host.LoadSceneNow(SceneIndex.Level);
        int frames = seconds * 60;
        for (int i = 0; i < frames; i++)
        {
            player.Frame(host);
            host.RunFrame(host.FrameTime);
        }
        ulong h = Fnv.Start;
        foreach (var line in host.LogLines) h = Fnv.Add(h, line);
        var gm = host.Scene?.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        var hero = gm?.Hero?.Transform.Position ?? Vector3.Zero;
        return $"log {host.LogLines.Count} lines {h:x16} hero at {hero.X:0.0000},{hero.Y:0.0000},{hero.Z:0.0000} dollars {prefs.GetInt(StoreKeys.TotalDollar)}";
    }

    private static class Fnv
    {
        public const ulong Start = 14695981039346656037;

        public static ulong Add(ulong h, float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++) h = (h ^ ((bits >> (8 * i)) & 0xff)) * 1099511628211;
            return h;
        }

        public static ulong Add(ulong h, string s)
        {
            foreach (char c in s) h = (h ^ c) * 1099511628211;
            return (h ^ '\n') * 1099511628211;
        }
    }
}
