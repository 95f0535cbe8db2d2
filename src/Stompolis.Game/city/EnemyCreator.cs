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
            if (TotalEnemyWalk.Length > 0 && GameIsOn) StartSequenceUnheld(GenerateObjects(EnemyWalk, TotalEnemyWalk));
            yield return Wait.Seconds(1f);
            if (TotalEnemyStand.Length > 0) StartSequenceUnheld(GenerateObjects(EnemyStand, TotalEnemyStand));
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

    private IEnumerator<Wait> GenerateObjects(SceneObject? Obj, SceneObject?[] total)
    {
        Log.Write("in method");
        foreach (var point in total)
        {
            if (!GameIsOn) continue;
            if (Obj == null || !SceneObject.IsAlive(point)) continue;
            // From the scene's pool: a rival that died and went back to it comes again.
            NewEnemy = Scene.GetSystem<CopyPool>().Take(Obj, point!.Transform.Position, point.Transform.Rotation);
            if (!GM!.Enemies.Contains(NewEnemy)) GM.Enemies.Add(NewEnemy);
            yield return Wait.Seconds(CopySpacing);
        }
    }
}

#pragma warning restore IDE1006
