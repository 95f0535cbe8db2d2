using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// Small helpers for building low-poly models out of <see cref="Shape"/> primitives: pivots
/// (empty scene objects that a rig can turn) and shapes placed in a pivot's local space.
/// </summary>
public static class ModelKit
{
    /// <summary>An empty child object at a local position (and optional Euler rotation, degrees).</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 localPosition, Vector3 localEuler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (localEuler != default) o.Transform.LocalRotation = MathUtil.FromEuler(localEuler);
        return o;
    }

    /// <summary>Adds a primitive to an object, placed in its local space.</summary>
    public static Shape Add(SceneObject o, ShapeKind kind, Rgba color, Vector3 offset, Vector3 size,
        Vector3 euler = default, bool isStatic = false)
    {
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
        s.Offset = offset;
        s.Size = size;
        if (euler != default) s.LocalRotation = MathUtil.FromEuler(euler);
        s.IsStatic = isStatic;
        return s;
    }

    public static Shape Box(SceneObject o, Rgba color, Vector3 offset, Vector3 size, Vector3 euler = default, bool isStatic = false)
        => Add(o, ShapeKind.Box, color, offset, size, euler, isStatic);

    public static Shape Sphere(SceneObject o, Rgba color, Vector3 offset, Vector3 size, Vector3 euler = default, bool isStatic = false)
        => Add(o, ShapeKind.Sphere, color, offset, size, euler, isStatic);

    public static Shape Cylinder(SceneObject o, Rgba color, Vector3 offset, Vector3 size, Vector3 euler = default, bool isStatic = false)
        => Add(o, ShapeKind.Cylinder, color, offset, size, euler, isStatic);

    public static Shape Cone(SceneObject o, Rgba color, Vector3 offset, Vector3 size, Vector3 euler = default, bool isStatic = false)
        => Add(o, ShapeKind.Cone, color, offset, size, euler, isStatic);

    public static Shape Capsule(SceneObject o, Rgba color, Vector3 offset, Vector3 size, Vector3 euler = default, bool isStatic = false)
        => Add(o, ShapeKind.Capsule, color, offset, size, euler, isStatic);

    /// <summary>A flat decal facing up (road markings, floors): a plane at <paramref name="offset"/>, <paramref name="size"/> X by Z.</summary>
    public static Shape Flat(SceneObject o, Rgba color, Vector3 offset, float sizeX, float sizeZ, float yaw = 0, bool isStatic = true)
        => Add(o, ShapeKind.Plane, color, offset, new Vector3(sizeX, 1, sizeZ), yaw != 0 ? new Vector3(0, yaw, 0) : default, isStatic);

    /// <summary>Marks every shape of a tree static (city geometry that never moves).</summary>
    public static void MarkStatic(SceneObject root, bool isStatic = true)
    {
        foreach (var s in root.GetComponentsInChildren<Shape>(includeInactive: true)) s.IsStatic = isStatic;
    }

    /// <summary>A colour a bit darker or lighter (factor below or above 1).</summary>
    /// <summary>The highest point of a shape's box in the world (round shapes counted by their box).</summary>
    public static float TopOf(Shape shape)
    {
        var m = shape.Transform.LocalToWorld;
        float top = float.NegativeInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var c = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f) * shape.Size;
            top = MathF.Max(top, Vector3.Transform(shape.Offset + Vector3.Transform(c, shape.LocalRotation), m).Y);
        }
        return top;
    }

    public static Rgba Shade(Rgba c, float factor)
    {
        byte F(byte v) => (byte)Math.Clamp((int)MathF.Round(v * factor), 0, 255);
        return new Rgba(F(c.R), F(c.G), F(c.B), c.A);
    }
}
