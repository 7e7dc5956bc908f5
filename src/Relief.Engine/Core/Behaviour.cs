using System.Collections;
using Relief.Engine.Tasks;

namespace Relief.Engine.Core;

/// <summary>
/// A component with a lifecycle. Order, per component:
/// <list type="number">
/// <item>Awake: once, when the component exists on an active object (after the whole batch it was created
/// in — a scene, a copy — has its fields set).</item>
/// <item>OnEnable: each time it becomes enabled and active in the hierarchy (right after Awake the first time).</item>
/// <item>Start: once, before its first Update, after the Awake of every component of its batch.</item>
/// <item>FixedUpdate (fixed 0.02 s steps), Update, LateUpdate: every frame while enabled and active.</item>
/// <item>OnDisable: when it stops being enabled and active, and before OnDestroy.</item>
/// <item>OnDestroy: once, when destroyed, if it was ever awake.</item>
/// </list>
/// Hooks are protected virtual; an override calls the base first when the base has work.
/// Tasks started with <see cref="StartCoroutine(IEnumerator)"/> end when the object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool InBatch;
    private CancellationTokenSource? _destroyCts;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !gameObject.activeInHierarchy || !Awoken) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => EnabledCalled && !IsDestroyed;

    /// <summary>Cancelled when the component is destroyed; async work passes it on so that it stops with its owner.</summary>
    public CancellationToken destroyCancellationToken => (_destroyCts ??= new CancellationTokenSource()).Token;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The frame loop's only way in: hooks stay protected so that no other code calls them by mistake.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    internal void CancelDestroyToken()
    {
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        _destroyCts = null;
    }

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException(
                $"Coroutine couldn't be started because the game object '{name}' is inactive");
        return EngineContext.Current.Coroutines.Start(this, routine, null);
    }

    /// <summary>Starts the parameterless method of that name that returns an <see cref="IEnumerator"/>.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName,
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"no coroutine method '{methodName}' on {GetType().Name}");
        if (m.Invoke(this, null) is not IEnumerator routine)
            throw new ArgumentException($"'{methodName}' does not return IEnumerator");
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException(
                $"Coroutine couldn't be started because the game object '{name}' is inactive");
        return EngineContext.Current.Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineContext.Current.Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Stop(this, routine);
    public void StopCoroutine(string methodName) => EngineContext.Current.Coroutines.Stop(this, methodName);
    public void StopAllCoroutines() => EngineContext.Current.Coroutines.StopAll(this);

    /// <summary>Runs the named method after a delay, as a task of this behaviour.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var m = GetType().GetMethod(methodName,
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"no method '{methodName}' on {GetType().Name}");
        StartCoroutine(InvokeAfter(delaySeconds, () => m.Invoke(this, null)));
    }

    private static IEnumerator InvokeAfter(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}

