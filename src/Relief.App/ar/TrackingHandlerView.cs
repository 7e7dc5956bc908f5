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

    protected override void Awake()
    {
        ContentManager2.initTrackingManagerEvt += Init;
        ContentManager2.recoEnableEvt += OnCancel;
    }

    protected override void OnDestroy()
    {
        ContentManager2.initTrackingManagerEvt -= Init;
        ContentManager2.recoEnableEvt -= OnCancel;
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
        if (Object.Exists(mCloudRecoBehaviour)) mCloudRecoBehaviour!.cloudRecoEnabled = true;
    }

    public void TargetCreated(string UTID, string targetMetadata) => targetCreateEvt?.Invoke(UTID, targetMetadata);

    public void HideObject() => hideObjectEvt?.Invoke();

    public void ShowObject() => showObjectEvt?.Invoke();
}
