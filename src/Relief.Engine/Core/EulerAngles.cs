using System.Numerics;

namespace Relief.Engine.Core;

/// <summary>Euler angles in degrees, composed as Y(y) * X(x) * Z(z): z first, then x, then y.</summary>
public static class EulerAngles
{
    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Decomposes back in the same order, each angle in [0, 360). At x = ±90 the z angle is folded into y.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r12 = 2 * (y * z - w * x);
        var sinX = Math.Clamp(-r12, -1.0, 1.0);
        double ax, ay, az;
        if (Math.Abs(sinX) < 0.9999995)
        {
            ax = Math.Asin(sinX);
            ay = Math.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
            az = Math.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
        }
        else
        {
            ax = Math.PI / 2 * Math.Sign(sinX);
            ay = Math.Atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z));
            az = 0;
        }
        return new Vector3(Wrap(ax), Wrap(ay), Wrap(az));
    }

    private static float Wrap(double radians)
    {
        var d = radians * (180.0 / Math.PI) % 360.0;
        if (d < 0) d += 360.0;
        var f = (float)d;
        return f >= 360f ? 0f : f;
    }
}
