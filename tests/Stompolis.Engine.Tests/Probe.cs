using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

/// <summary>
/// A shared record of moments. Not a List&lt;T&gt; field type itself, so template copies share it
/// (a designer's list value is copied into a fresh list, by design).
/// </summary>
public sealed class Journal : List<string>;

/// <summary>A behaviour that writes each moment it receives into a shared journal, as "label.moment".</summary>
public class Probe : Behaviour
{
    public Journal? Journal;
    public string Label = "p";
    public Action<Probe>? WhenCreated, WhenFirstFrame, WhenFrame, WhenLateFrame, WhenPhysicsStep, WhenSwitchedOn, WhenSwitchedOff, WhenDestroyed;

    private void Note(string moment) => Journal?.Add($"{Label}.{moment}");

    protected internal override void OnCreate() { Note("create"); WhenCreated?.Invoke(this); }
    protected internal override void OnSwitchedOn() { Note("on"); WhenSwitchedOn?.Invoke(this); }
    protected internal override void OnFirstFrame() { Note("first"); WhenFirstFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("physics"); WhenPhysicsStep?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); WhenFrame?.Invoke(this); }
    protected internal override void OnLateFrame() { Note("late"); WhenLateFrame?.Invoke(this); }
    protected internal override void OnSwitchedOff() { Note("off"); WhenSwitchedOff?.Invoke(this); }
    protected internal override void OnDestroyed() { Note("destroyed"); WhenDestroyed?.Invoke(this); }
}

/// <summary>A scene system that writes the frame hooks it receives into a journal.</summary>
public sealed class JournalSystem : SceneSystem
{
    public Journal? Journal;

    protected internal override void InputPhase() => Journal?.Add("sys.input");
    protected internal override void PhysicsStep(float dt) => Journal?.Add("sys.physics");
    protected internal override void Frame() => Journal?.Add("sys.frame");
    protected internal override void RealTimeUpdate(float realDelta) => Journal?.Add("sys.realtime");
}

internal static class Fixture
{
    /// <summary>A started scene on a headless host whose frames are <paramref name="frameTime"/> long.</summary>
    public static (HeadlessHost Host, Scene Scene) NewScene(float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime: frameTime) { RethrowErrors = true };
        return (host, host.NewScene());
    }

    public static Probe AddProbe(this SceneObject o, Journal journal, string label)
    {
        var p = new Probe { Journal = journal, Label = label };
        o.AddComponent(p);
        return p;
    }

    /// <summary>Adds a probe to an object without waking it (as a level designer sets it up before the scene runs).</summary>
    public static Probe AddProbeDisabled(this SceneObject o, Journal journal, string label)
    {
        var p = new Probe { Journal = journal, Label = label, Enabled = false };
        o.AddComponent(p);
        return p;
    }
}
