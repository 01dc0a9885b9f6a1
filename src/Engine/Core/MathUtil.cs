/*
 * Provides stateless angle and interpolation helpers; Euler vectors are in degrees, and
 * ToEulerDegrees passes its results through Repeat360.
 */
using System.Numerics;

namespace Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler degrees applied z, then x, then y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch;
        // Close to straight up or down the pitch snaps to 90 degrees, from about 89.74. This also
        // keeps a rounded value above 1 out of Asin, which would return NaN.
        if (MathF.Abs(sinPitch) >= 0.99999f)
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
        else
            pitch = MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Repeat360(pitch * Rad2Deg), Repeat360(yaw * Rad2Deg), Repeat360(roll * Rad2Deg));
    }

    public static float Repeat360(float deg)
    {
        var r = deg % 360f;
        if (r < 0)
            r += 360f;
        // Values just under a full turn become 0, so -0.0001 does not come out as 359.9999.
        return r >= 359.9995f ? 0f : r;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Shortest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // The remainder keeps its sign: from 350 to 10 it is -340, which the last step turns into
        // 20.
        var d = (target - current) % 360f;
        if (d > 180f)
            d -= 360f;
        if (d < -180f)
            d += 360f;
        return d;
    }
}
