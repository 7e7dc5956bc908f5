/*
 * Runs the audio and keyed-video widgets against media served by a test server, from download
 * through play, pause, taps and the end of a video. `_stage` creates a widget, advances frames and
 * taps colliders, and its `Settle` waits until a condition holds. Loading and menu flights take a
 * varying number of frames, so tests settle on a state before they tap or check what depends on
 * it. The media server is shared by the tests of the class, while each test has its own stage.
 */
using Relief.Engine.Core;
using Relief.Shell;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel with each other, which keeps those that
/// share this collection apart.
/// </summary>
[Collection(StaticEvents.Name)]
public sealed class AudioAndChromaWidgetTests(MediaServerFixture media) : IClassFixture<MediaServerFixture>, IDisposable
{
    private readonly MediaWidgetStage _stage = new();
    private MediaServer Media => media.Server;

    public void Dispose() => _stage.Dispose();

    private ClickAudio ReadyAudio(bool autoplay)
    {
        var w = _stage.Audio(Media.Url("poster.png"), Media.Url("clip.mp3"), autoplay);
        // Waiting for the error flag as well ends the wait early when a download fails. The next
        // check then tells the two outcomes apart.
        Assert.True(_stage.Settle(() => w.ClipReady || w.errorOccurFlag!.activeSelf));
        Assert.True(w.ClipReady);
        return w;
    }

    [Fact]
    public void A_clip_shows_its_picture_once_downloaded_and_autoplays_once()
    {
        var w = _stage.Audio(Media.Url("poster.png"), Media.Url("clip.mp3"), autoplay: true);
        Assert.False(w.imagePlane!.gameObject.activeSelf);
        Assert.False(w.elementCollider!.enabled);
        Assert.True(_stage.Settle(() => w.ClipReady));
        Assert.True(w.imagePlane.gameObject.activeSelf);
        Assert.True(w.elementCollider.enabled);
        // Playback starts on a frame after the clip is ready, not at the moment it becomes ready.
        // The request is cleared once used, so the pause below holds instead of being undone by
        // another automatic start.
        _stage.Frames(1);
        Assert.True(w.audioPlayer!.isPlaying);
        Assert.False(w.RequestAutoPlay);
        w.pauseAudio();
        _stage.Frames(3);
        Assert.False(w.audioPlayer.isPlaying);
    }

    [Fact]
    public void A_tap_restarts_a_paused_clip_from_its_start_and_the_menu_resumes_it_where_it_was()
    {
        var w = ReadyAudio(autoplay: false);
        _stage.Frames(1);
        Assert.False(w.audioPlayer!.isPlaying);
        _stage.Tap(w.elementCollider);
        Assert.True(w.audioPlayer.isPlaying);
        // Thirty steps of a thirtieth make one second of play. The check asks only for more than
        // half of that, to leave room for playback lagging behind the frames.
        _stage.Host.Run(30, 1f / 30);
        w.pauseAudio();
        var pausedAt = w.audioPlayer.time;
        Assert.True(pausedAt > 0.5f, $"{pausedAt}");
        // `playAudio` goes on from the paused time, whereas a tap on the picture, further down,
        // starts the clip again near zero.
        w.playAudio();
        Assert.Equal(pausedAt, w.audioPlayer.time, 2);
        w.pauseAudio();
        _stage.Tap(w.elementCollider);
        Assert.True(w.audioPlayer.isPlaying);
        Assert.True(w.audioPlayer.time < 0.1f, $"{w.audioPlayer.time}");
    }

    [Fact]
    public void While_a_clip_plays_a_tap_toggles_the_menu_and_its_items_switch_pause_and_sound()
    {
        var w = ReadyAudio(autoplay: true);
        _stage.Frames(1);
        var menu = w.controlPanel!;
        _stage.Tap(w.elementCollider);
        // The menu's items can be tapped only once it has opened, so each tap on one waits for
        // that status.
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.OPENED));
        _stage.Tap(w.colliderSoundOff);
        Assert.Equal(0f, w.audioPlayer!.volume);
        Assert.True(w.colliderSoundOn!.gameObject.activeSelf);
        Assert.False(w.colliderSoundOff!.gameObject.activeSelf);
        // Choosing the sound item closes the menu by itself. The next tap on the picture has to
        // wait for that, since the menu ignores an open call while it is still closing.
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.CLOSED));
        _stage.Tap(w.elementCollider);
        Assert.True(_stage.Settle(() => menu.status == MenuBurger.MenuBurgerStatus.OPENED));
        _stage.Tap(w.colliderPause);
        Assert.False(w.audioPlayer.isPlaying);
        Assert.True(w.colliderPlay!.gameObject.activeSelf);
        _stage.Tap(w.colliderPlay);
        Assert.True(w.audioPlayer.isPlaying);
    }

    /// <summary>
    /// One tap does two things here: it starts the clip and opens the menu. The pause item must be
    /// the one on show, so that a second tap can stop the clip straight away.
    /// </summary>
    [Fact]
    public void A_tap_that_starts_the_clip_shows_that_it_plays_and_opens_the_menu_with_its_pause()
    {
        var w = ReadyAudio(autoplay: false);
        _stage.Frames(1);
        Assert.False(w.IsShowingPlaying);
        _stage.Tap(w.elementCollider);
        Assert.True(_stage.Settle(() => w.controlPanel!.status == MenuBurger.MenuBurgerStatus.OPENED));
        Assert.True(w.IsShowingPlaying);
        Assert.True(w.colliderPause!.gameObject.activeInHierarchy);
        _stage.Tap(w.colliderPause);
        _stage.Frames(2);
        Assert.False(w.audioPlayer!.isPlaying);
        Assert.False(w.IsShowingPlaying);
    }

    /// <summary>
    /// Columns are the layer's colour, whether it parses, and the expected red, green and blue. In
    /// the short form each digit is doubled, so "#F0F" means FF00FF, or (1, 0, 1). "bad" and
    /// "00FF00" consist of hex digits but lack the hash, and "#12345" has a wrong number of digits,
    /// so none of them parses.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Keying => new()
    {
        { "#00FF00", true, 0f, 1f, 0f },
        { "#F0F", true, 1f, 0f, 1f },
        { "blue", true, 0f, 0f, 1f },
        { "", false, 0f, 0f, 0f },
        { "#12345", false, 0f, 0f, 0f },
        { "vert", false, 0f, 0f, 0f },
        { "00FF00", false, 0f, 0f, 0f },
        { "bad", false, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Keying))]
    public void The_keying_material_takes_the_layer_colour_when_it_parses_and_a_tenth_of_the_tolerance(
        string colour, bool parses, float r, float g, float b)
    {
        var w = _stage.Chroma(Media.Url("poster.png"), Media.Url("green.mp4"), colour, 3f);
        // Read before the widget has initialised, while the material still has its own colour.
        // That colour must remain when the layer's text doesn't parse.
        var template = w.KeyingMaterial!.GetColor("_keyingColor");
        Assert.True(_stage.Settle(() => w.initialized));
        var key = w.KeyingMaterial!.GetColor("_keyingColor");
        // A tolerance of 3 becomes a threshold of 3 / 10 = 0.3.
        Assert.Equal(0.3f, w.KeyingMaterial.GetFloat("_thresh"), 5);
        Assert.Equal("ChromaKey", w.KeyingMaterial.shader.name);
        var expected = parses ? new Color(r, g, b, 1f) : template;
        Assert.Equal(expected, key);
    }

    [Fact]
    public void The_keyed_video_shows_ten_frames_after_play_and_the_ended_video_plays_again_on_a_tap()
    {
        var w = _stage.Chroma(Media.Url("poster.png"), Media.Url("green.mp4"), "#00FF00", 3f, loop: false);
        Assert.True(_stage.Settle(() => w.videoPlayer!.isPlaying));
        // The surface stays hidden for the first frames of play.
        Assert.False(w.KeyedSurfaceShown);
        Assert.False(w.CanClick && w.elementCollider!.enabled);
        _stage.Frames(10);
        Assert.True(w.KeyedSurfaceShown);
        // The keying shader samples the converted picture on the video surface's own material.
        Assert.Same(w.videoPlayer!.texture, w.KeyingMaterial!.mainTexture);

        // Looping is off, so the end is reached once. The picture and its collider then come back,
        // and a tap must start the video and switch the collider off again.
        var ended = false;
        w.videoPlayer.loopPointReached += _ => ended = true;
        Assert.True(_stage.Settle(() => ended, 20000));
        Assert.True(w.imagePlane!.gameObject.activeSelf);
        Assert.True(w.elementCollider!.enabled);
        _stage.Tap(w.elementCollider);
        Assert.True(w.videoPlayer.isPlaying);
        Assert.False(w.elementCollider.enabled);
    }

    [Fact]
    public void A_keyed_video_hidden_and_shown_again_plays_again_and_can_be_tapped_once_it_ends()
    {
        var w = _stage.Chroma(Media.Url("poster.png"), Media.Url("green.mp4"), "#00FF00", 3f, loop: false);
        Assert.True(_stage.Settle(() => w.videoPlayer!.isPlaying));
        // Hides the parent, not the widget itself, so the widget goes inactive through its
        // hierarchy. Once shown again, the video must start without a tap.
        w.transform.parent!.gameObject.SetActive(false);
        _stage.Frames(2);
        w.transform.parent.gameObject.SetActive(true);
        Assert.True(_stage.Settle(() => w.videoPlayer!.isPlaying));
        var ended = false;
        // Subscribed only after the second start, so what is awaited is the end of the replay. The
        // collider coming back shows that the widget still reacts to the end after having been
        // hidden.
        w.videoPlayer!.loopPointReached += _ => ended = true;
        Assert.True(_stage.Settle(() => ended, 20000));
        Assert.True(w.elementCollider!.enabled);
    }
}
