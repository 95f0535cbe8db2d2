using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Animation;

public enum AnimationParameterKind { Float, Bool, Trigger }

/// <summary>When a transition of an <see cref="AnimationController"/> fires.</summary>
public enum AnimationCondition
{
    /// <summary>The trigger parameter is set; firing consumes it.</summary>
    Trigger,
    IsTrue,
    IsFalse,
    /// <summary>The float parameter is above the threshold.</summary>
    Greater,
    /// <summary>The float parameter is below the threshold.</summary>
    Less,
}

/// <summary>A named state of a controller. A state with a length and a next state moves on by itself.</summary>
public sealed class AnimationState
{
    public string Name = "";
    /// <summary>Seconds the state lasts; 0 for a state that lasts until a transition leaves it.</summary>
    public float Length;
    /// <summary>The state entered when <see cref="Length"/> has passed (empty: stay).</summary>
    public string Next = "";

    public AnimationState() { }
    public AnimationState(string name, float length = 0, string next = "")
    {
        Name = name;
        Length = length;
        Next = next;
    }
}

/// <summary>A move from one state (or any, when <see cref="From"/> is empty) to another on a parameter's condition.</summary>
public sealed class AnimationTransition
{
    public string From = "";
    public string To = "";
    public string Parameter = "";
    public AnimationCondition When = AnimationCondition.Trigger;
    public float Threshold;

    public AnimationTransition() { }
    public AnimationTransition(string from, string to, string parameter, AnimationCondition when, float threshold = 0)
    {
        From = from;
        To = to;
        Parameter = parameter;
        When = when;
        Threshold = threshold;
    }
}

/// <summary>
/// Trigger, bool and float parameters and named states. Movers and behaviours write the
/// parameters; procedural rigs (<see cref="Rig"/>) read them and the current state. Switching the
/// controller off freezes the pose: its states stop advancing and rigs stop moving the model,
/// while parameters can still be written.
/// A parameter read before it was written reads 0 / false. Each frame the transitions are checked
/// in list order; the first that holds moves the state (one move per frame).
/// </summary>
public sealed class AnimationController : Component, IAnimationParameters
{
    private sealed class Parameter
    {
        public AnimationParameterKind Kind;
        public float Float;
        public bool Bool;
        public int Fired;
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private string _state = "";
    private double _stateTime;

    /// <summary>The states; the first is the entry state.</summary>
    public List<AnimationState> States = new();
    public List<AnimationTransition> Transitions = new();

    /// <summary>The current state's name (empty for a controller without states).</summary>
    public string CurrentState => _state;

    /// <summary>Game seconds spent in the current state.</summary>
    public float StateTime => (float)_stateTime;

    /// <summary>Bumped on every state change, so readers can notice re-entries of the same state.</summary>
    public int StateChanges { get; private set; }

    // ---- parameters ---------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Get(name, AnimationParameterKind.Float).Float = value;
    public float GetFloat(string name) => _parameters.TryGetValue(name, out var p) ? p.Float : 0f;

    public void SetBool(string name, bool value) => Get(name, AnimationParameterKind.Bool).Bool = value;
    public bool GetBool(string name) => _parameters.TryGetValue(name, out var p) && p.Bool;

    /// <summary>Sets a trigger: it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        var p = Get(name, AnimationParameterKind.Trigger);
        p.Bool = true;
        p.Fired++;
    }

    public void ResetTrigger(string name)
    {
        if (_parameters.TryGetValue(name, out var p)) p.Bool = false;
    }

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _parameters.TryGetValue(name, out var p) && p.Kind == AnimationParameterKind.Trigger && p.Bool;

    /// <summary>How many times a trigger has been set since creation (rigs use it to start one-shot motions).</summary>
    public int TriggerCount(string name) => _parameters.TryGetValue(name, out var p) ? p.Fired : 0;

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    private Parameter Get(string name, AnimationParameterKind kind)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            p = new Parameter { Kind = kind };
            _parameters.Add(name, p);
        }
        else p.Kind = kind;
        return p;
    }

    // ---- states -------------------------------------------------------------------------------

    /// <summary>Jumps to a named state at once (restarting it when it is the current one).</summary>
    public void Play(string stateName)
    {
        _state = stateName ?? "";
        _stateTime = 0;
        StateChanges++;
    }

    public bool IsInState(string stateName) => _state == stateName;

    private AnimationState? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }

    protected internal override void OnCreate()
    {
        if (_state.Length == 0 && States.Count > 0) Play(States[0].Name);
    }

    protected internal override void OnFrame()
    {
        _stateTime += Time.DeltaTime;
        for (int i = 0; i < Transitions.Count; i++)
        {
            var t = Transitions[i];
            if (t.From.Length > 0 && t.From != _state) continue;
            if (t.From.Length == 0 && t.To == _state && t.When != AnimationCondition.Trigger) continue;
            if (!Holds(t)) continue;
            Play(t.To);
            return;
        }
        var s = FindState(_state);
        if (s != null && s.Length > 0 && s.Next.Length > 0 && _stateTime >= s.Length) Play(s.Next);
    }

    private bool Holds(AnimationTransition t)
    {
        if (!_parameters.TryGetValue(t.Parameter, out var p)) return t.When is AnimationCondition.IsFalse;
        switch (t.When)
        {
            case AnimationCondition.Trigger:
                if (!p.Bool) return false;
                p.Bool = false;
                return true;
            case AnimationCondition.IsTrue: return p.Bool;
            case AnimationCondition.IsFalse: return !p.Bool;
            case AnimationCondition.Greater: return p.Float > t.Threshold;
            case AnimationCondition.Less: return p.Float < t.Threshold;
            default: return false;
        }
    }

    protected internal override void CopyDesignerValues(Component target, Func<object?, object?> remap)
    {
        var c = (AnimationController)target;
        c.States = States.ConvertAll(s => new AnimationState(s.Name, s.Length, s.Next));
        c.Transitions = Transitions.ConvertAll(t => new AnimationTransition(t.From, t.To, t.Parameter, t.When, t.Threshold));
    }
}
