using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Menus;

/// <summary>
/// Fits the main menu's view of the showcase stage to the window. From the menu's view point the
/// camera, keeping its direction, steps back and aside as far as it must for every dinosaur,
/// through the whole swing of its turntable, to stand whole in the part of the window the menu
/// leaves free (right of the buttons, above what stands under the stage), and no nearer than the
/// view point: a window narrower than 16:9, or a larger interface size, moves it further off.
/// </summary>
public sealed class StageFraming : Behaviour
{
    /// <summary>The showcase dinosaurs, each on its turntable.</summary>
    public SceneObject?[] Models = Array.Empty<SceneObject?>();

    /// <summary>The part of the window free of the menu, as shares of its width and height: left, top, right, bottom.</summary>
    public Func<Vector4>? FreeRoom;

    /// <summary>How far every dinosaur keeps from the free part's edges, as a share of the window's width or height.</summary>
    public float Margin = 0.02f;

    /// <summary>
    /// How wide the part of the window right of the selection's info card is, against its width as
    /// drawn at the designed interface size (1; less where a large interface size widens the card).
    /// </summary>
    public Func<float>? SelectionShare;

    /// <summary>Turns of each turntable the reach is measured at, from one end of its swing to the other.</summary>
    public const int SwingSteps = 9;

    private Vector3[]? _points;
    private (Vector3 Spot, Vector3 Euler, Vector2 Window, Vector4 Free, float Fov) _key;
    private Vector3 _framed;

    /// <summary>Where the camera stands to show the stage from <paramref name="spot"/> turned to <paramref name="euler"/> (degrees).</summary>
    public Vector3 Frame(Vector3 spot, Vector3 euler)
    {
        var window = Scene.GetSystem<UiSystem>().WindowSize;
        var free = FreeRoom?.Invoke() ?? new Vector4(0, 0, 1, 1);
        float fov = GetComponent<Camera>()?.FieldOfView ?? 60f;
        var key = (spot, euler, window, free, fov);
        if (_points != null && key == _key) return _framed;
        _points ??= Reach();
        _key = key;
        _framed = Fit(_points, spot, MathUtil.FromEuler(euler), fov, window.Y > 0 ? window.X / window.Y : 16f / 9f, free, Margin);
        return _framed;
    }

    /// <summary>
    /// Where the camera stands to show dinosaur <paramref name="index"/> (from 0) from its view at
    /// <paramref name="spot"/> turned to <paramref name="euler"/>: as drawn where the card leaves the
    /// room it was drawn for; where it leaves less, moved back, aside and down so that the picture shrinks
    /// by that share towards the window's top right corner, the dinosaur with it, clear of the card
    /// and of the controls under it.
    /// </summary>
    public Vector3 Aside(Vector3 spot, Vector3 euler, int index)
    {
        float share = SelectionShare?.Invoke() ?? 1f;
        if (!(share < 0.999f) || index < 0 || index >= Models.Length || Models[index] is not { } model) return spot;
        var window = Scene.GetSystem<UiSystem>().WindowSize;
        float fov = GetComponent<Camera>()?.FieldOfView ?? 60f;
        return Shrunk(spot, MathUtil.FromEuler(euler), model.Transform.Position, fov, window.Y > 0 ? window.X / window.Y : 16f / 9f, share);
    }

    /// <summary>
    /// The camera at <paramref name="spot"/> turned to <paramref name="rotation"/> moved back and
    /// aside so that at the depth of <paramref name="subject"/> the picture shrinks by
    /// <paramref name="share"/> (0.3 to 1) towards the window's top right corner.
    /// </summary>
    public static Vector3 Shrunk(Vector3 spot, Quaternion rotation, Vector3 subject, float fieldOfView, float aspect, float share)
    {
        float k = Math.Clamp(share, 0.3f, 1f);
        float depth = Vector3.Transform(subject - spot, Quaternion.Inverse(rotation)).Z;
        if (!(depth > 0)) return spot;
        float tanY = MathF.Tan(fieldOfView / 2 * MathUtil.Deg2Rad), tanX = tanY * aspect;
        // Back by d: the subject's depth grows by 1/k. Aside and down: the top right corner's point
        // at that depth (tanX × depth across, tanY × depth up) stays in the corner.
        float back = depth * (1 / k - 1);
        float aside = tanX * depth * (1 - 1 / k), down = tanY * depth * (1 - 1 / k);
        return spot + Vector3.Transform(new Vector3(aside, down, -back), rotation);
    }

    /// <summary>
    /// The camera's place for a lens of <paramref name="fieldOfView"/> degrees (vertical) on a window of
    /// <paramref name="aspect"/> turned to <paramref name="rotation"/>: <paramref name="spot"/> moved back
    /// (never forward) and aside as little as puts every one of <paramref name="points"/> inside
    /// <paramref name="free"/> less <paramref name="margin"/>.
    /// </summary>
    public static Vector3 Fit(IReadOnlyList<Vector3> points, Vector3 spot, Quaternion rotation, float fieldOfView, float aspect, Vector4 free, float margin)
    {
        if (points.Count == 0) return spot;
        float tanY = MathF.Tan(fieldOfView / 2 * MathUtil.Deg2Rad), tanX = tanY * aspect;
        // Seen from the spot a point at (x, y, z) of the camera's frame stands at x/z from the middle
        // across, y/z up; the screen's edges are at ±tanX and ±tanY.
        float left = (2 * (free.X + margin) - 1) * tanX, right = (2 * (free.Z - margin) - 1) * tanX;
        float top = (1 - 2 * (free.Y + margin)) * tanY, bottom = (1 - 2 * (free.W - margin)) * tanY;
        if (!(right > left) || !(top > 0) || !(bottom < 0)) return spot;
        var inverse = Quaternion.Inverse(rotation);
        // Stepping back by d and aside by s puts a point at ((x − s) / (z + d), y / (z + d)). Across,
        // left ≤ (x − s)/(z + d) ≤ right holds for some s once d ≥ (G − H)/(right − left), G and H below.
        float g = float.MinValue, h = float.MaxValue, back = 0;
        foreach (var p in points)
        {
            var l = Vector3.Transform(p - spot, inverse);
            g = MathF.Max(g, l.X - right * l.Z);
            h = MathF.Min(h, l.X - left * l.Z);
            // Up and down: y/(z + d) between bottom and top; and in front of the camera.
            back = MathF.Max(back, MathF.Max(l.Y / top, l.Y / bottom) - l.Z);
            back = MathF.Max(back, 1f - l.Z);
        }
        back = MathF.Max(back, (g - h) / (right - left));
        // Of the sideways places that fit, the one nearest the view point.
        float lo = g - right * back, hi = h - left * back;
        float aside = Math.Clamp(0f, lo, MathF.Max(lo, hi));
        return spot + Vector3.Transform(new Vector3(aside, 0, -back), rotation);
    }

    /// <summary>Every corner of every dinosaur's shapes at each turn of its turntable's swing, in world space.</summary>
    private Vector3[] Reach()
    {
        var points = new List<Vector3>();
        foreach (var model in Models)
        {
            if (model == null) continue;
            var t = model.Transform;
            var pivot = t.Position;
            var parentTurn = t.Parent?.Rotation ?? Quaternion.Identity;
            var now = t.LocalEulerAngles;
            var table = model.GetComponent<Turntable>();
            float baseYaw = table?.BaseYaw ?? now.Y, swing = table?.Amplitude ?? 0f;
            var undo = Quaternion.Inverse(t.Rotation);
            var corners = new List<Vector3>();
            foreach (var shape in model.GetComponentsInChildren<Shape>(false))
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * shape.Size;
                    var world = shape.Transform.TransformPoint(shape.Offset + Vector3.Transform(corner, shape.LocalRotation));
                    corners.Add(Vector3.Transform(world - pivot, undo));
                }
            for (int k = 0; k < SwingSteps; k++)
            {
                float yaw = baseYaw + swing * (2f * k / (SwingSteps - 1) - 1f);
                var turn = parentTurn * MathUtil.FromEuler(now.X, yaw, now.Z);
                foreach (var c in corners) points.Add(pivot + Vector3.Transform(c, turn));
            }
        }
        return points.ToArray();
    }
}
