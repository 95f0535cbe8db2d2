using System.Collections.Concurrent;
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Engine.Interface;

public enum PictureOp { Rect, RoundedRect, Circle, Ellipse, Ring, Triangle, Line }

/// <summary>
/// One drawing step of a named picture, in a 0..1 box (top left 0,0; y grows downwards).
/// What the fields mean depends on <see cref="Op"/>:
/// Rect / RoundedRect: <see cref="A"/> top left, <see cref="B"/> size, <see cref="Size"/> corner roundness 0..1;
/// Circle: <see cref="A"/> centre, <see cref="Size"/> radius;
/// Ellipse: <see cref="A"/> centre, <see cref="B"/> radii;
/// Ring: <see cref="A"/> centre, <see cref="Size"/> outer radius, <see cref="Inner"/> inner radius;
/// Triangle: <see cref="A"/>, <see cref="B"/>, <see cref="C"/>;
/// Line: <see cref="A"/> to <see cref="B"/>, <see cref="Size"/> thickness.
/// </summary>
public readonly record struct PicturePrimitive(PictureOp Op, Rgba Color, Vector2 A, Vector2 B = default,
    Vector2 C = default, float Size = 0, float Inner = 0);

/// <summary>A picture drawn in code: primitives painted in order, later ones on top.</summary>
public sealed class Picture
{
    private readonly List<PicturePrimitive> _steps = new();

    public Picture(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<PicturePrimitive> Steps => _steps;

    public Picture Rect(float x, float y, float w, float h, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.Rect, color, new Vector2(x, y), new Vector2(w, h)));

    public Picture RoundedRect(float x, float y, float w, float h, float roundness, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.RoundedRect, color, new Vector2(x, y), new Vector2(w, h), Size: MathUtil.Clamp01(roundness)));

    public Picture Circle(float cx, float cy, float radius, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.Circle, color, new Vector2(cx, cy), Size: radius));

    public Picture Ellipse(float cx, float cy, float rx, float ry, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.Ellipse, color, new Vector2(cx, cy), new Vector2(rx, ry)));

    public Picture Ring(float cx, float cy, float innerRadius, float outerRadius, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.Ring, color, new Vector2(cx, cy), Size: outerRadius, Inner: innerRadius));

    public Picture Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.Triangle, color, a, b, c));

    public Picture Line(Vector2 from, Vector2 to, float thickness, Rgba color) =>
        Add(new PicturePrimitive(PictureOp.Line, color, from, to, Size: thickness));

    public Picture Add(PicturePrimitive step)
    {
        _steps.Add(step);
        return this;
    }
}

/// <summary>
/// The named pictures that images show (icons of trees, benches, people, vehicles, arrows,
/// locks...). The game registers each as a list of primitives; the window paints them, tinted by
/// the image's colour. An image whose picture is not registered shows a tinted rounded box. Each
/// host has its own (<see cref="Core.GameHost.Pictures"/>); scenes built off the game thread
/// register into it while the window reads it.
/// </summary>
public sealed class PictureLibrary
{
    private readonly ConcurrentDictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private int _version;

    /// <summary>Bumped on every registration, so a painter can drop what it cached.</summary>
    public int Version => Volatile.Read(ref _version);

    public IEnumerable<string> Names => _pictures.Keys;

    /// <summary>Registers (or replaces) a picture drawn by <paramref name="draw"/>.</summary>
    public Picture Register(string name, Action<Picture> draw)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var picture = new Picture(name);
        draw(picture);
        _pictures[name] = picture;
        Interlocked.Increment(ref _version);
        return picture;
    }

    public bool TryGet(string name, out Picture picture)
    {
        if (!string.IsNullOrEmpty(name) && _pictures.TryGetValue(name, out var p))
        {
            picture = p;
            return true;
        }
        picture = null!;
        return false;
    }

    public bool Contains(string name) => !string.IsNullOrEmpty(name) && _pictures.ContainsKey(name);
}
