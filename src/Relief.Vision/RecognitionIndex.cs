using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Relief.Vision;

/// <summary>
/// Finds which catalogue picture a camera frame shows. Each picture's descriptors become visual words of the
/// <see cref="BinaryVocabulary"/>; an inverted file lists, for every word, the picture features holding it with a
/// 32-bit signature of each (the descriptor's first bits). A frame feature looks up its word and two runners-up and
/// votes only for the features whose signature lies near its own, weighted by the word's rarity and the nearness, and
/// at most once per picture: sharing a word is common among printed pages, sharing it and the signature is not. A word
/// most pages hold, as print's letters and rules are, is skipped outright. The best few pictures are verified
/// geometrically: features are paired by their 128-bit descriptor prefixes, and a homography (PROSAC-style RHO) must
/// carry enough pairs and map the picture to a convex outline of some size. Pictures can be added, replaced and
/// removed at any time; queries run while that happens.
/// </summary>
public sealed class RecognitionIndex
{
    /// <summary>A frame is brought to this longer side before matching: the pictures were described at that size.</summary>
    public const int FrameSide = 640;

    public const int MinInliers = 20;

    private const int Lanes = Features.DescriptorBytes / 8;
    private const int SoftWords = 3;

    /// <summary>
    /// Pictures the votes weigh most for, checked cheaply on their votes: this share of the catalogue, between
    /// <see cref="Candidates"/> and <see cref="MaxLongList"/>; a small catalogue's best few hold its page anyway.
    /// </summary>
    private const int LongListShare = 30;

    private const int MaxLongList = 300;

    /// <summary>Pictures, the best of the long list by that check, paired and verified in full.</summary>
    private const int Candidates = 20;

    /// <summary>A picture feature is named by its slot and its place in the picture, <see cref="FeatureBits"/> for the latter.</summary>
    private const int FeatureBits = 10;

    private const int MaxFeatures = 1 << FeatureBits;

    /// <summary>A frame feature votes for a picture feature of its word whose signature differs in at most this many bits.</summary>
    private const int MaxSignatureDistance = 10;

    /// <summary>Nearness weight: a vote at distance d counts exp(−(d/σ)²).</summary>
    private const float SignatureSigma = 7f;

    /// <summary>Paired features differ in at most this many of their first 128 bits (a quarter, as for whole descriptors).</summary>
    private const int MaxPrefixDistance = 32;

    /// <summary>A word held by more than this share of the pictures says nothing about which one a frame shows.</summary>
    private const double StopShare = 0.05;

    /// <summary>Fewer votes than this (a homography needs four) say nothing of a picture in the cheap check.</summary>
    private const int MinCheckedVotes = 12;

    /// <summary>Samples the cheap check draws (the nearest votes first): it only orders the long list.</summary>
    private const int CheckIterations = 50;

    /// <summary>A verified picture with this much support ends the search.</summary>
    private const int ConfidentInliers = 60;

    /// <summary>Points are kept in 1/64 pixel, two to a uint.</summary>
    private const float PointScale = 64f;

    /// <summary>A frame feature's vote for a picture feature: a candidate match.</summary>
    private readonly record struct Vote(int Query, int Feature, int Distance);

    /// <summary>A picture's running score while a frame votes, with the frame feature that voted last and how much.</summary>
    private struct Tally
    {
        public float Score;
        public int LastQuery;
        public float LastWeight;
    }

    private readonly BinaryVocabulary _vocabulary;
    private readonly ReaderWriterLockSlim _gate = new();
    private readonly List<Target?> _targets = [];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<string, int> _slots = [];

    /// <summary>
    /// Each word's list: the signatures of its picture features, and which feature each is (slot and place). Apart, so
    /// that a query reads only the signatures but for the few that come near.
    /// </summary>
    private readonly uint[][] _signatures = new uint[BinaryVocabulary.WordCount][];

    private readonly int[][] _postings = new int[BinaryVocabulary.WordCount][];
    private readonly int[] _postingCount = new int[BinaryVocabulary.WordCount];

    /// <summary>How many pictures hold each word, for its rarity.</summary>
    private readonly int[] _pictureCount = new int[BinaryVocabulary.WordCount];

    private readonly float[] _nearness = new float[33];
    private long _descriptors;

    /// <summary>Tallies for queries; only this index returns them, and always cleared.</summary>
    private readonly ArrayPool<Tally> _tallies = ArrayPool<Tally>.Create();

    public RecognitionIndex(IEnumerable<PictureFeatures> targets) : this(targets, BinaryVocabulary.Default) { }

    public RecognitionIndex(IEnumerable<PictureFeatures> targets, BinaryVocabulary vocabulary)
    {
        _vocabulary = vocabulary;
        for (var d = 0; d < _nearness.Length; d++)
            _nearness[d] = d > MaxSignatureDistance ? 0 : MathF.Exp(-(d / SignatureSigma) * (d / SignatureSigma));
        // Quantising is the costly part of a build: done in parallel, then filed in order, with every word's list
        // sized once for all its postings.
        var described = targets.AsParallel().AsOrdered().Select(t => Target.Of(t, vocabulary)).ToList();
        var latest = new Dictionary<string, Target>();
        foreach (var (target, _) in described) latest[target.MarkerId] = target;
        var sizes = new int[BinaryVocabulary.WordCount];
        foreach (var target in latest.Values)
        foreach (var w in target.Words)
            sizes[w]++;
        for (var w = 0; w < sizes.Length; w++)
            if (sizes[w] > 0) (_postings[w], _signatures[w]) = (new int[sizes[w]], new uint[sizes[w]]);
        foreach (var (target, signatures) in described)
            if (ReferenceEquals(latest[target.MarkerId], target)) File(target, signatures);
    }

    /// <summary>
    /// A picture's features: the word of each (to leave the inverted file), its 128-bit descriptor prefix and its point.
    /// </summary>
    private sealed record Target(string MarkerId, int Width, int Height, ushort[] Words, ulong[] Prefixes, uint[] Points)
    {
        public int Count => Points.Length;

        /// <summary>The picture's target, and its features' signatures to file under their words.</summary>
        public static (Target target, uint[] signatures) Of(PictureFeatures picture, BinaryVocabulary vocabulary)
        {
            var descriptors = MemoryMarshal.Cast<byte, ulong>(picture.Descriptors);
            var count = Math.Min(picture.Count, MaxFeatures);
            var words = new ushort[count];
            var signatures = new uint[count];
            var prefixes = new ulong[count * 2];
            var points = new uint[count];
            for (var d = 0; d < count; d++)
            {
                words[d] = (ushort)vocabulary.Word(descriptors, d);
                signatures[d] = Signature(descriptors, d);
                prefixes[2 * d] = descriptors[d * Lanes];
                prefixes[2 * d + 1] = descriptors[d * Lanes + 1];
                points[d] = Pack(picture.Points[2 * d], picture.Points[2 * d + 1]);
            }
            return (new Target(picture.MarkerId, picture.Width, picture.Height, words, prefixes, points), signatures);
        }
    }

    private static uint Signature(ReadOnlySpan<ulong> descriptors, int d) => (uint)descriptors[d * Lanes];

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
                long bytes = _postings.Length * 16L + (_postingCount.Length + _pictureCount.Length) * 4L;
                foreach (var p in _postings) bytes += p is null ? 0 : 48 + p.Length * 8L;
                foreach (var t in _targets) bytes += t is null ? 0 : 150 + t.Count * 22L;
                return bytes;
            }
            finally { _gate.ExitReadLock(); }
        }
    }

    /// <summary>Adds a picture, or replaces the one with the same marker.</summary>
    public void Set(PictureFeatures picture)
    {
        var (target, signatures) = Target.Of(picture, _vocabulary);
        _gate.EnterWriteLock();
        try
        {
            Unfile(picture.MarkerId);
            File(target, signatures);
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

    private void File(Target target, uint[] signatures)
    {
        int slot;
        if (_free.Count > 0) _targets[slot = _free.Pop()] = target;
        else
        {
            slot = _targets.Count;
            _targets.Add(target);
        }
        _slots[target.MarkerId] = slot;
        for (var f = 0; f < target.Count; f++)
        {
            int w = target.Words[f];
            var length = _postings[w]?.Length ?? 0;
            // A list grows by an eighth: at 100,000 pages the inverted file is most of the index, and doubling would
            // leave a third of it unused.
            if (_postingCount[w] == length)
            {
                Array.Resize(ref _postings[w], length + Math.Max(4, length / 8));
                Array.Resize(ref _signatures[w], length + Math.Max(4, length / 8));
            }
            _signatures[w][_postingCount[w]] = signatures[f];
            _postings[w][_postingCount[w]++] = slot << FeatureBits | f;
        }
        foreach (var w in target.Words.Distinct()) _pictureCount[w]++;
        _descriptors += target.Count;
    }

    private bool Unfile(string markerId)
    {
        if (!_slots.Remove(markerId, out var slot)) return false;
        var target = _targets[slot]!;
        foreach (int w in target.Words.Distinct())
        {
            var (list, signatures) = (_postings[w], _signatures[w]);
            var count = _postingCount[w];
            for (var i = count - 1; i >= 0; i--)
                if (list[i] >> FeatureBits == slot)
                {
                    count--;
                    (list[i], signatures[i]) = (list[count], signatures[count]);
                }
            _postingCount[w] = count;
            _pictureCount[w]--;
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
            foreach (var slot in Shortlist(query, words, points))
            {
                var match = Verify(_targets[slot]!, query, points, grey.Width, grey.Height);
                if (match is not null && (answer is null || match.Inliers > answer.Inliers)) answer = match;
                if (answer is { Inliers: >= ConfidentInliers }) break;
            }
            return answer;
        }
        finally { _gate.ExitReadLock(); }
    }

    /// <summary>
    /// For measuring: where <paramref name="marker"/> stands in the frame's short list (−1: not in it), the inliers it
    /// verifies with, and the most any other listed picture verifies with, every one of them verified.
    /// </summary>
    internal (int rank, int inliers, int otherInliers) Examine(Mat grey, string marker)
    {
        var (points, bytes) = Features.DetectPacked(grey, Features.FrameFeatureCount);
        var count = bytes.Length / Features.DescriptorBytes;
        if (count < MinInliers) return (-1, 0, 0);
        var query = MemoryMarshal.Cast<byte, ulong>(bytes.AsSpan()).ToArray();
        var words = QueryWords(query, count);
        _gate.EnterReadLock();
        try
        {
            var (rank, inliers, other) = (-1, 0, 0);
            var list = Shortlist(query, words, points);
            for (var r = 0; r < list.Count; r++)
            {
                var found = Verify(_targets[list[r]]!, query, points, grey.Width, grey.Height)?.Inliers ?? 0;
                if (_targets[list[r]]!.MarkerId == marker) (rank, inliers) = (r, found);
                else other = Math.Max(other, found);
            }
            return (rank, inliers, other);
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

    /// <summary>
    /// The pictures to verify, best first: those the frame's votes weigh most for (a long list), ranked again by how many
    /// of their votes one homography carries, a cheap check on a few dozen pairs that the full pairing then confirms.
    /// </summary>
    private List<int> Shortlist(ulong[] query, int[] words, float[] points)
    {
        var queries = words.Length / SoftWords;
        var tallies = _tallies.Rent(_targets.Count);
        var touched = new List<int>();
        var votes = new List<Vote>(16384);
        try
        {
            Walk(query, words, tallies, touched, votes);
            var longList = Math.Clamp(_slots.Count / LongListShare, Candidates, MaxLongList);
            var best = new List<int>(longList + 1);
            foreach (var slot in touched)
            {
                // Pictures with many features would gather chance votes from every frame.
                var score = tallies[slot].Score / MathF.Sqrt(_targets[slot]!.Count);
                tallies[slot].Score = score;
                if (best.Count == longList && score <= tallies[best[^1]].Score) continue;
                var at = best.Count;
                while (at > 0 && tallies[best[at - 1]].Score < score) at--;
                best.Insert(at, slot);
                if (best.Count > longList) best.RemoveAt(longList);
            }
            // A list no longer than what is verified in full needs no ordering first.
            if (best.Count <= Candidates) return best;
            var matches = new List<Vote>[best.Count];
            for (var rank = 0; rank < best.Count; rank++)
            {
                matches[rank] = [];
                // The rank is kept in the tally, for each vote to find its picture's list.
                tallies[best[rank]].LastQuery = -1 - rank;
            }
            foreach (var vote in votes)
            {
                var rank = tallies[vote.Feature >> FeatureBits].LastQuery;
                if (rank < 0) matches[-1 - rank].Add(vote);
            }
            var support = new int[best.Count];
            var (takenQueries, takenFeatures) = (new int[queries], new int[MaxFeatures]);
            for (var rank = 0; rank < best.Count; rank++)
                support[rank] = Support(_targets[best[rank]]!, matches[rank], points, takenQueries, takenFeatures, rank + 1);
            return [.. Enumerable.Range(0, best.Count).OrderByDescending(r => support[r]).ThenBy(r => r)
                .Take(Candidates).Select(r => best[r])];
        }
        finally
        {
            foreach (var slot in touched) tallies[slot] = default;
            _tallies.Return(tallies);
        }
    }

    /// <summary>The frame's features vote: the pictures' tallies, the pictures touched, and every vote.</summary>
    private void Walk(ulong[] query, int[] words, Tally[] tallies, List<int> touched, List<Vote> votes)
    {
        var pictures = _slots.Count;
        var crowded = Math.Max(2, (int)(StopShare * pictures));
        for (var q = 0; q < words.Length / SoftWords; q++)
        {
            var signature = Signature(query, q);
            for (var s = 0; s < SoftWords; s++)
            {
                var w = words[q * SoftWords + s];
                // A runner-up that repeats the word before it would count the same postings twice.
                if (s > 0 && Array.IndexOf(words, w, q * SoftWords, s) >= 0) continue;
                var df = _pictureCount[w];
                if (df == 0 || (pictures >= 40 && df > crowded)) continue;
                var rarity = MathF.Log((pictures + 1f) / df);
                var features = _postings[w];
                var signatures = _signatures[w].AsSpan(0, _postingCount[w]);
                for (var i = 0; i < signatures.Length; i++)
                {
                    var distance = BitOperations.PopCount(signatures[i] ^ signature);
                    if (distance > MaxSignatureDistance) continue;
                    var slot = features[i] >> FeatureBits;
                    votes.Add(new Vote(q, features[i], distance));
                    var weight = rarity * _nearness[distance];
                    ref var tally = ref tallies[slot];
                    if (tally.LastQuery == 0) touched.Add(slot);
                    // One frame feature counts once for a picture, by its best vote: a letter repeated along a
                    // line of print would otherwise vote as often as it is printed.
                    if (tally.LastQuery == q + 1)
                    {
                        if (weight <= tally.LastWeight) continue;
                        tally.Score += weight - tally.LastWeight;
                    }
                    else tally.Score += weight;
                    tally.LastQuery = q + 1;
                    tally.LastWeight = weight;
                }
            }
        }
    }

    /// <summary>
    /// How many of a picture's votes, each frame and picture feature in one pair (the nearest first), one homography
    /// carries; a short search, since only the order of the pictures matters here.
    /// </summary>
    private static int Support(Target picture, List<Vote> votes, float[] queryPoints, int[] takenQueries, int[] takenFeatures, int stamp)
    {
        if (votes.Count < MinCheckedVotes) return 0;
        var refs = new List<Point2f>(votes.Count);
        var seen = new List<Point2f>(votes.Count);
        for (var distance = 0; distance <= MaxSignatureDistance; distance++)
            foreach (var v in votes)
            {
                var f = v.Feature & (MaxFeatures - 1);
                if (v.Distance != distance || takenQueries[v.Query] == stamp || takenFeatures[f] == stamp) continue;
                takenQueries[v.Query] = takenFeatures[f] = stamp;
                var point = picture.Points[f];
                refs.Add(new Point2f((point & 0xFFFF) / PointScale, (point >> 16) / PointScale));
                seen.Add(new Point2f(queryPoints[2 * v.Query], queryPoints[2 * v.Query + 1]));
            }
        if (refs.Count < MinCheckedVotes) return 0;
        if (Homography.Fit([.. refs], [.. seen], 4.0, HomographyMethods.Rho, CheckIterations) is not { } fit) return 0;
        fit.homography.Dispose();
        return fit.count;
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
