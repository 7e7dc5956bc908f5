/*
 * Builds rotations from Euler angles, an axis and angle, or a viewing direction, and measures the
 * angle between two rotations. Angles go in and come out in degrees.
 */
using System.Numerics;

namespace Relief.Engine.Core;

public static class QuaternionUtil
{
    public static Quaternion Euler(float x, float y, float z) => EulerAngles.ToQuaternion(x, y, z);
    public static Quaternion Euler(Vector3 degrees) => EulerAngles.ToQuaternion(degrees);

    /// <summary>
    /// The axis may have any length except zero, which cannot be normalised and would give NaN
    /// components.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>The rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is zero or parallel to forward the cross product vanishes, so another reference
        // axis is used: Y, or X when forward is itself nearly vertical.
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the unit axes (row-vector convention).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q, which are the same rotation, zero degrees apart. The
        // cap at 1 keeps rounding from turning Acos into NaN. For rotations 90° apart the dot is
        // about 0.707, Acos gives 45° and doubling gives 90°.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}
