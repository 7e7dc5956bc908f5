namespace Relief.Engine.Recognition;

/// <summary>How well a trackable is followed, in the order (and with the values) the service reports them.</summary>
public enum TrackableStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}
