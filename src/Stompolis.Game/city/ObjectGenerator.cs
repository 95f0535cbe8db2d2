using Stompolis.Engine.Core;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

#pragma warning disable IDE1006 // the spawner's field and method names are kept as the level designer knows them

/// <summary>
/// A spawner that fills the level once: it looks up the "EnemyWalk" and "EnemyStand" points,
/// sends a wave of walking enemies one second in and one of standing enemies a second later,
/// whether or not the level is being played. A wave copies its template at each point 0.3
/// seconds apart; every copy joins <see cref="GameManager.Enemies"/>. Nothing starts it but the
/// level's wiring.
/// </summary>
public sealed class ObjectGenerator : Behaviour
{
    public GameManager? GM;
    public SceneObject? EnemyWalk;
    public SceneObject? EnemyStand;
    public SceneObject?[] TotalEnemyWalk = Array.Empty<SceneObject?>();
    public SceneObject?[] TotalEnemyStand = Array.Empty<SceneObject?>();
    /// <summary>The copy made last.</summary>
    public SceneObject? NewEnemy;
    /// <summary>The number of spawn points found.</summary>
    public int totalObjects;

    /// <summary>The one wave of spawning.</summary>
    public IEnumerator<Wait> setStartObjects()
    {
        TotalEnemyWalk = Scene.FindAllWithTag(Tags.EnemyWalk).ToArray<SceneObject?>();
        yield return Wait.Seconds(1f);
        TotalEnemyStand = Scene.FindAllWithTag(Tags.EnemyStand).ToArray<SceneObject?>();
        totalObjects = TotalEnemyWalk.Length + TotalEnemyStand.Length;
        if (TotalEnemyWalk.Length > 0) StartSequenceUnheld(GenerateObjects(EnemyWalk, TotalEnemyWalk));
        yield return Wait.Seconds(1f);
        if (TotalEnemyStand.Length > 0) StartSequenceUnheld(GenerateObjects(EnemyStand, TotalEnemyStand));
    }

    private IEnumerator<Wait> GenerateObjects(SceneObject? Obj, SceneObject?[] total)
    {
        Log.Write("in method");
        foreach (var point in total)
        {
            if (Obj == null || !SceneObject.IsAlive(point)) continue;
            NewEnemy = Scene.Instantiate(Obj, point!.Transform.Position, point.Transform.Rotation);
            GM?.Enemies.Add(NewEnemy);
            yield return Wait.Seconds(EnemyCreator.CopySpacing);
        }
    }
}

#pragma warning restore IDE1006
