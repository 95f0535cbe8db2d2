/*
 * Builds the options screen hidden, hooks its three switches to the menu's handlers and stores
 * them in ui.Toggles for other code holding the wiring.
 */
using Stompolis.Engine.Core;


namespace Stompolis.Game.Scenes;

/// <summary>The settings screen: the options screen, its music, sounds and graphics switches bound to the menu's handlers.</summary>
internal static class MenuSettingsScreen
{
    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        // Declared before the call because the close handler captures it; the handler reads it
        // only when pressed, after the assignment.
        SceneObject screen = null!;
        screen = OptionsScreen.Build(canvas, "SettingsPanel", () => ui.Menu.BtnPressPlaySound(ui.Tap),
            () => ui.Menu.AnyPanelBackBtnPress(screen), out var switches);
        var (music, graphics, sounds) = (switches.Music, switches.Graphics, switches.Sounds);
        music.AddListener(_ => ui.Menu.SetBGMusic(music.SceneObject));
        graphics.AddListener(_ => ui.Menu.SetHighGraphics(graphics.SceneObject));
        sounds.AddListener(_ => ui.Menu.SetAllSounds(sounds.SceneObject));
        // Slot order is music, graphics, sounds.
        ui.Toggles[0] = music;
        ui.Toggles[1] = graphics;
        ui.Toggles[2] = sounds;
        return screen;
    }
}
