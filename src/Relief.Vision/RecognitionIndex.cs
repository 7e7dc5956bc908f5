using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// Finds which catalogue picture a camera frame shows. Each picture's descriptors become visual words of the
/// <see cref="BinaryVocabulary"/>; an inverted file lists, for every word, the pictures holding it. A frame's words
/// (each feature's nearest word and its two runners-up) vote for pictures weighted by their rarity; a word most
/// pages share, as print's letters and rules are, is skipped outright. The best few are verified geometrically:
/// features are paired by their 128-bit descriptor prefixes, and a homography (PROSAC-style RHO) must carry enough
/// pairs and map the picture to a convex outline of some size. Pictures can be added, replaced and removed at any
/// time; queries run while that happens.
/// </summary>
public sealed class RecognitionIndex
{
    /// <summary>A frame is brought to this longer side before matching: the pictures were described at that size.</summary>
    public const int FrameSide = 640;

    public const int MinInliers = 20;

    private const int Lanes = Features.DescriptorBytes / 8;
    private const int Candidates = 40;
    private const int SoftWords = 3;

    /// <summary>Paired features differ in at most this many of their first 128 bits (a quarter, as for whole descriptors).</summary>
    private const int MaxPrefixDistance = 32;

    /// <summary>A word held by more than this share of the pictures says nothing about which one a frame shows.</summary>
    private const double StopShare = 0.05;

    /// <summary>A verified picture with this much support ends the search.</summary>
    private const int ConfidentInliers = 60;

    /// <summary>Points are kept in 1/64 pixel, two to a uint.</summary>
    private const float PointScale = 64f;

    private readonly BinaryVocabulary _vocabulary;
    private readonly ReaderWriterLockSlim _gate = new();
    private readonly List<Target?> _targets = [];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<string, int> _slots = [];
    private readonly int[][] _postings = new int[BinaryVocabulary.WordCount][];
    private readonly int[] _postingCount = new int[BinaryVocabulary.WordCount];
    private long _descriptors;

    /// <summary>Score arrays for queries; only this index returns them, and always cleared.</summary>
    private readonly ArrayPool<float> _scores = ArrayPool<float>.Create();

    public RecognitionIndex(IEnumerable<PictureFeatures> targets) : this(targets, BinaryVocabulary.Default) { }

    public RecognitionIndex(IEnumerable<PictureFeatures> targets, BinaryVocabulary vocabulary)
    {
        _vocabulary = vocabulary;
        // Quantising is the costly part of a build: done in parallel, then filed in order.
        var described = targets.AsParallel().AsOrdered().Select(t => (t.MarkerId, Target.Of(t, vocabulary))).ToList();
        foreach (var (marker, target) in described)
        {
            Unfile(marker);
            File(marker, target);
        }
    }

    /// <summary>A picture's distinct words (to leave the inverted file), and its features' 128-bit descriptor prefixes and points.</summary>
    private sealed record Target(string MarkerId, int Width, int Height, ushort[] Words, ulong[] Prefixes, uint[] Points)
    {
        public int Count => Points.Length;

        public static Target Of(PictureFeatures picture, BinaryVocabulary vocabulary)
        {
            var descriptors = MemoryMarshal.Cast<byte, ulong>(picture.Descriptors);
            var count = picture.Count;
            var words = new SortedSet<ushort>();
            var prefixes = new ulong[count * 2];
            var points = new uint[count];
            for (var d = 0; d < count; d++)
            {
                words.Add((ushort)vocabulary.Word(descriptors, d));
                prefixes[2 * d] = descriptors[d * Lanes];
                prefixes[2 * d + 1] = descriptors[d * Lanes + 1];
                points[d] = Pack(picture.Points[2 * d], picture.Points[2 * d + 1]);
            }
            return new Target(picture.MarkerId, picture.Width, picture.Height, [.. words], prefixes, points);
        }
    }

    public int TargetCount
    {
        get
        {
            _gate.EnterReadLock();
            try { return _slots.Count; }
            finally { _gate.ExitReadLock(); }
        }
    }

    public long DescriptorCount => Interlocked.Read(ref _descriptors);

    /// <summary>Bytes held by the index's arrays (per-feature words, prefixes and points, and the inverted file).</summary>
    public long Bytes
    {
        get
        {
            _gate.EnterReadLock();
            try
            {
                long bytes = _postings.Length * 8L + _postingCount.Length * 4L;
                foreach (var p in _postings) bytes += p is null ? 0 : 24 + p.Length * 4L;
                foreach (var t in _targets) bytes += t is null ? 0 : 120 + t.Words.Length * 2L + t.Count * 20L;
                return bytes;
            }
            finally { _gate.ExitReadLock(); }
        }
    }

    /// <summary>Adds a picture, or replaces the one with the same marker.</summary>
    public void Set(PictureFeatures picture)
    {
        var target = Target.Of(picture, _vocabulary);
        _gate.EnterWriteLock();
        try
        {
            Unfile(picture.MarkerId);
            File(picture.MarkerId, target);
        }
        finally { _gate.ExitWriteLock(); }
    }

    /// <summary>Removes a marker's picture; false when the index does not hold it.</summary>
    public bool Remove(string markerId)
    {
        _gate.EnterWriteLock();
        try { return Unfile(markerId); }
        finally { _gate.ExitWriteLock(); }
    }

    public bool Contains(string markerId)
    {
        _gate.EnterReadLock();
        try { return _slots.ContainsKey(markerId); }
        finally { _gate.ExitReadLock(); }
    }

    private void File(string markerId, Target target)
    {
        int slot;
        if (_free.Count > 0) _targets[slot = _free.Pop()] = target;
        else
        {
            slot = _targets.Count;
            _targets.Add(target);
        }
        _slots[markerId] = slot;
        foreach (int w in target.Words)
        {
            var list = _postings[w] ??= new int[4];
            if (_postingCount[w] == list.Length) Array.Resize(ref _postings[w], list.Length * 2);
            _postings[w][_postingCount[w]++] = slot;
        }
        _descriptors += target.Count;
    }

    private bool Unfile(string markerId)
    {
        if (!_slots.Remove(markerId, out var slot)) return false;
        var target = _targets[slot]!;
        foreach (int w in target.Words)
        {
            var list = _postings[w];
            var count = _postingCount[w];
            var at = Array.IndexOf(list, slot, 0, count);
            list[at] = list[count - 1];
            _postingCount[w] = count - 1;
        }
        _descriptors -= target.Count;
        _targets[slot] = null;
        _free.Push(slot);
        return true;
    }

    /// <summary>The best verified picture in a frame, with its corners in the frame's own pixels, or null.</summary>
    public RecognitionMatch? Recognise(GreyPicture frame)
    {
        using var grey = frame.ToMat();
        using var working = Features.Resized(grey, FrameSide);
        var match = Recognise(working);
        if (match is null) return null;
        var scale = (float)grey.Width / working.Width;
        return match with { Corners = [.. match.Corners.Select(c => new Vector2(c.X * scale, c.Y * scale))] };
    }

    /// <summary>The best verified picture in a grey frame already at the working size, or null.</summary>
    internal RecognitionMatch? Recognise(Mat grey)
    {
        var (points, bytes) = Features.DetectPacked(grey, Features.FrameFeatureCount);
        var count = bytes.Length / Features.DescriptorBytes;
        if (count < MinInliers) return null;
        var query = MemoryMarshal.Cast<byte, ulong>(bytes.AsSpan()).ToArray();
        var words = QueryWords(query, count);
        _gate.EnterReadLock();
        try
        {
            if (_slots.Count == 0) return null;
            RecognitionMatch? answer = null;
            foreach (var slot in Shortlist(words))
            {
                var match = Verify(_targets[slot]!, query, points, grey.Width, grey.Height);
                if (match is not null && (answer is null || match.Inliers > answer.Inliers)) answer = match;
                if (answer is { Inliers: >= ConfidentInliers }) break;
            }
            return answer;
        }
        finally { _gate.ExitReadLock(); }
    }

    /// <summary>Each frame feature's word and its runners-up.</summary>
    private int[] QueryWords(ulong[] query, int count)
    {
        var words = new int[count * SoftWords];
        for (var q = 0; q < count; q++) _vocabulary.Words(query, q, words.AsSpan(q * SoftWords, SoftWords));
        return words;
    }

    /// <summary>The pictures whose words the frame's words weigh most for, best first.</summary>
    private List<int> Shortlist(int[] words)
    {
        var pictures = _slots.Count;
        var crowded = Math.Max(2, (int)(StopShare * pictures));
        var scores = _scores.Rent(_targets.Count);
        var touched = new List<int>();
        try
        {
            foreach (var w in words.Distinct())
            {
                var df = _postingCount[w];
                if (df == 0 || (pictures >= 40 && df > crowded)) continue;
                var weight = MathF.Log((pictures + 1f) / df);
                var list = _postings[w];
                for (var i = 0; i < df; i++)
                {
                    var slot = list[i];
                    if (scores[slot] == 0) touched.Add(slot);
                    scores[slot] += weight;
                }
            }
            var best = new List<int>(Candidates + 1);
            foreach (var slot in touched)
            {
                // Pictures with many words would gather chance votes from every frame.
                scores[slot] /= MathF.Sqrt(_targets[slot]!.Words.Length);
                if (best.Count == Candidates && scores[slot] <= scores[best[^1]]) continue;
                var at = best.Count;
                while (at > 0 && scores[best[at - 1]] < scores[slot]) at--;
                best.Insert(at, slot);
                if (best.Count > Candidates) best.RemoveAt(Candidates);
            }
            return best;
        }
        finally
        {
            foreach (var slot in touched) scores[slot] = 0;
            _scores.Return(scores);
        }
    }

    /// <summary>Pairs each frame feature with its nearest picture feature by prefix (ratio test), then the homography check.</summary>
    private static RecognitionMatch? Verify(Target picture, ulong[] query, float[] queryPoints, int width, int height)
    {
        var pairs = new List<(int distance, int q, int k)>();
        var prefixes = picture.Prefixes;
        for (var q = 0; q < queryPoints.Length / 2; q++)
        {
            var (a, b) = (query[q * Lanes], query[q * Lanes + 1]);
            int best = -1, bestDistance = int.MaxValue, second = int.MaxValue;
            for (var k = 0; k < picture.Count; k++)
            {
                var distance = BitOperations.PopCount(prefixes[2 * k] ^ a) + BitOperations.PopCount(prefixes[2 * k + 1] ^ b);
                if (distance < bestDistance)
                {
                    second = bestDistance;
                    bestDistance = distance;
                    best = k;
                }
                else if (distance < second) second = distance;
            }
            if (best < 0 || bestDistance > MaxPrefixDistance || bestDistance >= Features.MatchRatio * second) continue;
            pairs.Add((bestDistance, q, best));
        }
        // Closest pairs first (the sampler draws from the best ones before the rest), and each picture feature in one
        // pair only: a line of print repeats its letters, and many frame features landing on one would agree by chance.
        pairs.Sort();
        var used = new HashSet<int>();
        pairs.RemoveAll(p => !used.Add(p.k));
        if (pairs.Count < MinInliers) return null;
        var refs = new Point2f[pairs.Count];
        var seen = new Point2f[pairs.Count];
        for (var i = 0; i < pairs.Count; i++)
        {
            var point = picture.Points[pairs[i].k];
            refs[i] = new Point2f((point & 0xFFFF) / PointScale, (point >> 16) / PointScale);
            seen[i] = new Point2f(queryPoints[2 * pairs[i].q], queryPoints[2 * pairs[i].q + 1]);
        }
        if (Homography.Fit(refs, seen, 4.0, HomographyMethods.Rho) is not { } fit) return null;
        using var found = fit.homography;
        if (fit.count < MinInliers) return null;
        Point2f[] outline = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        var corners = Cv2.PerspectiveTransform(outline, found);
        // At least a twentieth of the frame: a picture smaller than that is not what the user aims at.
        if (!Homography.Plausible(corners, width, height, width * height / 20.0)) return null;
        return new RecognitionMatch(picture.MarkerId, fit.count, [.. corners.Select(c => new Vector2(c.X, c.Y))]);
    }

    private static uint Pack(float x, float y) =>
        (uint)Math.Clamp(MathF.Round(x * PointScale), 0, 65535) | ((uint)Math.Clamp(MathF.Round(y * PointScale), 0, 65535) << 16);
}
