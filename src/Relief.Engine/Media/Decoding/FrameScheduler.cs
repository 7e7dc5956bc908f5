namespace Relief.Engine.Media.Decoding;

/// <summary>
/// Decides, once per frame, where the playback clock stands and which decoded picture is shown. The clock follows
/// the sound when there is a sound clock, otherwise the frame time. It waits (buffering) rather than run past a
/// picture that is still being decoded. With skip-on-drop, pictures that are already late are dropped and the
/// latest due one is shown; without it, one new picture is shown per frame and the frame clock slows down to match.
/// </summary>
internal sealed class FrameScheduler(double frameSeconds)
{
    private const double Epsilon = 1e-6;

    public double FrameSeconds { get; } = frameSeconds;
    public double Clock { get; private set; }
    public DecodedFrame? Shown { get; private set; }
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Number of pictures dropped since the run began.</summary>
    public int Dropped { get; private set; }

    /// <summary>Starts a run: the clock at <paramref name="clock"/>, nothing shown yet.</summary>
    public void Reset(double clock = 0)
    {
        Clock = clock;
        Shown = null;
    }

    /// <summary>
    /// Advances by <paramref name="deltaSeconds"/> (or to <paramref name="soundClock"/> when the sound keeps time)
    /// and returns the picture to show now, or null to keep the current one. The caller recycles the previously
    /// shown picture's buffer once it has copied the new one.
    /// </summary>
    public DecodedFrame? Step(double deltaSeconds, double? soundClock, IFrameSource source)
    {
        var expected = Shown is null ? Clock : Shown.Time + FrameSeconds;
        if (soundClock is { } sound)
        {
            Clock = Math.Max(Clock, sound);
        }
        else
        {
            var next = Clock + Math.Max(0, deltaSeconds);
            if (source.HoldTime(expected) is { } hold) next = Math.Min(next, Math.Max(Clock, hold));
            Clock = next;
        }
        DecodedFrame? chosen = null;
        while (source.TryPeek(out var head) && head.Time <= Clock + Epsilon)
        {
            source.TryTake(out head);
            if (chosen is not null)
            {
                source.Recycle(chosen);
                Dropped++;
            }
            chosen = head;
            if (!SkipOnDrop) break;
        }
        if (chosen is null) return null;
        if (!SkipOnDrop && soundClock is null && source.TryPeek(out var late) && late.Time <= Clock + Epsilon)
            Clock = chosen.Time;
        Shown = chosen;
        return chosen;
    }
}
