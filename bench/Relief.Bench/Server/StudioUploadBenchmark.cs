using BenchmarkDotNet.Attributes;
using Relief.Server.Demo;
using Relief.Server.Imaging;
using Relief.Vision;
using StbImageSharp;

namespace Relief.Bench.Server;

/// <summary>
/// « Nouvelle page » with a 12-megapixel printed page (2912 × 4120 JPEG): from the upload to the editor showing the
/// rating, against one managed grey decode of the same file in the same run. The decode variants show what the
/// upload's single colour decode costs against decoding it twice (grey for the features, colour for the copies).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class StudioUploadBenchmark
{
    private StudioSession session = null!;
    private byte[] jpeg = [];
    private string token = "";

    [GlobalSetup]
    public void Setup()
    {
        session = new StudioSession();
        var folder = Directory.CreateTempSubdirectory("relief-bench-page-").FullName;
        var path = Path.Combine(folder, "page.jpg");
        PrintedPage.Draw(2912, 4120, "LE MAGAZINE", "UNE PAGE DE DOUZE MEGAPIXELS", Rgb.Hex(0x2D6A8E), 36, 5).SaveJpeg(path, 90);
        jpeg = File.ReadAllBytes(path);
        Directory.Delete(folder, recursive: true);
        token = session.Token("studio/pages/nouvelle").GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public int DecodeGrey() => GreyPicture.Decode(jpeg)!.Width;

    [Benchmark]
    public int DecodeGreyThenColour() =>
        GreyPicture.Decode(jpeg)!.Width + ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int DecodeColourOnce() => ColourPicture.Decode(jpeg)!.Width;

    [Benchmark]
    public async Task<int> UploadToRating() => await session.Get(await session.NewPage(jpeg, token));

    [GlobalCleanup]
    public void Cleanup() => session.Dispose();
}
