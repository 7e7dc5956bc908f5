/*
 * Calls Update, LateUpdate and FixedUpdate on registered behaviours in the order they were added.
 * Add appends to a list and records the slot; Remove blanks the slot, so other recorded slots stay
 * valid until Compact renumbers them. Each pass runs over a copy of the list, so a behaviour added
 * by a hook waits for the next pass. Reflection decides once per type which hooks are worth
 * calling, and the cache is shared by all instances.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Relief.Engine.Core;

/// <summary>
/// The enabled behaviours in enable order, and which per-frame hooks each type overrides, so that a frame only
/// calls the hooks that do something. Removal leaves a hole that is compacted after the frame's last pass.
/// </summary>
internal sealed class Updater
{
    [Flags]
    private enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();
    private readonly List<Behaviour?> _items = new();
    /// <summary>
    /// Holds each behaviour's slot in _items, so removal needs no search. Keys compare by
    /// reference, whatever equality a behaviour defines.
    /// </summary>
    private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private Behaviour?[] _snapshot = new Behaviour?[64];

    public int Count => _index.Count;

    public void Add(Behaviour b)
    {
        // A second Add keeps the first position, so no behaviour is called twice in a pass.
        if (_index.ContainsKey(b)) return;
        _index[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_index.Remove(b, out var i)) return;
        _items[i] = null;
        _holes++;
    }

    public void RunUpdate() => Run(Hooks.Update, static b => b.CallUpdate(), "Update");
    public void RunLateUpdate() => Run(Hooks.LateUpdate, static b => b.CallLateUpdate(), "LateUpdate");
    public void RunFixedUpdate() => Run(Hooks.FixedUpdate, static b => b.CallFixedUpdate(), "FixedUpdate");

    private void Run(Hooks hook, Action<Behaviour> call, string what)
    {
        var n = _items.Count;
        // The buffer is reused between passes and at least doubles when short: 65 items take it
        // from 64 to 128.
        if (_snapshot.Length < n) _snapshot = new Behaviour?[Math.Max(n, _snapshot.Length * 2)];
        _items.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            // Cleared so that the buffer does not keep removed behaviours alive.
            _snapshot[i] = null;
            // Checked just before the call, because an earlier hook in this pass may have disabled
            // or destroyed the behaviour.
            if (b is null || !b.EnabledCalled || !b.Started || b.IsDestroyed) continue;
            if ((HooksOf(b.GetType()) & hook) == 0) continue;
            Lifecycle.Guard(b, call, what);
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        _items.RemoveAll(static b => b is null);
        // Slots shift when holes close: in A, hole, C, the index of C goes from 2 to 1.
        for (var i = 0; i < _items.Count; i++) _index[_items[i]!] = i;
        _holes = 0;
    }

    private static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        if (Overrides(type, "Update")) h |= Hooks.Update;
        if (Overrides(type, "LateUpdate")) h |= Hooks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) h |= Hooks.FixedUpdate;
        return h;
    });

    /// <summary>
    /// The lookup finds the most derived version, so a declaring type other than Behaviour means
    /// that some subclass overrides the hook.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType
        != typeof(Behaviour);
}
