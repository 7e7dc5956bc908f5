using Relief.Engine.Tasks;

namespace Relief.Engine.Core;

/// <summary>An engine operation in progress; a task may yield it to wait for its end.</summary>
public sealed class AsyncOperation : IYieldInstruction
{
    public bool isDone { get; private set; }
    public float progress => isDone ? 1f : 0.9f;
    public event Action<AsyncOperation>? completed;
    bool IYieldInstruction.KeepWaiting => !isDone;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
