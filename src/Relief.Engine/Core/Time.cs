/*
 * Keeps the engine's clocks in a TimeState owned by the current context, and exposes them through
 * the static Time. Advance moves the scaled and unscaled clocks once per frame but leaves
 * FixedTime and InFixedStep alone. While InFixedStep is set, time reads the fixed clock, so the
 * same property serves both kinds of update.
 */
namespace Relief.Engine.Core;

internal sealed class TimeState
{
    public const float FixedStepSeconds = 0.02f;
    public const float MaximumDeltaSeconds = 1f / 3f;
    /// <summary>
    /// Totals are doubles because adding small frame deltas to a large float loses precision. The
    /// public getters narrow them to float.
    /// </summary>
    public double Time;
    public float DeltaTime;
    public double UnscaledTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public double FixedTime;
    public bool InFixedStep;
    public readonly System.Diagnostics.Stopwatch Real = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Starts a frame of <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        // A long stall is cut short and a negative step becomes 0. At TimeScale 0.5, a 2 s frame
        // adds 1/3 s unscaled and 1/6 s scaled.
        var dt = Math.Clamp(seconds, 0f, MaximumDeltaSeconds);
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
    }
}

/// <summary>Frame timing, in seconds. During FixedUpdate, deltaTime is the fixed step.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled time in double precision, for waits that must not drift.</summary>
    internal static double preciseTime => S.Time;

    public static float time => (float)(S.InFixedStep ? S.FixedTime : S.Time);
    public static float deltaTime => S.InFixedStep ? TimeState.FixedStepSeconds * S.TimeScale : S.DeltaTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime => TimeState.FixedStepSeconds;
    public static float fixedTime => (float)S.FixedTime;
    public static int frameCount => S.FrameCount;
    public static float realtimeSinceStartup => (float)S.Real.Elapsed.TotalSeconds;

    public static float timeScale
    {
        get => S.TimeScale;
        // Zero stops scaled time while unscaled time runs on. Negative values become zero, so time
        // cannot run backwards.
        set => S.TimeScale = Math.Max(0f, value);
    }
}
