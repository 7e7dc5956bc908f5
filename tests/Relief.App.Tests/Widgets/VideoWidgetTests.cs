/*
 * Runs a video widget on a stage and checks what it shows and plays as it is prepared, tapped,
 * paused, ended, hidden and shown again. The film and poster come from one media server that the
 * tests of the class share, while each test gets its own stage, disposed afterwards. Most tests
 * start from Ready, which returns once the widget is prepared, then tap colliders or call the
 * widget. What a step changes at once is asserted directly; what takes time is waited for with
 * Settle or a few frames.
 */
using Relief.Engine.Media;
using Relief.Engine.PhysicsSystem;
using Relief.Shell;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>
/// Test classes in one xunit collection do not run in parallel, so those that share static events
/// cannot disturb each other.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class VideoWidgetTests(MediaServerFixture media) : IClassFixture<MediaServerFixture>, IDisposable
{
    private readonly MediaWidgetStage _stage = new();
    private MediaServer Media => media.Server;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Reads the item's own active flag and not its parents', so an item can count as shown while
    /// the menu holding it is closed. A missing collider counts as not shown.
    /// </summary>
    private static bool Shown(Collider? item) => item is not null && item.gameObject.activeSelf;
    private static bool PosterShown(ClickVideo w) => w.imagePlane!.gameObject.activeSelf;

    /// <summary>
    /// Waits for success or failure, so that a widget that fails ends the wait at once and is
    /// reported by the second assertion, apart from one that never finishes.
    /// </summary>
    private ClickVideo Ready(bool autoplay, bool loop = false)
    {
        var w = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay, loop);
        Assert.True(_stage.Settle(() => w.Initialized || w.Failed), "not prepared");
        Assert.False(w.Failed);
        return w;
    }

    [Fact]
    public void Without_autoplay_the_poster_stays_until_a_tap_plays_the_video_on_the_surface()
    {
        var w = Ready(autoplay: false);
        Assert.True(PosterShown(w));
        Assert.False(w.waiting!.activeSelf);
        Assert.False(w.VideoSurfaceShown);
        Assert.False(w.playerCtrl3D!.isPlaying);

        _stage.Tap(w.elementCollider);
        Assert.True(w.playerCtrl3D.isPlaying);
        Assert.True(w.VideoSurfaceShown);
        Assert.False(PosterShown(w));
        // The player draws onto the surface's own material: no widget copies pictures.
        var surface = w.playerCtrl3D.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.Same(w.playerCtrl3D.texture, surface.material.mainTexture);
        _stage.Frames(10);
        Assert.False(Shown(w.colliderPlay));
        Assert.True(Shown(w.colliderPause));
    }

    [Fact]
    public void With_autoplay_the_poster_goes_at_once_and_the_indicator_stays_until_the_video_plays()
    {
        // Ready is not used here: it would return only after preparation, and the indicator has to
        // be caught before that.
        var w = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay: true);
        // The poster plane may not exist in the first frames, so its existence is tested before
        // anything else is read.
        Assert.True(_stage.Settle(() => Object.Exists(w.imagePlane) && w.waiting!.activeSelf), "indicator never shown");
        Assert.False(PosterShown(w));
        Assert.True(_stage.Settle(() => w.playerCtrl3D!.isPlaying));
        Assert.False(w.waiting!.activeSelf);
        Assert.True(w.VideoSurfaceShown);
    }

    [Fact]
    public void Taps_while_playing_open_and_close_the_menu_and_a_menu_item_runs_and_closes_it()
    {
        var w = Ready(autoplay: false);
        var menu = w.ControlPanel!;
        _stage.Tap(w.elementCollider);
        _stage.Frames(10);

        _stage.Tap(w.elementCollider);
        Assert.True(menu.gameObject.activeSelf);
        // The menu object is active as soon as it is tapped, but its status reaches OPENED only
        // later, hence the wait.
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.OPENED));
        _stage.Tap(w.elementCollider);
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.CLOSED));

        _stage.Tap(w.elementCollider);
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.OPENED));
        _stage.Tap(w.colliderPause);
        Assert.False(w.playerCtrl3D!.isPlaying);
        Assert.True(Shown(w.colliderPlay));
        Assert.False(Shown(w.colliderPause));
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.CLOSED));

        // Paused, a tap on the video plays it again rather than opening the menu.
        _stage.Tap(w.elementCollider);
        Assert.True(w.playerCtrl3D.isPlaying);
        Assert.Equal(MenuBurger.MenuBurgerStatus.CLOSED, menu.status);
    }

    [Fact]
    public void Sound_items_switch_the_volume_and_each_other()
    {
        var w = Ready(autoplay: true);
        var output = w.playerCtrl3D!.GetTargetAudioSource(0)!;
        w.SetSoundOff();
        // The item on show is the one that leads to the other state: silent offers sound on,
        // audible offers sound off.
        Assert.Equal(0f, output.volume);
        Assert.True(Shown(w.colliderSoundOn));
        Assert.False(Shown(w.colliderSoundOff));
        w.SetSoundOn();
        Assert.Equal(1f, output.volume);
        Assert.False(Shown(w.colliderSoundOn));
        Assert.True(Shown(w.colliderSoundOff));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_its_end_a_video_shows_its_poster_unless_it_loops(bool loop)
    {
        var w = Ready(autoplay: true, loop);
        var ended = false;
        w.playerCtrl3D!.loopPointReached += _ => ended = true;
        // The film has to run to its end, so this wait gets a limit of its own.
        Assert.True(_stage.Settle(() => ended, 20000));
        _stage.Frames(2);
        // Without looping the poster returns, the surface goes and playing stops; with looping all
        // three are the other way round.
        Assert.Equal(!loop, PosterShown(w));
        Assert.Equal(loop, w.VideoSurfaceShown);
        Assert.Equal(loop, w.playerCtrl3D.isPlaying);
        Assert.False(w.ControlPanel!.gameObject.activeSelf);
        if (loop) return;
        // An ended video plays again from its start on a tap.
        _stage.Tap(w.elementCollider);
        // A frame number below 20 tells a fresh start from a resume near the end, and the lower
        // bound rules out a negative frame number.
        Assert.True(_stage.Settle(() => w.playerCtrl3D.isPlaying && w.playerCtrl3D.frame is >= 0 and < 20));
    }

    [Fact]
    public void An_autoplay_video_hidden_and_shown_again_plays_again()
    {
        var w = Ready(autoplay: true);
        Assert.True(_stage.Settle(() => w.playerCtrl3D!.isPlaying));
        // The parent is switched off, so the widget is hidden through the hierarchy while its own
        // active flag stays set.
        w.transform.parent!.gameObject.SetActive(false);
        _stage.Frames(2);
        Assert.False(w.playerCtrl3D!.isPlaying);
        w.transform.parent.gameObject.SetActive(true);
        // Requiring a frame past 2 proves that the film advances, beyond the player merely
        // reporting that it plays.
        Assert.True(_stage.Settle(() => w.playerCtrl3D.isPlaying && w.playerCtrl3D.frame > 2));
        Assert.True(w.VideoSurfaceShown);
    }

    [Fact]
    public void Shown_again_after_a_menu_pause_the_poster_and_the_tap_area_come_back()
    {
        var w = Ready(autoplay: true);
        // The pause comes before the hiding, which is what sets this case apart from the previous
        // test: autoplay must not start the film again.
        w.sideBarPause();
        w.transform.parent!.gameObject.SetActive(false);
        _stage.Frames(1);
        w.transform.parent.gameObject.SetActive(true);
        _stage.Frames(1);
        Assert.True(PosterShown(w));
        Assert.True(w.elementCollider!.enabled);
        Assert.False(w.VideoSurfaceShown);
        // With the poster back, no decoder process may still be running for this server's port.
        Assert.Equal(0, DecoderProcesses.Running(Media.Port.ToString()));
        _stage.Tap(w.elementCollider);
        Assert.True(_stage.Settle(() => w.playerCtrl3D!.isPlaying));
    }
}
