using Stompolis.Engine.Core;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

#pragma warning disable IDE1006 // the spawner's field and method names are kept as the level designer knows them

/// <summary>
/// A spawner that fills the level in repeating cycles while it exists: every cycle looks up the
/// "EnemyWalk" and "EnemyStand" points afresh, sends a wave of walking enemies (only while the
/// level is being played) one second in, a wave of standing ones a second later, and starts the
/// next cycle <see cref="LevelSpeed"/> seconds after that. A wave copies its template at each
/// point 0.3 seconds apart, skipping points at once while the level is not being played; every
/// copy joins <see cref="GameManager.Enemies"/>. Copies come from the scene's pool, where dead
/// ones go back (<see cref="Hero.ZombieAI"/>). Nothing starts it but the level's wiring.
/// </summary>
public sealed class EnemyCreator : Behaviour
{
    /// <summary>Seconds between two copies of one wave.</summary>
    public const float CopySpacing = 0.3f;

    /// <summary>The number of spawn points found in the last cycle.</summary>
    public int totalObjects;
    public SceneObject? EnemyWalk;
    public SceneObject? EnemyStand;
    public SceneObject?[] TotalEnemyWalk = Array.Empty<SceneObject?>();
    public SceneObject?[] TotalEnemyStand = Array.Empty<SceneObject?>();
    public GameManager? GM;
    /// <summary>Seconds between one cycle's standing wave and the next cycle.</summary>
    public int LevelSpeed;
    /// <summary>The copy made last.</summary>
    public SceneObject? NewEnemy;

    private bool GameIsOn => GM != null && GM.GameIsOn;

    /// <summary>The cycles of spawning, one after the other for as long as the spawner runs.</summary>
    public IEnumerator<Wait> setStartObjects()
    {
        while (true)
        {
            TotalEnemyWalk = PointsTagged(Tags.EnemyWalk, TotalEnemyWalk);
            yield return Wait.Seconds(1f);
            TotalEnemyStand = PointsTagged(Tags.EnemyStand, TotalEnemyStand);
            totalObjects = TotalEnemyWalk.Length + TotalEnemyStand.Length;
            if (TotalEnemyWalk.Length > 0 && GameIsOn) StartSequenceUnheld(NextWave(EnemyWalk, TotalEnemyWalk));
            yield return Wait.Seconds(1f);
            if (TotalEnemyStand.Length > 0) StartSequenceUnheld(NextWave(EnemyStand, TotalEnemyStand));
            yield return Wait.Seconds(LevelSpeed);
        }
    }

    private readonly List<SceneObject> _found = new();

    /// <summary>
    /// The points with this tag now; the last cycle's array when they are the same points, so that
    /// a cycle that finds what the one before found makes no new array (a wave still under way
    /// keeps walking the array it was given).
    /// </summary>
    private SceneObject?[] PointsTagged(string tag, SceneObject?[] last)
    {
        _found.Clear();
        Scene.FindAllWithTag(tag, _found);
        bool same = last.Length == _found.Count;
        for (int i = 0; same && i < last.Length; i++) same = ReferenceEquals(last[i], _found[i]);
        if (same) return last;
        var points = new SceneObject?[_found.Count];
        for (int i = 0; i < points.Length; i++) points[i] = _found[i];
        return points;
    }

    // The routines that send the waves, kept and run again (two made with the spawner, for a
    // walking and a standing wave under way at once; one more only while more run at once), so
    // that a wave makes no new routine.
    private readonly List<Wave> _waves = new();

    public EnemyCreator()
    {
        _waves.Add(new Wave(this));
        _waves.Add(new Wave(this));
    }

    private Wave NextWave(SceneObject? template, SceneObject?[] points)
    {
        foreach (var wave in _waves)
            if (!wave.Busy) return wave.Begin(template, points);
        var made = new Wave(this);
        _waves.Add(made);
        return made.Begin(template, points);
    }

    // The spawner's sequences end with its object, not with the spawner alone: only with the
    // object switched off are its waves free again. A spawner switched off by itself lets the
    // wave under way finish, as a sequence of its would.
    protected override void OnSwitchedOff()
    {
        if (SceneObject.ActiveInHierarchy) return;
        foreach (var wave in _waves) wave.End();
    }

    /// <summary>
    /// A wave: the template copied at each point, <see cref="CopySpacing"/> apart, a point passed
    /// over at once while the level is not being played or when it is gone.
    /// </summary>
    private sealed class Wave(EnemyCreator creator) : IEnumerator<Wait>
    {
        public bool Busy;
        private SceneObject? _template;
        private SceneObject?[] _points = Array.Empty<SceneObject?>();
        private int _next;
        private bool _begun;

        public Wave Begin(SceneObject? template, SceneObject?[] points)
        {
            Busy = true;
            _template = template;
            _points = points;
            _next = 0;
            _begun = false;
            return this;
        }

        public void End()
        {
            Busy = false;
            _template = null;
            _points = Array.Empty<SceneObject?>();
        }

        public Wait Current => Wait.Seconds(CopySpacing);
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Busy) return false;
            try
            {
                if (!_begun)
                {
                    _begun = true;
                    creator.Log.Write("in method");
                }
                while (_next < _points.Length)
                {
                    var point = _points[_next++];
                    if (!creator.GameIsOn) continue;
                    if (_template == null || !SceneObject.IsAlive(point)) continue;
                    // From the scene's pool: a rival that died and went back to it comes again.
                    var copy = creator.NewEnemy = creator.Scene.GetSystem<CopyPool>().Take(_template, point!.Transform.Position, point.Transform.Rotation);
                    if (!creator.GM!.Enemies.Contains(copy)) creator.GM.Enemies.Add(copy);
                    return true;
                }
            }
            catch
            {
                End();
                throw;
            }
            End();
            return false;
        }

        public void Reset() => _next = 0;
        public void Dispose() { }
    }
}

#pragma warning restore IDE1006
