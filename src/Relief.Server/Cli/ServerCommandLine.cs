namespace Relief.Server.Cli;

/// <summary>
/// Standalone server and operator commands:
///   serve [--urls URL[;URL]] [--data DIR] [--public-url URL] [--no-demo]
///   import FOLDER [--data DIR]      add or replace a marker from a folder (marker.json, document.json, media)
///   list [--data DIR]               list the markers
///   export-entries [--data DIR] [--out FILE]   write the game entries as CSV (stdout by default)
/// </summary>
internal static class ServerCommandLine
{
    private const string Usage =
        """
        Relief content server

          dotnet run --project src/Relief.Server -- [serve] [--urls http://127.0.0.1:8080] [--data DIR] [--public-url URL] [--no-demo]
          dotnet run --project src/Relief.Server -- import FOLDER [--data DIR]
          dotnet run --project src/Relief.Server -- list [--data DIR]
          dotnet run --project src/Relief.Server -- export-entries [--data DIR] [--out FILE.csv]

        DIR defaults to ./relief-data. A marker folder holds marker.json ({"id", "title", "metadata",
        "app", "picture"}), document.json (the content document, media named by file name) and the media.
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "serve";
            var rest = command == "serve" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? args : args[1..];
            var options = CommandOptions.Parse(rest);
            var data = options.Value("--data") ?? "relief-data";
            switch (command)
            {
                case "serve":
                    await Serve(options, data);
                    return 0;
                case "import":
                    var folder = options.Positional.SingleOrDefault() ?? throw new UsageException("import needs a marker folder.");
                    var importer = new MarkerImporter(new ServerContext(data));
                    var imported = importer.Import(folder);
                    Console.WriteLine($"Imported marker {imported.Id} ({imported.Title}) for app {imported.AppName}.");
                    foreach (var warning in importer.Warnings) Console.Error.WriteLine($"Warning: {warning}");
                    return 0;
                case "list":
                    foreach (var marker in new ServerContext(data).Catalogue.ListMarkers())
                        Console.WriteLine($"{marker.DeskOrder,3}  {marker.Id}  {marker.AppName}  {marker.Title}");
                    return 0;
                case "export-entries":
                    var count = ExportEntries(new ServerContext(data), options.Value("--out"));
                    await Console.Error.WriteLineAsync($"{count} entries exported.");
                    return 0;
                case "help" or "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    throw new UsageException($"Unknown command \"{command}\".");
            }
        }
        catch (UsageException e)
        {
            await Console.Error.WriteLineAsync(e.Message + Environment.NewLine + Environment.NewLine + Usage);
            return 2;
        }
        catch (ImportException e)
        {
            await Console.Error.WriteLineAsync("Import refused: " + e.Message);
            return 1;
        }
    }

    private static async Task Serve(CommandOptions options, string data)
    {
        var app = ContentServer.Build(new ContentServerOptions
        {
            DataDirectory = data,
            Urls = (options.Value("--urls") ?? "http://127.0.0.1:8080").Split(';', StringSplitOptions.RemoveEmptyEntries),
            PublicBaseAddress = options.Value("--public-url") is { } url ? url.TrimEnd('/') + "/" : null,
            SeedDemoCatalogue = !options.Flag("--no-demo"),
        });
        await app.RunAsync();
    }

    private static int ExportEntries(ServerContext server, string? outFile)
    {
        var entries = server.Games.ListEntries();
        if (outFile is null)
        {
            EntryCsv.Write(entries, Console.Out);
        }
        else
        {
            using var writer = new StreamWriter(outFile, append: false, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            EntryCsv.Write(entries, writer);
        }
        return entries.Count;
    }
}

internal sealed class UsageException(string message) : Exception(message);
