using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Animation;

/// <summary>What drives a <see cref="RigPart"/>.</summary>
public enum RigSource
{
    /// <summary>A float parameter of the controller; |value| / <see cref="RigPart.Scale"/> is the weight (reached over <see cref="RigPart.Duration"/>), and a swing's pace.</summary>
    Float,
    /// <summary>A bool parameter; the weight blends to 1 while it is true, over <see cref="RigPart.Duration"/>.</summary>
    Bool,
    /// <summary>A trigger parameter; each time it is set the part plays once over <see cref="RigPart.Duration"/>.</summary>
    Trigger,
    /// <summary>A named state of the controller; the weight blends to 1 while it is the current state.</summary>
    State,
    /// <summary>A clip of the clip player; its blend weight is the weight and its time the curve's time.</summary>
    Clip,
    /// <summary>Always on (idle sway, breathing).</summary>
    Always,
}

/// <summary>The shape of a part's motion over its time t.</summary>
public enum RigCurve
{
    /// <summary>sin(2π(t + phase)): back and forth round the rest pose (legs, arms, tail).</summary>
    Swing,
    /// <summary>(1 − cos 2π(t + phase)) / 2: away from rest and back, over and over (chomping).</summary>
    Bounce,
    /// <summary>sin(π t) for t in 0..1: out and back once (a bite).</summary>
    Pulse,
    /// <summary>t clamped to 0..1: out once and stay (a fall).</summary>
    Ramp,
    /// <summary>1: the full pose, scaled by the weight only.</summary>
    Hold,
}

/// <summary>
/// One moving part of a model: the child found at <see cref="Path"/> turns about its local
/// <see cref="Axis"/> by up to <see cref="Angle"/> degrees and shifts by up to <see cref="Offset"/>,
/// relative to its rest pose, as weight × curve. Several parts may move the same child.
/// </summary>
public sealed class RigPart
{
    /// <summary>Child path under the rig's object ("Head/Jaw"), or the name of any descendant.</summary>
    public string Path = "";
    public RigSource Source = RigSource.Float;
    /// <summary>The parameter, state or clip name the part follows.</summary>
    public string Parameter = "";
    public RigCurve Curve = RigCurve.Swing;
    public Vector3 Axis = Vector3.UnitX;
    /// <summary>Degrees at full weight and curve 1.</summary>
    public float Angle = 30f;
    /// <summary>Local shift at full weight and curve 1.</summary>
    public Vector3 Offset;
    /// <summary>Cycles per second (per clip length for a clip source); for a float source, at full weight.</summary>
    public float Frequency = 1f;
    /// <summary>Offset of a swing, in cycles (0.5 swings opposite to 0).</summary>
    public float Phase;
    /// <summary>Seconds of a trigger's motion, or of a full blend in or out of a float, bool or state.</summary>
    public float Duration = 0.4f;
    /// <summary>The float value that gives full weight.</summary>
    public float Scale = 1f;

    public RigPart Clone() => (RigPart)MemberwiseClone();
}

/// <summary>
/// A procedural rig: moves named child parts of a model from its animation controller's
/// parameters and state, or from its clip player's clips, every frame after movement. While the
/// controller (or clip player) it reads is switched off, the pose stays frozen where it is.
/// The controller and clip player are found on this object, its parents or its children when
/// not set. Parts whose child is missing are skipped.
/// </summary>
public sealed class Rig : Component
{
    private struct PartState
    {
        public int Target;
        public float Weight;
        public double Time;
        public bool Active;
        public int SeenTriggers;
        public int SeenStateChanges;
        public int ClipIndex;
    }

    private Transform[] _targets = Array.Empty<Transform>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private Quaternion[] _rotation = Array.Empty<Quaternion>();
    private Vector3[] _shift = Array.Empty<Vector3>();
    private PartState[] _state = Array.Empty<PartState>();
    private bool _bound, _usesController, _usesPlayer;

    public AnimationController? Controller;
    public ClipPlayer? Player;
    public List<RigPart> Parts = new();

    /// <summary>How many parts found their child at the last bind.</summary>
    public int BoundParts { get; private set; }

    /// <summary>True while the controller or clip player this rig reads is switched off.</summary>
    public bool IsFrozen => (_usesController && (Controller == null || !Controller.IsActiveAndEnabled))
                            || (_usesPlayer && (Player == null || !Player.IsActiveAndEnabled));

    /// <summary>Finds the parts' children again and takes their current poses as rest poses.</summary>
    public void Bind()
    {
        Controller ??= GetComponent<AnimationController>() ?? GetComponentInParent<AnimationController>()
            ?? SceneObject.GetComponentInChildren<AnimationController>(true);
        Player ??= GetComponent<ClipPlayer>() ?? GetComponentInParent<ClipPlayer>()
            ?? SceneObject.GetComponentInChildren<ClipPlayer>(true);

        var targets = new List<Transform>();
        _state = new PartState[Parts.Count];
        _usesController = _usesPlayer = false;
        BoundParts = 0;
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            var t = Resolve(p.Path);
            _state[i].Target = -1;
            if (t == null) continue;
            int index = targets.IndexOf(t);
            if (index < 0)
            {
                index = targets.Count;
                targets.Add(t);
            }
            _state[i].Target = index;
            _state[i].ClipIndex = p.Source == RigSource.Clip && Player != null ? Player.IndexOf(p.Parameter) : -1;
            if (p.Source is RigSource.Float or RigSource.Bool or RigSource.Trigger or RigSource.State) _usesController = true;
            if (p.Source == RigSource.Clip) _usesPlayer = true;
            BoundParts++;
        }
        _targets = targets.ToArray();
        _restRotation = new Quaternion[_targets.Length];
        _restPosition = new Vector3[_targets.Length];
        _rotation = new Quaternion[_targets.Length];
        _shift = new Vector3[_targets.Length];
        for (int i = 0; i < _targets.Length; i++)
        {
            _restRotation[i] = _targets[i].LocalRotation;
            _restPosition[i] = _targets[i].LocalPosition;
        }
        _bound = true;
    }

    /// <summary>A path from this object ("Body/Head/Jaw"), else one whose first name is any descendant ("Head/Jaw").</summary>
    private Transform? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = Transform.Find(path);
        if (t != null) return t;
        int slash = path.IndexOf('/');
        if (slash < 0) return Transform.FindDeep(path);
        var first = Transform.FindDeep(path[..slash]);
        return first?.Find(path[(slash + 1)..]);
    }

    protected internal override void OnFirstFrame()
    {
        if (!_bound) Bind();
    }

    /// <summary>
    /// Puts every part back in its rest pose at once, its motions starting over from the
    /// controller's parameters as they now stand (a copy taken again from a pool, which should
    /// not be seen getting up from its last fall).
    /// </summary>
    public void Rest()
    {
        if (!_bound) return;
        var c = Controller;
        for (int i = 0; i < _state.Length; i++)
        {
            ref var s = ref _state[i];
            var part = Parts[i];
            s.Weight = 0;
            s.Time = 0;
            s.Active = false;
            s.SeenTriggers = c?.TriggerCount(part.Parameter) ?? 0;
            s.SeenStateChanges = c?.StateChanges ?? 0;
        }
        for (int i = 0; i < _targets.Length; i++)
        {
            _targets[i].LocalRotation = _restRotation[i];
            _targets[i].LocalPosition = _restPosition[i];
        }
    }

    protected internal override void OnLateFrame()
    {
        if (!_bound) Bind();
        if (IsFrozen) return;
        Pose(Time.DeltaTime);
    }

    private void Pose(float dt)
    {
        for (int i = 0; i < _targets.Length; i++)
        {
            _rotation[i] = Quaternion.Identity;
            _shift[i] = Vector3.Zero;
        }
        for (int i = 0; i < _state.Length; i++)
        {
            ref var s = ref _state[i];
            if (s.Target < 0) continue;
            var part = Parts[i];
            float amount = Advance(part, ref s, dt);
            if (amount == 0) continue;
            if (part.Angle != 0 && part.Axis.LengthSquared() > 1e-12f)
                _rotation[s.Target] *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(part.Axis), part.Angle * amount * MathUtil.Deg2Rad);
            _shift[s.Target] += part.Offset * amount;
        }
        for (int i = 0; i < _targets.Length; i++)
        {
            _targets[i].LocalRotation = Quaternion.Normalize(_restRotation[i] * _rotation[i]);
            _targets[i].LocalPosition = _restPosition[i] + _shift[i];
        }
    }

    /// <summary>Moves one part's weight and time on by <paramref name="dt"/>; returns weight × curve.</summary>
    private float Advance(RigPart part, ref PartState s, float dt)
    {
        var c = Controller;
        float blendStep = part.Duration > 0 ? dt / part.Duration : 1f;
        double t;
        switch (part.Source)
        {
            case RigSource.Float:
            {
                float want = c == null || part.Scale == 0 ? 0 : MathUtil.Clamp01(MathF.Abs(c.GetFloat(part.Parameter)) / MathF.Abs(part.Scale));
                s.Weight = MathUtil.MoveTowards(s.Weight, want, blendStep);
                s.Time += part.Frequency * s.Weight * dt;
                t = s.Time;
                break;
            }
            case RigSource.Bool:
            {
                bool on = c != null && c.GetBool(part.Parameter);
                if (on && !s.Active) s.Time = 0;
                s.Active = on;
                s.Weight = MathUtil.MoveTowards(s.Weight, on ? 1 : 0, blendStep);
                s.Time += part.Frequency * dt;
                t = s.Time;
                break;
            }
            case RigSource.State:
            {
                bool on = c != null && c.CurrentState == part.Parameter;
                int changes = c?.StateChanges ?? 0;
                if (on && (!s.Active || changes != s.SeenStateChanges)) s.Time = 0;
                s.SeenStateChanges = changes;
                s.Active = on;
                s.Weight = MathUtil.MoveTowards(s.Weight, on ? 1 : 0, blendStep);
                s.Time += part.Frequency * dt;
                t = s.Time;
                break;
            }
            case RigSource.Trigger:
            {
                int fired = c?.TriggerCount(part.Parameter) ?? 0;
                if (fired != s.SeenTriggers)
                {
                    s.SeenTriggers = fired;
                    s.Active = true;
                    s.Time = 0;
                }
                if (!s.Active) return 0;
                s.Time += dt;
                if (part.Duration <= 0 || s.Time >= part.Duration)
                {
                    s.Active = false;
                    return 0;
                }
                s.Weight = 1;
                t = s.Time / part.Duration;
                break;
            }
            case RigSource.Clip:
            {
                Player!.Sample(s.ClipIndex, out float normalized, out float weight);
                s.Weight = weight;
                t = normalized * part.Frequency;
                break;
            }
            default:
                s.Weight = 1;
                s.Time += part.Frequency * dt;
                t = s.Time;
                break;
        }
        if (s.Weight <= 0) return 0;
        return s.Weight * CurveAt(part.Curve, t, part.Phase);
    }

    private static float CurveAt(RigCurve curve, double t, float phase) => curve switch
    {
        RigCurve.Swing => MathF.Sin(2f * MathF.PI * (float)((t + phase) % 1.0)),
        RigCurve.Bounce => 0.5f * (1f - MathF.Cos(2f * MathF.PI * (float)((t + phase) % 1.0))),
        RigCurve.Pulse => MathF.Sin(MathF.PI * MathUtil.Clamp01((float)t)),
        RigCurve.Ramp => MathUtil.Clamp01((float)t),
        _ => 1f,
    };

    protected internal override void CopyDesignerValues(Component target, Func<object?, object?> remap)
    {
        base.CopyDesignerValues(target, remap);
        ((Rig)target).Parts = Parts.ConvertAll(p => p.Clone());
    }
}

/// <summary>Ready-made part lists for the game's models.</summary>
public static class RigPresets
{
    /// <summary>
    /// A two-legged walker: legs "LegL"/"LegR" and arms "ArmL"/"ArmR" swing with "Forward", the
    /// jaw "Head/Jaw" opens on the trigger "Biting" and chomps while "Attack" is true, "Tail"
    /// sways, and "Body" falls on its side when "Died" or "Dead" is true.
    /// </summary>
    public static List<RigPart> BipedWalker(float stridesPerSecond = 1.6f, float legSwing = 35f) => new()
    {
        new RigPart { Path = "LegL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing, Frequency = stridesPerSecond, Duration = 0.2f },
        new RigPart { Path = "LegR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing, Frequency = stridesPerSecond, Phase = 0.5f, Duration = 0.2f },
        new RigPart { Path = "ArmL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing * 0.6f, Frequency = stridesPerSecond, Phase = 0.5f, Duration = 0.2f },
        new RigPart { Path = "ArmR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing * 0.6f, Frequency = stridesPerSecond, Duration = 0.2f },
        new RigPart { Path = "Head/Jaw", Source = RigSource.Trigger, Parameter = "Biting", Curve = RigCurve.Pulse, Axis = Vector3.UnitX, Angle = 35f, Duration = 0.5f },
        new RigPart { Path = "Head/Jaw", Source = RigSource.Bool, Parameter = "Attack", Curve = RigCurve.Bounce, Axis = Vector3.UnitX, Angle = 30f, Frequency = 2f, Duration = 0.15f },
        new RigPart { Path = "Tail", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 8f, Frequency = 0.5f },
        new RigPart { Path = "Body", Source = RigSource.Bool, Parameter = "Died", Curve = RigCurve.Hold, Axis = Vector3.UnitZ, Angle = 90f, Offset = new Vector3(0, -0.4f, 0), Duration = 0.6f },
        new RigPart { Path = "Body", Source = RigSource.Bool, Parameter = "Dead", Curve = RigCurve.Hold, Axis = Vector3.UnitZ, Angle = 90f, Offset = new Vector3(0, -0.4f, 0), Duration = 0.6f },
    };

    /// <summary>
    /// The same walker driven by a clip player's clips instead of a controller: legs and arms swing
    /// through <paramref name="walk"/>, the tail sways through <paramref name="idle"/>, the jaw opens
    /// and closes once through <paramref name="eat"/>, and the body falls over the first half of
    /// <paramref name="death"/> and stays down.
    /// </summary>
    public static List<RigPart> ClipWalker(string idle = "idle", string walk = "walk_loop", string eat = "Eat",
        string death = "Death", float legSwing = 35f) => new()
    {
        new RigPart { Path = "LegL", Source = RigSource.Clip, Parameter = walk, Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing },
        new RigPart { Path = "LegR", Source = RigSource.Clip, Parameter = walk, Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing, Phase = 0.5f },
        new RigPart { Path = "ArmL", Source = RigSource.Clip, Parameter = walk, Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing * 0.6f, Phase = 0.5f },
        new RigPart { Path = "ArmR", Source = RigSource.Clip, Parameter = walk, Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = legSwing * 0.6f },
        new RigPart { Path = "Tail", Source = RigSource.Clip, Parameter = idle, Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 8f },
        new RigPart { Path = "Tail", Source = RigSource.Clip, Parameter = walk, Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 12f, Phase = 0.25f },
        new RigPart { Path = "Head/Jaw", Source = RigSource.Clip, Parameter = eat, Curve = RigCurve.Pulse, Axis = Vector3.UnitX, Angle = 40f },
        new RigPart { Path = "Head", Source = RigSource.Clip, Parameter = eat, Curve = RigCurve.Pulse, Axis = Vector3.UnitX, Angle = 15f },
        new RigPart { Path = "Body", Source = RigSource.Clip, Parameter = death, Curve = RigCurve.Ramp, Axis = Vector3.UnitZ, Angle = 90f, Offset = new Vector3(0, -0.4f, 0), Frequency = 2f },
    };

    /// <summary>Clips that suit <see cref="ClipWalker"/>: a slow idle, a walk cycle, a bite and a death that holds.</summary>
    public static List<AnimationClip> ClipWalkerClips(string idle = "idle", string walk = "walk_loop", string eat = "Eat",
        string death = "Death") => new()
    {
        new AnimationClip(idle, 2f),
        new AnimationClip(walk, 0.8f),
        new AnimationClip(eat, 1f, ClipWrap.Once),
        new AnimationClip(death, 1.2f, ClipWrap.Hold),
    };
}
