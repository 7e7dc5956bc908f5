using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>Shows <see cref="notice"/> while the network cannot be reached, and hides it again once it can.</summary>
public sealed class OfflineNotice : Behaviour
{
    public GameObject? notice;

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var offline = Application.internetReachability == NetworkReachability.NotReachable;
        if (Exists(notice) && notice!.activeSelf != offline) notice.SetActive(offline);
    }
}
