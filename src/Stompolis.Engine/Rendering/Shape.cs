using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Rendering;

public enum ShapeKind { Box, Sphere, Cylinder, Cone, Capsule, Plane }

/// <summary>An RGBA colour, 0..255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Red = new(230, 41, 55);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Red, green and blue from 0 to 1.</summary>
    public Vector3 ToVector3() => new(R / 255f, G / 255f, B / 255f);

    /// <summary>Red, green, blue and alpha from 0 to 1.</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>From a hex string such as "#FFAA00" or "FFAA00CC".</summary>
    public static Rgba Hex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return new Rgba(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = MathUtil.Clamp01(t);
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new Rgba(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }
}

/// <summary>
/// Level bands of another colour round the sides of a shape (a tower's rows of windows): the
/// first begins <see cref="First"/> metres above the shape's foot, each is <see cref="Height"/>
/// metres tall, and the next begins <see cref="Period"/> metres above the one before, up to
/// <see cref="Count"/> of them. Heights go along the shape's own up axis, in metres of the world.
/// Only the sides carry them (the faces whose normals are level in the shape's own space), not its
/// top or foot. <see cref="None"/> (the default) draws the shape in its own colour alone.
/// </summary>
public readonly record struct ShapeBands(Rgba Color, float Period, float First, float Height, int Count)
{
    public static readonly ShapeBands None = default;

    /// <summary>Whether there is a band to draw at all.</summary>
    public bool Any => Count > 0 && Height > 0 && Period > 0;

    /// <summary>
    /// Bands of <paramref name="color"/>, <paramref name="height"/> metres tall, centred at
    /// <paramref name="firstCentre"/> metres above the foot and every <paramref name="period"/>
    /// metres above it while the centre stays below <paramref name="below"/>.
    /// </summary>
    public static ShapeBands Every(Rgba color, float period, float firstCentre, float height, float below)
    {
        int count = 0;
        if (period > 0)
            for (float y = firstCentre; y < below; y += period) count++;
        return new ShapeBands(color, period, firstCentre - height / 2, height, count);
    }
}

/// <summary>
/// A drawable primitive on a scene object: a unit shape (1 m box, 1 m diameter sphere, cylinder,
/// cone and capsule 1 m across and 1 m tall, 1 m plane) placed by <see cref="Offset"/>,
/// <see cref="Size"/> and <see cref="LocalRotation"/> in the object's local space and scaled by the
/// object's transform. Static shapes (<see cref="IsStatic"/>) may be merged by the renderer.
/// While it is switched on, the shape is listed with its scene's <see cref="ShapeSystem"/> and
/// tells it whenever one of its values, or the pose of its object or of any object above it,
/// changes: whatever draws the scene looks at those shapes only.
/// </summary>
public sealed class Shape : Component, ITransformWatcher
{
    private ShapeKind _kind = ShapeKind.Box;
    private Rgba _color = Rgba.White;
    private Vector3 _offset;
    private Vector3 _size = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _isStatic, _unlit;
    private float _drawDistance;
    private ShapeBands _bands;

    [DesignerValue] public ShapeKind Kind { get => _kind; set { if (_kind != value) { _kind = value; Changed(); } } }
    [DesignerValue] public Rgba Color { get => _color; set { if (_color != value) { _color = value; Changed(); } } }
    [DesignerValue] public Vector3 Offset { get => _offset; set { if (_offset != value) { _offset = value; Changed(); } } }
    [DesignerValue] public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
    [DesignerValue] public Quaternion LocalRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; Changed(); } } }
    /// <summary>Designer's promise that this shape never moves (city geometry); the renderer may bake it.</summary>
    [DesignerValue] public bool IsStatic { get => _isStatic; set { if (_isStatic != value) { _isStatic = value; Changed(); } } }
    /// <summary>Skipped by shadows and lighting (sky, glow, interface-like props).</summary>
    [DesignerValue] public bool Unlit { get => _unlit; set { if (_unlit != value) { _unlit = value; Changed(); } } }
    /// <summary>
    /// Metres from the camera beyond which the shape need not be drawn, for details that only
    /// shimmer from afar (road markings); 0 draws it at any distance.
    /// </summary>
    [DesignerValue] public float DrawDistance { get => _drawDistance; set { if (_drawDistance != value) { _drawDistance = value; Changed(); } } }

    /// <summary>
    /// Bands of another colour round the shape's sides, drawn on its own faces: a static shape's
    /// only (where it is merged with the city), a moving one shows its own colour alone.
    /// </summary>
    [DesignerValue] public ShapeBands Bands { get => _bands; set { if (_bands != value) { _bands = value; Changed(); } } }

    /// <summary>
    /// Kept for whatever draws the scene (the reader of its <see cref="ShapeSystem"/>): where it
    /// keeps this shape, so that it finds it again without a look-up.
    /// </summary>
    public object? DrawnAs { get; set; }

    /// <summary>The system the shape is listed with while it is switched on.</summary>
    internal ShapeSystem? System;
    internal int ListIndex = -1;
    /// <summary>Set while the shape waits in its system's list of changed shapes.</summary>
    internal bool Pending;
    /// <summary>The transforms from the shape's own object up to the root, whose poses it hears about.</summary>
    private Transform[] _watched = new Transform[4];
    private int _watchedCount;

    private void Changed() => System?.MarkChanged(this);

    void ITransformWatcher.TransformChanged() => System?.MarkChanged(this);

    protected internal override void OnSwitchedOn() => Scene.GetSystem<ShapeSystem>().Add(this);

    protected internal override void OnSwitchedOff() => System?.Remove(this);

    /// <summary>Hears about the transforms from its object up to the root, as they now stand.</summary>
    internal void WatchChain()
    {
        if (WatchesChain()) return;
        UnwatchChain();
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (_watchedCount == _watched.Length) Array.Resize(ref _watched, 2 * _watchedCount);
            _watched[_watchedCount++] = t;
            t.AddWatcher(this);
        }
    }

    /// <summary>Room for watching the transforms from its object up to the root as they stand, in this shape and in each of them.</summary>
    internal void ReserveChain()
    {
        int depth = 0;
        for (var t = Transform; t != null; t = t.Parent)
        {
            depth++;
            t.ReserveWatcher();
        }
        if (_watched.Length < depth) Array.Resize(ref _watched, depth);
    }

    internal void UnwatchChain()
    {
        for (int i = 0; i < _watchedCount; i++)
        {
            _watched[i].RemoveWatcher(this);
            _watched[i] = null!;
        }
        _watchedCount = 0;
    }

    private bool WatchesChain()
    {
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent)
            if (i >= _watchedCount || !ReferenceEquals(_watched[i++], t)) return false;
        return i == _watchedCount;
    }

    /// <summary>The matrix from the unit shape to the world, row-vector form.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(Offset)
        * Transform.LocalToWorld;
}

/// <summary>The scene's camera. The one marked <see cref="IsMain"/> (or the first) is drawn through.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public bool IsMain = true;
    public Rgba Background = new(135, 190, 235);
    /// <summary>Distance fog: starts at <see cref="FogStart"/> metres, full at <see cref="FogEnd"/>.</summary>
    public float FogStart = 120f;
    public float FogEnd = 420f;
    /// <summary>How far out the finer detail levels reach, as a share of their full distances (below 1: coarser shapes nearer, fewer triangles).</summary>
    public float DetailDistance = 1f;
    /// <summary>Top-down orthographic view (a minimap camera), <see cref="OrthoSize"/> metres high.</summary>
    public bool Orthographic;
    public float OrthoSize = 60f;

    protected internal override void OnCreate() => Scene.GetSystem<ShapeSystem>().Cameras.Add(this);
    protected internal override void OnDestroyed() => Scene.GetSystem<ShapeSystem>().Cameras.Remove(this);

    protected internal override void OnSwitchedOn()
    {
        if (IsMain) Scene.MainCamera = SceneObject;
    }

    protected internal override void OnSwitchedOff()
    {
        if (Scene.MainCamera == SceneObject) Scene.MainCamera = null;
    }
}

/// <summary>The sun: one directional light plus ambient. Switching it off leaves ambient only.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba Color = new(255, 244, 225);
    public float Intensity = 1f;
    public Rgba Ambient = new(120, 130, 150);

    protected internal override void OnCreate() => Scene.GetSystem<ShapeSystem>().Lights.Add(this);
    protected internal override void OnDestroyed() => Scene.GetSystem<ShapeSystem>().Lights.Remove(this);
}
