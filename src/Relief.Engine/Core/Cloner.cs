using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Relief.Engine.Core;

/// <summary>A field value that knows how to copy itself for a copied hierarchy (an event with its listeners).</summary>
public interface ICloneableField
{
    object CloneFor(CloneMap map);
}

/// <summary>From each object of the original hierarchy to its copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<Object, Object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> _closures = new(ReferenceEqualityComparer.Instance);
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ClosureFields = new();
    private static readonly Func<object, object> ShallowCopy = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    internal void Add(Object from, Object to) => _map[from] = to;

    /// <summary>The copy of <paramref name="o"/> when it lies inside the copied hierarchy, else <paramref name="o"/>.</summary>
    public T Map<T>(T o) where T : class =>
        o is Object eo && _map.TryGetValue(eo, out var copy) && copy is T t ? t : o;

    /// <summary>Re-points a field value: engine objects inside the copy, their arrays and lists, delegates' targets.</summary>
    public object? MapValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Object o:
                return Map(o);
            case string:
                return value;
            case ICloneableField c:
                return c.CloneFor(this);
            case Delegate d:
                return MapDelegate(d);
            // Values hold no references to re-point, and a multi-dimensional array cannot be walked by one index.
            case Array a when a.Rank != 1 || a.GetType().GetElementType()!.IsValueType:
                return a.Clone();
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (var i = 0; i < a.Length; i++) copy.SetValue(MapValue(a.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item));
                return copy;
            }
            default:
                return value;
        }
    }

    private Delegate? MapDelegate(Delegate d)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target switch
            {
                Object o => Map(o),
                { } closure when IsClosure(closure.GetType()) => MapClosure(closure),
                var other => other,
            };
            var mapped = ReferenceEquals(target, part.Target)
                ? part
                : Delegate.CreateDelegate(part.GetType(), target, part.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }

    private static bool IsClosure(Type t) => t.IsClass && t.IsDefined(typeof(CompilerGeneratedAttribute));

    /// <summary>
    /// A lambda's captured variables live in a compiler-made object: copied, with its engine objects re-pointed,
    /// when it captures something inside the copy (its other captured values then belong to the copy too);
    /// shared as it is otherwise. Lambdas of one scope share the copy.
    /// </summary>
    private object MapClosure(object closure)
    {
        if (_closures.TryGetValue(closure, out var known)) return known;
        _closures[closure] = closure;
        var fields = ClosureFields.GetOrAdd(closure.GetType(), static t =>
            t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
        object? copy = null;
        foreach (var f in fields)
        {
            var value = f.GetValue(closure);
            var mapped = value switch
            {
                Object or Delegate => MapValue(value),
                { } inner when IsClosure(inner.GetType()) => MapClosure(inner),
                _ => value,
            };
            if (ReferenceEquals(mapped, value)) continue;
            copy ??= ShallowCopy(closure);
            f.SetValue(copy, mapped);
        }
        if (copy is null) return closure;
        _closures[closure] = copy;
        return copy;
    }
}

/// <summary>
/// Deep copy of a hierarchy: every object and component, their public and [SerializeField] fields, with every
/// reference into the original hierarchy re-pointed to the copy. Private runtime state is not copied: a copy
/// starts from its field initialisers, as a fresh object would.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("the object to instantiate is destroyed");
        if (original is not GameObject && original is not Component)
            throw new ArgumentException($"{original.GetType().Name} cannot be instantiated");

        var srcRoot = original as GameObject ?? ((Component)(Object)original).gameObject;
        var map = new CloneMap();
        var pairs = new List<(Component from, Component to)>();
        var copyRoot = CopyTree(srcRoot, map, pairs);
        copyRoot.name = srcRoot.name + "(Clone)";

        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.CopyFrom(from, map);

        var ctx = EngineContext.Current;
        if (parent is not null)
        {
            parent.AttachChildSilently(copyRoot.transform);
            if (instantiateInWorldSpace)
                copyRoot.transform.SetPositionAndRotation(srcRoot.transform.position, srcRoot.transform.rotation);
        }
        else
        {
            ctx.Scenes.AddRoot(copyRoot);
            copyRoot.transform.localScale = srcRoot.transform.lossyScale;
            copyRoot.transform.SetPositionAndRotation(srcRoot.transform.position, srcRoot.transform.rotation);
        }

        using (ctx.BeginBatch())
        {
            foreach (var (_, to) in pairs)
                if (to is Behaviour b) ctx.BatchPending.Add(b);
        }

        return (T)(object)map.Map((Object)original);
    }

    private static GameObject CopyTree(GameObject src, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(src.name, src.activeSelf) { tag = src.tag, layer = src.layer };
        map.Add(src, copy);
        map.Add(src.transform, copy.transform);
        pairs.Add((src.transform, copy.transform));
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachComponent(cc);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (var child in src.transform.Children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var cc = CopyTree(child.gameObject, map, pairs);
            copy.transform.AttachChildSilently(cc.transform);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, CloneMap map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, map.MapValue(f.GetValue(from)));
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                          BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonCopiedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });
}
