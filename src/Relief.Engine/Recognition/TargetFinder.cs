using Relief.Engine.Core;

namespace Relief.Engine.Recognition;

/// <summary>
/// Turns search results into tracked targets and keeps the list of what is tracked. A tracked target is the
/// <see cref="ImageTargetBehaviour"/> of the template object handed to <see cref="EnableTracking"/>: the object
/// the scene hung its content under, so that content follows the picture.
/// </summary>
public sealed class TargetFinder
{
    private readonly RecognitionService _service;
    private readonly List<ImageTargetBehaviour> _tracked = new();

    internal TargetFinder(RecognitionService service) => _service = service;

    /// <summary>The targets being tracked, oldest first.</summary>
    public IReadOnlyList<ImageTargetBehaviour> trackedTargets => _tracked;

    /// <summary>
    /// Starts tracking <paramref name="result"/> on <paramref name="templateObject"/> and returns its trackable, or
    /// null when the result is not in the target database or the object cannot carry an image target. An image
    /// target is added to the object if it has none. Tracking starts with no pose; the tracker reports the first
    /// status on the next frame.
    /// </summary>
    public TrackableBehaviour? EnableTracking(TargetSearchResult result, GameObject? templateObject)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!Object.Exists(templateObject)) return null;
        var entry = _service.database.Find(result.uniqueTargetId);
        if (entry is null) return null;
        var target = templateObject!.GetComponent<ImageTargetBehaviour>() ?? templateObject.AddComponent<ImageTargetBehaviour>();
        if (_tracked.Contains(target)) Untrack(target);
        target.uniqueTargetId = entry.id;
        target.trackableName = entry.title.Length > 0 ? entry.title : entry.id;
        target.size = entry.sizeInMarkerUnits;
        _tracked.Add(target);
        return target;
    }

    /// <summary>Stops tracking everything; each target that had a pose reports no pose. Objects are destroyed
    /// only when <paramref name="destroyGameObjects"/> is true.</summary>
    public void ClearTrackables(bool destroyGameObjects = true)
    {
        foreach (var t in _tracked.ToArray())
        {
            Untrack(t);
            if (destroyGameObjects && Object.Exists(t)) Object.Destroy(t.gameObject);
        }
    }

    internal bool IsTracking(string uniqueTargetId)
    {
        foreach (var t in _tracked)
            if (t.uniqueTargetId == uniqueTargetId) return true;
        return false;
    }

    internal void DropDestroyed() => _tracked.RemoveAll(t => !Object.Exists(t));

    private void Untrack(ImageTargetBehaviour t)
    {
        _tracked.Remove(t);
        if (Object.Exists(t)) t.ChangeStatus(TrackableStatus.NoPose);
        t.uniqueTargetId = "";
    }
}
