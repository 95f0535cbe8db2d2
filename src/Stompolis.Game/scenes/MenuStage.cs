using System.Numerics;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The menu's showcase stage: five pedestals on an arc that bulges towards the menu camera, the
/// dinosaurs on them, the props round them and the camera's view points.
/// </summary>
internal static class MenuStage
{
    // The stage: five pedestals on an arc that bulges towards the menu camera, so that each
    // dinosaur's neighbours stand back from its own camera. The arc's centre lies behind them.
    internal static readonly Vector3 ArcCentre = new(0, 0, 40);

    internal const float ArcRadius = 40f;

    internal const float ArcStep = 24f;

    /// <summary>Outward direction (towards the cameras) of the pedestal at <paramref name="degrees"/> on the arc.</summary>
    internal static Vector3 Outward(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
    }

    /// <summary>Degrees a selection camera looks left of its dinosaur, leaving room for the info card.</summary>
    internal const float CameraAside = 15f;

    internal static float ArcAngle(int number) => (number - 3) * ArcStep;

    /// <summary>The pedestal of dinosaur <paramref name="number"/> (1 to 5).</summary>
    public static Vector3 PedestalOf(int number) => ArcCentre + ArcRadius * Outward(ArcAngle(number));

    /// <summary>Builds the stage and the dinosaurs; returns the five view points and the menu's one.</summary>
    internal static Transform?[] Build(Scene scene, out Transform menuView)
    {
        var stage = scene.Create("ShowcaseStage");
        Prop(stage, "Ground", ShapeKind.Plane, new Vector3(0, -0.05f, 0), new Vector3(600, 1, 600), new Rgba(30, 34, 52));
        float floor = 2 * (ArcRadius + 9);
        Prop(stage, "StageFloor", ShapeKind.Cylinder, ArcCentre + new Vector3(0, 0.1f, 0), new Vector3(floor, 0.3f, floor), new Rgba(46, 50, 72));
        Prop(stage, "StageEdge", ShapeKind.Cylinder, ArcCentre + new Vector3(0, 0.05f, 0), new Vector3(floor + 3, 0.25f, floor + 3), Orange, unlit: true);

        // A skyline behind the stage: the city waiting for its dinosaur.
        var skyline = new SceneObject("Skyline", stage);
        var rnd = new Random(7);
        for (int i = 0; i < 34; i++)
        {
            float a = (-75 + i * 150f / 33) * MathUtil.Deg2Rad;
            float r = 70 + rnd.Next(0, 40);
            float h = 18 + rnd.Next(0, 46);
            float w = 9 + rnd.Next(0, 9);
            var at = ArcCentre + r * new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var tone = (byte)(52 + rnd.Next(0, 24));
            var tower = Prop(skyline, "Tower" + i, ShapeKind.Box, at + new Vector3(0, h / 2, 0), new Vector3(w, h, w), new Rgba(tone, (byte)(tone + 6), (byte)(tone + 34)));
            tower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            // A few lit windows.
            for (int k = 0; k < 3; k++)
            {
                float wy = 4 + k * (h - 6) / 3 + rnd.Next(0, 3);
                Prop(tower, "Windows" + k, ShapeKind.Box, new Vector3(0, wy - h / 2, -w / 2 - 0.05f), new Vector3(w * 0.7f, 1.2f, 0.1f),
                    new Rgba(255, 214, 120), unlit: true);
            }
        }

        // Lamp masts behind the pedestals.
        for (int i = 0; i < 6; i++)
        {
            var at = ArcCentre + (ArcRadius - 11) * Outward((i - 2.5f) * ArcStep);
            Prop(stage, "Mast" + i, ShapeKind.Cylinder, at + new Vector3(0, 9, 0), new Vector3(0.6f, 18, 0.6f), new Rgba(70, 74, 96));
            Prop(stage, "Lamp" + i, ShapeKind.Sphere, at + new Vector3(0, 18.5f, 0), new Vector3(2.2f, 2.2f, 2.2f), new Rgba(255, 246, 210), unlit: true);
        }

        var views = new Transform?[5];
        var models = new SceneObject?[5];
        var rimColors = new[] { Green, Red, Orange, Steel, Blue };
        for (int n = 1; n <= 5; n++)
        {
            var p = PedestalOf(n);
            var pedestal = Prop(stage, "Pedestal" + n, ShapeKind.Cylinder, p + new Vector3(0, 0.45f, 0), new Vector3(11, 0.9f, 11), new Rgba(72, 78, 104));
            Prop(pedestal, "Rim", ShapeKind.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(11.6f, 0.5f, 11.6f), rimColors[n - 1], unlit: true);
            Prop(pedestal, "Glow", ShapeKind.Cylinder, new Vector3(0, 0.47f, 0), new Vector3(9.4f, 0.04f, 9.4f), new Rgba(236, 232, 255), unlit: true);

            // The dinosaur stands on its pedestal looking at the menu camera, a little turned.
            var model = ShowcaseModel(n);
            model.Name = "ShowcaseDino" + n;
            models[n - 1] = model;
            model.SetParent(stage, keepWorldPose: false);
            float a = ArcAngle(n);
            float yaw = -a - CameraAside + 180f + 40f;
            model.Transform.LocalPosition = p + new Vector3(0, 0.9f, 0);
            model.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var turn = model.AddComponent<Turntable>();
            turn.Amplitude = 14f;
            turn.Period = 8f + n;
            turn.Phase = n * 1.3f;
            // It only turns as a whole: drawn as one merged mesh, not part by part.
            model.AddComponent<RigidModel>();

            // Where the camera stands for this dinosaur: in front of it, looking a little to its
            // left so that the dinosaur stands right of centre, clear of the info card.
            // The camera stands back by the dinosaur's size, so that small and big ones fill the view alike.
            float head = DinoModels.HeadHeight(n) * ShowcaseShare;
            var cameraSpot = p + (5f + 1.7f * head) * Outward(a) + new Vector3(0, 1f + 1.05f * head, 0);
            views[n - 1] = ViewPoint(stage, "DinoView" + n, cameraSpot, pitch: 11f, yaw: -a - CameraAside);
        }
        // The main menu's view: far and high enough back, and a little left of the stage's middle,
        // that the whole arc, the turning dinosaurs and all, fits between the menu buttons (as wide as
        // they grow at the largest interface size) and the window's right edge, dinosaur 1 nearest them.
        // A dinosaur not yet bought stands darkened on its pedestal.
        stage.AddComponent<LockedDinoLook>().Models = models;
        menuView = ViewPoint(stage, "MenuDino", new Vector3(-6f, 13f, -65f), pitch: 4f, yaw: -15.5f);
        return views;
    }

    /// <summary>The look of dinosaur <paramref name="number"/> for the stage, without its gameplay parts.</summary>
    internal static SceneObject ShowcaseModel(int number)
    {
        var model = DinoFactory.BuildModel(number);
        model.Transform.LocalScale = new Vector3(ShowcaseShare);
        return model;
    }

    /// <summary>The stage shows the dinosaurs at this share of their size in the city, so that all five stand on it side by side.</summary>
    public const float ShowcaseShare = 0.6f;

    /// <summary>
    /// A view point for a camera that is to stand at <paramref name="cameraSpot"/> with the given
    /// pitch and yaw: the camera sits 5 m above and 15 m behind (−z) its view point and takes the
    /// view point's yaw less 90°.
    /// </summary>
    internal static Transform ViewPoint(SceneObject parent, string name, Vector3 cameraSpot, float pitch, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = cameraSpot - CameraController.ViewOffset;
        o.Transform.LocalEulerAngles = new Vector3(pitch, yaw + 90f, 0);
        return o.Transform;
    }

    /// <summary>A static shape, placed in its parent's space and sized in metres.</summary>
    internal static SceneObject Prop(SceneObject parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Rgba color,
        bool unlit = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
        s.Size = size;
        s.Unlit = unlit;
        s.IsStatic = true;
        return o;
    }
}
