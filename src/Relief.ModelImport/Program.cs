using Relief.ModelImport;

// The viewer's model importer: parses downloaded model files with the native importer, in a process of its own so
// that a hostile file can crash or exhaust only this program. The viewer keeps one running for its session and
// sends it one import at a time on standard input (ImportProtocol); answers go to standard output. The argument is
// the memory this process may add, in megabytes.
if (args.Length != 2 || args[0] != "--serve" || !int.TryParse(args[1], out var memoryMegabytes))
{
    Console.Error.WriteLine("usage: Relief.ModelImport --serve MEMORY_MB");
    return 2;
}
MemoryLimit.Apply(memoryMegabytes);
using var input = Console.OpenStandardInput();
using var output = Console.OpenStandardOutput();
return ImportService.Run(input, output);
