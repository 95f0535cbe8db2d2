using System.Numerics;

namespace Stompolis.Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Cone, Capsule, Plane }

/// <summary>An RGBA colour, 0..255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Red = new(230, 41, 55);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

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
/// A drawable primitive on a scene object: a unit shape (1 m box, 1 m diameter sphere, cylinder,
/// cone and capsule 1 m across and 1 m tall, 1 m plane) placed by <see cref="Offset"/>,
/// <see cref="Size"/> and <see cref="LocalRotation"/> in the object's local space and scaled by the
/// object's transform. Static shapes (<see cref="IsStatic"/>) may be merged by the renderer.
/// </summary>
public sealed class Shape : Component
{
    public ShapeKind Kind = ShapeKind.Box;
    public Rgba Color = Rgba.White;
    public Vector3 Offset;
    public Vector3 Size = Vector3.One;
    public Quaternion LocalRotation = Quaternion.Identity;
    /// <summary>Designer's promise that this shape never moves (city geometry); the renderer may bake it.</summary>
    public bool IsStatic;
    /// <summary>Skipped by shadows and lighting (sky, glow, interface-like props).</summary>
    public bool Unlit;
    /// <summary>
    /// Metres from the camera beyond which the shape need not be drawn, for details that only
    /// shimmer from afar (road markings); 0 draws it at any distance.
    /// </summary>
    public float DrawDistance;

    /// <summary>Bumped whenever a designer value changes at run time, so cached meshes rebuild.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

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
    /// <summary>Top-down orthographic view (a minimap camera), <see cref="OrthoSize"/> metres high.</summary>
    public bool Orthographic;
    public float OrthoSize = 60f;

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
}
