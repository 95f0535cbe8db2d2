using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;

namespace Stompolis.Game.Tests;

/// <summary>Two doors (volumes 20 m apart, or overlapping), the shared door button and a stand-in hero body.</summary>
internal sealed class DoorRig
{
    public readonly HeadlessHost Host = new() { RethrowErrors = true };
    public readonly RecordingAudioBackend Audio = new();
    public readonly Scene Scene;
    public readonly SceneObject Hero;
    public readonly SceneObject Button;
    /// <summary>
    /// The component on the button itself. Its tempDoorLeft and tempDoorRight tell which door a
    /// press would open, and CanEnter is false while a cycle runs.
    /// </summary>
    public readonly DoorOpen Shared;
    public readonly DoorOpen First, Second;

    /// <summary>
    /// Each volume reaches 6 m either side of its door along X. At 20 m the volumes lie apart, -6
    /// to 6 and 14 to 26; at 8 m the second spans 2 to 14 and shares the strip from 2 to 6 with the
    /// first.
    /// </summary>
    public DoorRig(float secondDoorAt = 20f, string sounds = "ON")
    {
        // The sound service and the setting are in place before the scene is built, so its
        // components find them from their start.
        Host.SetService<IAudioBackend>(Audio);
        Host.Prefs.SetString("Sounds", sounds);
        SceneObject button = null!, hero = null!;
        DoorOpen first = null!, second = null!;
        Scene = Host.NewScene("Doors", s =>
        {
            button = s.Create("DoorBtn");
            // The picture and the control both start off, the state in which the button counts as
            // hidden.
            button.AddComponent<Image>().Enabled = false;
            button.AddComponent<Button>().Interactable = false;
            var shared = button.AddComponent<DoorOpen>();
            shared.DoorBtn = button;
            shared.DoorAudio = new SceneObject("DoorAudio", button).AddComponent<AudioSource>();
            shared.DoorAudio.Clip = "door";
            // A press goes to the button's own component, never directly to a door's, so that
            // component must know the current door's leaves.
            button.GetComponent<Button>()!.AddListener(shared.DoorBtnPressed);
            first = Door(s, "FirstDoor", Vector3.Zero, button);
            second = Door(s, "SecondDoor", new Vector3(secondDoorAt, 0, 0), button);
            hero = s.Create("HeroBody");
            hero.Tag = "Player";
            // Well outside both volumes, which end 4 m from their doors along Z.
            hero.Transform.Position = new Vector3(0, 2, -30);
            hero.AddComponent<CapsuleCollider>().Height = 4;
        });
        Button = button;
        Hero = hero;
        Shared = button.GetComponent<DoorOpen>()!;
        First = first;
        Second = second;
        // A few physics steps first: a static collider moved before the first step counts as placed there.
        Host.RunFrames(3);
    }

    private static DoorOpen Door(Scene s, string name, Vector3 at, SceneObject button)
    {
        var door = s.Create(name);
        door.Transform.Position = at;
        // The box stands on the ground: 12 m wide, 8 m deep, and from 0 to 4 m high because its
        // centre is raised by 2. As a trigger it notices the hero without stopping it.
        var volume = door.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(12, 4, 8);
        volume.Center = new Vector3(0, 2, 0);
        var d = door.AddComponent<DoorOpen>();
        d.DoorLeft = Leaf(door, "DoorLeft", -1);
        d.DoorRight = Leaf(door, "DoorRight", 1);
        d.DoorBtn = button;
        return d;
    }

    /// <summary>
    /// Side is -1 for the left leaf and 1 for the right. A leaf slides outwards from 2.5 m to 7 m
    /// at an even pace in one second, so a progress of 0 is shut and 1 is fully open.
    /// </summary>
    private static SceneObject Leaf(SceneObject door, string name, float side)
    {
        var leaf = new SceneObject(name, door);
        leaf.Transform.LocalPosition = new Vector3(side * 2.5f, 0, 0);
        var tween = leaf.AddComponent<PositionTween>();
        tween.From = leaf.Transform.LocalPosition;
        tween.To = new Vector3(side * 7f, 0, 0);
        tween.Duration = 1f;
        tween.Ease = Ease.Linear;
        return leaf;
    }

    /// <summary>
    /// Visible and pressable must go together; either one alone does not count as shown.
    /// </summary>
    public bool ButtonShown => Button.GetComponent<Image>()!.Enabled && Button.GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Reads the left leaf only; a test that cares about the right one asks for it itself.
    /// </summary>
    public float Opening(DoorOpen door) => door.DoorLeft!.GetComponent<PositionTween>()!.Progress;

    /// <summary>
    /// One metre in front of the door and inside its volume, but the doors learn of it only when
    /// frames run.
    /// </summary>
    public void StandAt(DoorOpen door) => Hero.Transform.Position = door.Transform.Position + new Vector3(0, 2, 1);

    /// <summary>
    /// Counts opening and closing alike, so a whole cycle gives 2.
    /// </summary>
    public int DoorSounds => Audio.PlayCount("door");
}

/// <summary>The doors: the button while the hero stands at one, one door cycle of 5 + 5 seconds at a time.</summary>
public class DoorTests
{
    [Theory]
    [InlineData("ON")]
    [InlineData("OFF")]
    public void The_door_opens_from_the_button_closes_after_5_seconds_and_the_button_returns_5_seconds_later(string sounds)
    {
        // The same sound counts are expected with the setting ON and OFF: the door's sound does
        // not follow it.
        var rig = new DoorRig(sounds: sounds);
        Assert.False(rig.ButtonShown);
        rig.StandAt(rig.First);
        rig.Host.RunFrames(3);
        Assert.True(rig.ButtonShown);
        Assert.Same(rig.First.DoorLeft, rig.Shared.tempDoorLeft);
        Assert.Same(rig.First.DoorRight, rig.Shared.tempDoorRight);

        Assert.True(rig.Host.Press("DoorBtn"));
        Assert.False(rig.ButtonShown);
        Assert.False(rig.Shared.CanEnter);
        Assert.Equal(1, rig.DoorSounds);
        // Longer than the one second the leaves take, so both have arrived. The later checks fall
        // at about 4.9, 5.1, 9.8 and 10.2 seconds after the press, just before and just after each
        // change.
        rig.Host.RunSeconds(1.5);
        Assert.Equal(1f, rig.Opening(rig.First));
        Assert.Equal(1f, rig.First.DoorRight!.GetComponent<PositionTween>()!.Progress);
        Assert.Equal(0f, rig.Opening(rig.Second));

        // A second press while the cycle runs does nothing, even straight through the handler.
        Assert.False(rig.Host.Press("DoorBtn"));
        // Called on the door's own component, past the button's listener, to show that the running
        // cycle also holds back a direct call.
        rig.First.DoorBtnPressed();
        Assert.Equal(1, rig.DoorSounds);

        rig.Host.RunSeconds(3.4);
        Assert.Equal(1f, rig.Opening(rig.First));
        rig.Host.RunSeconds(0.2);
        Assert.True(rig.Opening(rig.First) < 1f, "closing 5 seconds after the press");
        Assert.Equal(2, rig.DoorSounds);

        // The hero still stands there, but the button waits for the end of the cycle.
        rig.Host.RunSeconds(4.7);
        Assert.Equal(0f, rig.Opening(rig.First));
        Assert.False(rig.ButtonShown);
        Assert.False(rig.Shared.CanEnter);
        rig.Host.RunSeconds(0.4);
        Assert.True(rig.Shared.CanEnter);
        Assert.True(rig.ButtonShown);
    }

    [Fact]
    public void Leaving_hides_the_button_even_mid_cycle_and_the_door_still_closes()
    {
        var rig = new DoorRig();
        rig.StandAt(rig.First);
        rig.Host.RunFrames(3);
        Assert.True(rig.Host.Press("DoorBtn"));
        rig.Hero.Transform.Position = new Vector3(0, 2, -30);
        rig.Host.RunFrames(3);
        Assert.False(rig.ButtonShown);
        // Five seconds of waiting and one of closing fit into 6.5, so the door is shut although
        // nobody stands at it.
        rig.Host.RunSeconds(6.5);
        Assert.Equal(0f, rig.Opening(rig.First));
        Assert.Equal(2, rig.DoorSounds);

        // Walking in once the cycle is over brings the button back; walking out hides it again.
        rig.Host.RunSeconds(4);
        // About 10.5 seconds after the press the cycle is over, but the button stays hidden
        // because the hero is outside.
        Assert.False(rig.ButtonShown);
        rig.StandAt(rig.First);
        rig.Host.RunFrames(3);
        Assert.True(rig.ButtonShown);
        rig.Hero.Transform.Position = new Vector3(0, 2, -30);
        rig.Host.RunFrames(3);
        Assert.False(rig.ButtonShown);
    }

    [Fact]
    public void With_two_volumes_overlapping_the_door_of_the_last_step_before_the_press_opens()
    {
        var rig = new DoorRig(secondDoorAt: 8f);
        rig.StandAt(rig.First);
        // Puts the hero at x = -4, inside the first volume and left of the second, which begins at
        // 2.
        rig.Hero.Transform.Position += new Vector3(-4, 0, 0);
        rig.Host.RunFrames(3);
        Assert.Same(rig.First.DoorLeft, rig.Shared.tempDoorLeft);

        // Into the second door's volume (and out of the first): the button now works the second door.
        rig.Hero.Transform.Position = rig.Second.Transform.Position + new Vector3(4, 2, 1);
        rig.Host.RunFrames(3);
        Assert.Same(rig.Second.DoorLeft, rig.Shared.tempDoorLeft);
        Assert.True(rig.Host.Press("DoorBtn"));
        rig.Host.RunSeconds(1.5);
        // The press opened the door entered last, and the leaves held from the first door stayed
        // shut.
        Assert.Equal(1f, rig.Opening(rig.Second));
        Assert.Equal(0f, rig.Opening(rig.First));
    }
}
