using Relief.Engine.Core;

namespace Relief.Engine.PhysicsSystem;

/// <summary>A shape that ray casts can hit. Only enabled colliders on active objects take part.</summary>
public abstract class Collider : Behaviour
{
    internal long RegistrationOrder;

    public bool isTrigger { get; set; }

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Where <paramref name="ray"/> first enters this shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance);

    protected override void OnEnable() => PhysicsWorld.For(EngineContext.Current).Add(this);
    protected override void OnDisable() => PhysicsWorld.For(EngineContext.Current).Remove(this);
}
