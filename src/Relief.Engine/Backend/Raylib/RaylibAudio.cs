/*
 * Plays PCM through raylib streams and estimates by stopwatch how much of it has been heard.
 * TryOpen opens the device and CreateVoice registers each voice with its owner. The caller keeps
 * calling a voice's Update, which refills the stream from the feed and returns the frames heard
 * since the last call, while Play, Pause and Flush move the stopwatch along with the stream.
 */
using System.Diagnostics;
using Relief.Engine.Media;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>Sound through Raylib's audio device: each voice is a float PCM stream the main thread keeps filled.</summary>
internal sealed class RaylibAudio : IAudioBackend
{
    // Frames per device buffer (two are queued): about 85 ms at 48 kHz, small enough for a close video sync.
    private const int BufferFrames = 4096;
    private readonly List<Voice> _voices = new();

    private RaylibAudio() { }

    public bool hasDevice => true;

    public static RaylibAudio? TryOpen()
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio();
        RL.CloseAudioDevice();
        return null;
    }

    public IAudioVoice CreateVoice(int channels, int frequency)
    {
        var v = new Voice(this, channels, frequency);
        _voices.Add(v);
        return v;
    }

    public void Dispose()
    {
        // Iterates over a copy, because each voice removes itself from the list as it is disposed;
        // streams must go before the device closes.
        foreach (var v in _voices.ToArray()) v.Dispose();
        RL.CloseAudioDevice();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudio _owner;
        private readonly int _frequency;
        private readonly float[] _buffer;
        private readonly Stopwatch _clock = new();
        private Raylib_cs.AudioStream _stream;
        private bool _disposed;

        public Voice(RaylibAudio owner, int channels, int frequency)
        {
            _owner = owner;
            _frequency = frequency;
            _buffer = new float[BufferFrames * channels];
            // Raylib reads this default when a stream is loaded, so it has to be set first.
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = RL.LoadAudioStream((uint)frequency, 32, (uint)channels);
        }

        public float volume
        {
            set => RL.SetAudioStreamVolume(_stream, value);
        }

        public void Play()
        {
            if (RL.IsAudioStreamPlaying(_stream)) RL.ResumeAudioStream(_stream);
            else RL.PlayAudioStream(_stream);
            _clock.Start();
        }

        public void Pause()
        {
            RL.PauseAudioStream(_stream);
            _clock.Stop();
        }

        public void Flush()
        {
            // Read before Reset, which also stops the stopwatch; a paused voice thus stays paused
            // after its queued sound is dropped.
            var wasRunning = _clock.IsRunning;
            RL.StopAudioStream(_stream);
            _clock.Reset();
            if (!wasRunning) return;
            RL.PlayAudioStream(_stream);
            _clock.Start();
        }

        public unsafe int Update(IPcmFeed feed, float frameSeconds)
        {
            while (RL.IsAudioStreamProcessed(_stream))
            {
                var got = feed.Read(_buffer);
                if (got == 0) break;
                // A short read (end of a clip, a starving stream) is padded with silence the clock does not count.
                _buffer.AsSpan(got).Clear();
                fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
            }
            // At 48000 Hz, 0.02 s elapsed gives 960 frames; with only 500 pending the result is
            // 500, so time spent on silence is not reported.
            var heard = (long)(_clock.Elapsed.TotalSeconds * _frequency);
            _clock.Restart();
            return (int)Math.Min(heard, feed.pendingFrames);
        }

        public void Dispose()
        {
            // Both the owner and the voice's user may dispose it; the stream is unloaded once.
            if (_disposed) return;
            _disposed = true;
            _owner._voices.Remove(this);
            RL.UnloadAudioStream(_stream);
        }
    }
}
