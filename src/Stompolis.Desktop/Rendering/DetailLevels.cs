using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// How much of a shape is drawn by how far it is from the eye. Round shapes are turned in fewer
/// segments further away, and whatever would be under about three pixels across where a level
/// begins (a thin pole, a crossing's stripe, a hubcap) is left out of that level, so a city seen
/// whole from high above costs a fraction of its triangles. The distances are for the reference
/// view, 720 rows under a 60° field of view; a view that shows things bigger (more rows, a
/// narrower field) pushes every level further out.
/// </summary>
public static class DetailLevels
{
    public const int Count = 4;

    /// <summary>Where each level begins: the distance from the eye in metres, in the reference view.</summary>
    public static readonly float[] From = [0f, 80f, 200f, 400f];

    /// <summary>Pixels per radian in the reference view: 360 rows over tan(30°).</summary>
    public const float ReferencePixelsPerRadian = 623.54f;

    /// <summary>
    /// The angle under which something is three pixels across; what is smaller where a level
    /// begins is left out of it. Against two pixels, the difference can't be told from the hero's
    /// camera or over the whole city, and it leaves out a fifth of the far triangles.
    /// </summary>
    public const float PixelAngle = 3f / ReferencePixelsPerRadian;

    /// <summary>
    /// How far away something <paramref name="distance"/> metres off looks once the fog is over it:
    /// fog running from <paramref name="fogStart"/> to <paramref name="fogEnd"/> metres mixes a share
    /// F of the sky's colour into it, and a thing that keeps only (1 − F) of its contrast against
    /// what is round it is as easy to make out as one (1 − F) as big, which is to say one 1 / (1 − F)
    /// times as far away. So a box four pixels across under 60 % fog shows as little as a box 1.6
    /// pixels across in clear air, and is left out where that one would be. Nearer than the fog's
    /// start nothing changes; at its end nothing is seen at all.
    /// </summary>
    public static float SeenDistance(float distance, float fogStart, float fogEnd)
    {
        if (distance <= fogStart) return distance;
        if (distance >= fogEnd) return float.MaxValue;
        float shows = (fogEnd - distance) / (fogEnd - fogStart);
        return distance / shows;
    }

    /// <summary>The level for something whose nearest point is <paramref name="distance"/> metres from the eye, in the reference view.</summary>
    public static int At(float distance)
    {
        int level = 0;
        while (level + 1 < Count && distance >= From[level + 1]) level++;
        return level;
    }

    /// <summary>
    /// The size, in metres, of a round shape for which the levels begin at their distances. A
    /// smaller round copy looks as big as this one would further away, and is turned in as many
    /// segments as that one (a dinosaur's eye or toe on the menu's stage, a walker's arm): where it
    /// is only a few pixels across, more segments are not seen.
    /// </summary>
    public const float RoundReferenceSize = 8f;

    /// <summary>
    /// The level at which a round copy whose largest side is <paramref name="largestSide"/> metres
    /// is turned, <paramref name="distance"/> metres from the eye in the reference view: the
    /// level of its distance, or of the distance at which a shape of
    /// <see cref="RoundReferenceSize"/> would look as big, whichever is coarser.
    /// </summary>
    public static int RoundLevel(float distance, float largestSide) =>
        At(largestSide >= RoundReferenceSize ? distance : distance * RoundReferenceSize / MathF.Max(largestSide, 1e-3f));

    /// <summary>
    /// The smallest a shape (its largest side) may be and still be drawn at
    /// <paramref name="level"/>: about three pixels across where the level begins. Nothing is left out
    /// at full detail.
    /// </summary>
    public static float Thinnest(int level) => From[level] * PixelAngle;

    /// <summary>Whether a shape whose largest side is <paramref name="largestSide"/> metres is drawn at <paramref name="level"/>.</summary>
    public static bool Shows(int level, float largestSide) => level == 0 || largestSide >= Thinnest(level);

    /// <summary>The largest side of a unit shape placed by <paramref name="world"/> (row-vector form: its rows are the shape's axes).</summary>
    public static float LargestSide(in System.Numerics.Matrix4x4 world) => MathF.Sqrt(MathF.Max(
        world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
        MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23,
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));

    /// <summary>The same for a copy's matrix in raylib's column layout (its columns are the axes).</summary>
    public static float LargestSideOfCopy(in System.Numerics.Matrix4x4 columns) => LargestSide(System.Numerics.Matrix4x4.Transpose(columns));

    /// <summary>
    /// The narrowest a baked triangle (twice its area over its longest side) may be and still be
    /// drawn at <paramref name="level"/>: half the smallest shape, so that only slivers go (the
    /// sides of a thin pole, the rim of a band round a tower), not the faces of small boxes.
    /// </summary>
    public static float NarrowestTriangle(int level) => Thinnest(level) / 2;

    /// <summary>Segments round a round shape at each level.</summary>
    public static int Segments(int level) => level switch { 0 => UnitShapes.Segments, 1 => 8, 2 => 6, _ => 4 };

    /// <summary>Rings from pole to pole of a sphere at each level.</summary>
    public static int SphereRings(int level) => level switch { 0 => 8, 1 => 6, 2 => 4, _ => 3 };

    /// <summary>Rings in each cap of a capsule at each level.</summary>
    public static int CapsuleRings(int level) => level switch { 0 => 3, 1 => 2, _ => 1 };

    /// <summary>
    /// How much further out the levels begin in a view of <paramref name="rows"/> rows under a
    /// vertical field of <paramref name="fieldOfViewDegrees"/> than in the reference view.
    /// </summary>
    public static float Scale(int rows, float fieldOfViewDegrees)
    {
        float tan = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        return MathF.Max(0.01f, rows / 2f / tan / ReferencePixelsPerRadian);
    }
}

/// <summary>
/// How one frame's camera picks detail: how big things look in its view (rows, field of view, the
/// picture quality's detail share), and the fog it looks through. Levels go by the distance at
/// which a thing would show as much in the reference view in clear air.
/// </summary>
public readonly struct DetailView
{
    private readonly float _scale, _orthoDistance, _fogStart, _fogEnd;

    public DetailView(Camera camera, int rows)
    {
        _scale = (camera.Orthographic ? 1 : DetailLevels.Scale(rows, camera.FieldOfView)) * Math.Clamp(camera.DetailDistance, 0.1f, 1f);
        // Everything in an orthographic view looks as big as at one such distance.
        _orthoDistance = camera.Orthographic ? MathF.Max(0.01f, camera.OrthoSize) * DetailLevels.ReferencePixelsPerRadian / MathF.Max(1, rows) : -1;
        (_fogStart, _fogEnd) = FogRange(camera);
    }

    /// <summary>Where the camera's fog begins and where it is whole (a little beyond its start at the least).</summary>
    public static (float Start, float End) FogRange(Camera camera) => (camera.FogStart, MathF.Max(camera.FogStart + 0.01f, camera.FogEnd));

    /// <summary>The distance at which something <paramref name="distance"/> metres off would look as big in the reference view.</summary>
    public float Reference(float distance) => _orthoDistance >= 0 ? _orthoDistance : distance / _scale;

    /// <summary>
    /// The distance at which it would show as much in the reference view in clear air: as big, and
    /// as little hidden by the fog (see <see cref="DetailLevels.SeenDistance"/>).
    /// </summary>
    public float Seen(float distance) => _orthoDistance >= 0 ? _orthoDistance : DetailLevels.SeenDistance(distance, _fogStart, _fogEnd) / _scale;

    /// <summary>The detail level for something whose nearest point is <paramref name="distance"/> metres from the eye.</summary>
    public int LevelAt(float distance) => DetailLevels.At(Seen(distance));
}
