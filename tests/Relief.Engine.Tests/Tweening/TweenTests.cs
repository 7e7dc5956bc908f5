/*
 * Covers the behaviour of single tweens: end values, delays, loops, snapping, killing, zero
 * duration, destroyed targets and throwing callbacks. Each test starts a tween through Tween.To or
 * a transform shortcut, then advances the headless host in fixed steps with Seconds. Tween is used
 * through static members, so it needs the host created for the test. Most timed checks set a
 * linear ease, so the expected value follows directly from the elapsed time.
 */
using Relief.Engine.Tweening;

namespace Relief.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    public void Dispose() => _host.Dispose();

    private void Seconds(float s, float step = 0.05f)
    {
        // Rounds rather than truncates, because a quotient such as 9.9999 would lose a frame.
        var frames = (int)Math.Round(s / step);
        for (var i = 0; i < frames; i++) _host.Step(step);
    }

    [Fact]
    public void A_float_tween_applies_the_end_exactly_and_completes_once()
    {
        var value = 0f;
        var completions = 0;
        var updates = 0;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completions++);
        Seconds(0.5f);
        Assert.Equal(5f, value, 3);
        // This runs 0.5 s past the end, which would expose an overshoot or a second completion.
        Seconds(1f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.True(updates >= 10);
    }

    [Fact]
    public void A_delay_holds_the_start_value_and_captures_it_late()
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Seconds(0.25f);
        // The start value is read when the delay ends, not when the tween is made. It therefore
        // runs from 4 to 10 and stands at 4 + 6 × 0.5 = 7 half a second later.
        value = 4f;
        Seconds(0.25f);
        Assert.Equal(4f, value, 3);
        Seconds(0.5f);
        Assert.Equal(7f, value, 3);
    }

    /// <summary>
    /// Yoyo plays odd passes forward and even ones back: at 1.25 s the second pass has come back by
    /// a quarter, to 0.75. Two passes thus end at 0 and three at 1. A count of -1 repeats without
    /// end, so 7.5 s is half-way through a pass.
    /// </summary>
    public static TheoryData<LoopType, int, float, float> LoopCases => new()
    {
        // kind, loops, time, expected value of a 0 → 1 linear tween lasting 1 s
        { LoopType.Yoyo, 2, 0.5f, 0.5f },
        { LoopType.Yoyo, 2, 1.25f, 0.75f },
        { LoopType.Yoyo, 2, 3f, 0f },
        { LoopType.Yoyo, 3, 5f, 1f },
        { LoopType.Restart, 2, 1.25f, 0.25f },
        { LoopType.Restart, 2, 3f, 1f },
        { LoopType.Restart, -1, 7.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_run_forward_and_back_or_restart(LoopType kind, int loops, float at, float expected)
    {
        var value = 0f;
        var completed = false;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, kind)
            .OnComplete(() => completed = true);
        Seconds(at);
        Assert.Equal(expected, value, 3);
        // A pass lasts 1 s, so the tween is complete once the time reaches the loop count; the
        // endless case must not complete.
        Assert.Equal(loops > 0 && at >= loops, completed);
    }

    [Fact]
    public void A_relative_snapped_move_lands_on_whole_units()
    {
        var go = new GameObject("panel");
        go.transform.position = new Vector3(0.4f, 0f, 0f);
        var seen = new List<Vector3>();
        go.transform.TweenMove(new Vector3(100.3f, 0f, 0f), 1f, snapping: true).SetRelative().SetEase(Ease.InOutCubic)
            .OnUpdate(() => seen.Add(go.transform.position));
        Seconds(1.5f);
        Assert.All(seen, p => Assert.Equal(MathF.Round(p.X), p.X));
        // The relative end is 0.4 + 100.3 = 100.7, which snaps to 101.
        Assert.Equal(101f, go.transform.position.X);
    }

    [Fact]
    public void Kill_without_completing_freezes_the_value_and_skips_completion()
    {
        var value = 0f;
        var completed = false;
        var t = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Seconds(0.5f);
        t.Kill();
        Seconds(1f);
        Assert.Equal(0.5f, value, 3);
        Assert.False(completed);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes()
    {
        var value = 0f;
        var completed = 0;
        var t = Tween.To(() => value, v => value = v, 1f, 1f).OnComplete(() => completed++);
        Seconds(0.2f);
        t.Kill(complete: true);
        // The extra second shows that a killed tween does not complete again on later steps.
        Seconds(1f);
        Assert.Equal(1f, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_zero_duration_tween_completes_inside_the_call_that_starts_it()
    {
        var go = new GameObject("panel");
        var completed = false;
        go.transform.TweenMove(new Vector3(3, 0, 0), 0f).SetRelative().SetEase(Ease.InOutCubic)
            .OnComplete(() => completed = true);
        // No step has run yet. The callback cannot fire before OnComplete registers it, so a
        // finished tween must still accept settings and call it on the spot.
        Assert.True(completed);
        Assert.Equal(new Vector3(3, 0, 0), go.transform.position);
        // A further step must not apply the relative offset again, which would put x at 6.
        _host.Step();
        Assert.Equal(new Vector3(3, 0, 0), go.transform.position);
    }

    [Fact]
    public void Safe_mode_ends_a_tween_quietly_when_its_target_is_destroyed()
    {
        Tween.Init(recycle: false, safeMode: true, LogBehaviour.ErrorsOnly);
        var go = new GameObject("button");
        var completed = false;
        var t = go.transform.TweenScale(2f, 1f).OnComplete(() => completed = true);
        Seconds(0.2f);
        Object.Destroy(go);
        Seconds(1f);
        Assert.False(t.isActive);
        Assert.False(completed);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("tween"));
    }

    [Fact]
    public void Without_safe_mode_a_destroyed_target_is_logged_as_an_error()
    {
        Tween.Init(recycle: false, safeMode: false, LogBehaviour.ErrorsOnly);
        // The second Init is ignored: the first call fixes the settings. The safe-mode test above
        // therefore relies on a new host starting without settings from an earlier one.
        Tween.Init(recycle: false, safeMode: true, LogBehaviour.ErrorsOnly);
        Assert.False(Tween.safeMode);
        var go = new GameObject("button");
        go.transform.TweenScale(2f, 1f);
        Seconds(0.1f);
        Object.DestroyImmediate(go);
        Seconds(0.1f);
        Assert.Contains(_host.Log.Lines, l => l.Contains("tween error") && l.Contains("destroyed"));
    }

    [Fact]
    public void A_fade_changes_only_alpha()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tween.ToAlpha(() => colour, c => colour = c, 0f, 0.5f).SetEase(Ease.Linear);
        Seconds(0.25f);
        // Alpha is set to 1 on the copy so that this line compares just the other three channels,
        // which must be exactly as before.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), colour with { a = 1f });
        Assert.Equal(0.5f, colour.a, 3);
    }

    [Fact]
    public void A_local_axis_rotation_adds_on_each_play()
    {
        var go = new GameObject("arrow");
        go.transform.TweenLocalRotate(new Vector3(0, 0, 90), 0.5f, RotateMode.LocalAxisAdd);
        Seconds(0.6f);
        // The second play starts from the 90° reached by the first and adds to it; an absolute
        // target would leave the arrow at 90°.
        go.transform.TweenLocalRotate(new Vector3(0, 0, 90), 0.5f, RotateMode.LocalAxisAdd);
        Seconds(0.6f);
        Assert.Equal(180f, go.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_go_on()
    {
        var a = 0f;
        var b = 0f;
        // Both tweens end at the same time, so the exception is raised in the very stretch in
        // which b must still reach its end.
        Tween.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.To(() => b, v => b = v, 1f, 0.1f);
        Seconds(0.2f);
        Assert.Equal(1f, b);
        Assert.Contains(_host.Log.Lines, l => l.Contains("boom"));
    }
}
