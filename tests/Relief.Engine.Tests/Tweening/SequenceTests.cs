/*
 * Exercises sequences, which place several tweens on one shared timeline. Append puts a tween
 * after what is already there, Insert puts it at a fixed time, and AppendCallback adds a call at
 * the end. The tests build a sequence, advance the host by fixed steps through Seconds and compare
 * values and callback order. They also cover an ease over the whole sequence and a target
 * destroyed while it plays.
 */
using Relief.Engine.Tweening;

namespace Relief.Engine.Tests.Tweening;

public class SequenceTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    public void Dispose() => _host.Dispose();

    private void Seconds(float s, float step = 0.05f)
    {
        for (var i = 0; i < (int)Math.Round(s / step); i++) _host.Step(step);
    }

    [Fact]
    public void Appended_tweens_follow_each_other_and_inserted_ones_start_at_their_time()
    {
        float a = 0, b = 0, c = 0;
        var order = new List<string>();
        // On the timeline a runs from 0 to 1 s, b from 1 to 2 s and c from 0.25 to 0.75 s, with
        // the callback at 2 s. At 1.5 s that makes a and c finished and b half-way.
        Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => order.Add("a")))
            .Append(Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => order.Add("b")))
            .Insert(0.25f, Tween.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("c")))
            .AppendCallback(() => order.Add("end"));
        Seconds(0.75f);
        Assert.Equal((0.75f, 0f, 1f), (a, b, c), new Approx());
        Seconds(0.75f);
        Assert.Equal((1f, 0.5f, 1f), (a, b, c), new Approx());
        Seconds(1f);
        Assert.Equal(["c", "a", "b", "end"], order);
    }

    [Fact]
    public void A_sequence_wide_ease_bends_the_whole_timeline()
    {
        var x = 0f;
        // The outer ease bends the sequence's own clock: at 0.5 s it yields 0.5² = 0.25, and the
        // linear child shows that value unchanged.
        Tween.Sequence().Append(Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        Seconds(0.5f);
        Assert.Equal(0.25f, x, 3);
    }

    [Fact]
    public void A_menu_button_opens_along_its_path_and_grows_in_the_same_time()
    {
        // The radial menu's open: a path through the anchors with a scale inserted at 0.
        var button = new GameObject("button").transform;
        button.localScale = Vector3.Zero;
        var opened = false;
        Tween.Sequence()
            .Append(button.TweenPath([new Vector3(1, 1, 0), new Vector3(2, 0, 0)], 0.5f).SetEase(Ease.InOutCirc))
            .Insert(0f, button.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutCirc).OnComplete(() => opened = true));
        // 0.45 s is just short of the 0.5 s both tweens last, and the next 0.1 s carries them past
        // it. The end values must then be exact.
        Seconds(0.45f);
        Assert.False(opened);
        Seconds(0.1f);
        Assert.True(opened);
        Assert.Equal(new Vector3(2, 0, 0), button.position);
        Assert.Equal(Vector3.One, button.localScale);
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_ends_quietly_and_the_rest_plays()
    {
        var doomed = new GameObject("doomed").transform;
        var x = 0f;
        var seqDone = false;
        var scaleDone = false;
        Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f))
            .Insert(0f, doomed.TweenScale(2f, 0.5f).OnComplete(() => scaleDone = true))
            .OnComplete(() => seqDone = true);
        // One step lets both tweens start before the target goes, so the sequence loses a child
        // that is already running.
        _host.Step(0.1f);
        Object.Destroy(doomed.gameObject);
        Seconds(0.6f);
        Assert.False(scaleDone);
        Assert.True(seqDone);
        Assert.Equal(1f, x);
    }

    private sealed class Approx : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) p, (float, float, float) q) =>
            MathF.Abs(p.Item1 - q.Item1) < 1e-3f && MathF.Abs(p.Item2 - q.Item2) < 1e-3f && MathF.Abs(p.Item3 - q.Item3) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hashes, so a
        /// constant is the simple hash that keeps the contract.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
