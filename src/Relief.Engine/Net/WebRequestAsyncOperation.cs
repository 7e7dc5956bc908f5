/*
 * Lets a coroutine yield a sent request, or async code await it. The awaiter parks its
 * continuation here until OnDone, which raises the event, resumes waiting coroutines and then runs
 * the parked continuations, in that order.
 */
using System.Runtime.CompilerServices;
using Relief.Engine.Tasks;

namespace Relief.Engine.Net;

/// <summary>A sent request: yield it from a task, or await it; both resume on the main thread once it is done.</summary>
public sealed class WebRequestAsyncOperation : IYieldInstruction
{
    private List<Action>? _continuations;

    private readonly Core.EngineContext _engine;

    internal WebRequestAsyncOperation(WebRequest request, Core.EngineContext engine)
    {
        webRequest = request;
        _engine = engine;
    }

    public WebRequest webRequest { get; }
    public bool isDone => webRequest.isDone;
    public float progress => webRequest.downloadProgress;
    public event Action<WebRequestAsyncOperation>? completed;

    bool IYieldInstruction.KeepWaiting => !webRequest.isDone;

    public Awaiter GetAwaiter() => new(this);

    internal void OnDone()
    {
        completed?.Invoke(this);
        _engine.Coroutines.ResumeWaitingOn(this);
        // Detached before it runs, so nothing added meanwhile alters the list being walked, and a
        // second call would not run these continuations again.
        var list = _continuations;
        _continuations = null;
        if (list is null) return;
        foreach (var c in list) c();
    }

    private void Continue(Action continuation)
    {
        // A finished request runs the continuation at once, on the caller's stack.
        if (isDone) continuation();
        else (_continuations ??= new List<Action>()).Add(continuation);
    }

    public readonly struct Awaiter(WebRequestAsyncOperation op) : INotifyCompletion
    {
        public bool IsCompleted => op.isDone;
        public void OnCompleted(Action continuation) => op.Continue(continuation);
        public WebRequest GetResult() => op.webRequest;
    }
}
