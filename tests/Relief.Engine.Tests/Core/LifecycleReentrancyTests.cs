/*
 * Tests scene changes made from inside lifecycle hooks, and two scene loads requested in one
 * frame. The theory builds one object holding a Hooked, whose hooks run delegates installed by the
 * case, and a Recorder, which logs the calls it receives. A case acts on that object, one frame
 * lets deferred work happen, and a second frame shows whether updates and the coroutine still run.
 * The headless host must exist before any object is made, because objects and scenes are reached
 * through static calls.
 */
using System.Collections;

namespace Relief.Engine.Tests.Core;

/// <summary>Hooks that change the scene while the engine is in the middle of calling them.</summary>
public sealed class LifecycleReentrancyTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    public sealed class Hooked : Behaviour
    {
        public Action<Hooked>? onEnable, onDisable, onDestroy, onUpdate;
        public int ticks;
        protected override void OnEnable() => onEnable?.Invoke(this);
        protected override void OnDisable() => onDisable?.Invoke(this);
        protected override void OnDestroy() => onDestroy?.Invoke(this);
        protected override void Update() => onUpdate?.Invoke(this);

        /// <summary>
        /// StartCoroutine runs the first step itself, so ticks is 1 before a frame passes and then
        /// grows by one per frame while the task lives.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Clears the four delegates before acting, because the action can trigger further hooks on the
    /// same object, and a delegate still in place would run again from inside itself.
    /// </summary>
    private static Action<Hooked> Once(Action<Hooked> act) => h =>
    {
        h.onEnable = h.onDisable = h.onDestroy = h.onUpdate = null;
        act(h);
    };

    /// <summary>What a case does to an object holding a <see cref="Hooked"/> and a <see cref="Recorder"/>.</summary>
    public sealed record Case(string Name, Action<Hooked, Recorder> Act, bool ActiveAfter, string[] RecorderLog,
        bool TaskGoesOn = false)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new Case("OnDisable turns its object back on", (h, _) =>
        {
            // The object is active again before the Recorder is told anything, so its expected log
            // has no OnDisable and the coroutine survives.
            h.onDisable = Once(x => x.gameObject.SetActive(true));
            h.gameObject.SetActive(false);
        }, true, ["Awake", "OnEnable", "Start"], TaskGoesOn: true),
        new Case("OnEnable turns its object off again", (h, _) =>
        {
            h.gameObject.SetActive(false);
            // Armed only after the object is off, so that it fires on the activation below. The
            // Recorder then sees the first OnDisable but no second OnEnable.
            h.onEnable = Once(x => x.gameObject.SetActive(false));
            h.gameObject.SetActive(true);
        }, false, ["Awake", "OnEnable", "Start", "OnDisable"]),
        new Case("Under an inactive parent and back", (h, _) =>
        {
            var parent = new GameObject("parent");
            parent.SetActive(false);
            h.transform.SetParent(parent.transform, false);
            // The object's own active flag is untouched; only the parent's state disables and
            // re-enables it. The coroutine ends on the way, so TaskGoesOn stays false although the
            // object ends up active.
            h.transform.SetParent(null, false);
        }, true, ["Awake", "OnEnable", "Start", "OnDisable", "OnEnable"]),
        new Case("OnDisable re-enables itself while destroyed", (h, _) =>
        {
            // Runs at the end of the next frame, when the deferred destroy happens. Toggling
            // enabled there must not bring the component back or repeat a hook.
            h.onDisable = Once(x =>
            {
                x.enabled = false;
                x.enabled = true;
            });
            Object.Destroy(h.gameObject);
        }, false, ["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"]),
        new Case("OnDestroy adds a component to its dying object", (h, _) =>
        {
            h.onDestroy = Once(x => x.gameObject.AddComponent<Recorder>());
            Object.Destroy(h.gameObject);
        }, false, ["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"]),
        new Case("Update destroys its own object at once", (h, _) =>
        {
            h.onUpdate = Once(x => Object.DestroyImmediate(x.gameObject));
        }, false, ["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"]),
        new Case("A child and its parent destroyed in one frame", (h, r) =>
        {
            var child = new GameObject("child");
            child.transform.SetParent(h.transform);
            var childRecorder = child.AddComponent<Recorder>();
            Object.Destroy(child);
            Object.Destroy(h.gameObject);
            Object.Destroy(child);
            // Hands the child's log to the theory, which expects each transition once despite
            // three overlapping destroys. Start is among them because destruction waits for the
            // end of the frame.
            r.peer = childRecorder;
        }, false, ["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"]),
    };

    /// <summary>
    /// Drops the per-frame hooks, whose number depends on frames and elapsed time, and keeps those
    /// that mark a change of state.
    /// </summary>
    private static bool IsTransition(string hook) => hook is not ("Update" or "LateUpdate" or "FixedUpdate");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_that_change_the_scene_leave_every_behaviour_consistent(Case c)
    {
        var go = new GameObject("x");
        var h = go.AddComponent<Hooked>();
        // Added after Hooked: the first two cases expect the Recorder to miss a change that Hooked
        // has already reversed, so the order of these two lines matters.
        var r = go.AddComponent<Recorder>();
        _host.Step();
        h.StartCoroutine(h.Tick());
        // Resets the log to a known start without the first frame's update entries. Whatever
        // follows these three names was caused by the case.
        r.log.Clear();
        r.log.AddRange(["Awake", "OnEnable", "Start"]);

        c.Act(h, r);
        _host.Step();
        var transitions = r.log.Where(IsTransition).ToList();
        var ticksAfterCase = h.ticks;
        r.log.Clear();
        _host.Step();

        Assert.Equal(c.ActiveAfter, Object.Exists(go) && go.activeInHierarchy);
        Assert.Equal(c.RecorderLog, transitions);
        Assert.Equal(c.ActiveAfter, r.log.Contains("Update"));
        Assert.Equal(c.ActiveAfter, h.isActiveAndEnabled);
        Assert.Equal(c.TaskGoesOn, h.ticks > ticksAfterCase);
        if (r.peer is { } child)
            Assert.Equal(["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"], child.log.Where(IsTransition));

        // Nothing destroyed or disabled is left in the frame's update list.
        var live = Object.FindObjectsOfType<Behaviour>(includeInactive: true).Count(b => b.isActiveAndEnabled);
        // Compares the update list with the behaviours that should be in it, so a leftover or a
        // missing entry both fail.
        Assert.Equal(live, _host.Context.Updater.Count);
        Assert.Contains(c.Name.StartsWith("OnDestroy adds") ? "being destroyed" : "", string.Join("\n", _host.Log.Lines));
    }

    [Fact]
    public void Two_scene_loads_asked_in_one_frame_load_the_last_and_complete_both_operations()
    {
        SceneManager.Register("first", 0, () => new GameObject("in-first"));
        SceneManager.Register("second", 1, () =>
        {
            var template = new GameObject("template");
            template.AddComponent<Recorder>();
            // Switched off while the scene is still being built, before hooks run, so the template
            // stays unwoken and only the copy wakes.
            template.SetActive(false);
            var copy = Object.Instantiate(template);
            copy.SetActive(true);
        });
        var a = SceneManager.LoadSceneAsync("first");
        var b = SceneManager.LoadSceneAsync(1);
        _host.Step();

        Assert.True(a.isDone);
        Assert.True(b.isDone);
        Assert.Equal("second", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("in-first"));
        var woken = Object.FindObjectsOfType<Recorder>(includeInactive: true);
        // Sorting by length makes the check independent of search order. The copy has no Start
        // yet, as the scene was swapped in at the end of the frame.
        Assert.Equal([[], ["Awake", "OnEnable"]], woken.Select(r => r.log.ToArray()).OrderBy(l => l.Length));
    }
}
