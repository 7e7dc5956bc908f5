/*
 * Maps scene names and build indices to builder code, and replaces the active scene in two stages.
 * RequestLoad only notes the wanted name, and ApplyPendingLoad later hands it to LoadNow, which
 * destroys the old roots, installs a fresh Scene and runs its builder. AddRoot files objects under
 * whichever scene is Active at that moment, so the swap must come before the builder. Roots moved
 * to the persistent scene are outside Active.Roots, which is why a load leaves them alive.
 */
namespace Relief.Engine.Core;

/// <summary>Registered scene builders, the active scene, the persistent objects, and the pending scene change.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineContext _ctx;
    private readonly Dictionary<string, (int index, Action build)> _byName = new();
    private readonly SortedDictionary<int, string> _byIndex = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1);
    private string? _pending;
    // Every operation asked for before the change applies: the last request wins and completes them all.
    private readonly List<AsyncOperation> _pendingOps = new();

    public SceneRegistry(EngineContext ctx)
    {
        _ctx = ctx;
        Active = new Scene("Untitled", -1) { isLoaded = true };
    }

    public Scene Active { get; private set; }
    public int RegisteredCount => _byName.Count;

    public void Register(string name, int buildIndex, Action build)
    {
        // Registering the same name again at its index replaces the builder. A different name at a
        // taken index throws before either map changes.
        if (_byIndex.TryGetValue(buildIndex, out var other) && other != name)
            throw new ArgumentException($"build index {buildIndex} already belongs to scene '{other}'");
        _byName[name] = (buildIndex, build);
        _byIndex[buildIndex] = name;
    }

    public bool Exists(string name) => _byName.ContainsKey(name);
    public string? NameOf(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    public void RequestLoad(string name, AsyncOperation? op)
    {
        // Unknown names fail at the request, where the caller can see it, and not at the end of
        // the frame.
        if (!_byName.ContainsKey(name))
            throw new ArgumentException(
                $"Scene '{name}' couldn't be loaded because it has not been registered");
        _pending = name;
        if (op is not null) _pendingOps.Add(op);
    }

    /// <summary>Applies a requested scene change: the commit point at the very end of a frame.</summary>
    public void ApplyPendingLoad()
    {
        if (_pending is not { } name) return;
        // The request and its operations are taken out before loading, so a load requested by the
        // builder or a sceneLoaded handler stays pending for the next call.
        _pending = null;
        var ops = _pendingOps.ToArray();
        _pendingOps.Clear();
        LoadNow(name);
        foreach (var op in ops) op.Complete();
    }

    public void LoadNow(string name)
    {
        var (index, build) = _byName[name];
        // The loop walks a copy, so roots can leave the list while they are being destroyed.
        foreach (var root in Active.Roots.ToArray())
            _ctx.Destroyer.DestroyNow(root);
        Active.isLoaded = false;
        Active = new Scene(name, index) { isLoaded = true };
        // The batch closes before sceneLoaded is raised, and the handlers get the new Active
        // scene.
        using (_ctx.BeginBatch()) build();
        SceneManager.RaiseLoaded(Active);
    }

    public void AddRoot(GameObject go)
    {
        go.OwnerScene = Active;
        Active.Roots.Add(go);
    }

    public void RemoveRoot(GameObject go)
    {
        go.OwnerScene?.Roots.Remove(go);
        go.OwnerScene = null;
    }

    public int RootIndex(GameObject go) => go.OwnerScene?.Roots.IndexOf(go) ?? -1;

    public void SetRootIndex(GameObject go, int index)
    {
        var roots = go.OwnerScene?.Roots;
        if (roots is null) return;
        // Removal comes first, so the index counts positions among the other roots. With three
        // roots, int.MaxValue clamps to 2, the end of the remaining two.
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void MoveToPersistent(GameObject root)
    {
        // A child follows its root's scene, so only a parentless object can move. A repeated call
        // does nothing.
        if (root.transform.parent is not null || ReferenceEquals(root.OwnerScene, _persistent)) return;
        RemoveRoot(root);
        root.OwnerScene = _persistent;
        _persistent.Roots.Add(root);
    }

    /// <summary>
    /// Each list is copied when enumeration reaches it, so a caller may destroy roots while
    /// iterating.
    /// </summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in Active.Roots.ToArray()) yield return r;
        foreach (var r in _persistent.Roots.ToArray()) yield return r;
    }

    public IEnumerable<T> AllComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (!root.IsDestroyed) root.CollectInChildren(list, includeInactive);
        return list;
    }

    public void DestroyEverything()
    {
        foreach (var root in AllRoots()) _ctx.Destroyer.DestroyNow(root);
    }
}
