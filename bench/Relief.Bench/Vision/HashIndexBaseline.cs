/*
 * Finds which of a set of pictures a camera frame shows, by comparing binary descriptors by the
 * number of bits that differ. The constructor lays the descriptors of all targets end to end and
 * files each one in a table per 16-bit chunk. Recognise lets each frame descriptor vote for the
 * owner of its nearest entry in those tables, then has Verify match the few best-voted pictures in
 * full and test them with a homography. Only the constructor fills the arrays, so another set of
 * targets needs a new index.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Relief.Vision;

namespace Relief.Bench.Vision;

/// <summary>
/// The recognition index as it was before the inverted file: every descriptor in a multi-index hash (sixteen 16-bit
/// keys), kept only to be measured beside its successor.
/// </summary>
internal sealed class HashIndexBaseline
{
    /// <summary>
    /// Sixteen chunks of 16 bits make 256 bits, the four 64-bit words that Distance spells out one
    /// by one.
    /// </summary>
    private const int Chunks = 16;
    private const int Words = Features.DescriptorBytes / 8;
    /// <summary>
    /// Descriptors at most 15 bits apart must agree on a whole chunk, so they meet in some bucket;
    /// from 16 to 64 bits they are found only if a chunk happens to be equal.
    /// </summary>
    private const int MaxVoteDistance = 64;
    private const int Candidates = 5;
    private const int MinVotes = 2;
    public const int MinInliers = 20;

    /// <summary>A verified picture with this much support ends the search.</summary>
    private const int ConfidentInliers = 40;

    private readonly PictureFeatures[] _targets;
    private readonly ulong[] _descriptors;
    private readonly int[] _owner;
    /// <summary>
    /// Target t owns the descriptors from _firstOf[t] on, in the picture's own order, so an offset
    /// from there also finds the point in Points.
    /// </summary>
    private readonly int[] _firstOf;
    /// <summary>
    /// For chunk c, the descriptors with key k are _bucketIds[c] from _bucketStart[c][k] up to, but
    /// not including, _bucketStart[c][k + 1].
    /// </summary>
    private readonly int[][] _bucketStart;
    private readonly int[][] _bucketIds;

    public HashIndexBaseline(IEnumerable<PictureFeatures> targets)
    {
        _targets = [.. targets];
        var total = _targets.Sum(t => t.Count);
        _descriptors = new ulong[total * Words];
        _owner = new int[total];
        _firstOf = new int[_targets.Length];
        var at = 0;
        for (var t = 0; t < _targets.Length; t++)
        {
            _firstOf[t] = at;
            MemoryMarshal.Cast<byte, ulong>(_targets[t].Descriptors).CopyTo(_descriptors.AsSpan(at * Words));
            _owner.AsSpan(at, _targets[t].Count).Fill(t);
            at += _targets[t].Count;
        }
        _bucketStart = new int[Chunks][];
        _bucketIds = new int[Chunks][];
        for (var c = 0; c < Chunks; c++)
        {
            // A counting sort, with one slot more than there are keys so that key 65535 has an end
            // too. Counting one slot up makes the running sum give each bucket's start: keys 2, 2
            // and 5 give start[2] = 0, start[3] = 2, start[5] = 2 and start[6] = 3.
            var start = new int[65537];
            for (var d = 0; d < total; d++) start[Key(_descriptors, d, c) + 1]++;
            for (var k = 0; k < 65536; k++) start[k + 1] += start[k];
            // The copy is the write position of each bucket and moves as ids are placed; start
            // must keep the beginnings.
            var fill = (int[])start.Clone();
            var ids = new int[total];
            for (var d = 0; d < total; d++) ids[fill[Key(_descriptors, d, c)]++] = d;
            _bucketStart[c] = start;
            _bucketIds[c] = ids;
        }
    }

    /// <summary>Bytes held by the index's arrays (the descriptors and the hash tables).</summary>
    public long Bytes => _descriptors.Length * 8L + _owner.Length * 4L + Chunks * (65537 * 4L + _owner.Length * 4L);

    /// <summary>The best verified picture in a grey frame already at the working size, or null.</summary>
    public RecognitionMatch? Recognise(Mat grey)
    {
        if (_targets.Length == 0) return null;
        var (points, bytes) = Features.DetectPacked(grey, Features.FrameFeatureCount);
        var count = bytes.Length / Features.DescriptorBytes;
        // Verify takes at most one pair from each frame descriptor, so fewer than MinInliers could
        // not pass it.
        if (count < MinInliers) return null;
        var query = MemoryMarshal.Cast<byte, ulong>(bytes.AsSpan()).ToArray();
        var votes = new Dictionary<int, int>();
        for (var q = 0; q < count; q++)
        {
            var best = Nearest(query, q);
            if (best >= 0) votes[_owner[best]] = votes.GetValueOrDefault(_owner[best]) + 1;
        }
        RecognitionMatch? answer = null;
        // The order matters: the loop measures each entry against the first and stops at the first
        // weak one. With a leader of 30 votes, 10 votes stay in and 9 end the loop.
        var ranked = votes.Where(v => v.Value >= MinVotes).OrderByDescending(v => v.Value).Take(Candidates).ToList();
        foreach (var (target, vote) in ranked)
        {
            // Far fewer votes than the leader: a chance resemblance, not worth a full match.
            if (vote * 3 < ranked[0].Value) break;
            var match = Verify(target, query, points, count, grey.Width, grey.Height);
            if (match is not null && (answer is null || match.Inliers > answer.Inliers)) answer = match;
            if (answer is { Inliers: >= ConfidentInliers }) break;
        }
        return answer;
    }

    /// <summary>
    /// Returns the number of the nearest descriptor met in the query's sixteen buckets, or -1 when
    /// none is within MaxVoteDistance or another picture comes too close.
    /// </summary>
    private int Nearest(ulong[] query, int q)
    {
        var best = -1;
        var bestDistance = MaxVoteDistance + 1;
        var secondDistance = int.MaxValue;
        for (var c = 0; c < Chunks; c++)
        {
            var key = Key(query, q, c);
            var start = _bucketStart[c];
            var ids = _bucketIds[c];
            for (var i = start[key]; i < start[key + 1]; i++)
            {
                var d = ids[i];
                // A descriptor comes up once for each chunk it shares with the query; the skip
                // saves measuring the best one again.
                if (d == best) continue;
                var distance = Distance(query, q, _descriptors, d);
                if (distance < bestDistance)
                {
                    // Only another picture's descriptor counts as the rival, since two alike in
                    // one picture still vote for the same target. A best that loses its place to
                    // another picture becomes a rival itself.
                    if (best >= 0 && _owner[best] != _owner[d]) secondDistance = Math.Min(secondDistance, bestDistance);
                    bestDistance = distance;
                    best = d;
                }
                else if (best >= 0 && _owner[d] != _owner[best] && distance < secondDistance)
                    secondDistance = distance;
            }
        }
        // A best of 40 passes against a rival at 48 but not at 47. Without a rival, secondDistance
        // is still int.MaxValue and the test passes.
        return best >= 0 && bestDistance < 0.85 * secondDistance ? best : -1;
    }

    /// <summary>Full matching with one picture (ratio test), then the homography check.</summary>
    private RecognitionMatch? Verify(int target, ulong[] query, float[] queryPoints, int queryCount, int width, int height)
    {
        var picture = _targets[target];
        var first = _firstOf[target];
        var refs = new List<Point2f>();
        var seen = new List<Point2f>();
        for (var q = 0; q < queryCount; q++)
        {
            // Unlike in Nearest, the runner-up is from the same picture, so a detail that repeats
            // within the page gives no pair: 40 against 50 is dropped, 40 against 51 is kept.
            int best = -1, bestDistance = int.MaxValue, second = int.MaxValue;
            for (var k = 0; k < picture.Count; k++)
            {
                var distance = Distance(query, q, _descriptors, first + k);
                if (distance < bestDistance)
                {
                    second = bestDistance;
                    bestDistance = distance;
                    best = k;
                }
                else if (distance < second) second = distance;
            }
            if (best < 0 || bestDistance > MaxVoteDistance || bestDistance >= 0.8 * second) continue;
            refs.Add(new Point2f(picture.Points[2 * best], picture.Points[2 * best + 1]));
            seen.Add(new Point2f(queryPoints[2 * q], queryPoints[2 * q + 1]));
        }
        if (refs.Count < MinInliers || Homography.Fit([.. refs], [.. seen], 4.0) is not { } fit) return null;
        using var found = fit.homography;
        if (fit.count < MinInliers) return null;
        // The picture's corners from the origin round its edge; the match returns them in this
        // order, in frame pixels.
        Point2f[] outline = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        var corners = Cv2.PerspectiveTransform(outline, found);
        // At least a twentieth of the frame: a picture smaller than that is not what the user aims at.
        if (!Homography.Plausible(corners, width, height, width * height / 20.0)) return null;
        return new RecognitionMatch(picture.MarkerId, fit.count, [.. corners.Select(c => new Vector2(c.X, c.Y))]);
    }

    /// <summary>
    /// Filing and lookup must cut the chunks alike, so both go through here. Chunk 6, for example,
    /// is word 1 shifted right by 32 bits.
    /// </summary>
    private static int Key(ulong[] descriptors, int d, int chunk) =>
        (int)((descriptors[d * Words + chunk / 4] >> (chunk % 4 * 16)) & 0xFFFF);

    private static int Distance(ulong[] a, int i, ulong[] b, int j)
    {
        var x = i * Words;
        var y = j * Words;
        return BitOperations.PopCount(a[x] ^ b[y]) + BitOperations.PopCount(a[x + 1] ^ b[y + 1]) +
               BitOperations.PopCount(a[x + 2] ^ b[y + 2]) + BitOperations.PopCount(a[x + 3] ^ b[y + 3]);
    }
}
