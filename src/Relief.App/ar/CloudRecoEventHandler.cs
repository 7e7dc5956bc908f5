/*
 * Links the recognition component on the same object to the tracking view. Start registers this
 * handler, and OnInitialized then collects the target finder and the view that the later callbacks
 * rely on. Each start of scanning hides the shown object and, unless another page is being watched
 * for, clears the old targets. A search result is turned into a tracked target, scanning is
 * switched off, and the target's id and metadata are passed to the view.
 */
using Relief.Engine.Core;
using Relief.Engine.Recognition;

namespace Relief.Ar;

/// <summary>
/// Receives cloud recognition's callbacks. A recognised picture becomes the tracked target on the template image
/// target; cloud recognition then stops (one marker at a time) and the new target goes to the
/// <see cref="TrackingHandlerView"/>. Errors are only logged.
/// </summary>
public sealed class CloudRecoEventHandler : Behaviour, ICloudRecoEventHandler
{
    public ImageTargetBehaviour? ImageTargetTemplate;

    private GameObject? mParentOfImageTargetTemplate;
    private CloudRecoBehaviour? mCloudRecoBehaviour;
    /// <summary>
    /// This field and the next two stay null until OnInitialized, so the callbacks that use them
    /// must tolerate null.
    /// </summary>
    private ObjectTracker? mObjectTracker;
    private TargetFinder? m_TargetFinder;
    private TrackingHandlerView? mTrackingHandler;

    protected override void Start()
    {
        // The template's game object is what EnableTracking later receives to attach a result to;
        // without a template it is null.
        mParentOfImageTargetTemplate = Object.Exists(ImageTargetTemplate) ? ImageTargetTemplate!.gameObject : null;
        var cloudReco = GetComponent<CloudRecoBehaviour>();
        if (cloudReco is not null) cloudReco.RegisterEventHandler(this);
        mCloudRecoBehaviour = cloudReco;
    }

    protected override void OnDestroy()
    {
        // The recognition component may be gone before this one at teardown, hence the existence
        // test before unregistering.
        if (Object.Exists(mCloudRecoBehaviour)) mCloudRecoBehaviour!.UnregisterEventHandler(this);
    }

    public void OnInitialized(TargetFinder targetFinder)
    {
        Debug.Log("Cloud Reco initialized successfully.");
        mObjectTracker = TrackerManager.Instance.objectTracker;
        m_TargetFinder = mObjectTracker.targetFinder;
        // Looked up only at initialization; if no view is found, the null-conditional calls below
        // skip it and targets are still cleared and tracked.
        mTrackingHandler = Object.FindObjectOfType<TrackingHandlerView>();
    }

    public void OnInitError(CloudInitError initError)
    {
        // An error value without a case is ignored and logs nothing.
        switch (initError)
        {
            case CloudInitError.NoNetworkConnection:
                LogError("Network Unavailable", "Please check your Internet connection and try again.");
                break;
            case CloudInitError.ServiceNotAvailable:
                LogError("Service Unavailable", "Failed to initialize app because the service is not available.");
                break;
        }
    }

    public void OnUpdateError(CloudUpdateState updateError)
    {
        switch (updateError)
        {
            case CloudUpdateState.RequestTimeout:
                LogError("Request Timeout",
                    "The network request has timed out, please check your Internet connection and try again.");
                break;
            case CloudUpdateState.TimestampOutOfRange:
                LogError("Clock Sync Error", "Please update the date and time and try again.");
                break;
            case CloudUpdateState.UpdateSdk:
                LogError("Unsupported Version",
                    "The application is using an unsupported version of " + RecognitionService.Current.settings.serviceName + ".");
                break;
            case CloudUpdateState.BadFrameQuality:
                LogError("Bad Frame Quality",
                    "Low-frame quality has been continuously observed.\n\nError Event Received on Frame: " + Time.frameCount);
                break;
            case CloudUpdateState.ServiceNotAvailable:
                LogError("Service Unavailable", "The service is unavailable, please try again later.");
                break;
            case CloudUpdateState.NoNetworkConnection:
                LogError("Network Unavailable", "Please check your Internet connection and try again.");
                break;
            case CloudUpdateState.ProjectSuspended:
                LogError("Authorization Error", "The cloud recognition service has been suspended.");
                break;
            case CloudUpdateState.AuthorizationFailed:
                LogError("Authorization Error", "The cloud recognition service access keys are incorrect or have expired.");
                break;
        }
    }

    public void OnStateChanged(bool scanning)
    {
        // Only the switch to scanning matters: a stop must leave the target just found and its
        // content alone.
        if (!scanning) return;
        // Looking for another page keeps the lost one followed: it may come back into view before another is seen.
        if (mTrackingHandler?.watchingForAnotherPage != true) m_TargetFinder?.ClearTrackables(false);
        // Runs even while watching for another page, when the targets above are kept.
        mTrackingHandler?.HideObject();
    }

    public void OnNewSearchResult(TargetSearchResult targetSearchResult)
    {
        Debug.Log("newSearchResult");
        // Only a cloud result carries the metadata needed below, and a result arriving before
        // OnInitialized has no finder to track it, so both cases are dropped.
        if (targetSearchResult is not CloudRecoSearchResult cloudRecoSearchResult || m_TargetFinder is null) return;
        // Another page while the lost one was still followed: as after a cancel, the old target is cleared first.
        var replacing = mTrackingHandler?.watchingForAnotherPage == true;
        // The flag is read before EndWatch and kept in a local, because it decides both this
        // clearing and the later call. Clearing has to precede EnableTracking, or the new target
        // would be cleared with the old one.
        if (replacing) m_TargetFinder.ClearTrackables(false);
        var trackable = m_TargetFinder.EnableTracking(targetSearchResult, mParentOfImageTargetTemplate);
        // Without an image target the method leaves before scanning is switched off, so
        // recognition can deliver another result.
        if (trackable is not ImageTargetBehaviour) return;
        if (Object.Exists(mCloudRecoBehaviour)) mCloudRecoBehaviour!.cloudRecoEnabled = false;
        // The view cannot be null here, since replacing is true only when its flag was read as
        // true. The watch ends before the new target is announced.
        if (replacing) mTrackingHandler!.EndWatch();
        // ContentManager2 subscribes to this view's targetCreateEvt and uses the id it receives as
        // the marker whose content document is fetched.
        mTrackingHandler?.TargetCreated(targetSearchResult.uniqueTargetId, cloudRecoSearchResult.metaData);
    }

    private static void LogError(string title, string message)
    {
        Debug.Log("errorTitle = " + title);
        Debug.Log("errorMsg = " + message);
    }
}
