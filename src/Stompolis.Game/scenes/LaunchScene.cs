using System.Numerics;
using Stompolis.Game.Layout;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Builds the launch scene: the game's title card over a dinosaur standing in the dusk, then the
/// main menu through a loading screen whose scene loader holds build index 1.
/// </summary>
public static class LaunchScene
{
    /// <summary>Seconds the title card shows before the menu starts loading.</summary>
    public const float TitleSeconds = 2.5f;

    /// <summary>The dusk's colour: the sky's, and the curtain's the title card first stands on.</summary>
    public static readonly Rgba Dusk = new(40, 30, 62);

    /// <summary>The least width of the title card's foot for the credit in its middle to stand clear of the hint at its right.</summary>
    public const float CreditBesideHintFrom = 1100;

    public static void Build(Scene scene)
    {
        MenuPictures.Register(scene.Host.Pictures);
        var cameraObj = scene.Create("Main Camera");
        cameraObj.Transform.LocalPosition = new Vector3(0, 5, -16);
        cameraObj.Transform.LookAt(new Vector3(3, 6f, 4));
        var camera = cameraObj.AddComponent<Camera>();
        camera.Background = Dusk;
        var light = scene.Create("Directional Light");
        light.Transform.EulerAngles = new Vector3(35, -40, 0);
        light.AddComponent<DirectionalLight>().Ambient = new Rgba(90, 80, 120);

        var ground = scene.Create("Ground");
        var g = ground.AddComponent<Shape>();
        g.Kind = ShapeKind.Plane;
        g.Size = new Vector3(200, 1, 200);
        g.Color = new Rgba(36, 30, 48);
        var dino = DinoFactory.BuildModel(1);
        dino.Name = "TitleDino";
        scene.Add(dino);
        dino.Transform.LocalPosition = new Vector3(13.5f, 0, 3);
        dino.Transform.LocalEulerAngles = new Vector3(0, 235, 0);

        // The city at dusk behind it.
        var rnd = new Random(3);
        for (int i = 0; i < 16; i++)
        {
            float h = 24 + rnd.Next(0, 40);
            var tower = scene.Create("Tower" + i);
            tower.Transform.LocalPosition = new Vector3(-50 + i * 8f, h / 2, 70 + rnd.Next(0, 25));
            var t = tower.AddComponent<Shape>();
            t.Size = new Vector3(7, h, 7);
            byte tone = (byte)(50 + rnd.Next(0, 20));
            t.Color = new Rgba(tone, (byte)(tone + 4), (byte)(tone + 30));
            t.IsStatic = true;
        }

        var canvas = scene.Create("LaunchCanvas");
        canvas.AddComponent<Canvas>();
        var card = Screen(canvas, "TitleCard");
        // Under the title's words: the whole window in the dusk's colour at first, which lifts
        // from the second frame and lets the city and the dinosaur show through.
        var curtain = Screen(card, "Curtain");
        var sky = curtain.AddComponent<Panel>();
        sky.Color = Dusk;
        sky.CornerRadius = 0;
        curtain.AddComponent<TitleCurtain>();
        Text(card, "Title", "STOMPOLIS", Left, new Vector2(80, -60), new Vector2(760, 130), 120, Orange, TextAlign.Left, Left);
        Text(card, "Tagline", "ONE CITY.  ONE HUNGRY DINOSAUR.", Left, new Vector2(88, 36), new Vector2(760, 40), 32, Soft, TextAlign.Left, Left);
        Text(card, "SkipHint", "PRESS ANY KEY OR BUTTON", BottomRight, new Vector2(-40, -36), new Vector2(400, 30), 22, Soft, TextAlign.Right, BottomRight);
        var credit = Text(card, "Credit", "A STOMPOLIS GAME", Bottom, new Vector2(0, -36), new Vector2(300, 30), 22, Soft, TextAlign.Center, Bottom);
        // Where a large interface size leaves the foot too narrow for the credit in the middle and
        // the hint at the right, the credit stands at the left under the tagline.
        var layout = card.AddComponent<RoomLayout>();
        layout.RoomyFrom = new Vector2(CreditBesideHintFrom, 0);
        layout.Add(credit.GetComponent<UiRect>()!, At(BottomLeft, new Vector2(88, -36), new Vector2(300, 30)));
        layout.OnLaid(small => credit.Align = small ? TextAlign.Left : TextAlign.Center);

        var loading = MenuLoadingScreens.BuildLoadingScreen(canvas, "Loading", SceneIndex.MainMenu, "TIP: DINOSAURS 2 TO 5 CAN BE BOUGHT WITH THE DOLLARS YOU EARN");
        // The card takes every key: the one that skips it reaches nothing else.
        Scope(card);
        var title = card.AddComponent<TitleCard>();
        title.ShowSeconds = TitleSeconds;
        title.Loading = loading;
    }
}
