namespace Relief.Server.Cli;

/// <summary>
/// Standalone server and operator commands:
///   serve [--urls URL[;URL]] [--data DIR] [--store STORE] [--public-url URL] [--trusted-proxies ADDR[;ADDR]]
///         [--rate-limit N] [--no-demo]
///   import FOLDER [--data DIR] [--store STORE]   add or replace a marker from a folder (marker.json, document.json, media)
///   list [--data DIR] [--store STORE]            list the markers
///   export-entries [--data DIR] [--store STORE] [--out FILE]   write the game entries as CSV (stdout by default)
///   user add NAME [--data DIR] [--store STORE]   create a studio operator (password from standard input)
///   demo [--data DIR] [--store STORE]            make or refresh the demo catalogue and its media, then exit
/// STORE defaults to the RELIEF_STORE environment variable, else the SQLite file in DIR.
/// </summary>
internal static class ServerCommandLine
{
    private const string Usage =
        """
        Relief content server

          dotnet run --project src/Relief.Server -- [serve] [--urls http://127.0.0.1:8080] [--data DIR] [--store STORE]
              [--public-url URL] [--trusted-proxies ADDR[;ADDR]] [--rate-limit N] [--no-demo]
          dotnet run --project src/Relief.Server -- import FOLDER [--data DIR] [--store STORE]
          dotnet run --project src/Relief.Server -- list [--data DIR] [--store STORE]
          dotnet run --project src/Relief.Server -- export-entries [--data DIR] [--store STORE] [--out FILE.csv]
          dotnet run --project src/Relief.Server -- user add NAME [--data DIR] [--store STORE]
          dotnet run --project src/Relief.Server -- demo [--data DIR] [--store STORE]

        DIR defaults to ./relief-data and holds the media (and the SQLite file). STORE is a PostgreSQL address
        (postgres://user:password@host:5432/relief) or connection string shared by several instances; it defaults
        to the RELIEF_STORE environment variable, else the SQLite file. --trusted-proxies lists the reverse proxies
        (addresses or ranges such as 10.0.0.0/8) whose X-Forwarded-For is believed; --rate-limit is the requests
        a second one client gets (a burst of twice that; 0 turns the limit off; 300 by default). A marker folder holds marker.json ({"id", "title", "metadata",
        "app", "picture"}), document.json (the content document, media named by file name) and the media.
        user add creates an operator of the publishing studio (http://…/studio/): the password is asked twice on a
        terminal, or read as the first line of standard input.
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "serve";
            var rest = command == "serve" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? args : args[1..];
            var options = CommandOptions.Parse(rest);
            var data = options.Value("--data") ?? "relief-data";
            var store = options.Value("--store") ?? Environment.GetEnvironmentVariable("RELIEF_STORE");
            switch (command)
            {
                case "serve":
                    await Serve(options, data, store);
                    return 0;
                case "import":
                    var folder = options.Positional.SingleOrDefault() ?? throw new UsageException("import needs a marker folder.");
                    var importer = new MarkerImporter(new ServerContext(data, store));
                    var imported = importer.Import(folder);
                    Console.WriteLine($"Imported marker {imported.Id} ({imported.Title}) for app {imported.AppName}.");
                    foreach (var warning in importer.Warnings) Console.Error.WriteLine($"Warning: {warning}");
                    return 0;
                case "list":
                    foreach (var marker in new ServerContext(data, store).Catalogue.ListMarkers())
                        Console.WriteLine($"{marker.DeskOrder,3}  {marker.Id}  {marker.AppName}  {marker.Title}");
                    return 0;
                case "export-entries":
                    var count = ExportEntries(new ServerContext(data, store), options.Value("--out"));
                    await Console.Error.WriteLineAsync($"{count} entries exported.");
                    return 0;
                case "user":
                    return AddUser(options, new ServerContext(data, store));
                case "demo":
                    using (var server = new ServerContext(data, store))
                    using (var logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true)))
                        Demo.DemoCatalogue.Install(server, logging.CreateLogger("Relief.Server.Demo"));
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
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        catch (Npgsql.NpgsqlException e)
        {
            // The driver's message names the host and the cause, never the password.
            await Console.Error.WriteLineAsync("The PostgreSQL store cannot be used: " + e.Message);
            return 1;
        }
    }

    private static async Task Serve(CommandOptions options, string data, string? store)
    {
        var rate = options.Value("--rate-limit") is { } limit
            ? int.TryParse(limit, out var perSecond) && perSecond >= 0 ? perSecond : throw new UsageException("--rate-limit needs a whole number.")
            : 300;
        var app = ContentServer.Build(new ContentServerOptions
        {
            DataDirectory = data,
            Store = store,
            TrustedProxies = (options.Value("--trusted-proxies") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            RateLimitPerSecond = Math.Max(1, rate),
            RateLimitBurst = 2 * rate,
            Urls = (options.Value("--urls") ?? "http://127.0.0.1:8080").Split(';', StringSplitOptions.RemoveEmptyEntries),
            PublicBaseAddress = options.Value("--public-url") is { } url ? url.TrimEnd('/') + "/" : null,
            SeedDemoCatalogue = !options.Flag("--no-demo"),
        });
        await app.RunAsync();
    }

    private static int AddUser(CommandOptions options, ServerContext server)
    {
        if (options.Positional is not ["add", var name])
            throw new UsageException("user add needs one operator name.");
        var password = PasswordInput.Read(Console.In, !Console.IsInputRedirected, Console.Error);
        if (Studio.OperatorAccounts.Refusal(name, password) is { } refusal)
            throw new ArgumentException(refusal);
        if (!server.Accounts.Create(name, password))
        {
            Console.Error.WriteLine($"L'opérateur « {name} » existe déjà ; rien n'a changé.");
            return 1;
        }
        Console.WriteLine($"Opérateur « {name} » créé.");
        return 0;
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
            using var file = File.Create(outFile);
            EntryCsv.WriteFile(entries, file);
        }
        return entries.Count;
    }
}

internal sealed class UsageException(string message) : Exception(message);
