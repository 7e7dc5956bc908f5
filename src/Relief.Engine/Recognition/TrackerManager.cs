namespace Relief.Engine.Recognition;

/// <summary>Entry point to the trackers of the running engine.</summary>
public sealed class TrackerManager
{
    internal TrackerManager(ObjectTracker objectTracker) => this.objectTracker = objectTracker;

    /// <summary>The tracker manager of the running engine.</summary>
    public static TrackerManager Instance => RecognitionService.Current.trackerManager;

    public ObjectTracker objectTracker { get; }
}
