using BenchmarkDotNet.Attributes;
using Relief.Engine.Rendering;
using Relief.TestSupport;
using StbImageSharp;

namespace Relief.Bench.Engine;

/// <summary>
/// Decoding a picture to a texture's pixels against the bare library decode of the same bytes (the baseline):
/// the Ratio column is what the engine adds (checks, the row order textures keep, copies).
/// </summary>
[MemoryDiagnoser]
public class PictureDecodeBench
{
    private byte[] _body = [];

    [Params("jpeg 4000x3000", "png 2000x1500")]
    public string Picture { get; set; } = "jpeg 4000x3000";

    [GlobalSetup]
    public void Setup() => _body = Pictures.Make(Picture);

    [Benchmark(Baseline = true)]
    public int Library() => ImageResult.FromMemory(_body, ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int TryDecode() => Texture2D.TryDecode(_body, out var width, out _, out _) ? width : 0;
}

/// <summary>Pictures with some detail, made with the encoder the server uses.</summary>
internal static class Pictures
{
    public static byte[] Make(string description)
    {
        var parts = description.Split(' ', 'x');
        var (format, width, height) = (parts[0], int.Parse(parts[1]), int.Parse(parts[2]));
        var rgb = new byte[width * height * 3];
        var random = new Random(16);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 3;
            rgb[i] = (byte)(x * 255 / width);
            rgb[i + 1] = (byte)(y * 255 / height);
            rgb[i + 2] = (byte)random.Next(256);
        }
        return format == "jpeg" ? TestPictures.Jpeg(rgb, width, height, 3, 90) : TestPictures.Png(rgb, width, height, 3);
    }
}
