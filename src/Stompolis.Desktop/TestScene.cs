/*
 * Builds a small fixed scene that Session.BuildCatalog adds to the game's catalog under index 99.
 * Building runs straight through: the star picture goes to the host, then the camera, the sun, the
 * shapes and last the interface are made, with one helper for shapes and one for interface
 * elements. Once the scene runs, the code here acts only through the spinners' frame method and
 * the button listeners. Positions, sizes and colours are constants or come from loop counters, so
 * each build gives the same layout.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop;

/// <summary>
/// The window's own test scene (build index 99): a few shapes of every kind and an interface
/// with a panel, a label, pictures, a toggle, a button that turns the corner panel green, and a
/// button that is not interactable. The window smoke test looks for them on a screenshot.
/// </summary>
public static class TestScene
{
    /// <summary>
    /// The colour before lighting: SunLight.Lit multiplies it by the light on a face, so a box on
    /// screen need not show exactly these numbers.
    /// </summary>
    public static readonly Rgba Red = new(220, 30, 30);
    public static readonly Rgba Blue = new(30, 60, 220);
    /// <summary>
    /// Only 20 away from Red, and in the red channel alone, so a loose colour match can take this
    /// panel for the right box.
    /// </summary>
    public static readonly Rgba StatusBefore = new(200, 30, 30);
    public static readonly Rgba StatusAfter = new(30, 200, 60);
    public static readonly Rgba InfoColor = new(30, 30, 120);
    public static readonly Rgba ButtonColor = new(255, 150, 0);

    public const string StarPicture = "desktop-test-star";

    /// <summary>
    /// May run on a worker thread when Session builds the first scene aside; since it writes to the
    /// host's pictures, the caller must leave the host alone until AwaitFirstScene returns.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.Host.Pictures.Register(StarPicture, p => p
            .Circle(0.5f, 0.5f, 0.48f, new Rgba(255, 255, 255))
            .Triangle(new(0.5f, 0.1f), new(0.62f, 0.45f), new(0.38f, 0.45f), new Rgba(255, 220, 0))
            .Triangle(new(0.1f, 0.45f), new(0.9f, 0.45f), new(0.5f, 0.7f), new Rgba(255, 220, 0))
            .Triangle(new(0.5f, 0.6f), new(0.25f, 0.9f), new(0.4f, 0.5f), new Rgba(255, 220, 0))
            .Triangle(new(0.5f, 0.6f), new(0.75f, 0.9f), new(0.6f, 0.5f), new Rgba(255, 220, 0)));

        var camera = scene.Create("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 5, -12);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        var cam = camera.AddComponent<Camera>();
        cam.Background = new Rgba(135, 190, 235);
        // The outermost towers stand 26 ahead of the camera and 13.5 aside, about 29 away, so the
        // fog starts well behind them.
        cam.FogStart = 60;
        cam.FogEnd = 200;

        var sun = scene.Create("Directional Light");
        // Normalized because SunLight expects a unit direction. The light falls away from the
        // camera: by that formula tops get 1 / 1.233 = 0.81 of the sun and the faces towards the
        // camera 0.6 / 1.233 = 0.49.
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>();

        Shape(scene, "Ground", ShapeKind.Plane, new Rgba(110, 160, 90), Vector3.Zero, new Vector3(60, 1, 60), isStatic: true);
        Shape(scene, "RightBox", ShapeKind.Box, Red, new Vector3(4, 1, 0), new Vector3(2, 2, 2));
        Shape(scene, "LeftBox", ShapeKind.Box, Blue, new Vector3(-4, 1, 0), new Vector3(2, 2, 2));
        Shape(scene, "Ball", ShapeKind.Sphere, new Rgba(250, 210, 40), new Vector3(0, 1, 3), new Vector3(2, 2, 2));
        Shape(scene, "Cone", ShapeKind.Cone, new Rgba(240, 120, 200), new Vector3(-1.5f, 0.75f, 6), new Vector3(1.5f, 1.5f, 1.5f));
        Shape(scene, "Capsule", ShapeKind.Capsule, new Rgba(120, 240, 240), new Vector3(1.5f, 1, 6), new Vector3(1, 2, 1));
        // The centre's height is half the tower's, so each base stays at ground level: i = 2 gives
        // height 8 and centre 4. A step of 3 with a width of 2.4 leaves gaps of 0.6.
        for (int i = 0; i < 10; i++)
            Shape(scene, $"City {i}", ShapeKind.Box, new Rgba(200, 200, 210), new Vector3(-13.5f + i * 3, 2 + (i % 3), 14),
                new Vector3(2.4f, 4 + 2 * (i % 3), 2.4f), isStatic: true);
        for (int i = 0; i < 6; i++)
        {
            // Left non-static because the spinner turns it, while static shapes have their light
            // baked in.
            var mover = Shape(scene, $"Mover {i}", ShapeKind.Cylinder, new Rgba(40, 170, 60), new Vector3(-7.5f + i * 3, 0.6f, 9),
                new Vector3(0.8f, 1.2f, 0.8f));
            mover.AddComponent<TestSpinner>();
        }

        BuildInterface(scene);
    }

    /// <summary>
    /// The position is the shape's centre, so callers pass half the height as Y to stand it on the
    /// ground. The object is returned for adding further components.
    /// </summary>
    private static SceneObject Shape(Scene scene, string name, ShapeKind kind, Rgba color, Vector3 position, Vector3 scale, bool isStatic = false)
    {
        var o = scene.Create(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
        s.IsStatic = isStatic;
        return o;
    }

    private static void BuildInterface(Scene scene)
    {
        var canvasObject = scene.Create("Canvas");
        canvasObject.AddComponent<Canvas>();

        // Offsets run inwards from the anchor: positive from 0, negative from 1.
        var info = Element(scene, canvasObject, "InfoPanel", new Vector2(0, 0), new Vector2(20, 20), new Vector2(320, 90));
        info.AddComponent<Panel>().Color = InfoColor.WithAlpha(255);
        var title = Element(scene, info, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        var label = title.AddComponent<TextLabel>();
        label.Text = "STOMPOLIS";
        label.FontSize = 40;

        var status = Element(scene, canvasObject, "StatusPanel", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(120, 90));
        var statusPanel = status.AddComponent<Panel>();
        statusPanel.Color = StatusBefore;
        statusPanel.CornerRadius = 0;

        var press = Element(scene, canvasObject, "PressMe", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(280, 80));
        var pressPanel = press.AddComponent<Panel>();
        pressPanel.Color = ButtonColor;
        var pressButton = press.AddComponent<Button>();
        pressButton.Action = UiSystem.Submit;
        // The listener captures statusPanel, so the status panel has to be made before this
        // button.
        pressButton.AddListener(() =>
        {
            statusPanel.Color = StatusAfter;
            scene.Host.Log.Write("PressMe pressed");
        });
        var pressLabel = Element(scene, press, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 60)).AddComponent<TextLabel>();
        pressLabel.Text = "Press me";
        pressLabel.FontSize = 34;

        var locked = Element(scene, canvasObject, "Locked", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 80));
        locked.AddComponent<Panel>().Color = new Rgba(90, 90, 200);
        var lockedButton = locked.AddComponent<Button>();
        lockedButton.Interactable = false;
        lockedButton.Action = "Bite";
        // This button is not interactable, so this line in the log would show that a press got
        // through.
        lockedButton.AddListener(() => scene.Host.Log.Write("Locked pressed"));
        var lockedLabel = Element(scene, locked, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60)).AddComponent<TextLabel>();
        lockedLabel.Text = "Locked";

        var star = Element(scene, canvasObject, "Star", new Vector2(0, 1), new Vector2(40, -40), new Vector2(120, 120));
        var starImage = star.AddComponent<Image>();
        starImage.Picture = StarPicture;
        starImage.Fill = FillMethod.Radial;
        // Three quarters of the turn, 270 degrees.
        starImage.FillAmount = 0.75f;

        var bar = Element(scene, canvasObject, "Bar", new Vector2(0, 1), new Vector2(200, -70), new Vector2(240, 30));
        var barImage = bar.AddComponent<Image>();
        // This scene registers only StarPicture, so this image has a name without a picture from
        // here, along with its own colour and a half fill.
        barImage.Picture = "no such picture";
        barImage.Color = new Rgba(230, 40, 200);
        barImage.Fill = FillMethod.Horizontal;
        barImage.FillAmount = 0.5f;

        var toggle = Element(scene, canvasObject, "SoundToggle", new Vector2(0, 0), new Vector2(360, 40), new Vector2(90, 50));
        toggle.AddComponent<Toggle>().IsOn = true;
    }

    /// <summary>
    /// The parent is given at creation, as anchor and offset are relative to it: a label at (0.5,
    /// 0.5) with no offset sits in the middle of its panel.
    /// </summary>
    private static SceneObject Element(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().At(anchor, position, size);
        return o;
    }
}

/// <summary>Turns its object about the vertical axis (the test scene's moving props).</summary>
public sealed class TestSpinner : Behaviour
{
    public float DegreesPerSecond = 90;

    /// <summary>
    /// Scaled by the frame's time, so the speed does not depend on the frame rate: at 90 degrees a
    /// second, a 0.02 s frame turns 1.8 degrees and a full turn takes 4 seconds.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
