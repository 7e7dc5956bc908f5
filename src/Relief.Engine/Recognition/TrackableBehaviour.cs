using Relief.Engine.Core;

namespace Relief.Engine.Recognition;

/// <summary>
/// Something the tracker can follow. Its handlers hear every status change, with the previous and the new status,
/// in registration order.
/// </summary>
public abstract class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> _handlers = new();

    /// <summary>The target's name in the target database (empty until the target finder gives it one).</summary>
    public string trackableName = "";

    public TrackableStatus currentStatus { get; private set; } = TrackableStatus.NoPose;

    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    /// <summary>Reports a change to the handlers; a status equal to the current one reports nothing.</summary>
    internal void ChangeStatus(TrackableStatus newStatus)
    {
        var previous = currentStatus;
        if (previous == newStatus) return;
        currentStatus = newStatus;
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h.OnTrackableStateChanged(previous, newStatus);
            }
            catch (Exception e)
            {
                Debug.LogException(e, "trackable status handler");
            }
        }
    }
}
