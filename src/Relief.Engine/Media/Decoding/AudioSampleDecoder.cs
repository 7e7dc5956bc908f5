using System.Runtime.InteropServices;

namespace Relief.Engine.Media.Decoding;

/// <summary>
/// Decodes the sound of one pass through a video as 32-bit float stereo at a fixed rate, cut or padded with silence
/// to exactly <c>sampleFrames</c> frames: the sound of every pass then lasts exactly as long as its pictures, so
/// passes join without drift when the video loops.
/// </summary>
internal sealed class AudioSampleDecoder : PipeDecoder<AudioChunk>
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    private const int ChunkFrames = 2048;
    // About a second of sound decoded ahead.
    public const int QueueCapacity = SampleRate / ChunkFrames;
    private readonly MediaInput _input;
    private readonly double _startSeconds;
    private readonly long _sampleFrames;
    private readonly Recycler<AudioChunk> _chunks;
    private Func<AudioChunk, bool>? _push;
    private long _delivered;

    /// <summary>A pass whose samples fill the chunks of <paramref name="chunks"/>.</summary>
    public AudioSampleDecoder(MediaInput input, double startSeconds, long sampleFrames, Recycler<AudioChunk> chunks)
        : base(QueueCapacity, "audio decoder")
    {
        _chunks = chunks;
        _input = input;
        _startSeconds = startSeconds;
        _sampleFrames = sampleFrames;
        StartWorker();
    }

    protected override IEnumerable<string> Arguments()
    {
        string[] head = ["-nostdin", "-v", "error"];
        string[] tail =
        [
            "-map", "0:a:0", "-vn", "-sn", "-dn", "-ac", Channels.ToString(), "-ar", SampleRate.ToString(),
            "-f", "f32le", "pipe:1",
        ];
        return [.. head, .. _input.InputOptions(_startSeconds), .. tail];
    }

    protected override void Read(ChildProcess child, Func<AudioChunk, bool> push)
    {
        var output = child.Output;
        _push = push;
        const int frameBytes = Channels * sizeof(float);
        var chunk = Rent();
        var filled = 0;
        while (_delivered < _sampleFrames)
        {
            var bytes = MemoryMarshal.AsBytes(chunk.Samples.AsSpan());
            var n = output.Read(bytes[filled..]);
            if (n == 0) break;
            filled += n;
            if (filled < bytes.Length) continue;
            if (!Deliver(chunk, filled / frameBytes)) return;
            chunk = Rent();
            filled = 0;
        }
        if (filled >= frameBytes && !Deliver(chunk, filled / frameBytes)) return;
        // A short sound track is padded in OnFinished, once the program's exit code is known.
    }

    private AudioChunk Rent() => _chunks.TryTake(out var chunk) ? chunk : new AudioChunk(new float[ChunkFrames * Channels]);

    protected override void OnFinished()
    {
        while (_delivered < _sampleFrames && _push is not null)
        {
            var chunk = Rent();
            Array.Clear(chunk.Samples);
            if (!Deliver(chunk, (int)Math.Min(ChunkFrames, _sampleFrames - _delivered))) return;
        }
    }

    private bool Deliver(AudioChunk chunk, int frames)
    {
        frames = (int)Math.Min(frames, _sampleFrames - _delivered);
        if (frames <= 0) return true;
        chunk.Frames = frames;
        if (!_push!(chunk)) return false;
        _delivered += frames;
        return true;
    }
}
