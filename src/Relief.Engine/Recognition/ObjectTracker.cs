namespace Relief.Engine.Recognition;

/// <summary>Follows printed pictures; its target finder runs the cloud search.</summary>
public sealed class ObjectTracker
{
    internal ObjectTracker(TargetFinder finder) => targetFinder = finder;

    public TargetFinder targetFinder { get; }
}
