/*
 * Pins down when the engine calls lifecycle hooks, and when creating, destroying and loading take
 * effect. Recorder writes each hook call to a list, and the tests compare that list after stepping
 * a headless host by chosen amounts of time. Waking happens inside the call that adds or activates
 * a component, Start waits for a frame, and Destroy waits for the end of one. Frame times matter:
 * small steps keep FixedUpdate out of logs that are compared in full.
 */
namespace Relief.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public List<string> log = new();
    public string tagName = "";
    public Recorder? peer;
    /// <summary>
    /// Holds the peer's tag as it was when Awake ran, which shows whether fields set late in a
    /// scene's build were already in place.
    /// </summary>
    public string? peerTagSeenInAwake;

    private void Add(string what) => log.Add(tagName + what);
    protected override void Awake() { Add("Awake"); peerTagSeenInAwake = peer?.tagName; }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_component_runs_its_hooks_in_order_and_destroy_waits_for_the_frame_end()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.log);
        // A frame of 0.02 s is long enough for one FixedUpdate, which comes after Start and before
        // Update.
        _host.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.log);

        r.log.Clear();
        Object.Destroy(go);
        Assert.True(Object.Exists(go));
        Assert.Empty(r.log);
        // One millisecond is too short for another fixed step, so the log shows only the last
        // updates followed by the destruction at the end of the frame.
        _host.Step(0.001f);
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.log);
        Assert.False(Object.Exists(go));
        Assert.False(Object.Exists(r));
        // The C# object outlives its destruction, so its members can still be read through the old
        // reference.
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_neither_wake_nor_update_until_activated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The child is active itself, but an inactive parent is enough to hold back Awake when the
        // component is added.
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        _host.Run(3);
        Assert.Empty(r.log);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.log);
        _host.Step();
        Assert.Contains("Start", r.log);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.log[^1]);
        r.log.Clear();
        _host.Run(2);
        Assert.Empty(r.log);
    }

    [Fact]
    public void Disabled_component_wakes_but_starts_only_once_enabled()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Must be set while the object is inactive; on an active object AddComponent would already
        // have run OnEnable.
        r.enabled = false;
        go.SetActive(true);
        _host.Step(0.01f);
        Assert.Equal(["Awake"], r.log);
        r.enabled = true;
        // Both steps together make 0.015 s, less than the 0.02 s that brings a FixedUpdate, so
        // none appears in the exact log.
        _host.Step(0.005f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.log);
    }

    [Fact]
    public void Fixed_updates_follow_time_in_fixed_steps()
    {
        var r = new GameObject("x").AddComponent<Recorder>();
        _host.Run(6, 1f / 60);
        // Six frames of 1/60 s make 0.1 s, which holds five steps of 0.02 s. The first frame
        // brings none and the next five one each; the last falls right on the boundary, so the way
        // time is summed matters.
        Assert.Equal(5, r.log.Count(l => l == "FixedUpdate"));
        Assert.Equal(6, r.log.Count(l => l == "Update"));
    }

    [Fact]
    public void Scene_objects_all_exist_with_their_fields_before_any_wakes_and_all_wake_before_any_starts()
    {
        Recorder? first = null, second = null;
        SceneManager.Register("batch", 0, () =>
        {
            first = new GameObject("a").AddComponent<Recorder>();
            first.tagName = "a:";
            second = new GameObject("b").AddComponent<Recorder>();
            second.tagName = "b:";
            // Assigned after both components exist. Seeing "b:" in the first one's Awake proves
            // that waking waits until this delegate has returned, unlike AddComponent outside a
            // scene build.
            first.peer = second;
        });
        _host.LoadScene("batch");
        Assert.Equal("b:", first!.peerTagSeenInAwake);
        _host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], first.log);
        // Index 2 follows Awake and OnEnable, so the second object was also woken before it
        // started.
        Assert.Equal("b:Start", second!.log[2]);
    }

    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        Recorder? old = null;
        SceneManager.Register("one", 0, () => old = new GameObject("old").AddComponent<Recorder>());
        SceneManager.Register("two", 1, () => new GameObject("new").AddComponent<Recorder>());
        _host.LoadScene("one");
        _host.Step();
        // Only queues the load: the old scene stays current and the operation unfinished until the
        // next frame ends.
        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.isDone);
        Assert.Equal("one", SceneManager.GetActiveScene().name);
        _host.Step();
        Assert.True(op.isDone);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.False(Object.Exists(old));
        Assert.Equal("OnDestroy", old!.log[^1]);
        Assert.NotNull(Object.FindObjectOfType<Recorder>());
        Assert.Single(Object.FindObjectsOfType<Recorder>());
        // An unknown name fails at the call itself, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("missing"));
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            Destroy(gameObject);
            // The repeated request must be harmless: the object still gets one update and is
            // destroyed once.
            Destroy(gameObject);
        }
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? spawned;
        /// <summary>
        /// The null check tests the C# reference alone, so one object is spawned however many
        /// updates follow.
        /// </summary>
        protected override void Update() => spawned ??= new GameObject("spawned").AddComponent<Recorder>();
    }

    [Fact]
    public void Objects_created_or_destroyed_during_an_update_land_at_the_commit_point()
    {
        var d = new GameObject("d").AddComponent<SelfDestroyer>();
        var s = new GameObject("s").AddComponent<Spawner>();
        _host.Step(0.005f);
        Assert.False(Object.Exists(d));
        Assert.Equal(1, d.updates);
        // Spawned in the middle of a frame, the object wakes at once but gets Start and its first
        // Update in the next frame.
        Assert.Equal(["Awake", "OnEnable"], s.spawned!.log);
        _host.Step(0.005f);
        Assert.Equal(1, d.updates);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], s.spawned.log);
    }

    [Fact]
    public void DestroyImmediate_takes_effect_at_once_with_children()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Object.DestroyImmediate(parent);
        Assert.False(Object.Exists(child));
        // No frame was stepped, hence no Start: OnDisable and OnDestroy ran inside the
        // DestroyImmediate call.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], r.log);
        Assert.Null(GameObject.Find("p"));
        Assert.False(Object.Exists(null));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_time()
    {
        var go = new GameObject("x");
        Object.Destroy(go, 0.5f);
        // Twenty frames reach about 0.33 s, short of the 0.5 s delay; the twelve below bring it to
        // about 0.53 s.
        _host.Run(20, 1f / 60);
        Assert.True(Object.Exists(go));
        _host.Run(12, 1f / 60);
        Assert.False(Object.Exists(go));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        // Created before the recorder, so that its exception comes up with the other object's
        // update still to be done.
        new GameObject("bad").AddComponent<Thrower>();
        var r = new GameObject("good").AddComponent<Recorder>();
        _host.Run(2);
        Assert.Contains(_host.Log.Lines, l => l.Contains("boom"));
        Assert.Equal(2, r.log.Count(l => l == "Update"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
