using System.Numerics;

namespace Relief.Vision;

/// <summary>
/// Visual words for 256-bit ORB descriptors: a two-level tree of k-majority centres (<see cref="Branches"/> at
/// each level, so Branches² words). A descriptor's word is its nearest centre at the first level, then the nearest
/// of that centre's children. The tree is trained once on print-like pages and shipped with the library, so every
/// instance and every catalogue size uses the same words.
/// </summary>
public sealed class BinaryVocabulary
{
    public const int Branches = 256;
    public const int WordCount = Branches * Branches;
    private const int Lanes = Features.DescriptorBytes / 8;
    private const string Resource = "Relief.Vision.vocabulary.bin";

    /// <summary>(1 + Branches) × Branches centres of four ulongs: the first level, then each node's children.</summary>
    private readonly ulong[] _centres;

    private BinaryVocabulary(ulong[] centres) => _centres = centres;

    private static readonly Lazy<BinaryVocabulary> Shipped = new(() =>
    {
        using var stream = typeof(BinaryVocabulary).Assembly.GetManifestResourceStream(Resource)
                           ?? throw new InvalidOperationException("The visual vocabulary is missing from the library.");
        return Read(stream);
    });

    /// <summary>The vocabulary trained on print-like pages that ships with the library.</summary>
    public static BinaryVocabulary Default => Shipped.Value;

    /// <summary>The word of descriptor <paramref name="d"/> in a packed array of descriptors.</summary>
    public int Word(ReadOnlySpan<ulong> descriptors, int d)
    {
        var x = descriptors.Slice(d * Lanes, Lanes);
        var top = Nearest(x, 0);
        return top * Branches + Nearest(x, (1 + top) * Branches);
    }

    /// <summary>
    /// The word of descriptor <paramref name="d"/> and its two runners-up (the second child under the nearest
    /// centre, and the nearest child under the second centre): a camera's descriptor of a feature often lands
    /// one cell away from the picture's.
    /// </summary>
    public void Words(ReadOnlySpan<ulong> descriptors, int d, Span<int> words)
    {
        var x = descriptors.Slice(d * Lanes, Lanes);
        var (top, second) = TwoNearest(x, 0);
        var (child, runnerUp) = TwoNearest(x, (1 + top) * Branches);
        words[0] = top * Branches + child;
        words[1] = top * Branches + runnerUp;
        words[2] = second * Branches + Nearest(x, (1 + second) * Branches);
    }

    private (int best, int second) TwoNearest(ReadOnlySpan<ulong> x, int first)
    {
        int best = 0, second = 1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
        var centres = _centres.AsSpan(first * Lanes, Branches * Lanes);
        for (var c = 0; c < Branches; c++)
        {
            var distance = Distance(x, centres.Slice(c * Lanes, Lanes));
            if (distance < bestDistance)
            {
                (second, secondDistance) = (best, bestDistance);
                (best, bestDistance) = (c, distance);
            }
            else if (distance < secondDistance) (second, secondDistance) = (c, distance);
        }
        return (best, second);
    }

    private int Nearest(ReadOnlySpan<ulong> x, int first) => NearestOf(x, _centres.AsSpan(first * Lanes, Branches * Lanes));

    /// <summary>The index of the centre nearest <paramref name="x"/> among <paramref name="centres"/>, laid one after another.</summary>
    private static int NearestOf(ReadOnlySpan<ulong> x, ReadOnlySpan<ulong> centres)
    {
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var c = 0; c < centres.Length / Lanes; c++)
        {
            var distance = Distance(x, centres.Slice(c * Lanes, Lanes));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = c;
            }
        }
        return best;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Distance(ReadOnlySpan<ulong> x, ReadOnlySpan<ulong> y) =>
        BitOperations.PopCount(x[0] ^ y[0]) + BitOperations.PopCount(x[1] ^ y[1]) +
        BitOperations.PopCount(x[2] ^ y[2]) + BitOperations.PopCount(x[3] ^ y[3]);

    /// <summary>
    /// Trains the tree on a sample of packed descriptors by k-majority clustering (each centre the bitwise majority
    /// of its members), level by level.
    /// </summary>
    public static BinaryVocabulary Train(ulong[] sample, int seed, int iterations = 8)
    {
        var count = sample.Length / Lanes;
        var centres = new ulong[(1 + Branches) * Branches * Lanes];
        var all = Enumerable.Range(0, count).ToArray();
        var random = new Random(seed);
        // The first level needs far fewer members than the second's 65,536 cells.
        var firstLevel = all.OrderBy(_ => random.Next()).Take(100_000).ToArray();
        Cluster(sample, firstLevel, centres.AsSpan(0, Branches * Lanes), random, iterations);
        var vocabulary = new BinaryVocabulary(centres);
        var groups = new List<int>[Branches];
        for (var c = 0; c < Branches; c++) groups[c] = [];
        foreach (var d in all) groups[vocabulary.Nearest(sample, d, 0)].Add(d);
        Parallel.For(0, Branches, c =>
            Cluster(sample, [.. groups[c]], centres.AsSpan((1 + c) * Branches * Lanes, Branches * Lanes), new Random(seed + 1 + c), iterations));
        return vocabulary;
    }

    private int Nearest(ulong[] sample, int d, int first) => Nearest(sample.AsSpan(d * Lanes, Lanes), first);

    private static void Cluster(ulong[] sample, int[] members, Span<ulong> centres, Random random, int iterations)
    {
        if (members.Length == 0)
        {
            // An empty branch: words nobody will reach; random centres keep the tree's shape.
            for (var i = 0; i < centres.Length; i++) centres[i] = (ulong)random.NextInt64() ^ ((ulong)random.NextInt64() << 1);
            return;
        }
        var k = centres.Length / Lanes;
        for (var c = 0; c < k; c++)
            sample.AsSpan(members[random.Next(members.Length)] * Lanes, Lanes).CopyTo(centres.Slice(c * Lanes, Lanes));
        var owner = new int[members.Length];
        var bits = new int[k * Lanes * 64];
        var sizes = new int[k];
        for (var iteration = 0; iteration < iterations; iteration++)
        {
            Array.Clear(bits);
            Array.Clear(sizes);
            for (var m = 0; m < members.Length; m++)
            {
                var x = sample.AsSpan(members[m] * Lanes, Lanes);
                var best = NearestOf(x, centres);
                owner[m] = best;
                sizes[best]++;
                for (var w = 0; w < Lanes; w++)
                for (var b = 0; b < 64; b++)
                    bits[(best * Lanes + w) * 64 + b] += (int)((x[w] >> b) & 1);
            }
            for (var c = 0; c < k; c++)
            {
                if (sizes[c] == 0)
                {
                    // A centre nobody chose starts again on a random member.
                    sample.AsSpan(members[random.Next(members.Length)] * Lanes, Lanes).CopyTo(centres.Slice(c * Lanes, Lanes));
                    continue;
                }
                for (var w = 0; w < Lanes; w++)
                {
                    ulong word = 0;
                    for (var b = 0; b < 64; b++)
                        if (bits[(c * Lanes + w) * 64 + b] * 2 > sizes[c]) word |= 1UL << b;
                    centres[c * Lanes + w] = word;
                }
            }
        }
    }

    public void Write(Stream stream)
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        foreach (var v in _centres) writer.Write(v);
    }

    public static BinaryVocabulary Read(Stream stream)
    {
        var centres = new ulong[(1 + Branches) * Branches * Lanes];
        using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        for (var i = 0; i < centres.Length; i++) centres[i] = reader.ReadUInt64();
        return new BinaryVocabulary(centres);
    }
}
