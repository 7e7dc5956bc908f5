/*
 * Fills a media server's folder with encoded samples and with damaged files derived from them.
 * Creating the fixture creates the server, which is handed Make as the step that writes the files
 * through media.Path. The encodes must come first, because the damaged files are cut from their
 * bytes or sized by them.
 */
namespace Relief.App.Tests.Widgets;

/// <summary>
/// Small media made with ffmpeg, with damaged copies, on a <see cref="MediaServer"/>: a film with sound, a green
/// film for chroma keying, a sound clip and a poster.
/// </summary>
public sealed class MediaServerFixture : IDisposable
{
    public MediaServer Server { get; } = new("relief-widget-media-", Make);

    public void Dispose() => Server.Dispose();

    /// <summary>
    /// A static method, since it is passed on while the fixture's own property is still being
    /// initialised.
    /// </summary>
    private static void Make(MediaServer media)
    {
        Ffmpeg.Run("-f", "lavfi", "-i", "testsrc2=size=160x90:rate=25:duration=3", "-f", "lavfi", "-i",
            "sine=frequency=440:duration=3:sample_rate=44100", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt",
            "yuv420p", "-g", "10", "-c:a", "aac", "-shortest", "-movflags", "+faststart", media.Path("film.mp4"));
        Ffmpeg.Run("-f", "lavfi", "-i", "color=c=0x00FF00:size=160x90:rate=25:duration=2", "-c:v", "libx264", "-preset",
            "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart", media.Path("green.mp4"));
        Ffmpeg.Run("-f", "lavfi", "-i", "sine=frequency=523:duration=2:sample_rate=44100", "-c:a", "libmp3lame", "-b:a",
            "64k", media.Path("clip.mp3"));
        var film = File.ReadAllBytes(media.Path("film.mp4"));
        File.WriteAllBytes(media.Path("truncated.mp4"), film[..(film.Length * 4 / 10)]);
        var noise = new byte[film.Length];
        new Random(18).NextBytes(noise);
        File.WriteAllBytes(media.Path("corrupt.mp4"), noise);
        var clip = File.ReadAllBytes(media.Path("clip.mp3"));
        File.WriteAllBytes(media.Path("truncated.mp3"), clip[..64]);
        // The slice needs a film at least as long as the clip, as the noise has the film's length.
        File.WriteAllBytes(media.Path("corrupt.mp3"), noise[..clip.Length]);
        File.WriteAllBytes(media.Path("poster.png"), TestPictures.Png(TestPictures.Plain(16, 9, 200), 16, 9));
    }
}
