using Relief.Engine.Core;

namespace Relief.Engine.Tasks;

/// <summary>Something a task can wait on: it resumes on the first task step at which this is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes once this many seconds of scaled time have passed (at the earliest on the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of real (unscaled) time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IYieldInstruction
{
    private readonly double _until = Time.unscaledTime + seconds;
    public bool KeepWaiting => Time.unscaledTime < _until - 1e-6;
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>Resumes <see cref="Frames"/> frames later (1 = next frame, like yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}

/// <summary>Resumes on the first task step, from the next frame on, at which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}
