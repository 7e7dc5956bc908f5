using Relief.Engine.Core;

namespace Relief.Engine.Tweening;

/// <summary>
/// A tween: a value driven from a start to an end over a time range. The position is always computed from the
/// time elapsed since the tween was started (never by summing frame steps), the last frame applies the end value
/// exactly, and completion fires once. Root tweens advance in the frame loop after LateUpdate; tweens inside a
/// <see cref="Sequence"/> are driven by it. Create them with the factories below or the extension shortcuts.
/// </summary>
public abstract partial class Tween
{
    private protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        Duration = Math.Max(0f, duration);
        StartTime = runner.Clock;
    }

    internal TweenRunner Runner { get; }
    internal Sequence? Parent { get; set; }
    internal double StartTime { get; private set; }
    private double _pausedAt;

    internal float Duration { get; set; }
    internal float DelaySeconds { get; set; }
    internal int LoopCount { get; set; } = 1;
    internal LoopType Loop { get; set; }
    internal Ease EaseKind { get; set; } = Ease.OutQuad;
    internal Object? Target { get; set; }

    internal Action? StartAction;
    internal Action? UpdateAction;
    internal Action? CompleteAction;
    internal Action? KillAction;

    internal bool Started { get; private set; }
    internal bool Completed { get; private set; }
    internal bool Killed { get; private set; }
    internal bool Paused { get; private set; }

    /// <summary>Completed at the moment it was created (zero duration, no delay); settings made afterwards re-apply.</summary>
    internal bool CompletedOnCreation { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float duration => Duration;

    /// <summary>Neither completed nor killed.</summary>
    public bool isActive => !Completed && !Killed;

    public bool isComplete => Completed;
    public bool isPlaying => isActive && !Paused;
    public object? target => Target;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public double fullDuration => LoopCount < 0 ? double.PositiveInfinity : DelaySeconds + (double)Duration * LoopCount;

    public void Pause()
    {
        if (Paused || !isActive) return;
        Paused = true;
        _pausedAt = Runner.Clock;
    }

    public void Play()
    {
        if (!Paused) return;
        Paused = false;
        StartTime += Runner.Clock - _pausedAt;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete && !Completed) ForceComplete();
        Killed = true;
        Runner.Invoke(KillAction, this);
    }

    /// <summary>Captures start values when the tween first plays (after its delay).</summary>
    private protected virtual void OnStartup() { }

    /// <summary>Applies the value at <paramref name="fraction"/> (0..1, already turned back for yoyo loops) of loop <paramref name="loop"/>.</summary>
    private protected abstract void ApplyAt(int loop, float fraction);

    /// <summary>Moves back to the state before the first play (start value applied, flags cleared).</summary>
    internal void Rewind()
    {
        if (Started && !Killed) RewindValue();
        Started = false;
        Completed = false;
        CompletedOnCreation = false;
        StartTime = Runner.Clock;
    }

    private protected virtual void RewindValue() => SafeApply(0, 0f);

    /// <summary>Registers a fresh root tween; one that has nothing to wait for completes inside this call.</summary>
    internal void Launch()
    {
        Runner.Add(this);
        if (Duration > 0f || DelaySeconds > 0f || this is Sequence) return;
        GotoRoot(0);
        CompletedOnCreation = Completed;
    }

    /// <summary>After a setting changed on a tween that already completed on creation: apply its end again.</summary>
    internal void Reapply()
    {
        if (!CompletedOnCreation || Killed) return;
        SafeApply(LastLoop(), EndFraction());
    }

    internal void Revive()
    {
        if (!CompletedOnCreation || Killed) return;
        Rewind();
        Runner.Add(this);
    }

    internal void AttachedComplete(Action action)
    {
        // A completion attached to a tween that is already over runs at once, like a continuation on a finished task.
        if (Completed && !Killed && Parent is null) Runner.Invoke(action, this);
        else CompleteAction += action;
    }

    internal void GotoRoot(double elapsed)
    {
        if (Killed || Completed || Paused || elapsed < DelaySeconds) return;
        if (!EnsureStarted()) return;
        var (loop, fraction, end) = Locate(elapsed - DelaySeconds);
        if (!SafeApply(loop, fraction)) return;
        Runner.Invoke(UpdateAction, this);
        if (end) Finish();
    }

    /// <summary>Driven by a sequence, forward or backward; completion fires each time the end is reached going forward.</summary>
    internal void GotoNested(double local, bool forward)
    {
        if (Killed) return;
        if (local < DelaySeconds)
        {
            if (Started && !forward) SafeApply(0, 0f);
            Completed = false;
            return;
        }
        if (forward && Completed) return;
        if (!EnsureStarted()) return;
        var (loop, fraction, end) = Locate(Math.Min(local - DelaySeconds, fullDuration - DelaySeconds));
        if (!SafeApply(loop, fraction)) return;
        Runner.Invoke(UpdateAction, this);
        if (end && forward)
        {
            Completed = true;
            Runner.Invoke(CompleteAction, this);
        }
        else if (!end) Completed = false;
    }

    internal void ForceComplete()
    {
        if (Completed || Killed) return;
        if (!EnsureStarted()) return;
        if (!SafeApply(LastLoop(), EndFraction())) return;
        Runner.Invoke(UpdateAction, this);
        Finish();
    }

    private int LastLoop() => LoopCount > 0 ? LoopCount - 1 : 0;

    private float EndFraction() => Loop == LoopType.Yoyo && (LastLoop() & 1) == 1 ? 0f : 1f;

    private void Finish()
    {
        Completed = true;
        Runner.Invoke(CompleteAction, this);
    }

    private bool EnsureStarted()
    {
        if (Started) return true;
        if (!TargetAlive()) return false;
        Started = true;
        try
        {
            OnStartup();
        }
        catch (Exception e)
        {
            Runner.Fail(this, e);
            return false;
        }
        Runner.Invoke(StartAction, this);
        return !Killed;
    }

    private (int loop, float fraction, bool end) Locate(double played)
    {
        int loop;
        float fraction;
        var end = false;
        if (Duration <= 0f)
        {
            loop = LastLoop();
            fraction = 1f;
            end = true;
        }
        else if (LoopCount >= 0 && played >= (double)Duration * LoopCount)
        {
            loop = LastLoop();
            fraction = 1f;
            end = true;
        }
        else
        {
            loop = (int)Math.Floor(played / Duration);
            fraction = (float)((played - loop * (double)Duration) / Duration);
        }
        if (Loop == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        return (loop, fraction, end);
    }

    internal bool TargetAlive()
    {
        if (Target is null || Object.Exists(Target)) return true;
        Runner.TargetLost(this);
        return false;
    }

    private bool SafeApply(int loop, float fraction)
    {
        if (!TargetAlive()) return false;
        try
        {
            ApplyAt(loop, fraction);
            return true;
        }
        catch (Exception e)
        {
            Runner.Fail(this, e);
            return false;
        }
    }

    /// <summary>Ends the tween without completion (safe mode, errors).</summary>
    internal void KillQuietly()
    {
        if (Killed) return;
        Killed = true;
        Runner.Invoke(KillAction, this);
    }
}
