using Stompolis.Engine.Services;

namespace Stompolis.Engine.Core;

/// <summary>
/// The base of the game's behaviours: a <see cref="Component"/> (whose summary lists the moments
/// and their order) with timed sequences and the host's services at hand.
/// </summary>
public abstract class Behaviour : Component
{
    public IPreferences Prefs => Host.Prefs;
    public InputRig Input => Host.Input;

    /// <summary>
    /// Starts a timed sequence owned by this behaviour's object. It runs at once up to its first
    /// wait, and ends for good when the object is switched off or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Scene.StartSequence(this, SceneObject, routine);

    /// <summary>
    /// Starts a timed sequence as <see cref="StartSequence"/> does, for one that is never stopped
    /// by hand: it gives no handle, and its sequence object is taken up again by a later start
    /// once it is over, so that a sequence started at an event makes no new one.
    /// </summary>
    public void StartSequenceUnheld(IEnumerator<Wait> routine) => Scene.StartUnheldSequence(this, SceneObject, routine);

    /// <summary>Starts a sequence owned by another object (its life follows <paramref name="owner"/>).</summary>
    public Sequence StartSequenceOn(SceneObject owner, IEnumerator<Wait> routine) => Scene.StartSequence(this, owner, routine);

    /// <summary>Ends every sequence this behaviour started.</summary>
    public void StopAllSequences() => SceneObject.Scene?.StopSequencesStartedBy(this);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Destroys an object at once (null-safe).</summary>
    public static void Destroy(SceneObject? o) => o?.Destroy();

    /// <summary>Destroys an object after <paramref name="seconds"/> of game time (null-safe).</summary>
    public static void Destroy(SceneObject? o, float seconds) => o?.Destroy(seconds);

    public SceneObject? FindObject(string name) => Scene.Find(name);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => Scene.Instantiate(template, position, rotation);
}
