using BenchmarkDotNet.Attributes;
using Relief.Engine.Models;
using Relief.Isolation;

namespace Relief.Bench.Models;

/// <summary>
/// Imports a corpus of broken models (zero bytes, truncations and bit flips of each demo model, a picture renamed
/// .fbx, a declared vertex count of two thousand million, random bytes) through the isolated importer and counts the
/// outcomes, printed at the end: every file must end as "no model" or as a checked model, never as a crash.
/// </summary>
public class BrokenModelCorpus
{
    private ModelFiles _files = null!;
    private readonly List<string> _corpus = [];

    [GlobalSetup]
    public void Setup()
    {
        _files = new ModelFiles();
        var random = new Random(17);
        void Add(string name, byte[] bytes)
        {
            var path = Path.Combine(_files.Folder, name + ".fbx");
            File.WriteAllBytes(path, bytes);
            _corpus.Add(path);
        }
        Add("empty", []);
        Add("picture", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg=="));
        Add("huge-ply", System.Text.Encoding.ASCII.GetBytes("ply\nformat ascii 1.0\nelement vertex 2000000000\nproperty float x\nproperty float y\nproperty float z\nend_header\n0 0 0\n"));
        Add("huge-binary-ply", [.. System.Text.Encoding.ASCII.GetBytes("ply\nformat binary_little_endian 1.0\nelement vertex 2000000000\nproperty float x\nproperty float y\nproperty float z\nend_header\n"), .. new byte[64]]);
        for (var i = 0; i < 4; i++) Add("random" + i, Enumerable.Range(0, 4096).Select(_ => (byte)random.Next(256)).ToArray());
        foreach (var model in new[] { "gift", "flower", "crate" })
        {
            var bytes = File.ReadAllBytes(_files.Write(model));
            foreach (var fraction in new[] { 0.1, 0.5, 0.9 }) Add($"{model}-cut{fraction}", bytes[..(int)(bytes.Length * fraction)]);
            for (var k = 0; k < 4; k++)
            {
                var flipped = (byte[])bytes.Clone();
                for (var f = 0; f < 40; f++) flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                Add($"{model}-flip{k}", flipped);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _files.Dispose();

    [Benchmark]
    public int Corpus()
    {
        var failed = 0;
        var imported = 0;
        var reasons = new Dictionary<string, int>();
        foreach (var path in _corpus)
        {
            try
            {
                ModelImporter.Parse(path, ModelImportLimits.Default);
                imported++;
            }
            catch (ModelImportException e)
            {
                failed++;
                var why = e.Message.Length > 60 ? e.Message[..60] : e.Message;
                reasons[why] = reasons.GetValueOrDefault(why) + 1;
            }
        }
        Console.WriteLine($"// corpus {_corpus.Count}: {failed} refused, {imported} imported as checked models");
        foreach (var (why, n) in reasons.OrderByDescending(r => r.Value)) Console.WriteLine($"//   {n} x {why}");
        return failed;
    }
}
