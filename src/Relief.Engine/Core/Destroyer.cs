/*
 * Queues destroy requests and carries them out, running the teardown hooks of the behaviours
 * involved. Schedule puts an object in the pending list, or in the timed list when it has a delay;
 * Commit moves due timed entries across and then destroys the pending ones through DestroyNow.
 * Hooks run before an object is marked destroyed and may call back in, so IsDestroyed is checked
 * again after them and Retire undoes what they restarted.
 */
namespace Relief.Engine.Core;

/// <summary>Deferred and immediate destruction. Deferred destroys land at the end of the frame, in request order.</summary>
internal sealed class Destroyer
{
    private readonly List<Object> _pending = new();
    private readonly List<(Object obj, float at)> _timed = new();

    public void Schedule(Object o, float delaySeconds)
    {
        // A delayed request leaves DestroyPending unset, so the object can still be destroyed
        // sooner; its timed entry then has no effect when it falls due.
        if (delaySeconds > 0f)
        {
            _timed.Add((o, Time.time + delaySeconds));
            return;
        }
        if (o.DestroyPending) return;
        o.DestroyPending = true;
        _pending.Add(o);
    }

    /// <summary>The frame's commit point for destruction.</summary>
    public void Commit()
    {
        if (_timed.Count > 0)
        {
            var now = Time.time;
            // Goes backwards so that RemoveAt shifts only entries already visited.
            for (var i = _timed.Count - 1; i >= 0; i--)
            {
                if (_timed[i].at > now) continue;
                Schedule(_timed[i].obj, 0f);
                _timed.RemoveAt(i);
            }
        }
        // Destroying can run OnDestroy hooks that destroy more: those land in this same commit.
        for (var i = 0; i < _pending.Count; i++) DestroyNow(_pending[i]);
        _pending.Clear();
    }

    public void DestroyNow(Object o)
    {
        // A queued object may already be gone, for example with a parent destroyed earlier in the
        // same commit.
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Debug.LogError($"Can't destroy Transform component of '{t.name}'; destroy its GameObject instead");
                // The Transform lives on, so the flag is cleared; otherwise Schedule would
                // silently ignore later requests for it.
                o.DestroyPending = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                o.IsDestroyed = true;
                o.ReleaseResources();
                break;
        }
    }

    /// <summary>
    /// Disables the enabled behaviours of the whole hierarchy before the first OnDestroy, then
    /// unlinks only the root. The children stay linked, which MarkDestroyed needs to reach them.
    /// </summary>
    private static void DestroyGameObject(GameObject go)
    {
        MarkTearingDown(go);
        var behaviours = new List<Behaviour>();
        go.CollectInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours)
            if (b.EnabledCalled) Lifecycle.Disable(b);
        var ctx = EngineContext.Current;
        foreach (var b in behaviours)
        {
            ctx.Coroutines.StopAll(b);
            if (b.Awoken) Lifecycle.Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
            b.CancelDestroyToken();
        }
        // A hook may have destroyed this object in a nested call, which has then already unlinked
        // and marked it.
        if (go.IsDestroyed) return;
        if (go.transform.parent is null) ctx.Scenes.RemoveRoot(go);
        else go.transform.DetachFromParentSilently();
        MarkDestroyed(go);
    }

    private static void MarkTearingDown(GameObject go)
    {
        go.TearingDown = true;
        foreach (var child in go.transform.Children) MarkTearingDown(child.gameObject);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) Retire(b);
            c.IsDestroyed = true;
            c.ReleaseResources();
        }
        foreach (var child in go.transform.Children)
            MarkDestroyed(child.gameObject);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) Lifecycle.Disable(b);
            EngineContext.Current.Coroutines.StopAll(b);
            if (b.Awoken) Lifecycle.Guard(b, static x => x.CallOnDestroy(), "OnDestroy");
            b.CancelDestroyToken();
        }
        if (c.IsDestroyed) return;
        if (c is Behaviour revived) Retire(revived);
        c.IsDestroyed = true;
        c.ReleaseResources();
        c.gameObject.DetachComponent(c);
    }

    /// <summary>Takes out of the frame whatever a teardown hook brought back (enabled again, a new task),
    /// so that nothing destroyed stays in the update list.</summary>
    private static void Retire(Behaviour b)
    {
        var ctx = EngineContext.Current;
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            ctx.Updater.Remove(b);
        }
        ctx.Coroutines.StopAll(b);
        // Reading destroyCancellationToken after the first cancel creates a new source, so that
        // one is cancelled here too.
        b.CancelDestroyToken();
    }
}
