namespace Relief.Engine.Core;

/// <summary>
/// Drives the Awake / OnEnable / OnDisable hooks when components appear and objects change activity.
/// While a batch is open (a scene being built, a copy being made) Awake is held back until the batch closes,
/// so that every component of the batch has its fields set before any of them wakes.
/// </summary>
internal static class Lifecycle
{
    public static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var ctx = EngineContext.Current;
        if (ctx.BatchDepth > 0)
        {
            ctx.BatchPending.Add(b);
            return;
        }
        if (b.gameObject.activeInHierarchy) Wake(b);
    }

    public static void Activate(GameObject go)
    {
        var ctx = EngineContext.Current;
        var list = new List<Behaviour>();
        CollectActive(go, list);
        if (ctx.BatchDepth > 0)
        {
            ctx.BatchPending.AddRange(list);
            return;
        }
        foreach (var b in list)
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy) Wake(b);
    }

    public static void Deactivate(GameObject go)
    {
        var list = new List<Behaviour>();
        CollectActive(go, list);
        var ctx = EngineContext.Current;
        foreach (var b in list)
        {
            // An earlier OnDisable may have turned the object back on: what is active again stays as it is.
            if (b.gameObject.activeInHierarchy) continue;
            if (b.EnabledCalled) Disable(b);
            if (!b.gameObject.activeInHierarchy) ctx.Coroutines.StopAll(b);
        }
    }

    /// <summary>The behaviours of <paramref name="go"/> and of its descendants that are active below it,
    /// whatever the object's own flag says.</summary>
    private static void CollectActive(GameObject go, List<Behaviour> into)
    {
        foreach (var c in go.Components)
            if (c is Behaviour b && !c.IsDestroyed) into.Add(b);
        foreach (var child in go.transform.Children)
            if (child.gameObject.activeSelf) CollectActive(child.gameObject, into);
    }

    /// <summary>Closes a batch: wakes, in creation order, everything of it that is active.</summary>
    public static void FlushBatch(List<Behaviour> pending)
    {
        foreach (var b in pending)
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy) Wake(b);
    }

    private static void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, static x => x.CallAwake(), "Awake");
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        if (b.EnabledCalled || !b.Awoken) return;
        b.EnabledCalled = true;
        var ctx = EngineContext.Current;
        ctx.Updater.Add(b);
        if (!b.Started) ctx.PendingStart.Add(b);
        Guard(b, static x => x.CallOnEnable(), "OnEnable");
    }

    public static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        EngineContext.Current.Updater.Remove(b);
        Guard(b, static x => x.CallOnDisable(), "OnDisable");
    }

    public static void Guard(Behaviour b, Action<Behaviour> hook, string what)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{what} of {b.GetType().Name} on '{b.name}'");
        }
    }
}
