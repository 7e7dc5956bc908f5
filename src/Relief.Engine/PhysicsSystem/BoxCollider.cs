using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.PhysicsSystem;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's own space, so it turns and scales with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => new Bounds(center, Abs(size)).Transformed(transform.localToWorldMatrix);

    /// <summary>
    /// A ray that starts inside the box does not hit it (its faces are seen from within); touching an edge or a
    /// face does.
    /// </summary>
    public override bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // flattened to nothing
        var origin = Vector3.Transform(ray.origin, toLocal);
        var dir = Vector3.TransformNormal(ray.direction, toLocal);
        var half = Abs(size) / 2f;
        if (!RayBox.Intersect(origin, dir, center - half, center + half, out var t, out var localNormal)) return false;
        if (localNormal == Vector3.Zero) return false;
        // t is in units of the local direction, which the world direction (unit) maps to: world distance = t.
        var point = Vector3.Transform(origin + dir * t, toWorld);
        var distance = Vector3.Distance(ray.origin, point);
        if (distance > maxDistance) return false;
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hitInfo = new RaycastHit(this, point, normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : localNormal, distance);
        return true;
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
