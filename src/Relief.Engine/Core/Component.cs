namespace Relief.Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>. Created only through AddComponent or Instantiate.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        name = go.name;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once the component's own fields were copied from <paramref name="source"/> by Instantiate,
    /// for engine components whose state lives outside plain fields.</summary>
    internal protected virtual void CopyFrom(Component source, CloneMap map) { }
}
