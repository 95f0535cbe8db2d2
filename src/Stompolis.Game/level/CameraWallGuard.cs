using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Level;

/// <summary>
/// Runs after the hero camera has placed itself each frame: raises the camera and its aim to
/// <see cref="LookHeight"/> above the hero's origin (the point it looks at), then casts a ray
/// from that look point to the camera and pulls the camera in front of the first wall on the
/// way, so that a building behind the hero never hides it. A wall here is a solid, static piece
/// of scenery: drawn with static shapes, at least <see cref="MinWallHeight"/> tall and
/// <see cref="MinWallWidth"/> wide. Triggers, bodies, traffic, small props and the hero itself
/// are seen through. The camera jumps in at once (it must never stand inside a wall) and eases
/// back out at <see cref="ReturnSpeed"/>, so a wall passing the line of sight does not make it jitter.
/// </summary>
public sealed class CameraWallGuard : Behaviour
{
    /// <summary>The hero camera whose placement this corrects (on the same object).</summary>
    public ThirdPersonCamera? Follow;
    /// <summary>Height of the look point above the hero's origin, metres.</summary>
    public float LookHeight;
    /// <summary>Space kept between the camera and the wall in front of which it stops, metres.</summary>
    public float Margin = 0.8f;
    /// <summary>The camera never comes nearer the look point than this, metres.</summary>
    public float MinDistance = 2f;
    /// <summary>Speed at which the camera moves back out once the wall is gone, metres per second.</summary>
    public float ReturnSpeed = 25f;
    public float MinWallHeight = 2.5f;
    public float MinWallWidth = 3f;
    /// <summary>The layers that can hold walls.</summary>
    public int WallLayers = PhysicsSystem.AllLayers;

    /// <summary>Distance from the look point at which the camera stands now; +∞ until the first frame.</summary>
    public float KeptDistance { get; private set; } = float.PositiveInfinity;

    /// <summary>True while a wall holds the camera nearer than its view's distance.</summary>
    public bool IsHeldIn { get; private set; }

    private const int MaxSkips = 12;

    protected override void OnLateFrame()
    {
        // Only a camera that has just placed itself is corrected: one held elsewhere stays put.
        if (Follow == null || !Follow.IsActiveAndEnabled || Follow.lookAt is not { } target) return;
        var lift = new Vector3(0, LookHeight, 0);
        var lookPoint = target.Position + lift;
        var wanted = Transform.Position + lift;
        var toCamera = wanted - lookPoint;
        float full = toCamera.Length();
        if (full < 1e-4f) return;
        var dir = toCamera / full;

        float free = full;
        if (FirstWall(lookPoint, dir, full, target.SceneObject.Root, out float wallAt))
            free = MathF.Max(MathF.Min(MinDistance, full), wallAt - Margin);

        if (!float.IsFinite(KeptDistance) || free <= KeptDistance) KeptDistance = free;
        else KeptDistance = MathF.Min(free, KeptDistance + ReturnSpeed * Time.UnscaledDeltaTime);
        KeptDistance = MathF.Min(KeptDistance, full);
        IsHeldIn = KeptDistance < full - 1e-3f;

        Transform.Position = lookPoint + dir * KeptDistance;
        Transform.LookAt(lookPoint);
    }

    /// <summary>Distance along the ray to the first wall, skipping what the camera sees through.</summary>
    private bool FirstWall(Vector3 origin, Vector3 dir, float length, SceneObject hero, out float distance)
    {
        distance = 0;
        float travelled = 0;
        for (int k = 0; k <= MaxSkips && travelled < length; k++)
        {
            if (!Scene.Raycast(origin + dir * travelled, dir, out var hit, length - travelled, WallLayers, hitTriggers: false))
                return false;
            travelled += hit.Distance;
            if (IsWall(hit.Collider, hero))
            {
                distance = travelled;
                return true;
            }
            // Step just past the surface: a ray that starts inside a collider does not meet it.
            travelled += 0.01f;
        }
        return false;
    }

    private bool IsWall(Collider c, SceneObject hero)
    {
        if (c.IsTrigger || c.AttachedRigidBody != null) return false;
        if (ReferenceEquals(c.SceneObject.Root, hero)) return false;
        var look = c.SceneObject.GetComponentInChildren<Shape>();
        if (look == null || !look.IsStatic) return false;
        var b = c.WorldBounds;
        var size = b.Max - b.Min;
        return size.Y >= MinWallHeight && MathF.Max(size.X, size.Z) >= MinWallWidth;
    }
}
