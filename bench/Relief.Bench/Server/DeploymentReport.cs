/*
 * Runs three checks in turn against live servers and prints their figures to the console. Run
 * makes a temporary directory, and gives the checks separate data directories below it and
 * separate PostgreSQL databases. The checks reach the servers over HTTP: Token reads a game token
 * out of a document, Entry builds the path that spends it, and Status reads the verdict.
 * TokenTrials and KillDuringEntries then open the same store in this process through
 * ServerContext, to compare what was stored with what was answered. Load is the timed request loop
 * behind Throughput, and Minimal is the in-process endpoint it is compared with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Relief.Server;
using Relief.Server.Demo;
using Relief.TestSupport;

namespace Relief.Bench.Server;

/// <summary>
/// Measures the content server as deployed: real server processes (the built Relief.Server.dll) on a throwaway
/// PostgreSQL cluster or a SQLite file. "deployment" runs: one token sent at once to two instances (trials),
/// document throughput at 64 loopback clients (SQLite one instance, PostgreSQL one and two, and a minimal Kestrel
/// endpoint as the baseline, in one run), and kill -9 of an instance during a stream of entries, for both stores.
/// </summary>
internal static class DeploymentReport
{
    private const int Clients = 64;
    /// <summary>
    /// Length of one measured run. Four cases in two rounds make eight runs, so 48 seconds of load
    /// besides the warm-up.
    /// </summary>
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(6);

    public static async Task<int> Run(string[] args)
    {
        // The trial count is the second argument, and 1000 without it; text that is not a whole
        // number throws before anything is started.
        var trials = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var serverDll = ServerProcess.Dll();
        var root = Directory.CreateTempSubdirectory("relief-deploy-").FullName;
        try
        {
            var cluster = PostgresCluster.Shared;
            Console.WriteLine($"PostgreSQL cluster on port {cluster.Port}; server {serverDll}");

            await TokenTrials(serverDll, root, cluster.CreateDatabase(), trials);
            await Throughput(serverDll, root, cluster);
            await KillDuringEntries(serverDll, Path.Combine(root, "kill-sqlite"), null);
            await KillDuringEntries(serverDll, Path.Combine(root, "kill-postgres"), cluster.CreateDatabase());
            return 0;
        }
        finally
        {
            // Runs on failure too. The checks dispose their servers before they return or throw,
            // so no server process started by them still uses the directory here.
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task TokenTrials(string dll, string root, string store, int trials)
    {
        var data = Path.Combine(root, "tokens");
        // Both processes get the same data directory and store. Start returns only once a server
        // answers, so the first has been seeded with the demo and is serving before the second
        // starts without seeding.
        using var a = await ServerProcess.Start(dll, data, store, seed: true);
        using var b = await ServerProcess.Start(dll, data, store, seed: false);
        var marker = DemoCatalogue.WinGameMarkerId;
        var exactlyOne = 0;
        var outcomes = new Dictionary<string, int>();
        for (var trial = 0; trial < trials; trial++)
        {
            // The GUID makes the user new even when the trial number has been used before, so one
            // trial cannot be answered from another's state.
            var user = $"trial-{trial}-{Guid.NewGuid():N}";
            // Only the first instance hands out the token, but both are asked to accept it, so the
            // second must judge a token it did not issue.
            var token = await Token(a.Client, marker, user);
            var entry = Entry(marker, user, token);
            // Both requests are started before either is awaited, which is what makes the two
            // processes compete for the token.
            var answers = await Task.WhenAll(Status(a.Client, entry), Status(b.Client, entry));
            // Sorting makes the key independent of which instance won: "ok" then "erreur" and
            // "erreur" then "ok" both count under "erreur+ok".
            var key = string.Join("+", answers.Order());
            outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
            if (answers.Count(s => s == "ok") == 1)
                exactlyOne++;
        }
        // Counted from the store itself, not from the answers, so a double entry would show here
        // even if only one "ok" had been returned.
        var stored = new ServerContext(data, store).Games.ListEntries().Count;
        Console.WriteLine($"token trials (PostgreSQL, two processes): {exactlyOne}/{trials} with exactly one acceptance; "
            + $"answers {string.Join(", ", outcomes.Select(o => $"{o.Key}: {o.Value}"))}; {stored} entries stored");
    }

    private static async Task Throughput(string dll, string root, PostgresCluster cluster)
    {
        var marker = DemoCatalogue.ImagesMarkerId;
        // One path per client, with a different user in each. The offset separates the uses: 0
        // fetches the sample body, 1 warms up, and 2 and 3 are the measured rounds, so client 5 in
        // the first round asks for load-2-5.
        string[] Paths(int offset) => [.. Enumerable.Range(0, Clients).Select(i => $"index.php?/WSC/get_content/{marker}/relief-demo/load-{offset}-{i}/")];
        using var sqlite = await ServerProcess.Start(dll, Path.Combine(root, "load-sqlite"), null, seed: true);
        var pgStore = cluster.CreateDatabase();
        var pgData = Path.Combine(root, "load-pg");
        using var pg1 = await ServerProcess.Start(dll, pgData, pgStore, seed: true);
        using var pg2 = await ServerProcess.Start(dll, pgData, pgStore, seed: false);
        // A real document becomes the baseline's body, so the minimal endpoint sends as many bytes
        // as the server did for this one.
        var body = await sqlite.Client.GetByteArrayAsync(Paths(0)[0]);
        await using var minimal = await Minimal.Start(body);

        // Two rounds of each, interleaved, so that changing machine load falls on every case alike.
        var cases = new (string Name, HttpClient[] Targets)[]
        {
            ("minimal Kestrel endpoint", [minimal.Client]),
            ("SQLite, one instance", [sqlite.Client]),
            ("PostgreSQL, one instance", [pg1.Client]),
            ("PostgreSQL, two instances", [pg1.Client, pg2.Client]),
        };
        // Keyed by case name. The two reference rates below are looked up by the same literal
        // names, so a renamed case must be renamed there too or the lookup throws.
        var rates = cases.ToDictionary(c => c.Name, _ => new List<double>());
        // One second against each case with the rate thrown away, so that start-up costs such as
        // JIT compilation and opening connections stay out of the measured rounds.
        foreach (var (_, targets) in cases)
            await Load(targets, Paths(1), TimeSpan.FromSeconds(1));
        for (var round = 0; round < 2; round++)
        {
            foreach (var (name, targets) in cases)
                rates[name].Add(await Load(targets, Paths(2 + round), LoadTime));
        }
        // Ratios use the mean of the two rounds: a case at 6800 and 7200 averages 7000, which
        // against a SQLite mean of 4000 prints as 1.75x.
        var baseline = rates["SQLite, one instance"].Average();
        var kestrel = rates["minimal Kestrel endpoint"].Average();
        foreach (var (name, _) in cases)
        {
            var rate = rates[name].Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"documents/s, {Clients} clients, {name}: {rate:0} ({string.Join(" / ", rates[name].Select(r => r.ToString("0", CultureInfo.InvariantCulture)))}); "
                + $"{rate / baseline:0.00}x SQLite one instance, {rate / kestrel:0.00}x minimal Kestrel"));
        }
    }

    /// <summary>Requests per second for <paramref name="time"/>, client i sending to target i mod count.</summary>
    private static async Task<double> Load(HttpClient[] targets, string[] paths, TimeSpan time)
    {
        // Shared by the client tasks, hence the interlocked increment.
        var count = 0L;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(paths.Select((path, i) => Task.Run(async () =>
        {
            // With two targets, even-numbered clients use the first and odd-numbered ones the
            // second, 32 each; with one target the remainder is 0 for all 64.
            var client = targets[i % targets.Length];
            while (watch.Elapsed < time)
            {
                using var response = await client.GetAsync(path);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                // A failed or empty answer faults its task, and with it the whole report, so a
                // rate never includes errors.
                if (!response.IsSuccessStatusCode || bytes.Length == 0)
                    throw new InvalidOperationException($"document answered {response.StatusCode}");
                Interlocked.Increment(ref count);
            }
        })));
        // The time limit is checked only before a request, so the last ones finish late and are
        // counted. Dividing by the real elapsed time corrects for that: 31000 answers in 6.2 s
        // give 5000 a second, not 5167.
        return count / watch.Elapsed.TotalSeconds;
    }

    private static async Task KillDuringEntries(string dll, string data, string? store)
    {
        var kind = store is null ? "SQLite" : "PostgreSQL";
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        var marker = DemoCatalogue.WinGameMarkerId;
        var failures = 0;
        // The block disposes the killed server before the restart below, so two processes never
        // have this data open together.
        using (var server = await ServerProcess.Start(dll, data, store, seed: true))
        {
            var stop = new CancellationTokenSource();
            var streams = Enumerable.Range(0, 16).Select(s => Task.Run(async () =>
            {
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        var user = $"kill-{s}-{n}-{Guid.NewGuid():N}";
                        var token = await Token(server.Client, marker, user);
                        // A token is recorded only after "ok" has reached the client. An entry
                        // stored just before the kill whose answer was cut off is therefore not
                        // recorded, and the stored count may exceed the acknowledged one without
                        // anything being lost.
                        if (await Status(server.Client, Entry(marker, user, token)) == "ok")
                            acknowledged.Add(token);
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or NullReferenceException)
                    {
                        // A failure while the server still runs is counted and the stream goes on
                        // with a new user; once the process has exited, the stream ends. The
                        // NullReferenceException in the filter covers an answer whose JSON lacks
                        // the members Token and Status walk through.
                        Interlocked.Increment(ref failures);
                        if (server.Exited)
                            return;
                    }
                }
            })).ToArray();
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Returns after the process has ended, so a stream that fails from now on finds Exited
            // true and stops.
            server.KillHard();
            await Task.WhenAll(streams);
            stop.Cancel();
        }
        // Started on the same data without seeding. Waiting for it to answer shows that the store
        // opens again after the kill, before its entries are compared.
        using var restarted = await ServerProcess.Start(dll, data, store, seed: false);
        var stored = new ServerContext(data, store).Games.ListEntries().Select(e => e.Token).ToHashSet();
        // Only acknowledged tokens missing from the store count as lost; extra stored ones are
        // ignored.
        var lost = acknowledged.Count(t => !stored.Contains(t));
        Console.WriteLine($"kill -9 during entries ({kind}): {acknowledged.Count} acknowledged, {stored.Count} stored after restart, "
            + $"{lost} acknowledged but lost; {failures} requests cut by the kill");
    }

    private static async Task<string> Token(HttpClient client, string marker, string user)
    {
        // Asks for the user's document and takes the token of the first layout that contains a
        // game; First throws if no layout has one.
        var document = JsonNode.Parse(await client.GetStringAsync($"index.php?/WSC/get_content/{marker}/relief-demo/{user}/"))!;
        return document["data"]!["layouts"]!.AsArray().Select(l => l!["content"]!["game"]).First(g => g is not null)!["token"]!.GetValue<string>();
    }

    /// <summary>
    /// Only marker, user and token vary; the form is constant. Its fields are name;value pairs
    /// joined by semicolons, so the empty "societe" shows as two semicolons in a row, and reserved
    /// or accented characters are percent-encoded.
    /// </summary>
    private static string Entry(string marker, string user, string token) =>
        $"index.php?WSC/send_content/{marker}/relief-demo/{user}/game_add_mail/{token}/lea%40example.org/"
        + "nom;Martin;prenom;L%C3%A9a;societe;;telephone;0612345678;datenaissance;04-07-1990;ville;Lyon;True";

    /// <summary>The game answer's status ("ok", "erreur"), whatever the HTTP status that carries it.</summary>
    private static async Task<string> Status(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!["game"]!["statut"]!;
    }

    /// <summary>The least a Kestrel app can do for this request: a stored body of the same size.</summary>
    private sealed class Minimal : IAsyncDisposable
    {
        private readonly WebApplication app;

        private Minimal(WebApplication app, HttpClient client)
        {
            this.app = app;
            Client = client;
        }

        public HttpClient Client { get; }

        public static async Task<Minimal> Start(byte[] body)
        {
            var port = LoopbackListener.FreePort();
            var builder = WebApplication.CreateSlimBuilder();
            // With no logging providers, the baseline spends no time writing request logs.
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
            var app = builder.Build();
            // Routing matches the path and not the query string, so this one route answers the
            // whole set of load paths, which differ only after the question mark.
            app.MapGet("/index.php", (HttpContext context) =>
            {
                context.Response.ContentType = "application/json; charset=utf-8";
                // A stated length lets Kestrel send the body without chunked encoding.
                context.Response.ContentLength = body.Length;
                return context.Response.Body.WriteAsync(body).AsTask();
            });
            await app.StartAsync();
            // The same connection limit as the client in ServerProcess, well above the 64 clients,
            // so neither side of the comparison queues for connections.
            return new Minimal(app, new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/") });
        }

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
