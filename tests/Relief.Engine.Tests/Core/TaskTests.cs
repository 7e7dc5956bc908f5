/*
 * Drives coroutines frame by frame through a headless host and compares the order and frame of
 * what they log. StartCoroutine runs a routine up to its first yield inside the call, at frame 0
 * on a new host, and each Step then advances one frame and resumes the routines whose wait is
 * over. The first class covers the kinds of wait, nesting and stopping, the second the release of
 * finally blocks, and the third routines that fail or stop themselves. Entries of the form
 * name@frame make a step that comes a frame early or late visible.
 */
using System.Collections;
using Relief.Engine.Tasks;

namespace Relief.Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    private readonly Runner _runner;

    /// <summary>
    /// The host field is initialised before this body runs, so the object is created in this test's
    /// host.
    /// </summary>
    public TaskTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    public sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public int frameOfUpdate;
        protected override void Update() => log.Add($"update@{Time.frameCount}");
        protected override void LateUpdate() => log.Add($"late@{Time.frameCount}");

        /// <summary>
        /// Started and stopped through the string "Named", so renaming the method breaks those
        /// calls without a compile error.
        /// </summary>
        public IEnumerator Named()
        {
            while (true)
            {
                log.Add($"named@{Time.frameCount}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Entry i is logged before wait i, so the frame in entry i + 1, or in the end entry, tells
    /// when wait i was over.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            _runner.log.Add($"step{i}@{Time.frameCount}");
            yield return waits[i];
        }
        _runner.log.Add($"end@{Time.frameCount}");
    }

    private List<string> StepsOnly() => _runner.log.Where(l => !l.StartsWith("update") && !l.StartsWith("late")).ToList();

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_null_waits_one_frame()
    {
        _runner.StartCoroutine(Steps(null, null));
        Assert.Equal(["step0@0"], _runner.log);
        _host.Run(3);
        Assert.Equal(["step0@0", "step1@1", "end@2"], StepsOnly());
        // Entry 0 came from the start call, so entries 1 to 3 are frame 1 and fix the order within
        // a frame: Update, then coroutines, then LateUpdate.
        Assert.Equal("update@1", _runner.log[1]);
        Assert.Equal("step1@1", _runner.log[2]);
        Assert.Equal("late@1", _runner.log[3]);
    }

    /// <summary>
    /// With steps of 0.1 s the clock reads 0.1, 0.2, 0.3, so a wait of 0.25 s ends on frame 3. A
    /// wait of zero still lasts until frame 1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.5f, 30)]
    [InlineData(1f / 30, 0.5f, 15)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(1f / 60, 0f, 1)]
    public void WaitForSeconds_resumes_on_the_first_frame_at_or_after_its_time(float dt, float seconds, int frame)
    {
        _runner.StartCoroutine(Steps(new WaitForSeconds(seconds)));
        _host.Run(frame + 2, dt);
        Assert.Equal($"end@{frame}", StepsOnly()[1]);
    }

    [Fact]
    public void Frame_counts_end_of_frame_and_conditions_resume_when_due()
    {
        var flag = false;
        _runner.StartCoroutine(Steps(new WaitForFrames(3), new WaitForEndOfFrame(), new WaitUntil(() => flag)));
        _host.Run(3);
        Assert.Equal(["step0@0", "step1@3", "step2@3"], StepsOnly());
        // The end-of-frame wait begins and ends within frame 3, after LateUpdate, so step2@3 is
        // the last entry and late@3 the one before it.
        Assert.Equal("late@3", _runner.log[^2]);
        _host.Run(2);
        // The condition is false on frames 4 and 5. The flag is set between frames, so frame 6 is
        // the first to see it.
        Assert.Equal(3, StepsOnly().Count);
        flag = true;
        _host.Step();
        Assert.Equal("end@6", StepsOnly()[3]);
    }

    [Fact]
    public void A_nested_task_runs_at_once_and_the_outer_one_goes_on_when_it_ends()
    {
        IEnumerator Inner()
        {
            _runner.log.Add($"inner@{Time.frameCount}");
            yield return null;
            _runner.log.Add($"inner-end@{Time.frameCount}");
        }
        IEnumerator Outer()
        {
            _runner.log.Add("outer");
            // A bare enumerator and a started coroutine behave alike as waits: the inner routine
            // runs its first step at once, and the outer one resumes in the same frame the inner
            // one ends. Hence inner-end@1, outer-end@1 and inner@1 share frame 1.
            yield return Inner();
            _runner.log.Add($"outer-end@{Time.frameCount}");
            yield return _runner.StartCoroutine(Inner());
            _runner.log.Add($"after@{Time.frameCount}");
        }
        _runner.StartCoroutine(Outer());
        Assert.Equal(["outer", "inner@0"], StepsOnly());
        _host.Run(4);
        Assert.Equal(["outer", "inner@0", "inner-end@1", "outer-end@1", "inner@1", "inner-end@2", "after@2"], StepsOnly());
    }

    [Fact]
    public void Tasks_stop_by_name_by_handle_and_with_their_owner()
    {
        _runner.StartCoroutine("Named");
        _host.Step();
        _runner.StopCoroutine("Named");
        // These frames show that the stopped routine logs nothing more. They bring the count to 3,
        // the frame on which the next part starts.
        _host.Run(2);
        Assert.Equal(["named@0", "named@1"], StepsOnly());

        _runner.log.Clear();
        var co = _runner.StartCoroutine(Steps(null, null, null));
        _runner.StopCoroutine(co);
        _host.Step();
        Assert.Equal(["step0@3"], StepsOnly());
        Assert.True(co.IsDone);

        _runner.log.Clear();
        _runner.StartCoroutine(Steps(null, null, null));
        // Deactivating the owner ends its coroutines for good; activating it again does not bring
        // them back, so step1 never appears.
        _runner.gameObject.SetActive(false);
        _runner.gameObject.SetActive(true);
        _host.Run(2);
        Assert.Equal(["step0@4"], StepsOnly());

        _runner.log.Clear();
        _runner.StartCoroutine(Steps(null, null, null));
        Object.Destroy(_runner.gameObject);
        _host.Run(2);
        // Still alive until the end of the frame in which it was destroyed.
        Assert.Equal(["step0@6", "step1@7"], StepsOnly());
    }

    [Fact]
    public void Starting_on_an_inactive_object_or_yielding_nonsense_is_loud()
    {
        IEnumerator Bad()
        {
            // The leading null moves the bad value out of the start call and into a frame, where
            // the error goes to the log, naming the type, instead of reaching the test as an
            // exception.
            yield return null;
            yield return 42;
        }
        _runner.StartCoroutine(Bad());
        _host.Run(2);
        Assert.Contains(_host.Log.Lines, l => l.Contains("Int32"));
        _runner.gameObject.SetActive(false);
        // The array is spelled out because a plain null argument would be taken as the params
        // array itself, not as one null wait.
        Assert.Throws<InvalidOperationException>(() => _runner.StartCoroutine(Steps(new object?[] { null })));
    }

    [Fact]
    public void Async_continuations_resume_on_the_main_thread_during_a_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var resumedFrame = -1;
        var gate = new TaskCompletionSource();
        async Task Work()
        {
            await gate.Task.ConfigureAwait(true);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
        // Runs on this thread up to the await, which captures the current synchronization context,
        // so the continuation has to come back through it.
        var task = Work();
        // Completed on another thread, which hands the continuation to the main thread's queue before it ends.
        var completer = new Thread(() => gate.SetResult());
        completer.Start();
        completer.Join();
        // The other thread has ended and the continuation has not run on it. It waits in the queue
        // until Step runs it, within frame 1.
        Assert.Null(resumedOn);
        _host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(1, resumedFrame);
    }

    [Fact]
    public void A_task_can_wait_on_a_dotnet_task()
    {
        var tcs = new TaskCompletionSource();
        _runner.StartCoroutine(Steps(tcs.Task));
        _host.Run(2);
        Assert.Single(StepsOnly());
        // Completed between frames 2 and 3, so the coroutine notices it on frame 3.
        tcs.SetResult();
        _host.Step();
        Assert.Equal("end@3", StepsOnly()[1]);
    }
}

public sealed class TaskReleaseTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(64, 64);

    public void Dispose() => _host.Dispose();

    private sealed class Holder : Behaviour;

    /// <summary>
    /// Leaving an iterator suspended does not run its finally blocks; they run when the enumerator
    /// is disposed. Stopping must therefore dispose the nested enumerator as well as the outer one,
    /// the inner first.
    /// </summary>
    [Fact]
    public void A_task_stopped_with_its_owner_runs_its_finally_blocks()
    {
        var released = new List<string>();
        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { released.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { released.Add("outer"); }
        }
        var holder = new GameObject("h").AddComponent<Holder>();
        holder.StartCoroutine(Outer());
        _host.Step();
        Object.Destroy(holder.gameObject);
        _host.Run(2);
        Assert.Equal(["inner", "outer"], released);
    }
}

/// <summary>Tasks whose wait, owner or body goes wrong: each ends, nothing runs on after it, the rest goes on.</summary>
public sealed class TaskFailureTests : IDisposable
{
    /// <summary>
    /// Initialisers run from top to bottom, so the host has to stay above the two holders, whose
    /// objects are created in it.
    /// </summary>
    private readonly EngineHost _host = EngineHost.CreateHeadless(64, 64);
    private readonly Holder _a = new GameObject("a").AddComponent<Holder>();
    private readonly Holder _b = new GameObject("b").AddComponent<Holder>();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private sealed class Holder : Behaviour;

    private IEnumerator Forever(string who)
    {
        while (true)
        {
            _log.Add(who);
            yield return null;
        }
    }

    private IEnumerator Once(string who)
    {
        yield return null;
        _log.Add(who);
    }

    /// <summary>
    /// Logs who once the wait is over, then yields an int, which is no valid wait and ends the
    /// routine. The last entry must therefore never appear.
    /// </summary>
    private IEnumerator After(object? wait, string who)
    {
        yield return wait;
        _log.Add(who);
        yield return 42;
        _log.Add(who + " after nonsense");
    }

    private IEnumerator Throws()
    {
        yield return null;
        throw new InvalidDataException("broken step");
    }

    /// <summary>
    /// Takes a function because the handle does not exist until StartCoroutine has returned. The
    /// first yield makes sure it is assigned before self() is called.
    /// </summary>
    private IEnumerator StopsItself(Func<Coroutine> self)
    {
        yield return null;
        // Stopping a routine from within its own step does not cut that step short: "stopped" is
        // still logged, and the routine is then not resumed after its next yield.
        _a.StopCoroutine(self());
        _log.Add("stopped");
        yield return null;
        _log.Add("after stop");
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        { "first step yields nonsense", [] },
        { "resumed by an inner task, then yields nonsense", ["waiter"] },
        { "the inner task's owner is destroyed", ["waiter"] },
        { "a nested enumerator throws", ["waiter"] },
        { "it stops itself", ["stopped"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_task_that_goes_wrong_ends_cleanly(string scenario, string[] expected)
    {
        _a.StartCoroutine(Forever("bystander"));
        switch (scenario)
        {
            case "first step yields nonsense":
                // The bad value is yielded inside the start call, so the exception reaches the
                // caller here, while a later one ends the routine during a frame without throwing
                // out of Run.
                Assert.Throws<InvalidOperationException>(() =>
                    _a.StartCoroutine(After(new object(), "never")));
                break;
            case "resumed by an inner task, then yields nonsense":
                _a.StartCoroutine(After(_b.StartCoroutine(Once("inner")), "waiter"));
                break;
            case "the inner task's owner is destroyed":
                _a.StartCoroutine(After(_b.StartCoroutine(Forever("inner")), "waiter"));
                // Destroying the owner ends the inner task, and the waiter resumes as if it had
                // finished normally.
                Object.Destroy(_b.gameObject);
                break;
            case "a nested enumerator throws":
                // Throws fails on its first resumed frame. The exception stays with that task, and
                // the one waiting on it goes on.
                _a.StartCoroutine(After(_a.StartCoroutine(Throws()), "waiter"));
                break;
            case "it stops itself":
                Coroutine? me = null;
                me = _a.StartCoroutine(StopsItself(() => me!));
                break;
        }
        _host.Run(5);

        Assert.Equal(expected, _log.Where(l => l is not ("bystander" or "inner")));
        // One entry from the start call and one for each of the five frames, so no failing
        // neighbour cost the bystander a turn. It is also the one coroutine still counted below.
        Assert.Equal(6, _log.Count(l => l == "bystander"));
        Assert.Equal(1, _host.Context.Coroutines.Count);
    }

    [Fact]
    public void Scaled_waits_hold_while_time_is_frozen_and_real_time_waits_do_not()
    {
        // With scaled time frozen, a frame wait and a zero wait still end, and the real-time wait
        // runs out. The scaled 0.1 s makes no progress until the scale is 1 again.
        Time.timeScale = 0f;
        _a.StartCoroutine(Once("next frame"));
        _a.StartCoroutine(After(new WaitForSeconds(0f), "zero seconds"));
        _a.StartCoroutine(After(new WaitForSeconds(0.1f), "scaled"));
        _a.StartCoroutine(After(new WaitForSecondsRealtime(0.1f), "real"));
        _host.Run(12);
        Assert.Equal(["next frame", "zero seconds", "real"], _log);
        Time.timeScale = 1f;
        _host.Run(12);
        Assert.Equal(["next frame", "zero seconds", "real", "scaled"], _log);
    }
}
