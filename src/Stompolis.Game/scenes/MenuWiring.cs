/*
 * Carries the objects that the menu screens' builders and button handlers share. The constructor
 * fixes the behaviours and sounds, while the settable screen references and the toggle slots are
 * filled in as screens are built, so handlers should read them when pressed, not copy them
 * earlier.
 */
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Scenes;

/// <summary>What the menu screens' builders share: the behaviours their controls are bound to.</summary>
internal sealed class MenuWiring(Scene scene, MainMenuController menu, TweenController tweens, ShopController shop,
    CameraController showcase, AudioSource tap, AudioSource buySound, AudioSource coinSound, QuestionDialog question)
{
    public QuestionDialog Question { get; } = question;
    /// <summary>
    /// Looked up in the scene on each read, not stored.
    /// </summary>
    public UiSystem Focus => Scene.GetSystem<UiSystem>();
    public Scene Scene { get; } = scene;
    public MainMenuController Menu { get; } = menu;
    public TweenController Tweens { get; } = tweens;
    public ShopController Shop { get; } = shop;
    public CameraController Showcase { get; } = showcase;
    public AudioSource Tap { get; } = tap;
    public AudioSource BuySound { get; } = buySound;
    public AudioSource CoinSound { get; } = coinSound;
    /// <summary>
    /// Null until assigned, despite the type; the shop's BACK handler reads Main and Dinos.
    /// </summary>
    public SceneObject Main { get; set; } = null!;
    public SceneObject Dinos { get; set; } = null!;
    public Toggle?[] Toggles { get; } = new Toggle?[3];
    public SceneObject? BuyErrorText { get; set; }
    public SceneObject? Replays { get; set; }

    /// <summary>A binding that plays the tap sound first.</summary>
    public Action Tapped(Action a) => () =>
    {
        Menu.BtnPressPlaySound(Tap);
        a();
    };
}
