/*
 * Checks AudioSource playback, the PCM buffer that feeds streamed sound and reading samples from a
 * clip, all without a sound device. The constructor gives each test a fresh host and a source with
 * a two-second stereo clip. Seconds runs the host in steps of 0.05 s, and that is what moves the
 * source's time. The rate of 1000 keeps the sums easy: 500 samples per channel are half a second.
 */
using Relief.Engine.Media;

namespace Relief.Engine.Tests.Media;

/// <summary>Headless: the sound advances on the frame clock.</summary>
public class AudioSourceTests : IDisposable
{
    private const int Rate = 1000;
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _source = new GameObject("sound").AddComponent<AudioSource>();
        _source.clip = AudioClip.Create("two seconds", 2 * Rate, 2, Rate);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rounds to whole steps, since a float quotient may fall just under the wanted count: 1.6 s is
    /// 32 steps. Times should be multiples of 0.05.
    /// </summary>
    private void Seconds(float s) => _host.Run((int)Math.Round(s / 0.05f), 0.05f);

    [Fact]
    public void Play_advances_time_and_the_end_stops_and_rewinds()
    {
        Assert.False(_source.playOnAwake);
        Assert.False(_source.isPlaying);
        _source.Play();
        Assert.True(_source.isPlaying);
        Seconds(0.5f);
        Assert.Equal(0.5f, _source.time, 2);
        // 0.5 + 1.6 = 2.1 s runs past the two-second clip, so the source stops and its time
        // returns to 0.
        Seconds(1.6f);
        Assert.False(_source.isPlaying);
        Assert.Equal(0f, _source.time);
    }

    [Fact]
    public void Pause_holds_time_and_UnPause_or_Play_resume_from_there()
    {
        _source.Play();
        Seconds(0.5f);
        _source.Pause();
        Seconds(1f);
        Assert.False(_source.isPlaying);
        Assert.Equal(0.5f, _source.time, 2);
        _source.UnPause();
        Seconds(0.25f);
        Assert.Equal(0.75f, _source.time, 2);
        _source.Pause();
        // Play on a paused source resumes instead of starting over: 0.75 + 0.25 = 1.
        _source.Play();
        Seconds(0.25f);
        Assert.Equal(1f, _source.time, 2);
    }

    [Fact]
    public void Setting_time_seeks()
    {
        _source.Play();
        Seconds(0.5f);
        _source.time = 1.5f;
        // The new time can be read at once, before any step.
        Assert.Equal(1.5f, _source.time, 2);
        Seconds(0.25f);
        Assert.Equal(1.75f, _source.time, 2);
        _source.time = 0f;
        Assert.Equal(0f, _source.time);
        Assert.True(_source.isPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        _source.loop = true;
        _source.Play();
        // 2.5 s wraps once around the two-second clip and leaves 0.5.
        Seconds(2.5f);
        Assert.True(_source.isPlaying);
        Assert.Equal(0.5f, _source.time, 2);
    }

    [Fact]
    public void Stop_rewinds_and_a_disabled_source_does_not_play()
    {
        _source.Play();
        Seconds(0.5f);
        _source.Stop();
        Assert.Equal(0f, _source.time);
        _source.enabled = false;
        _source.Play();
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void A_stream_clock_counts_only_the_sound_that_arrived()
    {
        using var pcm = new PcmBuffer(1, Rate);
        pcm.Write(new float[Rate / 2]);
        _source.PlayStream(pcm);
        // Only 500 samples are there, so the clock stops at 0.5 s of the 1 s that passes. The
        // source still counts as playing, because the buffer has not been completed.
        Seconds(1f);
        Assert.Equal(0.5f, _source.time, 2);
        Assert.True(_source.isPlaying);
        pcm.Write(new float[Rate / 4]);
        // Completing marks the end of the stream: once the remaining 0.25 s is played, the source
        // stops instead of waiting for more.
        pcm.Complete();
        Seconds(0.5f);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void TryWrite_takes_the_whole_frames_that_fit_and_never_waits()
    {
        // Room for 0.05 s is 50 frames of two channels, or 100 floats: 80 fit, then 20 of the next
        // 31, then none.
        using var pcm = new PcmBuffer(2, Rate, capacitySeconds: 0.05f);
        Assert.Equal(80, pcm.TryWrite(new float[80]));
        Assert.Equal(20, pcm.TryWrite(new float[31]));
        Assert.Equal(0, pcm.TryWrite(new float[2]));
        Assert.Equal(64, pcm.Read(new float[64]));
        pcm.Complete();
        // Reading freed 64 floats, so this 0 comes from completion and not from a lack of room.
        Assert.Equal(0, pcm.TryWrite(new float[2]));
    }

    [Fact]
    public void GetData_reads_the_samples_from_an_offset()
    {
        var clip = AudioClip.FromPcm("ramp", [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f], 2, Rate);
        var buffer = new float[4];
        // The offset counts frames, not floats: 1 skips both channels of the first frame.
        Assert.True(clip.GetData(buffer, 1));
        Assert.Equal([0.2f, 0.3f, 0.4f, 0.5f], buffer);
        Assert.Equal(3, clip.samples);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }
}
