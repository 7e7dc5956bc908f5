/*
 * Exercises Animator and FrameAnimatorClip on an image in a headless host. The constructor builds
 * one state machine for the tests: parameters, then states with their clips, then transitions.
 * Tests set bools and advance the host, since a change takes effect at a Step and not inside
 * SetBool. They then read the current state, and the name of the texture on show tells which frame
 * the clip has reached.
 */
using Relief.Engine.Animation;
using Relief.Engine.Rendering;
using Relief.Engine.Tweening;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.Animation;

/// <summary>An icon with the four states of a slide-out menu's button, driven by four bool parameters.</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    /// <summary>
    /// The names f0 to f3 let an assertion identify a frame by text.
    /// </summary>
    private readonly Texture2D[] _frames = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2) { name = $"f{i}" }).ToArray();
    private readonly Image _icon;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        var canvas = UIFactory.CreateCanvas();
        _icon = UIFactory.CreateImage(canvas.transform, Color.white, new Vector2(32, 32));
        _animator = _icon.gameObject.AddComponent<Animator>();
        foreach (var p in new[] { "Closed", "Opening", "Opened", "Closing" }) _animator.AddParameter(p);
        // Closed is added first and is the state that the first Step enters.
        _animator.AddState("Closed", new FrameAnimatorClip([_frames[0]], 1f));
        // Ten frames a second: frame 1 during the first tenth, then frames 2 and 3, held.
        _animator.AddState("Opening", new FrameAnimatorClip(_frames[1..], 10f),
            new TweenAnimatorClip(go => go.transform.TweenLocalRotate(new Vector3(0, 0, 90), 0.5f).SetEase(Ease.Linear)));
        _animator.AddState("Opened", new FrameAnimatorClip([_frames[3]], 1f));
        // Plays f3, f2, f1, so closing starts from the picture that Opened was holding.
        _animator.AddState("Closing", new FrameAnimatorClip([.. _frames[1..].Reverse()], 10f));
        // States must be registered before this, because AddTransition throws on a state name it
        // doesn't know.
        _animator.AddTransition("Closed", "Opening", ("Opening", true));
        _animator.AddTransition("Opening", "Opened", ("Opened", true));
        _animator.AddTransition("Opened", "Closing", ("Closing", true));
        _animator.AddTransition("Closing", "Closed", ("Closed", true));
        // A null source means any state. Both conditions must hold, so Closed alone does not cut
        // in while Opening is still set.
        _animator.AddTransition(null, "Closed", ("Closed", true), ("Opening", false));
    }

    public void Dispose() => _host.Dispose();

    private string Frame => _icon.texture!.name;

    [Fact]
    public void The_entry_state_plays_first_and_parameters_move_the_icon_from_state_to_state()
    {
        _host.Step();
        Assert.Equal(("Closed", "f0"), (_animator.currentState, Frame));
        _animator.SetBool("Opening", true);
        _host.Step();
        Assert.Equal(("Opening", "f1"), (_animator.currentState, Frame));
        // At ten frames a second f2 shows from 0.1 to 0.2 seconds into the state; these seven
        // steps land in that span and the next twelve go past it.
        _host.Run(7);
        Assert.Equal("f2", Frame);
        _host.Run(12);
        Assert.Equal(("Opening", "f3"), (_animator.currentState, Frame));

        // Bools stay set until cleared; taking a transition does not reset them.
        _animator.SetBool("Opening", false);
        _animator.SetBool("Opened", true);
        _host.Step();
        Assert.Equal("Opened", _animator.currentState);
        _animator.SetBool("Opened", false);
        _animator.SetBool("Closing", true);
        // The transition from any state is now satisfied as well, yet the one from Opened to
        // Closing is taken first.
        _animator.SetBool("Closed", true);
        _host.Step();
        // One transition a frame: Closing first, then its own way on to Closed.
        Assert.Equal(("Closing", "f3"), (_animator.currentState, Frame));
        _host.Step();
        Assert.Equal(("Closed", "f0"), (_animator.currentState, Frame));
    }

    [Fact]
    public void Leaving_a_state_stops_its_tweens_where_they_stand()
    {
        _host.Step();
        _animator.SetBool("Opening", true);
        // Stops partway through the half-second turn to 90 degrees, so the angle is clearly
        // neither 0 nor 90.
        _host.Run(15);
        _animator.SetBool("Opening", false);
        _animator.SetBool("Closed", true);
        _host.Step();
        Assert.Equal("Closed", _animator.currentState);
        var angle = _icon.transform.localEulerAngles.Z;
        Assert.InRange(angle, 20f, 70f);
        // Long enough for a tween still running to move the icon. Exact equality shows that it was
        // stopped, neither completed nor rewound.
        _host.Run(30);
        Assert.Equal(angle, _icon.transform.localEulerAngles.Z);
    }

    [Fact]
    public void A_transition_from_any_state_does_not_enter_its_own_state_again()
    {
        _host.Step();
        _animator.SetBool("Closed", true);
        // Re-entering Closed at each step would keep setting stateTime back, so its growth shows
        // that the state was left alone.
        var entered = _animator.stateTime;
        _host.Run(10);
        Assert.Equal("Closed", _animator.currentState);
        Assert.True(_animator.stateTime > entered + 0.1f);
    }

    [Fact]
    public void An_unknown_parameter_is_logged_once_and_changes_nothing()
    {
        _host.Step();
        _animator.SetBool("Open", true);
        _animator.SetBool("Open", true);
        _host.Step();
        Assert.Equal("Closed", _animator.currentState);
        Assert.False(_animator.GetBool("Open"));
        Assert.Single(_host.Log.Lines, l => l.Contains("no parameter 'Open'"));
        Assert.Throws<ArgumentException>(() => _animator.AddTransition("Closed", "Nowhere"));
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 2, 2 })]
    [InlineData(true, new[] { 0, 1, 2, 0, 1 })]
    public void A_frame_clip_holds_its_last_frame_or_wraps(bool loop, int[] expected)
    {
        // Three frames at four a second last 0.75 seconds. At 1.1 seconds the raw index is 4 (1.1
        // × 4 = 4.4): held, it stays at 2; looping, 4 modulo 3 gives 1.
        var clip = new FrameAnimatorClip(_frames[..3], 4f, loop);
        Assert.Equal(expected, new[] { 0f, 0.3f, 0.5f, 0.8f, 1.1f }.Select(clip.FrameAt));
        Assert.Equal(0.75f, clip.length);
    }
}
