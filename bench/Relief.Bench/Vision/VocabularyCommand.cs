using System.Diagnostics;
using System.Runtime.InteropServices;
using Relief.Vision;

namespace Relief.Bench.Vision;

/// <summary>
/// "vocabulary PATH [--pages N]": trains the visual vocabulary on the features of N print-like pages (seeds far
/// from any benchmark catalogue's) and writes it to PATH (the library ships it as src/Relief.Vision/vocabulary.bin).
/// </summary>
public static class VocabularyCommand
{
    private const int FirstSeed = 50_000_000;

    public static int Run(string[] args)
    {
        var path = args[1];
        var at = Array.IndexOf(args, "--pages");
        var pages = at >= 0 ? int.Parse(args[at + 1]) : 2500;
        var watch = Stopwatch.StartNew();
        var features = new PictureFeatures[pages];
        Parallel.For(0, pages, i => features[i] = PictureFeatures.Compute("v", PrintCatalogue.Grey(FirstSeed + i)));
        var sample = MemoryMarshal.Cast<byte, ulong>(features.SelectMany(f => f.Descriptors).ToArray()).ToArray();
        Console.WriteLine($"{sample.Length / 4} descriptors of {pages} pages in {watch.Elapsed.TotalSeconds:F0} s");
        watch.Restart();
        var vocabulary = BinaryVocabulary.Train(sample, seed: 7);
        using (var file = File.Create(path)) vocabulary.Write(file);
        Console.WriteLine($"trained {BinaryVocabulary.WordCount} words in {watch.Elapsed.TotalSeconds:F0} s: {path}");
        return 0;
    }
}
