/*
 * Times the content parser and the bare JSON reader in alternating batches and prints one line per
 * document. Run turns the arguments into a round count and document names, then Report measures
 * each name in turn under its own headless host. A rejected argument ends the run with exit code 2
 * before anything is measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Relief.Content;
using Relief.Engine.Hosting;

namespace Relief.Bench;

/// <summary>
/// "parse [--rounds N] [DOCUMENT...]": the content parser against <see cref="JsonDocument.Parse(string, JsonDocumentOptions)"/>
/// of the same text, interleaved: rounds of a batch of each, one after the other, so that a loaded machine slows both
/// alike. Prints, per document, the median and quartiles of the rounds' ratios and what a parse allocates.
/// </summary>
public static class ParseReport
{
    private const int Batch = 1000;

    public static int Run(string[] args)
    {
        var rounds = 200;
        var names = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) rounds = r;
            else if (MarkerParseBench.Documents.Contains(args[i])) names.Add(args[i]);
            else
            {
                Console.Error.WriteLine($"usage: parse [--rounds N] [{string.Join('|', MarkerParseBench.Documents)}]...");
                return 2;
            }
        }
        if (names.Count == 0) names.AddRange(MarkerParseBench.Documents);
        // The largest document gets a fiftieth of the rounds, but at least one: 200 become 4, and
        // 10 become 1.
        foreach (var name in names) Report(name, name == "10000 layers" ? Math.Max(1, rounds / 50) : rounds);
        return 0;
    }

    private static void Report(string name, int rounds)
    {
        // Fetched before the host exists, because the host puts its frame-pumped context on this
        // thread and the fetch blocks it.
        var doc = MarkerParseBench.Text(name);
        using var host = EngineHost.CreateHeadless(64, 64);
        var parser = MarkerManager.GetInstance();
        var batch = name == "10000 layers" ? 2 : Batch;
        // Untimed warm-up that keeps first-call costs out of the rounds: 10,000 parses of each
        // kind, or 20 for the largest document.
        for (var i = 0; i < 10 * batch; i++)
        {
            using (JsonDocument.Parse(doc)) { }
            parser.parse(doc);
        }
        var ratios = new double[rounds];
        double baseline = 0, parse = 0;
        long allocated = 0;
        var clock = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            clock.Restart();
            for (var i = 0; i < batch; i++)
            {
                using (JsonDocument.Parse(doc)) { }
            }
            var b = clock.Elapsed.TotalNanoseconds / batch;
            // Read before the clock restarts, so that the counter call is not timed.
            var before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (var i = 0; i < batch; i++) parser.parse(doc);
            var p = clock.Elapsed.TotalNanoseconds / batch;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            (ratios[round], baseline, parse) = (p / b, baseline + b, parse + p);
        }
        var perParse = allocated / (double)(rounds * batch);
        // Sorted so that quartiles can be read by index: 50, 100 and 150 of 200 rounds, or 0 for
        // all three after a single round.
        Array.Sort(ratios);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-13} ratio {ratios[rounds / 2]:F2} (quartiles {ratios[rounds / 4]:F2}–{ratios[3 * rounds / 4]:F2}), " +
            $"JsonDocument.Parse {baseline / rounds:F0} ns, parse {parse / rounds:F0} ns, {perParse:F0} B per parse"));
    }
}
