using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine;

namespace Stompolis.Bench;

/// <summary>
/// Frame times of the window: a synthetic city of 3000 static boxes (baked into chunk meshes)
/// with 300 movers drawn instanced, against an empty frame, in one run, at 1280×720. Needs a
/// display (xvfb-run where there is none):
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- window [frames]</c>.
/// </summary>
public static class WindowBench
{
    public const int Boxes = 3000;
    public const int Movers = 300;

    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Stompolis bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened; run under xvfb-run where there is no display.");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            using var renderer = new SceneRenderer();
            var layout = new UiLayout();
            using var painter = new InterfacePainter(null);

            var emptyHost = new HeadlessHost();
            emptyHost.NewScene("Empty", BuildEmpty);
            var cityHost = new HeadlessHost();
            cityHost.NewScene("City", BuildCity);

            // Warm up both (the city's chunks are baked on its first frame), then alternate
            // blocks so that both see the same machine.
            Measure(emptyHost, renderer, painter, layout, 30);
            Measure(cityHost, renderer, painter, layout, 30);
            var empty = new List<double>();
            var city = new List<double>();
            int block = Math.Max(10, frames / 5);
            for (int done = 0; done < frames; done += block)
            {
                empty.AddRange(Measure(emptyHost, renderer, painter, layout, block));
                city.AddRange(Measure(cityHost, renderer, painter, layout, block));
            }
            var s = renderer.Stats;
            double me = Median(empty), mc = Median(city);
            Console.WriteLine($"window bench, 1280x720, {empty.Count} frames each");
            Console.WriteLine($"  city: {Boxes} static boxes in {s.Chunks} chunks ({s.ChunkMeshes} meshes), {Movers} movers in {s.InstancedDraws} instanced draws, {s.DrawCalls} draw calls a frame");
            Console.WriteLine($"  empty frame median: {me:0.000} ms");
            Console.WriteLine($"  city frame median:  {mc:0.000} ms");
            Console.WriteLine($"  ratio city/empty:   {mc / me:0.00} (goal: at most 4)");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static List<double> Measure(HeadlessHost host, SceneRenderer renderer, InterfacePainter painter, UiLayout layout, int frames)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.RunFrame(host.FrameTime);
            var scene = host.Scene;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.SkyOf(scene));
            renderer.Draw(scene, 1280, 720);
            layout.Build(scene, 1280, 720);
            painter.Draw(layout);
            Raylib.EndDrawing();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static SceneObject Camera(Scene scene)
    {
        // Where the game's hero camera stands: 12 m up and 24 m behind a dinosaur in the
        // middle of the city, looking down the street past it, with the camera's usual fog.
        var cam = scene.Create("Main Camera");
        cam.Transform.LocalPosition = new Vector3(-3, 12, -24);
        cam.Transform.LookAt(new Vector3(-3, 4, 10));
        var c = cam.AddComponent<Engine.Camera>();
        c.Far = 600;
        return cam;
    }

    private static void BuildEmpty(Scene scene)
    {
        Camera(scene);
        scene.Create("Sun").AddComponent<DirectionalLight>();
    }

    private static void BuildCity(Scene scene)
    {
        Camera(scene);
        var sun = scene.Create("Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -1, 0.5f));
        sun.AddComponent<DirectionalLight>();
        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        var g = ground.AddComponent<Shape>();
        g.Kind = ShapeKind.Plane;
        g.Color = new Rgba(90, 140, 80);
        g.IsStatic = true;

        var rng = new Random(7);
        Rgba[] palette = [new(200, 200, 210), new(220, 180, 140), new(170, 190, 220), new(230, 230, 200), new(200, 150, 150)];
        // 60 × 50 blocks 6 m apart.
        for (int i = 0; i < Boxes; i++)
        {
            int gx = i % 60, gz = i / 60;
            var o = scene.Create($"Building {i}");
            float h = 4 + (float)rng.NextDouble() * 16;
            o.Transform.LocalPosition = new Vector3(-180 + gx * 6, h / 2, -100 + gz * 6);
            o.Transform.LocalScale = new Vector3(4, h, 4);
            var s = o.AddComponent<Shape>();
            s.Color = palette[rng.Next(palette.Length)];
            s.IsStatic = true;
        }
        Rgba[] cars = [new(230, 40, 40), new(40, 90, 230), new(250, 200, 30)];
        for (int i = 0; i < Movers; i++)
        {
            var o = scene.Create($"Mover {i}");
            o.Transform.LocalPosition = new Vector3(-177 + (i % 60) * 6, 0.75f, -97 + (i / 60) * 12);
            o.Transform.LocalScale = new Vector3(1.6f, 1.5f, 3.5f);
            var s = o.AddComponent<Shape>();
            s.Color = cars[i % cars.Length];
            o.AddComponent<BenchMover>().Phase = i;
        }
    }
}

/// <summary>Drives back and forth along its street, so the movers really move every frame.</summary>
public sealed class BenchMover : Behaviour
{
    public float Phase;
    private Vector3 _start;

    protected override void OnCreate() => _start = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float t = (float)Time.Time + Phase;
        Transform.LocalPosition = _start + new Vector3(0, 0, MathF.Sin(t) * 2.5f);
        Transform.LocalEulerAngles = new Vector3(0, t * 20, 0);
    }
}
