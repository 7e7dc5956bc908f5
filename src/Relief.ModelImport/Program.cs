using Relief.ModelImport;

// The viewer's model importer: parses one downloaded model file with the native importer, in a process of its own
// so that a hostile file can crash or exhaust only this program. Arguments: the model file, its format (sniffed by
// the viewer), and the memory this process may add, in megabytes. The bundle goes to standard output; a failure
// is one line on standard error and a non-zero exit code.
if (args.Length != 3 || !int.TryParse(args[2], out var memoryMegabytes))
{
    Console.Error.WriteLine("usage: Relief.ModelImport FILE FORMAT MEMORY_MB");
    return 2;
}
try
{
    MemoryLimit.Apply(memoryMegabytes);
    var bundle = Importer.Import(args[0], args[1], ModelBudget.Default);
    using var output = Console.OpenStandardOutput();
    using var buffered = new BufferedStream(output, 1 << 16);
    bundle.Write(buffered);
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine($"{e.GetType().Name}: {e.Message}");
    return 1;
}
