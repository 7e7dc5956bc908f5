namespace Relief.Engine.Tests.Media;

/// <summary>
/// Tiny videos made with ffmpeg and served over loopback HTTP with byte ranges. Each picture's red channel is
/// 5 × its frame number and its top half is bright green, so a test can read back which frame a texture shows and
/// that it is the right way up.
/// </summary>
public sealed class MediaFixture : IDisposable
{
    public const int Width = 160, Height = 120;
    private readonly MediaServer _server = new("relief-media-", Make, contentType: "video/mp4");

    public string Folder => _server.Folder;
    public string BaseUrl => _server.BaseUrl;
    public string Path(string file) => _server.Path(file);
    public string Url(string file) => _server.Url(file);

    public void Dispose() => _server.Dispose();

    private static void Make(MediaServer media)
    {
        Video(media.Path("sound.mp4"), 25, 2, sound: true);
        Video(media.Path("silent.mp4"), 10, 2, sound: false);
        var full = File.ReadAllBytes(media.Path("sound.mp4"));
        File.WriteAllBytes(media.Path("truncated.mp4"), full[..(full.Length / 2)]);
        Ffmpeg.Run("-i", media.Path("sound.mp4"), "-c", "copy", "-movflags", "+faststart", media.Path("faststart.mp4"));
        var fast = File.ReadAllBytes(media.Path("faststart.mp4"));
        File.WriteAllBytes(media.Path("cut.mp4"), fast[..(fast.Length * 6 / 10)]);
        File.WriteAllText(media.Path("text.mp4"), "ceci n'est pas une vidéo\n");
    }

    private static void Video(string file, int fps, int seconds, bool sound)
    {
        var picture = $"nullsrc=s={Width}x{Height}:r={fps}:d={seconds},geq=r='N*5':g='if(lt(Y,H/2),250,10)':b=64";
        var args = new List<string> { "-f", "lavfi", "-i", picture };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}:sample_rate=48000"]);
        args.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-g", "10"]);
        if (sound) args.AddRange(["-c:a", "aac"]);
        args.Add(file);
        Ffmpeg.Run([.. args]);
    }
}

/// <summary>
/// Classes that join this collection get the same fixture, so the videos are made once for them,
/// and xUnit does not run those classes in parallel with each other.
/// </summary>
[CollectionDefinition("media")]
public sealed class MediaCollection : ICollectionFixture<MediaFixture>;
