/*
 * Drives a VideoPlayer through PlayerHarness in steps of fixed length and checks which frame it
 * reports and which one its texture shows. The harness waits for the decoders before each step, so
 * the expected frame is just elapsed time times frame rate. The videos come from MediaFixture:
 * sound.mp4 has 50 frames at 25 a second, silent.mp4 has 20 at 10, and the red channel carries the
 * frame number. Sound goes to stand-alone outputs whose played time can lead the pictures.
 */
using Relief.Engine.Media;
using Relief.Engine.Media.Decoding;

namespace Relief.Engine.Tests.Media;

/// <summary>
/// The collection shares one MediaFixture, so the videos are made once, and xUnit does not run its
/// classes in parallel with each other.
/// </summary>
[Collection("media")]
public sealed class VideoPlayerTests(MediaFixture media)
{
    [Theory]
    [InlineData("sound.mp4", true, 50, 25f)]
    [InlineData("silent.mp4", true, 20, 10f)]
    [InlineData("sound.mp4", false, 50, 25f)]
    public void Prepare_reports_size_rate_frame_count_and_shows_the_first_picture_upright(string file, bool overHttp,
        int frames, float rate)
    {
        using var h = new PlayerHarness();
        h.PrepareOk(overHttp ? media.Url(file) : media.Path(file));

        Assert.Equal((160u, 120u), (h.Player.width, h.Player.height));
        Assert.Equal((ulong)frames, h.Player.frameCount);
        Assert.Equal(rate, h.Player.frameRate);
        Assert.Equal(1, h.Prepared);
        Assert.False(h.Player.isPlaying);
        Assert.Equal(0, h.Player.frame);
        Assert.Equal(0, h.ShownFrame());
        var tex = h.Player.texture!;
        // Row 0 is the bottom of the picture, so height - 5 lies near the top. The halves were
        // made with green 250 and 10; the limits 200 and 50 leave room for loss in the encoding.
        Assert.True(tex.Pixels32[(tex.height - 5) * tex.width + 80].g > 200, "top rows are the bright half");
        Assert.True(tex.Pixels32[5 * tex.width + 80].g < 50, "bottom rows are the dark half");
    }

    [Theory]
    [InlineData("silent.mp4", 10, false)]
    [InlineData("sound.mp4", 25, true)]
    public void Play_shows_the_frame_due_at_each_step(string file, int rate, bool withSound)
    {
        using var h = new PlayerHarness();
        var sink = new FrameClockAudioOutput();
        if (withSound) h.Player.SetTargetAudioSource(0, sink);
        h.PrepareOk(media.Url(file));
        h.Player.Play();
        for (var step = 1; step <= 12; step++)
        {
            h.Step(0.1f);
            // At 25 frames a second step 3 is 7.5 and shows frame 7. The small addition keeps a
            // product that rounding leaves just under a whole number from being floored one frame
            // too low.
            var expected = (int)Math.Floor(step * 0.1 * rate + 1e-6);
            Assert.Equal(expected, h.Player.frame);
            Assert.Equal(expected, h.ShownFrame());
        }
        Assert.True(h.Player.isPlaying);
        if (withSound) Assert.Equal(1.2, sink.videoPlayedSeconds, 3);
    }

    [Fact]
    public void The_sound_clock_leads_when_there_is_sound_and_the_frame_clock_otherwise()
    {
        using var h = new PlayerHarness();
        var slow = new HalfSpeedOutput();
        h.Player.SetTargetAudioSource(0, slow);
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(10, 0.1f);
        Assert.Equal(12, h.Player.frame); // 0.5 s of sound heard after 1 s

        using var muted = new PlayerHarness();
        muted.Player.SetTargetAudioSource(0, new HalfSpeedOutput());
        // The output stays attached but its track is off before preparing, so the frame clock must
        // lead: one second gives frame 25, and no stream is ever begun on the output.
        muted.Player.EnableAudioTrack(0, false);
        muted.PrepareOk(media.Url("sound.mp4"));
        muted.Player.Play();
        muted.Steps(10, 0.1f);
        Assert.Equal(25, muted.Player.frame);
        Assert.Equal(0, ((HalfSpeedOutput)muted.Player.GetTargetAudioSource(0)!).streams);
    }

    [Fact]
    public void Audio_output_none_decodes_no_sound()
    {
        using var h = new PlayerHarness();
        var sink = new FrameClockAudioOutput();
        h.Player.SetTargetAudioSource(0, sink);
        h.Player.audioOutputMode = VideoAudioOutputMode.None;
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(5, 0.1f);
        // One process is the picture decoder alone; a second one would mean that sound was being
        // decoded too.
        Assert.Single(h.Player.DecoderProcessIds);
        Assert.Equal(0, sink.videoPlayedSeconds);
        // Without sound the pictures still keep time: 0.5 s at 25 a second is 12.5, so frame 12.
        Assert.Equal(12, h.Player.frame);
    }

    [Fact]
    public void Volume_of_the_target_scales_what_is_played()
    {
        using var h = new PlayerHarness();
        var sink = new FrameClockAudioOutput();
        h.Player.SetTargetAudioSource(0, sink);
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(3, 0.1f);
        Assert.True(sink.lastPeak > 0.05f, $"peak {sink.lastPeak}");
        h.Player.GetTargetAudioSource(0)!.volume = 0f;
        // One step is enough for the new volume to reach the samples, and silence must not stop
        // the video.
        h.Step(0.1f);
        Assert.Equal(0f, sink.lastPeak);
        Assert.True(h.Player.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_picture_and_play_resumes_from_it()
    {
        using var h = new PlayerHarness();
        h.PrepareOk(media.Url("silent.mp4"));
        h.Player.Play();
        h.Steps(5, 0.1f);
        h.Player.Pause();
        // This second spent paused must not count: the three steps after Play lead from frame 5 to
        // 8, not to 18.
        h.Steps(10, 0.1f);
        Assert.True(h.Player.isPaused);
        Assert.Equal(5, h.Player.frame);
        Assert.Equal(5, h.ShownFrame());
        h.Player.Play();
        h.Steps(3, 0.1f);
        Assert.Equal(8, h.Player.frame);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(7, true)]
    [InlineData(49, false)]
    public void Setting_the_frame_seeks_within_one_frame_and_keeps_the_play_state(int target, bool playing)
    {
        using var h = new PlayerHarness();
        h.PrepareOk(media.Url("sound.mp4"));
        if (playing) h.Player.Play();
        // A step of 0.04 s is one frame at 25 a second, so a playing video stands at frame 2
        // before the seek and a paused one still at 0.
        h.Steps(2, 0.04f);
        h.Player.frame = target;
        // The new position is reported at once, before any step has fetched its picture.
        Assert.Equal(target, h.Player.frame);
        // A step of no length lets the sought picture be shown without moving the clock on.
        h.Step(0f);
        Assert.InRange(h.ShownFrame(), target, target + 1);
        Assert.InRange(h.Player.frame, target, target + 1);
        Assert.Equal(playing, h.Player.isPlaying);
        if (!playing) return;
        h.Steps(5, 0.04f);
        Assert.InRange(h.Player.frame, target + 5, target + 6);
    }

    [Fact]
    public void A_looping_video_restarts_seamlessly_and_reports_each_loop_point()
    {
        using var h = new PlayerHarness();
        h.Player.isLooping = true;
        h.PrepareOk(media.Url("silent.mp4"));
        h.Player.Play();
        var shown = new List<long>();
        for (var i = 0; i < 50; i++)
        {
            h.Step(0.1f);
            shown.Add(h.Player.frame);
        }
        // With 20 frames, step 19 shows frame 19 and step 20 shows frame 0, with no step lost
        // between passes. Steps 20 and 40 are the two loop points.
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)(i % 20)), shown);
        Assert.Equal(2, h.LoopPoints);
        Assert.True(h.Player.isPlaying);
    }

    [Fact]
    public void A_looping_video_shows_every_pass_in_the_same_few_picture_buffers()
    {
        using var h = new PlayerHarness();
        h.Player.isLooping = true;
        h.PrepareOk(media.Url("silent.mp4"));
        h.Player.Play();
        // Compares by identity, so the count is of buffer objects and not of differing contents.
        var pictures = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // 120 steps are 12 s, six passes of the two-second video, enough for a set of buffers made
        // anew on each loop to show in the count.
        for (var i = 0; i < 120; i++)
        {
            h.Step(0.1f);
            pictures.Add(h.Player.texture!.planarPicture!);
        }
        Assert.Equal(6, h.LoopPoints);
        // Two passes decoding at a loop point, the picture shown and the one taken: never a new set per loop.
        Assert.InRange(pictures.Count, 1, 2 * VideoFrameDecoder.QueueCapacity + 2);
    }

    [Fact]
    public void A_video_that_ends_reports_the_loop_point_once_and_plays_again_from_the_start()
    {
        using var h = new PlayerHarness();
        h.PrepareOk(media.Url("silent.mp4"));
        h.Player.Play();
        // 2.5 s run past the two-second video: it stays on its last frame, 19, and remains
        // prepared, so the next Play starts at 0 without preparing again.
        h.Steps(25, 0.1f);
        Assert.Equal(1, h.LoopPoints);
        Assert.False(h.Player.isPlaying);
        Assert.True(h.Player.isPrepared);
        Assert.Equal(19, h.Player.frame);
        h.Player.Play();
        h.Steps(2, 0.1f);
        Assert.Equal(2, h.Player.frame);
        Assert.True(h.Player.isPlaying);
    }

    [Fact]
    public void Play_before_prepare_prepares_then_plays_and_play_on_awake_starts_by_itself()
    {
        using var h = new PlayerHarness();
        h.Player.url = media.Url("silent.mp4");
        h.Player.Play();
        Assert.True(h.StepUntil(() => h.Player.isPlaying));
        Assert.Equal(1, h.Prepared);

        using var auto = new PlayerHarness();
        var go = new GameObject("auto");
        // A second player beside the harness's own, which has playOnAwake switched off; this one
        // keeps the default and is never told to play.
        var p = go.AddComponent<VideoPlayer>();
        p.source = VideoSource.Url;
        p.url = media.Path("silent.mp4");
        Assert.True(auto.StepUntil(() => p.isPlaying));
    }

    [Fact]
    public void A_clip_plays_from_its_path()
    {
        using var h = new PlayerHarness();
        h.Player.source = VideoSource.VideoClip;
        h.Player.clip = new VideoClip(media.Path("silent.mp4"));
        h.Player.Play();
        Assert.True(h.StepUntil(() => h.Player.isPlaying));
        Assert.Equal(20ul, h.Player.frameCount);
    }

    /// <summary>A sound output that plays at half speed: the pictures must follow it.</summary>
    private sealed class HalfSpeedOutput : IVideoAudioOutput
    {
        private readonly FrameClockAudioOutput _inner = new();
        /// <summary>
        /// Counts the streams begun, so a test can tell an output that was never used from one that
        /// played nothing.
        /// </summary>
        public int streams;
        public float volume { get => _inner.volume; set => _inner.volume = value; }
        public void BeginVideoStream(int sampleRate, int channels)
        {
            streams++;
            _inner.BeginVideoStream(sampleRate, channels);
        }
        public int WriteVideoSamples(ReadOnlySpan<float> interleaved) => _inner.WriteVideoSamples(interleaved);
        public double videoBufferedSeconds => _inner.videoBufferedSeconds;
        public double videoPlayedSeconds => _inner.videoPlayedSeconds;
        public void SetVideoStreamPaused(bool paused) => _inner.SetVideoStreamPaused(paused);
        /// <summary>
        /// Only the time passed on is halved, so a step of 0.1 s adds 0.05 s to the played time;
        /// the other members go straight to the inner output.
        /// </summary>
        public void UpdateVideoStream(float deltaSeconds) => _inner.UpdateVideoStream(deltaSeconds / 2);
        public void EndVideoStream() => _inner.EndVideoStream();
    }
}
