using System.Numerics;
using Stompolis.Engine;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;

namespace Stompolis.Game.Scenes;

/// <summary>The settings screen: the music, sounds and graphics switches.</summary>
internal static class MenuSettingsScreen
{
    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        var screen = Screen(canvas, "SettingsPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 170));
        var card = Box(screen, "SettingsCard", Center, Vector2.Zero, new Vector2(600, 520), Card, 24, null, new Rgba(255, 255, 255, 40));
        Text(card, "Heading", "SETTINGS", Top, new Vector2(0, 26), new Vector2(500, 60), 48, Orange, TextAlign.Center, Top);

        var music = ToggleRow(card, "MusicToggle", "MUSIC", "THE MENU AND LEVEL MUSIC", 110);
        var graphics = ToggleRow(card, "GraphicsToggle", "HIGH GRAPHICS", "SUNLIGHT IN THE CITY", 210);
        var sounds = ToggleRow(card, "SoundsToggle", "SOUND EFFECTS", "CLICKS, CHIMES AND ROARS", 310);
        music.AddListener(_ => ui.Menu.SetBGMusic(music.SceneObject));
        graphics.AddListener(_ => ui.Menu.SetHighGraphics(graphics.SceneObject));
        sounds.AddListener(_ => ui.Menu.SetAllSounds(sounds.SceneObject));
        ui.Toggles[0] = music;
        ui.Toggles[1] = graphics;
        ui.Toggles[2] = sounds;

        Button(card, "BackButton", "DONE", Bottom, new Vector2(0, -28), new Vector2(220, 70), Green,
            ui.Tapped(() => ui.Menu.AnyPanelBackBtnPress(screen)), 30, UiSystem.Escape, Bottom);
        Scope(screen, music);
        return screen;
    }
}
