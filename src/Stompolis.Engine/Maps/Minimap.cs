using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Engine.Maps;

/// <summary>
/// The minimap: a top-down view centred on <see cref="Target"/>, <see cref="Range"/> metres from
/// the centre to the edge, showing the scene's minimap markers. The window draws it while
/// <see cref="IsShown"/>; switching the component or its object off hides it too.
/// </summary>
public sealed class Minimap : Component
{
    private bool _shown = true;

    /// <summary>What the map is centred on (the hero).</summary>
    public SceneObject? Target;
    /// <summary>Metres from the centre of the map to its edge.</summary>
    public float Range = 80f;
    /// <summary>Turns the map with the target so that its facing points up.</summary>
    public bool RotateWithTarget;

    /// <summary>Shown unless hidden or switched off.</summary>
    public bool IsShown => _shown && IsActiveAndEnabled;

    public void Show() => _shown = true;
    public void Hide() => _shown = false;

    public void SetTarget(SceneObject? target) => Target = target;

    /// <summary>Every marker of the scene, shown or not (the window draws those with <see cref="MinimapMarker.IsShown"/>).</summary>
    public IReadOnlyList<MinimapMarker> Markers => Scene.GetSystem<MinimapSystem>().Markers;

    /// <summary>
    /// Where a world point falls on the map: (0, 0) at the centre, ±1 at the edges, +Y up the map
    /// (world +Z, or the target's facing when the map turns with it), +X to the right.
    /// </summary>
    public Vector2 ToMap(Vector3 world)
    {
        var centre = Target is { Exists: true } t ? t.Transform.Position : Transform.Position;
        var d = new Vector2(world.X - centre.X, world.Z - centre.Z);
        if (RotateWithTarget && Target is { Exists: true } tt)
        {
            float yaw = tt.Transform.EulerAngles.Y * MathUtil.Deg2Rad;
            float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return Range > 0 ? d / Range : Vector2.Zero;
    }

    protected internal override void OnCreate() => Scene.GetSystem<MinimapSystem>().Register(this);
}

/// <summary>
/// A scene object's mark on the minimap: an icon name and a colour at the object's position.
/// It can be shown, hidden, or removed at once.
/// </summary>
public sealed class MinimapMarker : Component
{
    private bool _visible = true;

    /// <summary>The icon's name in the window's icon set ("dot", "car", "person", ...).</summary>
    public string Icon = "dot";
    public Rgba Color = Rgba.Red;
    /// <summary>Icon size relative to the standard one.</summary>
    public float Size = 1f;
    /// <summary>Markers with a higher layer are drawn over lower ones.</summary>
    public int Layer;

    /// <summary>Whether the designer left it visible (a marker can start hidden).</summary>
    [DesignerValue]
    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>Drawn on the map: visible, switched on, and not removed.</summary>
    public bool IsShown => _visible && IsActiveAndEnabled;

    public Vector3 WorldPosition => Transform.Position;

    public void Show() => _visible = true;
    public void Hide() => _visible = false;

    /// <summary>Takes the marker off the map for good, at once.</summary>
    public void Remove()
    {
        _visible = false;
        if (Exists) SceneObject.RemoveComponent(this);
    }

    /// <summary>The marker of an object or of its children (switched off ones included), or null.</summary>
    public static MinimapMarker? Of(SceneObject? obj) =>
        obj is { Exists: true } ? obj.GetComponentInChildren<MinimapMarker>(includeInactive: true) : null;

    /// <summary>Removes the marker of an object at once, when it has one; false when it had none.</summary>
    public static bool RemoveFrom(SceneObject? obj)
    {
        var m = Of(obj);
        if (m == null) return false;
        m.Remove();
        return true;
    }

    protected internal override void OnCreate() => Scene.GetSystem<MinimapSystem>().Register(this);
    protected internal override void OnDestroyed() => Scene.GetSystem<MinimapSystem>().Unregister(this);
}

/// <summary>Keeps the scene's minimap and markers together for the window to draw.</summary>
public sealed class MinimapSystem : SceneSystem
{
    private readonly List<MinimapMarker> _markers = new();

    public IReadOnlyList<MinimapMarker> Markers => _markers;

    /// <summary>The scene's minimap (the last one created), or null.</summary>
    public Minimap? Map { get; private set; }

    internal void Register(Minimap map) => Map = map;

    internal void Register(MinimapMarker marker) => _markers.Add(marker);

    /// <summary>Room, made as the scene starts, for every marker it holds, switched on or not (an area switched on in play then grows no list).</summary>
    protected internal override void SceneStarted()
    {
        _markers.EnsureCapacity(Scene.CountComponents<MinimapMarker>());
    }

    internal void Unregister(MinimapMarker marker) => _markers.Remove(marker);

    protected internal override void ObjectDestroyed(SceneObject o)
    {
        if (Map != null && Map.SceneObject == o) Map = null;
    }

    protected internal override void SceneEnded()
    {
        _markers.Clear();
        Map = null;
    }
}
