namespace Relief.Engine.Media;

public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>Encodings a web request can decode into a clip.</summary>
public enum AudioType
{
    UNKNOWN,
    MPEG,
    WAV,
}

/// <summary>A decoded sound: float PCM in [−1, 1], channels interleaved, kept in memory.</summary>
public sealed class AudioClip : Object
{
    private readonly float[] _data;

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("the sample count is not a multiple of the channel count", nameof(interleaved));
        this.name = name;
        _data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int samples => _data.Length / channels;

    public float length => (float)samples / frequency;
    public AudioDataLoadState loadState { get; private set; } = AudioDataLoadState.Loaded;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Takes ownership of <paramref name="interleaved"/>.</summary>
    public static AudioClip FromPcm(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved, channels, frequency);

    /// <summary>Copies values from frame <paramref name="offsetSamples"/> on; past the end the buffer is filled with silence.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var start = offsetSamples * channels;
        var n = Math.Min(data.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(data);
        data.AsSpan(n).Clear();
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        var start = offsetSamples * channels;
        var n = Math.Min(data.Length, _data.Length - start);
        data.AsSpan(0, n).CopyTo(_data.AsSpan(start));
        return true;
    }

    internal ReadOnlySpan<float> Interleaved => _data;

    protected internal override void ReleaseResources() => loadState = AudioDataLoadState.Unloaded;
}
