/*
 * Feeds damaged, missing and unsupported media to the video, audio and chroma widgets and checks
 * the state each one settles in. The media server is a class fixture, so its files are made once
 * for all cases, while each case gets its own stage. A test creates a widget on the stage, waits
 * until it fails or ends, runs a few more frames so that late changes show, and then reads its
 * parts. DecoderProcesses finds decoders by the address in their command line.
 */
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>Broken media on the widgets: each case shows its error state, a sound video beside it keeps playing,
/// and no decoder is left running for the broken one.</summary>
[Collection(StaticEvents.Name)]
public sealed class MediaBadInputTests(MediaServerFixture media) : IClassFixture<MediaServerFixture>, IDisposable
{
    private readonly MediaWidgetStage _stage = new();
    private MediaServer Media => media.Server;

    public void Dispose() => _stage.Dispose();

    public static TheoryData<string> BrokenVideos => new()
    {
        "corrupt.mp4",
        "missing.mp4",
        "ftp://127.0.0.1/film.mp4",
        "javascript:alert(1)",
        "",
    };

    /// <summary>
    /// Anything with a colon is taken as a complete address and, like an empty one, passed on
    /// unchanged. A bare name becomes an address on the media server, where missing.mp4 was never
    /// written and gets a 404.
    /// </summary>
    private string Address(string video) => video.Contains(':') || video.Length == 0 ? video : Media.Url(video);

    [Theory]
    [MemberData(nameof(BrokenVideos))]
    public void A_broken_video_shows_the_error_marker_over_its_poster_and_the_rest_plays_on(string video)
    {
        // The healthy film lasts three seconds, so it has to loop to be still playing after the
        // wait for the broken one.
        var good = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay: true, loop: true);
        var broken = _stage.Video(Media.Url("poster.png"), Address(video), autoplay: true);
        Assert.True(_stage.Settle(() => broken.Failed, 20000), "no failure shown");
        _stage.Frames(3);

        Assert.True(broken.errorOccurFlag!.activeSelf);
        Assert.True(broken.imagePlane!.gameObject.activeSelf);
        Assert.False(broken.elementCollider!.enabled);
        Assert.False(broken.waiting!.activeSelf);
        Assert.False(broken.VideoSurfaceShown);
        // Neither a tap nor the fullscreen request may start a failed video, so the fullscreen
        // player must stay closed.
        broken.TriggerAction();
        broken.ShowVideoInFullscreen();
        _stage.Frames(2);
        Assert.False(_stage.Fullscreen.IsOpen);
        // Counted by the broken address, which only its own decoders name.
        if (video.Length > 0) Assert.Equal(0, DecoderProcesses.AfterSettling(video));

        Assert.True(_stage.Settle(() => good.playerCtrl3D!.isPlaying));
        Assert.False(good.errorOccurFlag!.activeSelf);
    }

    /// <summary>A file cut short, or a server that closes the stream a third of the way in: the video plays what
    /// arrived and ends early on its poster, as a video that ends does.</summary>
    [Theory]
    [InlineData("truncated.mp4")]
    [InlineData("cut/film.mp4")]
    public void A_video_cut_short_ends_early_on_its_poster_without_a_decoder_left(string video)
    {
        var w = _stage.Video(Media.Url("poster.png"), Media.Url(video), autoplay: true);
        var ended = false;
        w.playerCtrl3D!.loopPointReached += _ => ended = true;
        Assert.True(_stage.Settle(() => ended || w.Failed, 20000));
        _stage.Frames(2);
        Assert.True(w.imagePlane!.gameObject.activeSelf);
        Assert.False(w.VideoSurfaceShown);
        Assert.False(w.playerCtrl3D.isPlaying);
        // The film has 3 s · 25 = 75 frames and carries its index at the front, so a shortened
        // copy still announces the full count. Stopping more than five frames before that count
        // shows that the end came early.
        Assert.True(w.playerCtrl3D.frame < (long)w.playerCtrl3D.frameCount - 5, $"{w.playerCtrl3D.frame} of {w.playerCtrl3D.frameCount}");
        Assert.Equal(0, DecoderProcesses.AfterSettling(video));
    }

    [Fact]
    public void A_document_size_that_disagrees_with_the_stream_plays_and_opens_in_the_stream_shape()
    {
        // With a document size of 0 × 0 the shape can only come from the stream, 160 × 90, or
        // about 1.778.
        var w = _stage.Video(Media.Url("poster.png"), Media.Url("film.mp4"), autoplay: true, docWidth: 0, docHeight: 0);
        Assert.True(_stage.Settle(() => w.playerCtrl3D!.isPlaying));
        w.ShowVideoInFullscreen();
        _stage.Frames(1);
        var ratio = w.video_Raw!.GetComponent<Engine.UI.AspectRatioFitter>()!.aspectRatio;
        Assert.Equal(160f / 90f, ratio, 3);
        Assert.False(w.Failed);
    }

    /// <summary>
    /// truncated.mp3 holds just 64 bytes. film.mp4 is a healthy file with a sound track, but as a
    /// clip it must be refused like the others.
    /// </summary>
    public static TheoryData<string> BrokenClips => new() { "corrupt.mp3", "truncated.mp3", "missing.mp3", "film.mp4", "" };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_broken_clip_leaves_only_the_error_marker(string clip)
    {
        var w = _stage.Audio(Media.Url("poster.png"), clip.Length == 0 ? "" : Media.Url(clip), autoplay: true);
        Assert.True(_stage.Settle(() => w.errorOccurFlag!.activeSelf, 20000));
        _stage.Frames(3);
        // Unlike a broken video, which keeps its poster, a broken clip hides its picture too.
        Assert.False(w.imagePlane!.gameObject.activeSelf);
        Assert.False(w.elementCollider!.enabled);
        Assert.False(w.ClipReady);
        Assert.False(w.audioPlayer!.isPlaying);
    }

    /// <summary>
    /// green.mp4 exists on the media server, but the third address reaches the widget with its ftp
    /// scheme, so it fails for the scheme and not for a damaged file.
    /// </summary>
    [Theory]
    [InlineData("corrupt.mp4")]
    [InlineData("missing.mp4")]
    [InlineData("ftp://127.0.0.1/green.mp4")]
    public void A_broken_chroma_video_shows_its_picture_and_error_marker_and_cannot_be_tapped(string video)
    {
        var w = _stage.Chroma(Media.Url("poster.png"), Address(video), "#00FF00", 3f);
        Assert.True(_stage.Settle(() => w.errorOccurFlag!.activeSelf, 20000));
        _stage.Frames(12);
        Assert.True(w.imagePlane!.gameObject.activeSelf);
        Assert.False(w.playerChromakey!.activeSelf);
        Assert.False(w.elementCollider!.enabled);
        Assert.False(w.initialized);
        Assert.False(w.waiting!.activeSelf);
    }
}
