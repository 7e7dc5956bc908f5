using System.Reflection;
using System.Runtime.CompilerServices;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// A list of listeners that a widget calls (a button's click, a toggle's change). Listeners run in the order
/// they were added, each guarded: one that throws is logged and the others still run. A listener may add or
/// remove listeners, or destroy its own widget, while the event runs; the change applies from the next call.
/// Copying a widget (Instantiate) copies its listeners, re-pointed to the copy where they target an object of
/// the copied hierarchy, including objects captured by a lambda.
/// </summary>
public abstract class UIEventBase<TDelegate> : ICloneableField where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();

    public int GetListenerCount() => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last-added listener equal to <paramref name="listener"/> (same method, same target).</summary>
    public void RemoveListener(TDelegate listener)
    {
        var at = _listeners.LastIndexOf(listener);
        if (at >= 0) _listeners.RemoveAt(at);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    protected void InvokeEach(Action<TDelegate> call)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                call(l);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"{GetType().Name} listener");
            }
        }
    }

    protected abstract UIEventBase<TDelegate> CreateEmpty();

    public object CloneFor(CloneMap map)
    {
        var copy = CreateEmpty();
        foreach (var l in _listeners) copy._listeners.Add((TDelegate)Repoint(l, map));
        return copy;
    }

    private static Delegate Repoint(Delegate d, CloneMap map)
    {
        var target = d.Target;
        var mapped = target switch
        {
            Object o => map.Map(o),
            not null when IsClosure(target.GetType()) => CopyClosure(target, map, new Dictionary<object, object>(
                ReferenceEqualityComparer.Instance)),
            _ => target,
        };
        return ReferenceEquals(mapped, target) ? d : Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
    }

    private static bool IsClosure(Type t) => t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.IsClass;

    /// <summary>A lambda's captured variables, copied with the ones that point into the hierarchy re-pointed;
    /// the same closure object when nothing in it needs to change.</summary>
    private static object CopyClosure(object closure, CloneMap map, Dictionary<object, object> seen)
    {
        if (seen.TryGetValue(closure, out var done)) return done;
        var fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = new object?[fields.Length];
        var changed = false;
        seen[closure] = closure;
        for (var i = 0; i < fields.Length; i++)
        {
            var v = fields[i].GetValue(closure);
            var nv = v switch
            {
                Object o => map.Map(o),
                not null when IsClosure(v.GetType()) => CopyClosure(v, map, seen),
                _ => v,
            };
            values[i] = nv;
            changed |= !ReferenceEquals(nv, v);
        }
        if (!changed) return closure;
        var copy = RuntimeHelpers.GetUninitializedObject(closure.GetType());
        seen[closure] = copy;
        for (var i = 0; i < fields.Length; i++) fields[i].SetValue(copy, values[i]);
        return copy;
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
    protected override UIEventBase<Action> CreateEmpty() => new UIEvent();
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(l => l(value));
    protected override UIEventBase<Action<T>> CreateEmpty() => new UIEvent<T>();
}

public sealed class UIEvent<T1, T2, T3> : UIEventBase<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c) => InvokeEach(l => l(a, b, c));
    protected override UIEventBase<Action<T1, T2, T3>> CreateEmpty() => new UIEvent<T1, T2, T3>();
}
