using System.Globalization;
using System.Text;
using Relief.Engine.Rendering;

namespace Relief.Engine.Media.Decoding;

/// <summary>
/// Decodes the pictures of one pass through a video, from <c>startFrame</c> to the end, as planar YUV 4:2:0 at a
/// constant rate (so frame numbers map exactly to times), in the video decoder program. The program first describes
/// the video (<see cref="Info"/>: no separate probe), then writes each picture into a small ring of shared memory and
/// names its slot; the picture is copied out into a recycled buffer and the slot given back at once. Colours are not
/// converted nor rows flipped: the graphics device does both while converting to RGBA. Frame i lands on the timeline
/// at <c>timelineStart + (i - startFrame) / rate</c>.
/// </summary>
internal sealed class VideoFrameDecoder : PipeDecoder<DecodedFrame>
{
    public const int QueueCapacity = 4;
    public const string ProgramName = "relief-video-decode";
    private const int RingSlots = 3;
    private const int MaxDescriptionBytes = 64 * 1024;
    private readonly MediaInput _input;
    private readonly VideoInfo? _expected;
    private readonly TaskCompletionSource<VideoInfo> _info = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Recycler<DecodedFrame> _frames;
    private VideoInfo? _known;

    /// <summary>A pass over a video whose description is <paramref name="expected"/>, or, when null, the pass that
    /// finds out what the video holds. Its pictures fill the frames of <paramref name="frames"/> that fit.</summary>
    public VideoFrameDecoder(MediaInput input, VideoInfo? expected, int startFrame, double timelineStart, Recycler<DecodedFrame> frames)
        : base(QueueCapacity, "video decoder")
    {
        _input = input;
        _frames = frames;
        _expected = expected;
        _known = expected;
        StartFrame = startFrame;
        TimelineStart = timelineStart;
        _decodedUntil = timelineStart;
        StartWorker();
    }

    /// <summary>What the video holds, as the decoder found it; faults with a <see cref="MediaException"/> when it
    /// is not a playable video.</summary>
    public Task<VideoInfo> Info => _info.Task;

    public int StartFrame { get; }

    /// <summary>The timeline time up to which pictures are decoded: the end of the last one queued.</summary>
    public double DecodedUntil => Volatile.Read(ref _decodedUntil);

    private double _decodedUntil;
    public double TimelineStart { get; }

    /// <summary>Where this pass ends on the timeline: its frames, as the file's frame count says, at the frame rate.</summary>
    public double TimelineEnd => _known is { } info ? TimelineStart + (info.FrameCount - StartFrame) * info.FrameSeconds : TimelineStart;

    protected override string Program => Path.Combine(AppContext.BaseDirectory, ProgramName);

    protected override bool TalksBack => true;

    protected override IEnumerable<string> Arguments() => [_input.Protocols, _input.ReadTimeoutMicroseconds, _input.Target];

    protected override void Read(ChildProcess child, Func<DecodedFrame, bool> push)
    {
        var output = child.Output;
        var info = Describe(child);
        using var ring = PictureRing.Create(info.FrameBytes, RingSlots);
        var rate = info.FrameRate.ToString("R", CultureInfo.InvariantCulture);
        var request = Encoding.UTF8.GetBytes($"{ring.Slots} {info.FrameCount} {rate} {StartFrame} {ring.Path}\n");
        var input = child.Input;
        input.Write(request);
        input.Flush();
        Span<byte> record = stackalloc byte[8];
        ReadOnlySpan<byte> giveBack = [0];
        for (var index = StartFrame; index < info.FrameCount; index++)
        {
            if (!ReadFull(output, record)) return;
            var slot = BitConverter.ToInt32(record);
            if (BitConverter.ToInt32(record[4..]) != index)
                throw new MediaException($"the video decoder sent frame {BitConverter.ToInt32(record[4..])} for {index}");
            var time = TimelineStart + (index - StartFrame) * info.FrameSeconds;
            var frame = Frame(info, index, time);
            ring.CopyOut(slot, frame.Picture.Data);
            GiveBack(input, giveBack);
            if (!push(frame)) return;
            Volatile.Write(ref _decodedUntil, time + info.FrameSeconds);
        }
    }

    /// <summary>A recycled frame whose picture has the video's size and colours, else a new one.</summary>
    private DecodedFrame Frame(VideoInfo info, int index, double time)
    {
        while (_frames.TryTake(out var frame))
        {
            var p = frame.Picture;
            if (p.Width != info.Width || p.Height != info.Height || p.Matrix != info.Matrix) continue;
            (frame.Index, frame.Time) = (index, time);
            return frame;
        }
        return new DecodedFrame(index, time, new Yuv420Picture(info.Width, info.Height, info.Matrix));
    }

    private static void GiveBack(Stream input, ReadOnlySpan<byte> slot)
    {
        try
        {
            input.Write(slot);
            input.Flush();
        }
        catch (IOException)
        {
            // The decoder ended after its last picture; whether it ended well its exit code says.
        }
    }

    /// <summary>Reads the program's description of the video; a later pass must find the video it expects.</summary>
    private VideoInfo Describe(ChildProcess child)
    {
        var line = ReadLine(child.Output);
        if (line is null)
        {
            child.WaitForExit(TimeSpan.FromSeconds(2));
            throw new MediaException($"cannot open {_input.Target}: {MediaProbe.Describe(child.ErrorTail)}");
        }
        var found = MediaProbe.Parse(line, _input.Target);
        if (_expected is { } expected)
        {
            if (found.Width != expected.Width || found.Height != expected.Height)
                throw new MediaException($"{_input.Target} changed while playing");
            found = expected;
        }
        _known = found;
        _info.TrySetResult(found);
        return found;
    }

    private static string? ReadLine(Stream s)
    {
        var bytes = new List<byte>(512);
        while (bytes.Count < MaxDescriptionBytes)
        {
            var b = s.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add((byte)b);
        }
        throw new MediaException("the video decoder's description is too long");
    }

    protected override void OnEnded() =>
        _info.TrySetException(new MediaException(Error ?? "the video decoder ended before describing the video"));

    private static bool ReadFull(Stream s, Span<byte> buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer[read..]);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
