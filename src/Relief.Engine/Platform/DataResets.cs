using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// What the app found damaged among its kept files and started afresh in this run (each by the name its owner gave
/// it: "history", "offline cache", …), so that the app can tell the user once.
/// </summary>
public sealed class DataResets
{
    private readonly object _gate = new();
    private readonly List<string> _pending = [];

    public static DataResets Current => EngineContext.Current.Service(static _ => new DataResets());

    public void Note(string what)
    {
        lock (_gate)
            if (!_pending.Contains(what)) _pending.Add(what);
    }

    /// <summary>What was reset and not yet told, in the order found; the list is then empty.</summary>
    public IReadOnlyList<string> Take()
    {
        lock (_gate)
        {
            // Asked every frame: nothing to tell costs nothing.
            if (_pending.Count == 0) return [];
            var taken = _pending.ToList();
            _pending.Clear();
            return taken;
        }
    }
}
