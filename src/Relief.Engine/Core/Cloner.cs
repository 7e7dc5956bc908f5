using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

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
            var target = part.Target is Object o ? Map(o) : part.Target;
            var mapped = ReferenceEquals(target, part.Target)
                ? part
                : Delegate.CreateDelegate(part.GetType(), target, part.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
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
