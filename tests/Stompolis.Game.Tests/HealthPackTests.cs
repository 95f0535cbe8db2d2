/*
 * Tests the HEAL control of a level, which spends stored health packs to refill the hero. Playing
 * builds a level whose configure callback gives the first dinosaur a DinoHealth and wires a button
 * to HealthPackUse.Heal, then starts play. The tests hurt the hero, press the button or call Heal
 * directly, and read back health, caption and the count in Prefs. After a hit they run a frame
 * before reading Interactable, so that the control can react.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hero;
using Stompolis.Game.Hud;

namespace Stompolis.Game.Tests;

/// <summary>The HEAL control of a level: health packs from the shop fill the hero's health.</summary>
public class HealthPackTests
{
    private sealed class Rig
    {
        public LevelFixture F = null!;
        public DinoHealth Health = null!;
        public HealthPackUse Use = null!;
        public Button Button = null!;
        public TextLabel Caption = null!;
        public int Packs => F.Prefs.GetInt("HealthPacks");
    }

    private static Rig Playing(int packs)
    {
        var r = new Rig();
        // The fixture runs this callback inside its constructor, before r.F is assigned, so the
        // wiring must go through f. The pack count is stored here so that it is in place before
        // PressOk starts play.
        r.F = new LevelFixture(configure: f =>
        {
            f.Prefs.SetInt("HealthPacks", packs);
            r.Health = f.Gm.Dinos[0]!.AddComponent<DinoHealth>();
            var o = f.Scene.Create("HealButton");
            r.Button = o.AddComponent<Button>();
            r.Caption = new SceneObject("Caption", o).AddComponent<TextLabel>();
            r.Use = o.AddComponent<HealthPackUse>();
            r.Use.GM = f.Gm;
            r.Use.HealButton = r.Button;
            r.Use.Caption = r.Caption;
            r.Button.Action = "Heal";
            r.Button.AddListener(() => r.Use.Heal());
        }).PressOk();
        r.F.Host.RunFrames(1);
        return r;
    }

    [Fact]
    public void A_pack_fills_the_hurt_heros_health_and_the_count_goes_down_to_none_greyed()
    {
        var r = Playing(2);
        Assert.Equal("HEAL  2", r.Caption.Text);
        Assert.False(r.Button.Interactable);
        // Three hits of 10 leave 70, and one pack brings back the full 100, not a fixed step.
        for (int i = 0; i < 3; i++) r.Health.ApplyDamage();
        r.F.Host.RunFrames(1);
        Assert.True(r.Button.Interactable);

        Assert.True(r.F.Host.Press("HealButton"));
        Assert.Equal(100f, r.Health.CurrentHealth);
        Assert.Equal(1, r.Packs);
        Assert.Equal("HEAL  1", r.Caption.Text);
        Assert.Contains("Health pack used: 1 left", r.F.Host.LogLines);
        // Full health: nothing to heal, so no pack is spent.
        Assert.False(r.Use.Heal());
        Assert.Equal(1, r.Packs);

        r.Health.ApplyDamage();
        r.F.Host.RunFrames(1);
        r.F.Host.QueuePress("HealButton");
        r.F.Host.RunFrames(2);
        Assert.Equal(100f, r.Health.CurrentHealth);
        Assert.Equal(0, r.Packs);
        Assert.Equal("HEAL  0", r.Caption.Text);

        r.Health.ApplyDamage();
        r.F.Host.RunFrames(1);
        Assert.False(r.Button.Interactable);
        Assert.False(r.F.Host.Press("HealButton"));
        Assert.False(r.Use.Heal());
        Assert.Equal(90f, r.Health.CurrentHealth);
    }

    [Fact]
    public void No_pack_is_spent_on_a_dead_hero_or_while_paused()
    {
        var r = Playing(3);
        // One hit leaves 90, so the refusal below comes from the pause and not from full health.
        r.Health.ApplyDamage();
        r.F.Ui.PauseBtnClick();
        Assert.False(r.Use.Heal());
        r.F.Ui.ResumeBtnClick();
        // Nine of these hits use up the remaining 90 and the tenth lands on a hero already dead.
        for (int i = 0; i < 10; i++) r.Health.ApplyDamage();
        Assert.True(r.Health.isDead);
        Assert.False(r.Use.Heal());
        Assert.Equal(3, r.Packs);
    }

    [Theory]
    [InlineData(-4, "HEAL  0")]
    [InlineData(250, "HEAL  99")]
    public void A_damaged_count_is_held_to_0_to_99(int stored, string caption)
    {
        var r = Playing(stored);
        Assert.Equal(caption, r.Caption.Text);
    }
}
