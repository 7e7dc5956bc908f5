/*
 * Turns the JSON stream description of a video into a VideoInfo, or throws a MediaException that
 * names the video. Parse picks the picture stream, then checks size, frame rate and length in that
 * order, so the first unusable value decides the message. The small readers below it return null
 * or 0 for a missing or unparsable value, and Parse treats 0 as "not given" and tries a fallback
 * or refuses the video.
 */
using System.Globalization;
using System.Text.Json;
using Relief.Engine.Rendering;

namespace Relief.Engine.Media.Decoding;

/// <summary>Reads what a video holds from its stream description (the video decoder's first line, in ffprobe's shape).</summary>
internal static class MediaProbe
{
    private const double MaxFrameRate = 240;
    private const int MaxFrameCount = 10_000_000;

    internal static VideoInfo Parse(string json, string what)
    {
        try
        {
            // The elements read below belong to this document and die with it, so only plain
            // values may leave the method.
            using var doc = JsonDocument.Parse(json);
            JsonElement? video = null;
            var hasAudio = false;
            if (doc.RootElement.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = Str(s, "codec_type");
                    // The first real video stream wins; cover art is passed over, so a song with a
                    // picture counts as having no video.
                    if (type == "video" && video is null && !IsAttachedPicture(s)) video = s;
                    else if (type == "audio") hasAudio = true;
                }
            }
            if (video is not { } v) throw new MediaException($"{what} has no video stream");
            var width = Int(v, "width");
            var height = Int(v, "height");
            // Widened to long because an int product can wrap: 65536x65536 would come out as 0 and
            // pass the limit.
            if (width <= 0 || height <= 0 || width > Texture2D.MaxDimension || height > Texture2D.MaxDimension ||
                (long)width * height > Texture2D.MaxPixels)
                throw new MediaException($"{what} has an unusable picture size {width}x{height}");
            var rate = Rate(Str(v, "avg_frame_rate"));
            if (rate is <= 0 or > MaxFrameRate) rate = Rate(Str(v, "r_frame_rate"));
            if (rate is <= 0 or > MaxFrameRate) throw new MediaException($"{what} has no usable frame rate");
            var count = Int(v, "nb_frames");
            if (count <= 0)
            {
                var duration = Double(v, "duration");
                if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var format))
                    duration = Double(format, "duration");
                if (duration <= 0) throw new MediaException($"{what} has neither a frame count nor a duration");
                // The small subtraction absorbs rounding: 50.0000001 frames stays 50 instead of
                // becoming 51. A tiny duration can give 0 here, which the clamp below raises to 1.
                count = (int)Math.Min(MaxFrameCount, Math.Ceiling(duration * rate - 1e-6));
            }
            return new VideoInfo(width, height, rate, Math.Clamp(count, 1, MaxFrameCount), hasAudio)
            {
                Matrix = YuvMatrix.For(Str(v, "color_space")),
            };
        }
        catch (JsonException e)
        {
            throw new MediaException($"unreadable probe of {what}: {e.Message}");
        }
    }

    private static bool IsAttachedPicture(JsonElement s) =>
        s.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) &&
        a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    /// <summary>Why a video could not be opened, from the decoder's last error lines.</summary>
    internal static string Describe(string errorTail) =>
        string.IsNullOrEmpty(errorTail) ? "not a video the decoder can read" : errorTail;

    /// <summary>
    /// Numbers come back as their text, so 1920 and "1920" read alike.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var p) ? p.ValueKind == JsonValueKind.String ? p.GetString() : p.ToString() : null;

    private static int Int(JsonElement e, string key) =>
        int.TryParse(Str(e, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static double Double(JsonElement e, string key) =>
        double.TryParse(Str(e, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d
            : 0;

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, and
    /// "0/0" gives 0 because the divisor must be positive.
    /// </summary>
    private static double Rate(string? fraction)
    {
        if (string.IsNullOrEmpty(fraction)) return 0;
        var parts = fraction.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        if (parts.Length == 1) return num;
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0
            ? num / den
            : 0;
    }
}
