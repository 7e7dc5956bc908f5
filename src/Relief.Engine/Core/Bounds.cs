/*
 * Stores an axis-aligned box as a centre and half sizes, and derives size, min and max from them
 * on each read. Writes to a corner and both Encapsulate overloads go through SetMinMax, which
 * turns two corners back into centre and extents. Nothing sorts the corners: where min exceeds max
 * on an axis, extents turn negative there and Contains is false for every point.
 */
using System.Numerics;

namespace Relief.Engine.Core;

/// <summary>An axis-aligned box in world (or local) units, given by its centre and its full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // Moves this corner only: max is read before the fields change, so the opposite corner
        // stays put.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 newMin, Vector3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        center = newMin + extents;
    }

    /// <summary>
    /// Grows from the current box, so a default Bounds, a zero-size box at the origin, keeps the
    /// origin inside.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        SetMinMax(lo, hi);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: with amount 1, extents of 1 become
    /// 1.5 and size goes from 2 to 3.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y &&
        min.Z <= o.max.Z && max.Z >= o.min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>Distance along the ray to where it enters the box (0 when it starts inside); false if it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance) =>
        RayBox.Intersect(ray.origin, ray.direction, min, max, out distance, out _);

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>The axis-aligned box around this box after <paramref name="m"/> (row-vector matrix).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute matrix terms give the farthest reach of the corners on each axis. Extents (1,
        // 1, 1) turned 45 degrees about Z become about (1.41, 1.41, 1), as 0.707 + 0.707 = 1.41.
        // Translation affects only the centre.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e * 2f);
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
