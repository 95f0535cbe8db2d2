using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>
/// The level's HEAL control: uses one of the health packs bought in the shop to fill the hero's
/// health, and shows how many are left. With none left, or nothing to heal, it is greyed out (not
/// interactable); a pack is only spent on a hero that is alive, hurt and in play.
/// </summary>
public sealed class HealthPackUse : Behaviour
{
    public GameManager? GM;
    /// <summary>The HEAL control.</summary>
    public Button? HealButton;
    /// <summary>Its caption: "HEAL" and the packs left.</summary>
    public TextLabel? Caption;

    private DinoHealth? _health;
    private int _shownPacks = -1;
    private bool _shownUsable;

    /// <summary>Health packs held, as the store keeps them (held to 0 to 99).</summary>
    public int Packs => StoredValues.HealthPacks(Prefs, Log);

    protected override void OnFirstFrame()
    {
        _health = GM?.Hero?.GetComponent<DinoHealth>();
        Show();
    }

    // The hero's health and the game's state change without telling: look each frame, write only on a change.
    protected override void OnFrame() => Show();

    private bool CanHeal => GM is { GameIsOn: true } && _health is { isDead: false } h && h.CurrentHealth < h.MaxHealth;

    /// <summary>Uses a pack when there is one and the hero can be healed; returns whether it did.</summary>
    public bool Heal()
    {
        int packs = Packs;
        if (packs <= 0 || !CanHeal || !_health!.Refill()) return false;
        Prefs.SetInt(StoreKeys.HealthPacks, packs - 1);
        Log.Write("Health pack used: " + (packs - 1).ToString(CultureInfo.InvariantCulture) + " left");
        Show();
        return true;
    }

    private void Show()
    {
        int packs = Packs;
        bool usable = packs > 0 && CanHeal;
        if (packs == _shownPacks && usable == _shownUsable) return;
        _shownPacks = packs;
        _shownUsable = usable;
        if (HealButton != null) HealButton.Interactable = usable;
        if (Caption != null) Caption.Text = "HEAL  " + packs.ToString(CultureInfo.InvariantCulture);
    }
}
