namespace Relief.Engine.Recognition;

/// <summary>Receives the status changes of a trackable it registered with.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}
