namespace Relief.Engine.Tests.Corpus;

/// <summary>Damaged copies of a good file: every cut up to a length, and copies with a few bits flipped.</summary>
internal static class DamagedCopies
{
    public static IEnumerable<(string Name, byte[] Bytes)> Of(byte[] original, int cutsUpTo = 300, int cutStep = 1,
        int flipped = 60, int seed = 15)
    {
        for (var length = 0; length <= Math.Min(cutsUpTo, original.Length - 1); length += cutStep)
            yield return ($"cut at {length}", original[..length]);
        var random = new Random(seed);
        for (var i = 0; i < flipped; i++)
        {
            var copy = (byte[])original.Clone();
            var flips = new List<int>();
            for (var f = random.Next(1, 5); f > 0; f--)
            {
                var bit = random.Next(copy.Length * 8);
                copy[bit / 8] ^= (byte)(1 << (bit % 8));
                flips.Add(bit);
            }
            yield return ($"bits {string.Join(",", flips)} flipped", copy);
        }
        var end = (byte[])original.Clone();
        random.NextBytes(end.AsSpan(end.Length * 3 / 4));
        yield return ("last quarter overwritten", end);
    }

    /// <summary>
    /// Runs <paramref name="decode"/> (true when the copy gave a result, false for a clean failure) on each copy,
    /// each within <paramref name="limit"/>; names the copies that hung or threw, and checks that the corpus
    /// reached both outcomes.
    /// </summary>
    public static void EachEnds(IEnumerable<(string Name, byte[] Bytes)> copies, TimeSpan limit, Func<byte[], bool> decode,
        int parallel)
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int decoded = 0, refused = 0;
        Parallel.ForEach(copies, new ParallelOptions { MaxDegreeOfParallelism = parallel }, copy =>
        {
            var run = Task.Factory.StartNew(() => decode(copy.Bytes), TaskCreationOptions.LongRunning);
            try
            {
                if (!run.Wait(limit)) failures.Add($"{copy.Name}: still decoding after {limit.TotalSeconds} s");
                else Interlocked.Increment(ref run.Result ? ref decoded : ref refused);
            }
            catch (AggregateException e)
            {
                failures.Add($"{copy.Name}: {e.InnerException}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
        Assert.True(decoded > 0 && refused > 0, $"{decoded} copies decoded and {refused} refused: the corpus misses a path");
    }
}
