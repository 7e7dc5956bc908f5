/*
 * Keeps the component list and the active flag of one scene node, and answers searches up, down
 * and across the tree. Two states matter: the object's own flag, and activity in the hierarchy,
 * which also needs each ancestor's flag on and is worked out on every read. Adding a component or
 * changing the flag ends in Lifecycle, which runs the Awake, OnEnable and OnDisable hooks or
 * queues waking while a batch is open. The constructors and Find need a current EngineContext.
 */
namespace Relief.Engine.Core;

/// <summary>
/// A node of the scene tree. Every object has exactly one <see cref="Transform"/>, created with it.
/// A new object joins the active scene as a root, unless it is built inside a template or given a parent.
/// </summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// In order of adding, with the transform first. Destroyed components can still be listed, so
    /// every lookup checks IsDestroyed.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    /// <summary>
    /// Read from the root, so a child's own OwnerScene has no effect here and a reparented subtree
    /// follows its new root.
    /// </summary>
    public Scene? scene => transform.root.gameObject.OwnerScene;
    internal Scene? OwnerScene { get; set; }

    /// <summary>Its teardown hooks are running: components can no longer be added.</summary>
    internal bool TearingDown { get; set; }

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
        EngineContext.Current.Scenes.AddRoot(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // With no batch open, each component wakes before the next one is created, so an Awake
        // here cannot find the types listed after its own.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Clone constructor: no scene registration, no transform state yet.</summary>
    internal GameObject(string name, bool activeSelf)
    {
        this.name = name;
        _activeSelf = activeSelf;
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
    }

    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Climbs from this object to the root and stops at the first flag that is off. Only this
    /// object's own destruction is checked, not that of its ancestors.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Hooks run only if the effective state changes. Under an inactive parent, setting the
        // flag from false to true gives false before and after, so nothing wakes now; activating
        // the parent later picks this object up through its flag.
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var isActive = activeInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    /// <summary>
    /// Sets the flag without running any hook, so behaviours that are already enabled are not told.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // A second Transform is refused because the object's only one is made in its constructor.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        if (IsDestroyed || TearingDown)
            throw new InvalidOperationException($"{type.Name} cannot be added to '{name}': it is being destroyed");
        // Non-public parameterless constructors are accepted too.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Must come before the lifecycle call: waking reads the component's gameObject, and its
        // Awake may look itself up in the list.
        AttachComponent(c);
        Lifecycle.OnComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        Components.Add(c);
    }

    internal void DetachComponent(Component c) => Components.Remove(c);

    /// <summary>
    /// Returns the first match in order of adding. T may be an interface, as it is only constrained
    /// to reference types.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Checks the whole ancestry once for the starting object; below it, each child's own flag
        // is enough, since everything above is then known to be active.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a child's whole subtree is searched before its next sibling.
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Looks at own flags only, so the ancestors of the starting object play no part. An
        // inactive object cuts off its whole subtree.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips the object but keeps climbing: from an inactive object under an active parent,
            // the search passes over the object and can still find the parent's component.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The first active object of that name in the loaded scenes, or a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var root in EngineContext.Current.Scenes.AllRoots())
        {
            if (parts.Length > 1)
            {
                // For "a/b/c" the root must be named "a" and "b/c" is looked up below it. A miss
                // or an inactive hit moves on to the next root, since several roots may share a
                // name.
                if (root.name != parts[0] || !root.activeSelf) continue;
                var t = root.transform.Find(string.Join('/', parts.Skip(1)));
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                continue;
            }
            var hit = FindDeep(root.transform, nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Tests a node before its children, and prunes inactive subtrees, so a hit is active all the
    /// way up to the root the search began at.
    /// </summary>
    private static GameObject? FindDeep(Transform t, string name)
    {
        if (!t.gameObject._activeSelf) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.Children)
        {
            var hit = FindDeep(c, name);
            if (hit is not null) return hit;
        }
        return null;
    }
}
