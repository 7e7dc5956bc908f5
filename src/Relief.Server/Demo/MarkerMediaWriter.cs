using System.IO.Compression;
using Relief.Server.Documents;
using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>
/// Writes one demo marker's media into its folder, keeping files already made (the cache), and hands
/// back the media references its document uses. A file that cannot be made gives null.
/// </summary>
internal sealed class MarkerMediaWriter(string folder, string mediaPrefix, FfmpegMedia ffmpeg)
{
    public string Png(string name, Func<Canvas> draw) => Write(name, path =>
    {
        using var picture = draw();
        picture.SavePng(path);
    })!;

    public string Jpeg(string name, Func<Canvas> draw, int quality = 90) => Write(name, path =>
    {
        using var picture = draw();
        picture.SaveJpeg(path, quality);
    })!;

    public string Bytes(string name, Func<byte[]> make) => Write(name, path => File.WriteAllBytes(path, make()))!;

    /// <summary>A text file, written again when its text changed since it was made.</summary>
    public string Text(string name, string text)
    {
        var path = Path.Combine(folder, name);
        if (File.Exists(path) && File.ReadAllText(path) != text) File.Delete(path);
        return Write(name, p => File.WriteAllText(p, text))!;
    }

    public string? Ffmpeg(string name, IReadOnlyList<string> arguments)
    {
        var path = Path.Combine(folder, name);
        if (File.Exists(path))
            return Reference(name);
        return ffmpeg.TryGenerate(path, arguments) ? Reference(name) : null;
    }

    /// <summary>A zip of pictures with fixed entry times, so the archive is the same on every run.</summary>
    public string Zip(string name, IReadOnlyList<(string Entry, Func<Canvas> Draw)> pictures) => Write(name, path =>
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, draw) in pictures)
        {
            var entry = archive.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var stream = entry.Open();
            using var picture = draw();
            stream.Write(picture.EncodePng());
        }
    })!;

    private string? Write(string name, Action<string> make)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
        {
            var temporary = Path.Combine(folder, "tmp-" + name);
            make(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        return Reference(name);
    }

    private string Reference(string name) => MediaReference.For(mediaPrefix + name);
}
