using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.PhysicsSystem;

/// <summary>
/// Ray casts against the world's enabled colliders. Hits come nearest first; two hits at exactly the same distance
/// come in the order their colliders were enabled. <c>layerMask</c> bit n selects objects of layer n.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var hits = RaycastAll(ray, maxDistance, layerMask);
        hitInfo = hits.Length > 0 ? hits[0] : default;
        return hits.Length > 0;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<(RaycastHit hit, long order)>();
        if (!(maxDistance >= 0f)) return [];
        foreach (var c in PhysicsWorld.For(EngineContext.Current).Colliders.ToArray())
        {
            if (!Object.Exists(c) || (layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var hit, maxDistance)) hits.Add((hit, c.RegistrationOrder));
        }
        hits.Sort(static (a, b) =>
        {
            var d = a.hit.distance.CompareTo(b.hit.distance);
            return d != 0 ? d : a.order.CompareTo(b.order);
        });
        return hits.Select(h => h.hit).ToArray();
    }

    /// <summary>
    /// <see cref="RaycastAll(Ray, float, int)"/> into <paramref name="results"/>, without allocating: the nearest
    /// <c>results.Length</c> hits, in the same order; returns how many were written.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        if (!(maxDistance >= 0f) || results.Length == 0) return 0;
        var colliders = PhysicsWorld.For(EngineContext.Current).Colliders;
        var count = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Object.Exists(c) || (layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (!c.Raycast(ray, out var hit, maxDistance)) continue;
            // Colliders come in enabling order, so among equal distances the earlier one stays in front.
            var at = count;
            while (at > 0 && results[at - 1].distance > hit.distance) at--;
            if (at >= results.Length) continue;
            var last = Math.Min(count, results.Length - 1);
            for (var k = last; k > at; k--) results[k] = results[k - 1];
            results[at] = hit;
            if (count < results.Length) count++;
        }
        return count;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);
}
