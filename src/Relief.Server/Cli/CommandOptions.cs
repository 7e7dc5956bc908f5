/*
 * Splits a command line into switches, named values and positional words; names keep their dashes
 * as keys, and the last repeat of a value wins.
 */
namespace Relief.Server.Cli;

/// <summary>"--name value" pairs, "--flag" switches and positional words of a command line.</summary>
internal sealed class CommandOptions
{
    /// <summary>
    /// Names listed here take no value; any other "--" word consumes the next word, even one that
    /// starts with dashes.
    /// </summary>
    private static readonly HashSet<string> Flags = ["--no-demo"];
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = [];

    public static CommandOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (Flags.Contains(arg))
                options.flags.Add(arg);
            else if (arg.StartsWith("--", StringComparison.Ordinal))
                options.values[arg] = i + 1 < args.Count ? args[++i] : throw new UsageException($"{arg} needs a value.");
            else
                options.Positional.Add(arg);
        }
        return options;
    }

    /// <summary>
    /// Null when the option was not given.
    /// </summary>
    public string? Value(string name) => values.GetValueOrDefault(name);

    public bool Flag(string name) => flags.Contains(name);
}
