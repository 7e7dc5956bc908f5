using System.Collections;
using Relief.Engine.Core;

namespace Relief.Engine.Tasks;

/// <summary>
/// Steps resumable tasks. A task's first step runs inside StartCoroutine; after that it resumes in the frame's
/// task phase (or at the end of the frame for <see cref="WaitForEndOfFrame"/>). A yielded enumerator runs as a
/// nested task from its first step at once; the outer task continues in the step in which the inner one ends.
/// Yielding anything the scheduler does not know is an error, in every build.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName)
    {
        var co = new Coroutine(owner, routine, methodName);
        _running.Add(co);
        try
        {
            Advance(co);
        }
        catch (InvalidOperationException)
        {
            // Loud to the caller, and the task must not go on next frame with a wait it cannot honour.
            co.IsDone = true;
            throw;
        }
        return co;
    }

    public void Stop(Coroutine co) => co.IsDone = true;

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Root, routine)) co.IsDone = true;
    }

    public void Stop(Behaviour owner, string methodName)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner) && co.MethodName == methodName) co.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
    }

    /// <summary>
    /// Resumes at once the tasks waiting on <paramref name="wait"/>, which has just finished (a web request whose
    /// completion is being pumped): they need not wait for the next task phase.
    /// </summary>
    public void ResumeWaitingOn(object wait)
    {
        // By index: a resumed task may start others, which are added behind and are not waiting on this.
        for (int i = 0, n = _running.Count; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.WaitsForEndOfFrame || !ReferenceEquals(co.Wait, wait)) continue;
            if (!co.Owner.gameObject.activeInHierarchy || co.Owner.IsDestroyed) continue;
            AdvanceOrStop(co);
        }
    }

    /// <summary>The frame's task phase.</summary>
    public void StepAll() => Step(endOfFrame: false);

    /// <summary>After drawing: resumes the tasks waiting for the end of the frame.</summary>
    public void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var co in _snapshot)
        {
            if (co.IsDone || co.WaitsForEndOfFrame != endOfFrame) continue;
            if (!co.Owner.gameObject.activeInHierarchy || co.Owner.IsDestroyed)
            {
                co.IsDone = true;
                continue;
            }
            if (!endOfFrame && !Ready(co)) continue;
            AdvanceOrStop(co);
        }
        _running.RemoveAll(static c => c.IsDone && Release(c));
    }

    /// <summary>Disposes what a stopped task still holds, so its finally blocks and usings run.</summary>
    private static bool Release(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var e = co.Stack.Pop();
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, $"ending a task of {co.Owner.GetType().Name}");
            }
        }
        return true;
    }

    /// <summary>Steps a task from the scheduler; one that yields what it cannot wait on stops with a log line.</summary>
    private static void AdvanceOrStop(Coroutine co)
    {
        try
        {
            Advance(co);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
            co.IsDone = true;
        }
    }

    private static bool Ready(Coroutine co)
    {
        var frame = Time.frameCount;
        if (frame < co.WaitFrame) return false;
        return co.Wait switch
        {
            null => true,
            WaitForSeconds => Time.preciseTime >= co.WaitUntilTime - 1e-6,
            IYieldInstruction y => !y.KeepWaiting,
            Coroutine other => other.IsDone,
            Task t => t.IsCompleted,
            _ => true,
        };
    }

    private static void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"task of {co.Owner.GetType().Name} on '{co.Owner.name}'");
                co.IsDone = true;
                return;
            }
            if (co.IsDone) return;
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    ResumeWaiters(co);
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            SetWait(co, top.Current);
            return;
        }
    }

    private static void ResumeWaiters(Coroutine done)
    {
        if (done.Waiters is null) return;
        foreach (var w in done.Waiters)
            if (!w.IsDone && ReferenceEquals(w.Wait, done) && w.Owner.gameObject.activeInHierarchy) AdvanceOrStop(w);
        done.Waiters = null;
    }

    private static void SetWait(Coroutine co, object? value)
    {
        co.Wait = value;
        co.WaitFrame = Time.frameCount + 1;
        co.WaitsForEndOfFrame = false;
        switch (value)
        {
            case null:
                break;
            case WaitForSeconds w:
                co.WaitUntilTime = Time.preciseTime + w.Seconds;
                break;
            case WaitForFrames f:
                co.WaitFrame = Time.frameCount + f.Frames;
                break;
            case WaitForEndOfFrame:
                co.WaitsForEndOfFrame = true;
                break;
            case Coroutine other:
                if (!other.IsDone) (other.Waiters ??= new List<Coroutine>()).Add(co);
                break;
            case IYieldInstruction or Task:
                break;
            default:
                throw new InvalidOperationException(
                    $"a task of {co.Owner.GetType().Name} yielded {value.GetType().Name}, which it cannot wait on");
        }
    }
}
