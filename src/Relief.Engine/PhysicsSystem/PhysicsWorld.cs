/*
 * Keeps the list of colliders that ray casts walk, which colliders join when enabled and leave
 * when disabled.
 */
using Relief.Engine.Core;

namespace Relief.Engine.PhysicsSystem;

/// <summary>A world's enabled colliders, in the order they were enabled.</summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();
    private long _order;

    public static PhysicsWorld For(EngineContext ctx) => ctx.Service(_ => new PhysicsWorld());

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void Add(Collider c)
    {
        if (_colliders.Contains(c)) return;
        // Numbers only grow, so a collider enabled again goes behind the others, as in the list.
        c.RegistrationOrder = ++_order;
        _colliders.Add(c);
    }

    public void Remove(Collider c) => _colliders.Remove(c);
}
