/*
 * Turns each frame's duration into a count of PCM frames, pulls that many from the feed into a
 * scratch array and reports what was read as heard.
 */
namespace Relief.Engine.Media;

/// <summary>No device: sound is consumed on the frame clock, so playing, pausing, seeking and ending behave as with one.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool hasDevice => false;
    public IAudioVoice CreateVoice(int channels, int frequency) => new Voice(channels, frequency);
    public void Dispose() { }

    private sealed class Voice(int channels, int frequency) : IAudioVoice
    {
        private float[] _scratch = [];
        private double _carry;

        public float volume { private get; set; }
        public void Play() { }
        public void Pause() { }
        public void Flush() => _carry = 0;

        public int Update(IPcmFeed feed, float frameSeconds)
        {
            // The fraction of a frame left over is carried on: at 44100 Hz and 1/64 s a call owes
            // 689.0625 frames, so it asks for 689, and the sixteenth call asks for 690.
            var exact = frameSeconds * (double)frequency + _carry;
            var frames = (int)Math.Floor(exact);
            _carry = exact - frames;
            if (frames <= 0) return 0;
            var values = frames * channels;
            if (_scratch.Length < values) _scratch = new float[values];
            var read = feed.Read(_scratch.AsSpan(0, values));
            return read / channels;
        }

        public void Dispose() { }
    }
}
