using System.Numerics;

namespace Stompolis.Engine.Core;

/// <summary>Small numeric helpers shared by behaviours: degrees, clamping, easing, angles.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len < 1e-9f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Repeat360(float deg)
    {
        float r = deg % 360f;
        if (r < 0) r += 360f;
        // A tiny negative angle plus 360 rounds to 360 itself in floats.
        return r >= 360f ? 0f : r;
    }

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat360(target - current);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Interpolates angles in degrees the short way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
        => MoveTowards(current, current + DeltaAngle(current, target), maxDelta);

    /// <summary>Euler angles in degrees, applied Z first, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>The Euler angles (degrees, each in [0, 360)) of a rotation, the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix R = Ry * Rx * Rz; read the angles back from its elements. Doubles keep
        // the pitch exact close to straight up or down, where the float products cancel.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double norm = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (norm < 1e-12) return Vector3.Zero;
        qx /= norm; qy /= norm; qz /= norm; qw /= norm;
        double xx = qx * qx, yy = qy * qy, zz = qz * qz;
        double xy = qx * qy, xz = qx * qz, yz = qy * qz;
        double wx = qw * qx, wy = qw * qy, wz = qw * qz;
        double sinX = -2.0 * (yz - wx);                   // -R[1][2]
        double m02 = 2.0 * (xz + wy), m22 = 1.0 - 2.0 * (xx + yy);
        double cosX = Math.Sqrt(m02 * m02 + m22 * m22);
        double x = Math.Atan2(sinX, cosX), y, z;
        if (cosX > 1e-6)
        {
            y = Math.Atan2(m02, m22);
            z = Math.Atan2(2.0 * (xy + wz), 1.0 - 2.0 * (xx + zz));
        }
        else
        {
            // Straight up or down: roll and yaw turn about the same axis; fold the roll into the yaw.
            y = Math.Atan2(-2.0 * (xz - wy), 1.0 - 2.0 * (yy + zz));
            z = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Repeat360((float)(x * toDeg)), Repeat360((float)(y * toDeg)), Repeat360((float)(z * toDeg)));
    }

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight up or down: any right axis will do.
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turns from one rotation towards another by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Angle in degrees between two vectors, 0..180.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-12f) return 0;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Critically damped spring towards a target (position followers and cameras).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Scale, then rotation, then translation (row-vector form), built at once.</summary>
    public static Matrix4x4 Trs(Vector3 scale, Quaternion q, Vector3 position)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            scale.X * (1 - 2 * (yy + zz)), scale.X * 2 * (xy + wz), scale.X * 2 * (xz - wy), 0,
            scale.Y * 2 * (xy - wz), scale.Y * (1 - 2 * (zz + xx)), scale.Y * 2 * (yz + wx), 0,
            scale.Z * 2 * (xz + wy), scale.Z * 2 * (yz - wx), scale.Z * (1 - 2 * (yy + xx)), 0,
            position.X, position.Y, position.Z, 1);
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/>, for matrices whose last column is (0, 0, 0, 1).</summary>
    public static Matrix4x4 Affine(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31, a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32, a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33, 0,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31, a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32, a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33, 0,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31, a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32, a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33, 0,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + b.M41, a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + b.M43, 1);
}
