/*
 * Feeds damaged pictures, sounds and videos to the decoders and checks that each run ends with
 * either a result or one reported error. Each test builds a good file in code, and the picture and
 * sound tests first prove that it decodes. DamagedCopies.Of then derives the copies and
 * DamagedCopies.EachEnds runs them under a time limit. The bool each callback returns feeds
 * EachEnds' two counts, which must both end above zero, so a corpus where all copies decode, or
 * none do, fails as well.
 */
using Relief.Engine.Media;
using Relief.Engine.Net;
using Relief.Engine.Rendering;
using Relief.Engine.Tests.Media;
using Relief.Engine.Tests.Net;

namespace Relief.Engine.Tests.Corpus;

/// <summary>
/// Damaged copies of pictures, sounds and a video made here, through the decoders the viewer uses: each ends in
/// time with a result or the decoder's own failure, never with an exception or a hang.
/// </summary>
public sealed class CorruptMediaCorpusTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static TheoryData<string> PictureFormats => new() { "png", "png rgb", "jpg" };

    [Theory]
    [MemberData(nameof(PictureFormats))]
    public void Damaged_pictures_decode_or_fail_cleanly(string format)
    {
        var good = Picture(format, 96, 64);
        Assert.True(Texture2D.TryDecode(good, out _, out _, out _));
        // With the defaults of Of, a file longer than 300 bytes gives 362 copies: 301 cuts from 0
        // to 300 bytes, 60 with flipped bits and one with its last quarter overwritten. The cut at
        // 0 passes an empty array.
        DamagedCopies.EachEnds(DamagedCopies.Of(good), Limit, bytes =>
        {
            var ok = Texture2D.TryDecode(bytes, out var w, out var h, out var pixels);
            // The output has four bytes a pixel whatever the source had, so a "png rgb" copy must
            // also give w * h * 4.
            if (ok) Assert.Equal(w * h * 4, pixels.Length);
            var picture = MediaDecoders.Picture(bytes, Texture2D.MaxPixels, 0, default, out var error, out _);
            // The exclusive or demands exactly one of the two: a picture with an error fails, and
            // so does neither.
            Assert.True(picture is not null ^ error is not null);
            return ok;
        }, parallel: 1);
    }

    public static TheoryData<string> SoundFormats => new() { "mp3", "wav" };

    [Theory]
    [MemberData(nameof(SoundFormats))]
    public void Damaged_sounds_decode_or_fail_cleanly(string format)
    {
        var (good, type) = format == "mp3" ? (Mp3Fixture.Sine(0.3f, 22050), AudioType.MPEG) : (Wav(0.3f, 22050), AudioType.WAV);
        Assert.NotNull(MediaDecoders.Sound(good, type, long.MaxValue, out _));
        DamagedCopies.EachEnds(DamagedCopies.Of(good), Limit, bytes =>
        {
            var pcm = MediaDecoders.Sound(bytes, type, 10_000_000, out var error);
            Assert.True(pcm is not null ^ error is not null);
            return pcm is not null;
        }, parallel: 1);
    }

    [Fact]
    public void A_damaged_video_plays_what_it_can_or_reports_an_error()
    {
        var folder = Directory.CreateTempSubdirectory("relief-corpus-").FullName;
        try
        {
            var good = Mp4(folder);
            // Steps of 3 give 101 cuts, and with 24 flipped copies and the overwritten one 126
            // videos are played; fewer than for pictures, as each goes through a whole player.
            var copies = DamagedCopies.Of(good, cutsUpTo: 300, cutStep: 3, flipped: 24);
            DamagedCopies.EachEnds(copies, TimeSpan.FromSeconds(30), bytes =>
                {
                    // Four copies run at once in one folder, so each needs a file name of its own.
                    var file = Path.Combine(folder, $"{Guid.NewGuid():N}.mp4");
                    File.WriteAllBytes(file, bytes);
                    return PlayToTheEnd(file);
                },
                parallel: 4);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>True when the video played, false when it was refused with one error.</summary>
    private static bool PlayToTheEnd(string file)
    {
        using var h = new PlayerHarness();
        h.Player.url = file;
        h.Player.Play();
        Assert.True(h.StepUntil(() => h.Player.isPlaying || h.Errors.Count > 0, 0.1f), "neither played nor failed");
        // Read before the wait below, because isPlaying is false at the end whether the video
        // played or was refused.
        var played = h.Player.isPlaying;
        Assert.True(h.StepUntil(() => !h.Player.isPlaying, 0.1f), "did not stop");
        // A copy may start to play and still meet its damage later, so one error is allowed even
        // when this returns true.
        Assert.True(h.Errors.Count <= 1, string.Join("; ", h.Errors));
        h.Player.Stop();
        Assert.Empty(h.Player.DecoderProcessIds);
        return played;
    }

    private static byte[] Picture(string format, int w, int h)
    {
        var channels = format == "png rgb" ? 3 : 4;
        var pixels = new byte[w * h * channels];
        // The fixed seed gives the same picture in each run, and so the same damaged copies, which
        // lets a failure named by its cut or bits be repeated.
        var random = new Random(3);
        // A ramp along each row plus noise of 0 to 23, wrapped to a byte: at 4 channels and width
        // 96, offset 100 in a row gives 300 plus noise, stored as 44 plus noise.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i % (w * channels) * 3 + random.Next(24));
        return format == "jpg" ? TestPictures.Jpeg(pixels, w, h, channels, 85) : TestPictures.Png(pixels, w, h, channels);
    }

    private static byte[] Wav(float seconds, int rate)
    {
        var samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as bare bytes, where a string would get a length prefix. The
        // RIFF size leaves out its own first 8 bytes: 6615 samples take 13230 bytes, so it is
        // 13266 in a file of 13274.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // Format 1 is plain PCM with one channel; at two bytes a sample the byte rate is rate * 2,
        // and the next line's block size of 2 and depth of 16 bits must agree with it.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.1) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A one-second 64x48 video with sound, its index first so that short cuts still reach the pictures.</summary>
    private static byte[] Mp4(string folder)
    {
        var file = Path.Combine(folder, "good.mp4");
        Ffmpeg.Run("-f", "lavfi", "-i", "testsrc=s=64x48:r=10:d=1", "-f", "lavfi", "-i", "sine=frequency=440:duration=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", file);
        return File.ReadAllBytes(file);
    }
}
