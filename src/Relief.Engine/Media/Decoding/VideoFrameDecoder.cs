using System.Collections.Concurrent;
using System.Globalization;
using Relief.Engine.Rendering;

namespace Relief.Engine.Media.Decoding;

/// <summary>
/// Decodes the pictures of one pass through a video, from <c>startFrame</c> to the end, as planar YUV 4:2:0 at a
/// constant rate (so frame numbers map exactly to times). That is 1.5 bytes a pixel through the pipe, and ffmpeg
/// neither converts colours nor flips rows: the graphics device does both while converting to RGBA. Frame i lands
/// on the timeline at <c>timelineStart + (i - startFrame) / rate</c>.
/// </summary>
internal sealed class VideoFrameDecoder : PipeDecoder<DecodedFrame>
{
    public const int QueueCapacity = 4;
    private readonly MediaInput _input;
    private readonly VideoInfo _info;
    private readonly ConcurrentBag<Yuv420Picture> _pool = new();

    public VideoFrameDecoder(MediaInput input, VideoInfo info, int startFrame, double timelineStart)
        : base(QueueCapacity, "video decoder")
    {
        _input = input;
        _info = info;
        StartFrame = startFrame;
        TimelineStart = timelineStart;
        _decodedUntil = timelineStart;
        StartWorker();
    }

    public int StartFrame { get; }

    /// <summary>The timeline time up to which pictures are decoded: the end of the last one queued.</summary>
    public double DecodedUntil => Volatile.Read(ref _decodedUntil);

    private double _decodedUntil;
    public double TimelineStart { get; }

    /// <summary>Where this pass ends on the timeline: its frames, as the file's frame count says, at the frame rate.</summary>
    public double TimelineEnd => TimelineStart + (_info.FrameCount - StartFrame) * _info.FrameSeconds;

    /// <summary>Gives a presented frame's buffer back for reuse.</summary>
    public void Recycle(DecodedFrame frame)
    {
        if (frame.Picture.Data.Length == _info.FrameBytes && _pool.Count < QueueCapacity + 2) _pool.Add(frame.Picture);
    }

    protected override int OutputPipeBytes => Math.Min(_info.FrameBytes, 1 << 20);

    protected override IEnumerable<string> Arguments()
    {
        string[] head = ["-nostdin", "-v", "error"];
        string[] tail =
        [
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-fps_mode", "cfr", "-r", _info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture),
            "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1",
        ];
        return [.. head, .. _input.InputOptions(StartFrame * _info.FrameSeconds), .. tail];
    }

    protected override void Read(Stream output, Func<DecodedFrame, bool> push)
    {
        for (var index = StartFrame; index < _info.FrameCount; index++)
        {
            if (!_pool.TryTake(out var picture)) picture = new Yuv420Picture(_info.Width, _info.Height, _info.Matrix);
            if (!ReadFull(output, picture.Data)) return;
            var time = TimelineStart + (index - StartFrame) * _info.FrameSeconds;
            if (!push(new DecodedFrame(index, time, picture))) return;
            Volatile.Write(ref _decodedUntil, time + _info.FrameSeconds);
        }
    }

    private static bool ReadFull(Stream s, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}
