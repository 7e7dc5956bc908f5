/*
 * Checks that a video's sound, sent through an AudioSource, sets the pace of the picture and obeys
 * volume, mute, pause and seek. Target installs a RecordingBackend and hands a new source to the
 * player, which the tests do before preparing the video. On each update the backend's Voice pulls
 * samples from the feed, and the count it returns is what it has played; lastPeak and framesPlayed
 * keep the results for the assertions. No sound device is involved, so times depend on the steps
 * and the chosen speed.
 */
using Relief.Engine.Media;

namespace Relief.Engine.Tests.Media;

/// <summary>A video's sound through an <see cref="AudioSource"/>, on a backend that records what its voices play.</summary>
[Collection("media")]
public sealed class VideoToAudioSourceTests(MediaFixture media)
{
    private static (AudioSource source, RecordingBackend backend) Target(PlayerHarness h, double speed = 1)
    {
        var backend = new RecordingBackend(speed);
        // The backend is swapped in before the source is created, and on the current AudioService,
        // so the harness must already exist.
        AudioService.Current.UseBackend(backend);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        h.Player.SetTargetAudioSource(0, source);
        return (source, backend);
    }

    [Fact]
    public void The_picture_follows_the_sound_the_source_has_played()
    {
        using var h = new PlayerHarness();
        var (source, _) = Target(h, speed: 0.5);
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(10, 0.1f);
        // Ten steps of 0.1 s at half speed are 0.5 s of sound, and 0.5 × 25 = 12.5 puts the
        // picture on frame 12.
        Assert.Equal(0.5, source.videoPlayedSeconds, 3);
        Assert.Equal(0.5f, source.time, 3);
        Assert.Equal(12, h.Player.frame);
        Assert.Equal(12, h.ShownFrame());
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void The_source_volume_and_mute_scale_what_its_voice_plays()
    {
        using var h = new PlayerHarness();
        var (source, backend) = Target(h);
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(3, 0.1f);
        var full = backend.lastPeak;
        Assert.True(full > 0.05f, $"peak {full}");
        h.Player.GetTargetAudioSource(0)!.volume = 0.25f;
        h.Step(0.1f);
        // The peak is measured over a different stretch of sound than before, hence the tolerance.
        Assert.Equal(full * 0.25f, backend.lastPeak, 0.02f);
        source.mute = true;
        h.Step(0.1f);
        Assert.Equal(0f, backend.lastPeak);
        Assert.Equal(12, h.Player.frame); // muted, the sound still keeps time
    }

    [Fact]
    public void Pause_resume_and_seek_keep_picture_and_sound_together()
    {
        using var h = new PlayerHarness();
        var (source, _) = Target(h);
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(4, 0.1f);
        h.Player.Pause();
        h.Steps(5, 0.1f);
        Assert.False(source.isPlaying);
        // The five paused steps add nothing: 0.4 s is still frame 10. Three more steps make 0.7 s,
        // which is 17.5 and so frame 17.
        Assert.Equal(0.4, source.videoPlayedSeconds, 3);
        Assert.Equal(10, h.Player.frame);

        h.Player.Play();
        h.Steps(3, 0.1f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.7, source.videoPlayedSeconds, 3);
        Assert.Equal(17, h.Player.frame);

        h.Player.frame = 30;
        h.Steps(4, 0.1f);
        // A seek starts the played time again from zero, so it reads 0.4 s and not 1.1 s. The
        // picture adds those 10 frames to the target of 30.
        Assert.Equal(0.4, source.videoPlayedSeconds, 3);
        Assert.InRange(h.Player.frame, 40, 41);
        Assert.InRange(h.ShownFrame(), 40, 41);
    }

    public static TheoryData<string> SilentSetups => new() { "track disabled", "output none", "source disabled" };

    [Theory]
    [MemberData(nameof(SilentSetups))]
    public void A_silenced_video_plays_on_while_the_source_plays_nothing(string setup)
    {
        using var h = new PlayerHarness();
        var (source, backend) = Target(h);
        switch (setup)
        {
            case "track disabled": h.Player.EnableAudioTrack(0, false); break;
            case "output none": h.Player.audioOutputMode = VideoAudioOutputMode.None; break;
            default: source.enabled = false; break;
        }
        h.PrepareOk(media.Url("sound.mp4"));
        h.Player.Play();
        h.Steps(5, 0.1f);
        Assert.Equal(12, h.Player.frame);
        Assert.Equal(0, backend.framesPlayed);
        // The remaining checks are for the two setups that silence the video on the player's side;
        // here the source itself is off.
        if (setup == "source disabled") return;
        Assert.False(source.isPlaying);
        Assert.Null(source.stream);
        if (setup == "output none") Assert.Single(h.Player.DecoderProcessIds);
    }

    /// <summary>Plays on the frame clock, at <paramref name="speed"/> times real time, and keeps the loudest sample of
    /// the last update with the voice's volume applied, as a device would.</summary>
    private sealed class RecordingBackend(double speed) : IAudioBackend
    {
        public float lastPeak;
        public long framesPlayed;
        /// <summary>
        /// A primary constructor parameter is not a member, so Voice can reach the speed only
        /// through this property.
        /// </summary>
        private double Speed => speed;
        public bool hasDevice => true;
        public IAudioVoice CreateVoice(int channels, int frequency) => new Voice(this, channels, frequency);
        public void Dispose() { }

        private sealed class Voice(RecordingBackend owner, int channels, int frequency) : IAudioVoice
        {
            private float _volume = 1f;
            private bool _playing;
            public float volume { set => _volume = value; }
            public void Play() => _playing = true;
            public void Pause() => _playing = false;
            public void Flush() { }

            public int Update(IPcmFeed feed, float frameSeconds)
            {
                // Cleared before the pause check, so a paused voice reports silence and not the
                // peak of an earlier update.
                owner.lastPeak = 0f;
                if (!_playing) return 0;
                // The buffer holds interleaved samples: 0.1 s at 1000 Hz and half speed is 50
                // frames, or 100 samples for two channels. Read may fill less, so the peak and the
                // counts use only what was read, and dividing by the channels turns samples back
                // into frames.
                var buffer = new float[(int)Math.Round(frameSeconds * frequency * owner.Speed) * channels];
                var read = feed.Read(buffer);
                var peak = 0f;
                foreach (var s in buffer.AsSpan(0, read)) peak = Math.Max(peak, Math.Abs(s));
                owner.lastPeak = peak * _volume;
                owner.framesPlayed += read / channels;
                return read / channels;
            }

            public void Dispose() { }
        }
    }
}
