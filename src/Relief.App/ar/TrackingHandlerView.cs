using Relief.Engine.Core;
using Relief.Engine.Recognition;

namespace Relief.Ar;

/// <summary>
/// Republishes the recognition service's news as class-wide events: a target was created, tracking was found,
/// tracking was lost. Serves the content controller's two requests: start status reporting, and switch cloud
/// recognition back on.
/// </summary>
public sealed class TrackingHandlerView : Behaviour, ITrackableEventHandler
{
    public delegate void TrackingFoundDelegate();
    public delegate void TrackingLostDelegate();
    public delegate void TargetCreatedDelegate(string UTID, string targetMetadata);
    public delegate void EmptyDelegate();

    public static event TrackingFoundDelegate? trackingFoundEvt;
    public static event TrackingLostDelegate? trackingLostEvt;
    public static event TargetCreatedDelegate? targetCreateEvt;
    public static event EmptyDelegate? hideObjectEvt;
    public static event EmptyDelegate? showObjectEvt;

    [SerializeField] internal CloudRecoBehaviour? mCloudRecoBehaviour;
    [SerializeField] internal TrackableBehaviour? mTrackableBehaviour;

    /// <summary>
    /// Cloud recognition is on while a page is still followed but lost: a different page it recognises replaces the
    /// lost one, so the lost one's target stays tracked until then (it may come back into view first).
    /// </summary>
    public bool watchingForAnotherPage { get; private set; }

    protected override void Awake()
    {
        ContentManager2.initTrackingManagerEvt += Init;
        ContentManager2.recoEnableEvt += OnCancel;
        ContentManager2.anotherPageWatchEvt += WatchForAnotherPage;
    }

    protected override void OnDestroy()
    {
        ContentManager2.initTrackingManagerEvt -= Init;
        ContentManager2.recoEnableEvt -= OnCancel;
        ContentManager2.anotherPageWatchEvt -= WatchForAnotherPage;
        if (Object.Exists(mTrackableBehaviour)) mTrackableBehaviour!.UnregisterTrackableEventHandler(this);
    }

    public void Init()
    {
        if (Object.Exists(mTrackableBehaviour)) mTrackableBehaviour!.RegisterTrackableEventHandler(this);
    }

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        Debug.Log("OnTrackableStateChanged");
        if (newStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
        {
            Debug.Log("Trackable " + mTrackableBehaviour?.trackableName + " found");
            trackingFoundEvt?.Invoke();
            return;
        }
        if (previousStatus == TrackableStatus.Tracked && newStatus == TrackableStatus.NoPose)
            Debug.Log("Trackable " + mTrackableBehaviour?.trackableName + " lost");
        trackingLostEvt?.Invoke();
    }

    public void OnCancel()
    {
        watchingForAnotherPage = false;
        if (Object.Exists(mCloudRecoBehaviour)) mCloudRecoBehaviour!.cloudRecoEnabled = true;
    }

    public void WatchForAnotherPage(bool watch)
    {
        if (watch == watchingForAnotherPage) return;
        watchingForAnotherPage = watch;
        if (Object.Exists(mCloudRecoBehaviour)) mCloudRecoBehaviour!.cloudRecoEnabled = watch;
    }

    /// <summary>The page found while watching for another takes over: recognition goes back to following one page.</summary>
    internal void EndWatch() => watchingForAnotherPage = false;

    public void TargetCreated(string UTID, string targetMetadata) => targetCreateEvt?.Invoke(UTID, targetMetadata);

    public void HideObject() => hideObjectEvt?.Invoke();

    public void ShowObject() => showObjectEvt?.Invoke();
}
