using Stompolis.Engine.Core;

namespace Stompolis.Engine.Rendering;

/// <summary>
/// The scene's switched-on shapes, cameras and lights, kept for whatever draws the scene, and
/// the shapes that changed since it last looked: a shape switched on or off, one of its values
/// set, or its object or an object above it moved, turned, scaled or re-parented. A renderer
/// reads every shape once (<see cref="Attach"/>) and from then on only those that changed
/// (<see cref="TakeChanges"/>), so a city that stands still costs it nothing. One reader at a
/// time: another that attaches takes over, and the first then reads everything again.
/// </summary>
public sealed class ShapeSystem : SceneSystem
{
    private readonly List<Shape> _shapes = new();
    private List<Shape> _changed = new();
    private List<Shape> _handedOut = new();

    public ShapeSystem() => Shapes = new ReadOnlyItems<Shape>(_shapes);

    /// <summary>The shapes switched on, in no particular order.</summary>
    public ReadOnlyItems<Shape> Shapes { get; }

    /// <summary>The scene's cameras and sun lights in the order they were made, switched on or off.</summary>
    public List<Camera> Cameras { get; } = new();
    public List<DirectionalLight> Lights { get; } = new();

    /// <summary>The scene's rigid models, switched on or off, in the order they were made.</summary>
    public List<RigidModel> Models { get; } = new();

    /// <summary>Who reads the changes; null while nobody draws the scene (changes are then not kept).</summary>
    public object? Reader { get; private set; }

    /// <summary>Whether the shape is switched on and listed here (to be drawn).</summary>
    public bool Lists(Shape shape) => shape.System == this && shape.ListIndex >= 0;

    /// <summary>
    /// Makes <paramref name="reader"/> the one that hears of changes, starting now: it should read
    /// <see cref="Shapes"/> whole, then only what <see cref="TakeChanges"/> hands it.
    /// </summary>
    public void Attach(object reader)
    {
        Reader = reader;
        foreach (var s in _changed) s.Pending = false;
        _changed.Clear();
        foreach (var s in _shapes) s.WatchChain();
    }

    /// <summary>
    /// The shapes that changed since the last call, each once; those no longer
    /// <see cref="Lists">listed</see> were switched off or destroyed. The list handed out stays
    /// valid until the next call.
    /// </summary>
    public List<Shape> TakeChanges()
    {
        (_changed, _handedOut) = (_handedOut, _changed);
        _changed.Clear();
        foreach (var s in _handedOut)
        {
            s.Pending = false;
            // Re-parented: hear about its new parents from now on.
            if (Lists(s)) s.WatchChain();
        }
        return _handedOut;
    }

    /// <summary>
    /// Room, made as the scene starts, for every shape it holds, switched on or not, in these lists
    /// and in the transforms each will watch: an area of the city switched on in play then grows
    /// no list.
    /// </summary>
    protected internal override void SceneStarted()
    {
        int count = 0;
        foreach (var o in Scene.AllObjects)
            foreach (var c in o.ComponentList)
                if (c is Shape shape)
                {
                    count++;
                    shape.ReserveChain();
                }
        _shapes.EnsureCapacity(count);
        _changed.EnsureCapacity(count);
        _handedOut.EnsureCapacity(count);
    }

    internal void Add(Shape shape)
    {
        if (shape.System == this && shape.ListIndex >= 0) return;
        shape.System = this;
        shape.ListIndex = _shapes.Count;
        _shapes.Add(shape);
        shape.WatchChain();
        MarkChanged(shape);
    }

    internal void Remove(Shape shape)
    {
        if (!Lists(shape)) return;
        int i = shape.ListIndex, last = _shapes.Count - 1;
        _shapes[i] = _shapes[last];
        _shapes[i].ListIndex = i;
        _shapes.RemoveAt(last);
        shape.ListIndex = -1;
        shape.UnwatchChain();
        MarkChanged(shape);
        shape.System = null;
    }

    internal void MarkChanged(Shape shape)
    {
        if (shape.Pending || Reader == null) return;
        shape.Pending = true;
        _changed.Add(shape);
    }

    protected internal override void SceneEnded()
    {
        foreach (var s in _changed) s.Pending = false;
        _changed.Clear();
        Reader = null;
    }
}
