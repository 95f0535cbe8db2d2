using Stompolis.Engine.Core;


namespace Stompolis.Game.Menus;

/// <summary>
/// Lets any key, click or gamepad button end a splash at once. The splash is a focus scope
/// without controls, so the input that skips it reaches nothing underneath.
/// </summary>
public class SplashSkip : Behaviour
{
    /// <summary>Run when the player skips (the title card starts loading the menu); the splash switches itself off when empty.</summary>
    public Action? Skipped;

    protected override void OnFrame()
    {
        if (!Input.AnyPressed) return;
        Log.Write("Splash skipped");
        if (Skipped != null) Skipped();
        else SceneObject.SetActive(false);
    }
}

/// <summary>What the menu remembers for the whole run of the game: the pre-splash shows on the first visit only.</summary>
public sealed class MenuVisits
{
    public int Count;

    /// <summary>The record of this run of the game, made on first use.</summary>
    public static MenuVisits Of(GameHost host) => host.ServiceOf(static _ => new MenuVisits());
}
