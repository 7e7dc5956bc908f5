/*
 * Builds the features of numbered generated pages and caches them as binary files, one per 1,000
 * seeds. Features works out which blocks are needed and has LoadOrMake fetch them in parallel;
 * each call touches only its own file and its own slot of the result array. A block that is not on
 * disk is made through Grey and PictureFeatures.Compute, then written for later runs. An existing
 * file is used as it stands, so delete the folder after changing how pages or features are made.
 */
using OpenCvSharp;
using Relief.TestClips;
using Relief.Vision;

namespace Relief.Bench.Vision;

/// <summary>
/// The features of generated print-like pages, made in parallel and kept on disk beside the bench's build output
/// (blocks of 1,000 pages), so that a catalogue of 100,000 is described once and read back in later runs.
/// </summary>
public static class PrintCatalogue
{
    private const int Block = 1000;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "print-catalogue");

    public static string MarkerOf(int seed) => $"print-{seed}";

    /// <summary>Features of pages 0 to <paramref name="count"/> − 1.</summary>
    public static List<PictureFeatures> Features(int count)
    {
        Directory.CreateDirectory(Folder);
        // Rounds up: 2,500 pages need 3 blocks, and Take later drops the 500 surplus entries.
        // Results are stored by block index, so the order follows the seeds whichever block
        // finishes first.
        var blocks = (count + Block - 1) / Block;
        var result = new PictureFeatures[blocks][];
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            b => result[b] = LoadOrMake(b));
        return [.. result.SelectMany(b => b).Take(count)];
    }

    public static GreyPicture Grey(int seed)
    {
        using var page = PrintedPages.Page(seed);
        using var grey = new Mat();
        Cv2.CvtColor(page, grey, ColorConversionCodes.BGR2GRAY);
        return GreyPicture.Decode(grey.ImEncode(".png"))!;
    }

    private static PictureFeatures[] LoadOrMake(int block)
    {
        var path = Path.Combine(Folder, $"block-{block:D4}.bin");
        if (File.Exists(path))
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            var stored = new PictureFeatures[reader.ReadInt32()];
            for (var i = 0; i < stored.Length; i++)
            {
                var marker = reader.ReadString();
                var (w, h) = (reader.ReadInt32(), reader.ReadInt32());
                var points = reader.ReadBytes(reader.ReadInt32());
                // Arguments are evaluated left to right, so the points are read before the
                // descriptors, matching the order of the writes below.
                stored[i] = PictureFeatures.FromStored(marker, w, h, points, reader.ReadBytes(reader.ReadInt32()));
            }
            return stored;
        }
        var made = new PictureFeatures[Block];
        for (var i = 0; i < Block; i++)
        {
            // Block 2, entry 5 is seed 2005, so blocks never overlap.
            var seed = block * Block + i;
            made[i] = PictureFeatures.Compute(MarkerOf(seed), Grey(seed));
        }
        // Written under another name and renamed once closed, so an interrupted write leaves no
        // partial file where File.Exists would find it.
        var temporary = path + ".tmp";
        using (var writer = new BinaryWriter(File.Create(temporary)))
        {
            writer.Write(made.Length);
            foreach (var f in made)
            {
                writer.Write(f.MarkerId);
                writer.Write(f.Width);
                writer.Write(f.Height);
                var points = f.PointBytes();
                writer.Write(points.Length);
                writer.Write(points);
                writer.Write(f.Descriptors.Length);
                writer.Write(f.Descriptors);
            }
        }
        File.Move(temporary, path, overwrite: true);
        return made;
    }
}
