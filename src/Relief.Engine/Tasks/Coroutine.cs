using System.Collections;
using Relief.Engine.Core;

namespace Relief.Engine.Tasks;

/// <summary>A running resumable task. Yield it from another task to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        Owner = owner;
        Root = routine;
        MethodName = methodName;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Root { get; }
    internal string? MethodName { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal int WaitFrame;
    internal double WaitUntilTime;
    internal bool WaitsForEndOfFrame;
    /// <summary>Tasks that yielded this one; they resume in the step in which it ends.</summary>
    internal List<Coroutine>? Waiters;

    public bool IsDone { get; internal set; }
}
