using System.Diagnostics;
using Npgsql;

namespace Relief.TestSupport;

/// <summary>
/// A throwaway PostgreSQL server for this process (a test run, a benchmark): initdb in a temporary folder, a free
/// loopback port, its own socket folder, stopped and removed when the process ends. Started once and shared; each
/// caller gets its own database. When it cannot start, everything that asks for it fails with the reason.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> SharedCluster = new(Start);
    private static int databases;

    private readonly string folder;
    private readonly string bin;
    private readonly string? runAs;

    private PostgresCluster(string folder, string bin, string? runAs, int port)
    {
        this.folder = folder;
        this.bin = bin;
        this.runAs = runAs;
        Port = port;
    }

    public static PostgresCluster Shared => SharedCluster.Value;

    public int Port { get; }

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>A fresh, empty database on the shared cluster, as a connection string.</summary>
    public string CreateDatabase()
    {
        var name = $"relief_{Environment.ProcessId}_{Interlocked.Increment(ref databases)}";
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "relief", Database = database, Pooling = true }.ConnectionString;

    private static PostgresCluster Start()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL cannot start: no initdb under /usr/lib/postgresql/*/bin (scripts/setup installs the postgresql package).");
        var folder = Path.Combine(Path.GetTempPath(), "relief-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(folder, "socket"));
        // The server refuses to run as root: as root, the cluster belongs to the postgres account the package made.
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        if (runAs is not null)
            Run("chown", ["-R", runAs, folder], null);
        var cluster = new PostgresCluster(folder, bin, runAs, LoopbackListener.FreePort());
        try
        {
            cluster.Tool("initdb", ["-D", cluster.DataFolder, "-U", "relief", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
            cluster.Tool("pg_ctl", ["-D", cluster.DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "30", "-o",
                $"-p {cluster.Port} -k {Path.Combine(folder, "socket")} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400",
                "start"]);
        }
        catch (Exception e)
        {
            var log = Path.Combine(folder, "server.log");
            var tail = File.Exists(log) ? Environment.NewLine + File.ReadAllText(log) : "";
            cluster.Remove();
            throw new InvalidOperationException("PostgreSQL cannot start: " + e.Message + tail, e);
        }
        cluster.WatchTestProcess();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    /// <summary>
    /// The test host may be ended before its exit handlers finish (or killed): a detached watcher stops the
    /// cluster and removes its folder once this process is gone, whatever the way it went.
    /// </summary>
    private void WatchTestProcess()
    {
        const string script =
            """
            exec </dev/null >/dev/null 2>&1
            while kill -0 "$1" 2>/dev/null; do sleep 0.2; done
            if [ -f "$3/postmaster.pid" ]; then
              if [ -n "$5" ]; then runuser -u "$5" -- "$2" -D "$3" -m immediate -w stop; else "$2" -D "$3" -m immediate -w stop; fi
            fi
            rm -rf "$4"
            """;
        var start = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "sh", "-c", script, "relief-pg-watch", Environment.ProcessId.ToString(), Path.Combine(bin, "pg_ctl"),
                     DataFolder, folder, runAs ?? "" })
            start.ArgumentList.Add(arg);
        using var watcher = Process.Start(start)!;
    }

    private void Stop()
    {
        if (!File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
            return;
        try
        {
            Tool("pg_ctl", ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already gone: the watcher removes the folder all the same.
        }
    }

    private void Remove()
    {
        Stop();
        try

        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The test cluster's folder {folder} stays: {e.Message}");
        }
    }

    private void Tool(string name, IReadOnlyList<string> args) => Run(Path.Combine(bin, name), args, runAs);

    private static void Run(string program, IReadOnlyList<string> args, string? runAs)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (runAs is not null)
        {
            foreach (var arg in new[] { "-u", runAs, "--", program })
                start.ArgumentList.Add(arg);
        }
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within a minute.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result.Trim()} {output.Result.Trim()}");
    }

    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
}
