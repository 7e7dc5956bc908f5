using System.Numerics;

namespace Relief.Engine.Core;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>Slab test of a ray against an axis-aligned box.</summary>
internal static class RayBox
{
    /// <summary>
    /// Entry distance of the ray into [min, max] (0 when it starts inside) and the outward normal of the entry face
    /// (zero when inside). Touching an edge or a face counts as a hit.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float distance,
        out Vector3 normal)
    {
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        normal = Vector3.Zero;
        distance = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar || tFar < 0f) return false;
        }
        if (tNear < 0f)
        {
            normal = Vector3.Zero;
            tNear = 0f;
        }
        distance = tNear;
        return true;
    }
}
