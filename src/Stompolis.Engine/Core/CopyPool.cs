using System.Numerics;

namespace Stompolis.Engine.Core;

/// <summary>
/// Copies of templates kept for use again: <see cref="Take"/> hands out a copy of a template
/// that was given back (switched on again at the new place) or, when none waits, a new copy;
/// <see cref="GiveBack"/> switches a copy off and keeps it for the next take of its template.
/// A copy handed out again keeps its components and their state: a component of a pooled copy
/// starts over in its switch-on handler. Copies spawned all through play (bullets) thus make
/// no new objects once the pool holds as many as fly at once.
/// </summary>
public sealed class CopyPool : SceneSystem
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _spare = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> _templateOf = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _waiting = new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies of this pool that still exist, out in the scene or waiting.</summary>
    public int Count => _templateOf.Count;

    /// <summary>A copy of <paramref name="template"/> switched on at this world position and rotation, one given back if any waits.</summary>
    public SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        if (_spare.TryGetValue(template, out var waiting))
        {
            while (waiting.Count > 0)
            {
                var copy = waiting.Pop();
                _waiting.Remove(copy);
                // A copy destroyed while it waited is gone for good.
                if (!copy.Exists) continue;
                copy.Transform.Position = position;
                copy.Transform.Rotation = rotation;
                copy.SetActive(true);
                return copy;
            }
        }
        var made = Scene.Instantiate(template, position, rotation);
        _templateOf[made] = template;
        return made;
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> until <paramref name="count"/> of them wait,
    /// switched off, for a <see cref="Take"/>: while a level is built, so that the copies its
    /// spawners send in play are not made in play. <paramref name="prepare"/>, when given, is
    /// done to each new copy (work its first switch-on would otherwise do in play).
    /// </summary>
    public void Stock(SceneObject template, int count, Action<SceneObject>? prepare = null)
    {
        int waiting = _spare.TryGetValue(template, out var spare) ? spare.Count : 0;
        for (; waiting < count; waiting++)
        {
            var made = Scene.Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            _templateOf[made] = template;
            prepare?.Invoke(made);
            GiveBack(made);
        }
    }

    /// <summary>Whether this pool made <paramref name="copy"/> (it goes back with <see cref="GiveBack"/> rather than being destroyed).</summary>
    public bool Holds(SceneObject copy) => _templateOf.ContainsKey(copy);

    /// <summary>
    /// Switches a copy this pool made off and keeps it for its template; false (and nothing done)
    /// for an object the pool did not make, which the caller then destroys as usual.
    /// </summary>
    public bool GiveBack(SceneObject copy)
    {
        if (!copy.Exists || !_templateOf.TryGetValue(copy, out var template)) return false;
        // Given back twice: kept once.
        if (!_waiting.Add(copy)) return true;
        copy.SetActive(false);
        if (!_spare.TryGetValue(template, out var waiting)) _spare[template] = waiting = new Stack<SceneObject>();
        waiting.Push(copy);
        return true;
    }

    // A copy destroyed by other means is forgotten (one still waiting is passed over at a take).
    protected internal override void ObjectDestroyed(SceneObject o) => _templateOf.Remove(o);

    protected internal override void SceneEnded()
    {
        _spare.Clear();
        _templateOf.Clear();
        _waiting.Clear();
    }
}
