/*
 * Plays TweenAnimView animations on a UI image and samples its colour or transform after a number
 * of frames. View prepares the component and collects the times at which its launch event fires;
 * tests then call PlayAnim, with true for reverse, and run the host. Frame counts stand for time
 * at sixty frames a second, so Run(30) is half a second and Run(35) ends a half-second animation
 * with a little to spare.
 */
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.App.Tests.Shell;

public sealed class TweenAnimViewTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);
    private readonly Transform _canvas = UIFactory.CreateCanvas("Canvas").transform;

    public void Dispose() => _host.Dispose();

    private (TweenAnimView view, Image image, List<float> launches) View(params TweenAnim[] anims)
    {
        var image = UIFactory.CreateImage(_canvas, new Color(1f, 0.5f, 0.25f, 0.8f), new Vector2(100, 100));
        var go = image.gameObject;
        // Built inactive, as a scene is: the fields are set before the view wakes up.
        go.SetActive(false);
        var view = go.AddComponent<TweenAnimView>();
        view.anims = anims;
        var launches = new List<float>();
        // Recording the time, and not just a count, lets tests check both how often and when the
        // launch came.
        view.onLaunchActionEvent.AddListener(() => launches.Add(Time.time));
        go.SetActive(true);
        return (view, image, launches);
    }

    /// <summary>
    /// A loop count of -1 means endless; two loops of a fade go out and back.
    /// </summary>
    private static TweenAnim Anim(AnimType type, float param, float duration = 0.5f, int loops = 1) =>
        new() { animType = type, animParam = param, animDuration = duration, animLoop = loops };

    [Fact]
    public void A_two_loop_fade_goes_out_and_back_in_and_in_reverse_jumps_back_then_launches_a_second_later()
    {
        var (view, image, launches) = View(Anim(AnimType.FADE, 0f, 0.5f, 2));
        // On waking, the view has stored the image's own alpha, 0.8, as the value that reverse
        // play returns to.
        Assert.Equal(0.8f, view.anims[0].originalAnimParam, 4);
        var start = Time.time;
        view.PlayAnim(false);
        _host.Run(30);
        // Thirty frames end the first loop, so alpha is at its target of 0 while the colour
        // channels are untouched.
        Assert.Equal(0f, image.color.a, 2);
        Assert.Equal((1f, 0.5f, 0.25f), (image.color.r, image.color.g, image.color.b));
        // This makes 61 frames, just past both loops: alpha is back at 0.8 and the launch has come
        // once.
        _host.Run(31);
        Assert.Equal(0.8f, image.color.a, 4);
        Assert.Single(launches);
        Assert.InRange(launches[0] - start, 0.99f, 1.05f);

        _host.Run(10);
        view.PlayAnim(false);
        // Stops halfway through the first loop, so that the jump to 0.8 on reversing can be seen.
        _host.Run(15);
        var reverseAt = Time.time;
        view.PlayAnim(true);
        Assert.Equal(0.8f, image.color.a, 4);
        _host.Run(30);
        Assert.Equal(0.8f, image.color.a, 4);
        _host.Run(35);
        // The interrupted forward play adds no launch of its own; the second one comes a full
        // second after the reverse call.
        Assert.Equal(2, launches.Count);
        Assert.InRange(launches[1] - reverseAt, 0.99f, 1.05f);
    }

    [Fact]
    public void A_quarter_turn_adds_up_forward_and_reverse_restarts_from_the_stored_angle()
    {
        var (view, image, _) = View(Anim(AnimType.ROTATEZ, 90f));
        view.PlayAnim(false);
        _host.Run(35);
        view.PlayAnim(false);
        _host.Run(35);
        // Forward turns start from the current angle: 90 and 90 make 180.
        Assert.Equal(180f, image.transform.localEulerAngles.Z, 2);
        view.PlayAnim(true);
        Assert.Equal(0f, image.transform.localEulerAngles.Z, 2);
        _host.Run(35);
        // Reverse sets the stored angle 0 and then turns by -90, which reads as 270.
        Assert.Equal(270f, image.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void A_scale_plays_forward_and_its_reverse_jumps_back_to_the_start_scale()
    {
        var (view, image, _) = View(Anim(AnimType.SCALE, 2f));
        view.PlayAnim(false);
        _host.Run(35);
        Assert.Equal(new Vector3(2f), image.transform.localScale);
        view.PlayAnim(true);
        // Read before any frame has run, so the scale is set by the call itself and not by the
        // animation.
        Assert.Equal(new Vector3(1f), image.transform.localScale);
    }

    /// <summary>
    /// In the tie 2, 3, 3 the earlier index 1 is kept. An endless entry gives -1 even after finite
    /// ones, as does an empty list.
    /// </summary>
    public static TheoryData<float[], int> Longest => new()
    {
        // Total seconds per animation (−1 loops forever), the index whose end launches.
        { [1f, 3f, 2f], 1 },
        { [2f, 3f, 3f], 1 },
        { [1f, 2f, -1f], -1 },
        { [], -1 },
    };

    [Theory]
    [MemberData(nameof(Longest))]
    public void The_longest_animation_is_chosen_and_an_endless_one_clears_the_choice(float[] totals, int expected)
    {
        // A negative total becomes an endless fade; any other becomes a single loop, so its
        // duration equals its total.
        var anims = totals.Select(t => t < 0 ? Anim(AnimType.FADE, 0f, 1f, -1) : Anim(AnimType.FADE, 0f, t)).ToArray();
        Assert.Equal(expected, TweenAnimView.Longest(anims));
    }

    [Fact]
    public void An_endless_animation_never_launches_forward_and_runs_one_loop_in_reverse()
    {
        var (view, image, launches) = View(Anim(AnimType.FADE, 0f, 0.5f, -1), Anim(AnimType.SCALE, 1.5f, 0.5f, -1));
        view.PlayAnim(false);
        _host.Run(200);
        Assert.Empty(launches);
        Assert.True(view.anims[0].tweener!.isActive);
        view.PlayAnim(true);
        // Reverse play is finite even for endless animations: 35 frames outlast the single
        // half-second loop, and the tweener is no longer active.
        _host.Run(35);
        Assert.False(view.anims[0].tweener!.isActive);
        Assert.Equal(0.8f, image.color.a, 4);
    }

    [Fact]
    public void Playing_on_enable_starts_the_animation_and_disabling_freezes_it_where_it_is()
    {
        var image = UIFactory.CreateImage(_canvas, Color.white, new Vector2(100, 100));
        image.gameObject.SetActive(false);
        var view = image.gameObject.AddComponent<TweenAnimView>();
        view.anims = [Anim(AnimType.FADE, 0f, 1f)];
        // Set while the object is still inactive, so that activating it below is what starts the
        // fade.
        view.SetPlayOnEnable(true);
        image.gameObject.SetActive(true);
        _host.Run(20);
        view.enabled = false;
        var frozen = image.color.a;
        Assert.InRange(frozen, 0.05f, 0.95f);
        _host.Run(60);
        // Sixty more frames would have finished the one-second fade, so an unchanged alpha shows
        // that it stopped on disabling.
        Assert.Equal(frozen, image.color.a);
    }
}
