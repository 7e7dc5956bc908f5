using System.Globalization;
using System.Text.Json.Nodes;
using Relief.Server.Demo;
using Relief.Vision;

namespace Relief.Server.Studio;

/// <summary>
/// A layer's video or sound, converted by ffmpeg to what the viewer plays (H.264 and AAC in MP4, MP3) beside the
/// draft's other media, with the poster or badge the layer shows before it plays.
/// </summary>
internal sealed class LayerMedia(FfmpegMedia ffmpeg)
{
    /// <summary>The largest video the viewer is sent; smaller ones keep their size.</summary>
    private const int MaxWidth = 1280, MaxHeight = 720;

    /// <summary>
    /// The uploaded file is read from our own folder only (no network, no playlist leading elsewhere) and only by
    /// the demuxers of ordinary video and sound files.
    /// </summary>
    private static readonly string[] SafeInput =
        ["-protocol_whitelist", "file", "-format_whitelist", "mov,matroska,avi,mpeg,mpegts,ogg,mp3,wav,flac,aac,asf,flv"];

    public bool Available => ffmpeg.Available;

    /// <summary>The "file" of a VideoMp4 layer made from <paramref name="input"/>, or null when ffmpeg cannot read it as a video.</summary>
    public JsonObject? Video(string input, string folder, string stem, string prefix, bool autoplay, bool loop)
    {
        var video = Path.Combine(folder, stem + ".mp4");
        var poster = Path.Combine(folder, stem + "-affiche.png");
        var fit = string.Create(CultureInfo.InvariantCulture,
            $"scale='trunc(iw*min(1,min({MaxWidth}/iw,{MaxHeight}/ih))/2)*2':'trunc(ih*min(1,min({MaxWidth}/iw,{MaxHeight}/ih))/2)*2'");
        string[] convert =
        [
            .. SafeInput, "-i", input, "-map", "0:v:0", "-map", "0:a:0?", "-vf", fit,
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "25",
            "-c:a", "aac", "-b:a", "128k", "-ac", "2", "-movflags", "+faststart",
        ];
        if (!ffmpeg.TryGenerate(video, convert))
            return null;
        // The poster is taken from the converted video, so its size is the video's.
        if (!ffmpeg.TryGenerate(poster, ["-i", video, "-vf", "thumbnail=50", "-frames:v", "1", "-update", "1"])
            || ColourPicture.Decode(File.ReadAllBytes(poster)) is not { } frame)
        {
            File.Delete(video);
            File.Delete(poster);
            return null;
        }
        return new JsonObject
        {
            ["thumb"] = prefix + Path.GetFileName(poster),
            ["width"] = frame.Width,
            ["height"] = frame.Height,
            ["assets"] = new JsonObject
            {
                ["link"] = prefix + Path.GetFileName(video),
                ["isChromakey"] = 0,
                ["chroma_color"] = "",
                ["chroma_tolerance"] = "0",
                ["autoplay"] = autoplay ? 1 : 0,
                ["loop"] = loop ? 1 : 0,
            },
        };
    }

    /// <summary>The "file" of an Audio layer made from <paramref name="input"/>, or null when ffmpeg finds no sound in it.</summary>
    public JsonObject? Sound(string input, string folder, string stem, string prefix, bool autoplay)
    {
        var sound = Path.Combine(folder, stem + ".mp3");
        if (!ffmpeg.TryGenerate(sound, [.. SafeInput, "-i", input, "-map", "0:a:0", "-c:a", "libmp3lame", "-b:a", "128k"]))
            return null;
        var badge = stem + "-vignette.png";
        DemoPictures.AudioThumb(400, 300, Imaging.Rgb.Hex(0x2D6A8E)).SavePng(Path.Combine(folder, badge));
        return new JsonObject
        {
            ["thumb"] = prefix + badge,
            ["assets"] = new JsonObject { ["link"] = prefix + Path.GetFileName(sound), ["autoplay"] = autoplay ? 1 : 0 },
        };
    }
}
