using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// Double doors whose two leaves slide by position tweens. While the hero stands in a door's
/// volume the level's one door button shows; pressing it opens that door, which closes by itself
/// 5 seconds later, and after another 5 seconds the button can work a door again. All doors share
/// the state kept on the button's own <see cref="DoorOpen"/>, so one door cycle runs at a time.
/// </summary>
public sealed class DoorOpen : Behaviour
{
    /// <summary>Seconds a door stays open, and then seconds before the button works again.</summary>
    public const float OpenSeconds = 5f, RestSeconds = 5f;

    public SceneObject? DoorLeft;
    public SceneObject? DoorRight;
    /// <summary>The level's door button (an image, a button and a <see cref="DoorOpen"/> holding the shared state).</summary>
    public SceneObject? DoorBtn;
    /// <summary>On the button's own: false while a door is open or closing.</summary>
    public bool CanEnter = true;
    /// <summary>On the button's own: the door sound.</summary>
    public AudioSource? DoorAudio;
    /// <summary>On the button's own: the leaves of the door that the button works now.</summary>
    public SceneObject? tempDoorLeft;
    public SceneObject? tempDoorRight;

    /// <summary>The button's own <see cref="DoorOpen"/>, which holds the shared state.</summary>
    public DoorOpen? Shared => DoorBtn?.GetComponent<DoorOpen>();

    protected override void OnTriggerStayed(Collider other)
    {
        var shared = Shared;
        if (other.Tag != Tags.Player || shared == null || !shared.CanEnter) return;
        ShowButton(true);
        shared.tempDoorLeft = DoorLeft;
        shared.tempDoorRight = DoorRight;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Tag == Tags.Player) ShowButton(false);
    }

    /// <summary>The door button's click: opens the door that the hero stands at.</summary>
    public void DoorBtnPressed()
    {
        var shared = Shared;
        if (shared == null || !shared.CanEnter) return;
        Slide(shared.tempDoorLeft, open: true);
        Slide(shared.tempDoorRight, open: true);
        shared.DoorAudio?.Play();
        ShowButton(false);
        shared.CanEnter = false;
        StartSequenceUnheld(shared.setClose());
    }

#pragma warning disable IDE1006 // the closing sequence keeps the name the level's scripts know
    /// <summary>Closes the open door after 5 seconds; 5 seconds later the button can work a door again.</summary>
    public IEnumerator<Wait> setClose()
#pragma warning restore IDE1006
    {
        yield return Wait.Seconds(OpenSeconds);
        Slide(tempDoorLeft, open: false);
        Slide(tempDoorRight, open: false);
        DoorAudio?.Play();
        yield return Wait.Seconds(RestSeconds);
        CanEnter = true;
    }

    private void ShowButton(bool shown)
    {
        if (DoorBtn == null) return;
        var image = DoorBtn.GetComponent<Image>();
        if (image != null) image.Enabled = shown;
        var button = DoorBtn.GetComponent<Button>();
        if (button != null) button.Interactable = shown;
    }

    private static void Slide(SceneObject? leaf, bool open)
    {
        var tween = leaf?.GetComponent<PositionTween>();
        if (tween == null) return;
        if (open) tween.PlayForward();
        else tween.PlayBackward();
    }
}
