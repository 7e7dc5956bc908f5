namespace Relief.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame;
/// a destroyed object reports <see cref="IsDestroyed"/> and <see cref="Exists"/> is false for it.
/// Equality is reference equality: test liveness with <see cref="Exists"/>, never with == null.
/// </summary>
public abstract class Object
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been called; the object goes at the frame's commit point.</summary>
    internal bool DestroyPending { get; set; }

    public static bool Exists(Object? o) => o is not null && !o.IsDestroyed;

    public static void Destroy(Object? o, float delaySeconds = 0f)
    {
        if (o is null || o.IsDestroyed) return;
        EngineContext.Current.Destroyer.Schedule(o, delaySeconds);
    }

    public static void DestroyImmediate(Object? o)
    {
        if (o is null || o.IsDestroyed) return;
        EngineContext.Current.Destroyer.DestroyNow(o);
    }

    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object =>
        Cloner.Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        Cloner.Instantiate(original, parent, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        Transform? parent = null) where T : Object
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy is GameObject g ? g.transform : ((Component)(Object)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        EngineContext.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in EngineContext.Current.Scenes.AllComponents<T>(includeInactive)) return c;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineContext.Current.Scenes.AllComponents<T>(includeInactive).ToArray();

    /// <summary>Frees what the object holds outside managed memory (GPU textures, decoders) once it is destroyed.</summary>
    protected internal virtual void ReleaseResources() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
