/*
 * Opens marker videos in the fullscreen player and checks that both work on one shared video
 * player. OpenPlaying brings a looping video to steady playback on the marker and hands it over;
 * tests then move bars, turn the screen, pause or close, and read the result on the player and on
 * the widget. The player keeps a landscape and a portrait layout whose controls mirror each other.
 * Closing releases the video, which plays on in the widget.
 */
using System.Numerics;
using Relief.Engine.PhysicsSystem;
using Relief.Shell;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

[Collection(StaticEvents.Name)]
public sealed class FullscreenVideoPlayerTests(MediaServerFixture media) : IClassFixture<MediaServerFixture>, IDisposable
{
    private readonly MediaWidgetStage _stage = new();
    private MediaServer Media => media.Server;
    private FullscreenVideoPlayer Player => _stage.Fullscreen;

    public void Dispose() => _stage.Dispose();

    private static bool Shown(Collider? item) => item is not null && item.gameObject.activeSelf;

    /// <summary>A looping video playing on the marker, opened fullscreen.</summary>
    private ClickVideo OpenPlaying()
    {
        var w = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay: true, loop: true);
        // Waiting past frame 5 makes sure playback is really advancing, so a restart from frame 0
        // would show up as a lower number.
        Assert.True(_stage.Settle(() => w.playerCtrl3D!.isPlaying && w.playerCtrl3D.frame > 5));
        w.ShowVideoInFullscreen();
        _stage.Frames(1);
        Assert.True(Player.IsOpen);
        return w;
    }

    [Fact]
    public void The_same_playback_goes_on_fullscreen_without_a_restart_or_a_second_decoder()
    {
        var w = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay: true, loop: true);
        Assert.True(_stage.Settle(() => w.playerCtrl3D!.isPlaying && w.playerCtrl3D.frame > 5));
        // Counted before opening and compared afterwards. An equal count shows that fullscreen
        // uses the decoder already running.
        var decoders = DecoderProcesses.Running(Media.Port.ToString());
        var before = w.playerCtrl3D!.frame;
        w.ShowVideoInFullscreen();
        _stage.Frames(5);

        Assert.Same(w.playerCtrl3D, Player.videoPlayer);
        Assert.Same(w, Player.widgetVideo);
        Assert.Same(w.playerCtrl3D.texture, Player.videoRawImage!.texture);
        Assert.True(w.playerCtrl3D.isPlaying);
        Assert.True(w.playerCtrl3D.frame >= before, $"{w.playerCtrl3D.frame} < {before}");
        Assert.Equal(decoders, DecoderProcesses.Running(Media.Port.ToString()));
        Assert.True(Player.landScapeObject!.activeSelf);
        Assert.False(Player.portraitObject!.activeSelf);
        // The stream's own shape, whatever the document said.
        Assert.Equal(160f / 90f, w.video_Raw!.GetComponent<Engine.UI.AspectRatioFitter>()!.aspectRatio, 3);
    }

    [Fact]
    public void The_controls_hide_after_three_seconds_and_come_back_on_a_tap()
    {
        OpenPlaying();
        var panel = Player.panelLandscape!;
        Assert.True(_stage.Settle(() => panel.statusDO == DynamicObject.StatusDO.SHOW, 3000));
        // Sixty frames of 1/30 s make 2 s, short of the three-second limit. The next sixty bring
        // the total to 4 s, past it, and the panel must then hide.
        _stage.Host.Run(60, 1f / 30);
        Assert.Equal(DynamicObject.StatusDO.SHOW, panel.statusDO);
        _stage.Host.Run(60, 1f / 30);
        Assert.True(_stage.Settle(() => panel.statusDO == DynamicObject.StatusDO.HIDE, 3000));
        Player.hideShowPanel();
        Assert.True(_stage.Settle(() => panel.statusDO == DynamicObject.StatusDO.SHOW, 3000));
    }

    [Fact]
    public void Moving_a_position_bar_pauses_seeks_and_moves_the_other_bar_without_a_second_seek()
    {
        var w = OpenPlaying();
        var player = w.playerCtrl3D!;
        var seeks = 0;
        player.seekCompleted += _ => seeks++;
        // Setting the value raises the bar's change event, as a drag would. The player pauses and
        // seeks to the fraction of its frame count, cut to a whole frame: 0.5 of 100 frames would
        // be frame 50.
        Player.seekBarLandscape!.value = 0.5f;
        Assert.False(player.isPlaying);
        Assert.Equal((long)(0.5f * player.frameCount), player.frame);
        Assert.Equal(0.5f, Player.seekBarPortrait!.value, 3);
        Assert.True(_stage.Settle(() => seeks > 0));
        // Extra frames after the first seek give a second one time to appear, in case the mirrored
        // bar also triggered a seek.
        _stage.Frames(5);
        Assert.Equal(1, seeks);
        // The widget's menu follows the player's pause.
        Assert.True(Shown(w.colliderPlay));
        Assert.False(Shown(w.colliderPause));
    }

    [Fact]
    public void Turning_switches_the_layout_while_playing_and_keeps_it_while_paused()
    {
        OpenPlaying();
        Player.pause();
        // A portrait size arrives while paused and must be ignored. The same call after play
        // switches the layout.
        Player.UpdateResolution(new Vector2(720, 1280));
        Assert.True(Player.landScapeObject!.activeSelf);
        Assert.True(Player.IsLandscape);
        Player.play();
        // Set on the landscape slider before the turn; the portrait slider must show the same
        // volume afterwards.
        Player.sliderLandscape!.value = 0.4f;
        Player.UpdateResolution(new Vector2(720, 1280));
        Assert.True(Player.portraitObject!.activeSelf);
        Assert.False(Player.landScapeObject.activeSelf);
        Assert.False(Player.IsLandscape);
        Assert.Equal(0.4f, Player.sliderPortrait!.value, 3);
        // Lying face up says nothing about portrait or landscape, so the current layout stays.
        Player.UpdateOrientation(Engine.Core.DeviceOrientation.FaceUp);
        Assert.False(Player.IsLandscape);
        Player.UpdateOrientation(Engine.Core.DeviceOrientation.LandscapeRight);
        Assert.True(Player.IsLandscape);
    }

    [Fact]
    public void Closing_leaves_the_video_playing_on_the_print_and_deaf_to_the_player()
    {
        var w = OpenPlaying();
        var output = w.playerCtrl3D!.GetTargetAudioSource(0)!;
        // Moved away from 1 on purpose: it shows that the slider drives the audio output, and that
        // reopening resets the volume.
        Player.sliderLandscape!.value = 0.3f;
        Assert.Equal(0.3f, output.volume, 3);
        Player.closeAll();
        _stage.Frames(3);
        Assert.False(Player.IsOpen);
        Assert.Null(Player.videoPlayer);
        Assert.True(w.playerCtrl3D.isPlaying);
        Assert.True(w.VideoSurfaceShown);
        // After closing, the player holds no video. Its pause must neither stop the widget's
        // playback nor switch the widget's menu to the play item.
        Player.pause();
        Assert.False(Shown(w.colliderPlay));
        Assert.True(w.playerCtrl3D.isPlaying);

        // Opened again, the volume starts from 1.
        w.ShowVideoInFullscreen();
        _stage.Frames(1);
        Assert.Equal(1f, output.volume);
    }

    [Fact]
    public void Opening_a_video_that_was_never_prepared_prepares_and_plays_it()
    {
        var w = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay: false);
        Assert.True(_stage.Settle(() => w.Initialized));
        // After Stop there is no running playback to carry over, so opening and playing are each
        // waited for instead of being checked after one frame.
        w.playerCtrl3D!.Stop();
        w.ShowVideoInFullscreen();
        Assert.True(_stage.Settle(() => Player.IsOpen));
        Assert.True(_stage.Settle(() => w.playerCtrl3D.isPlaying));
    }
}
