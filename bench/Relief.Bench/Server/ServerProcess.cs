/*
 * Launches the built server with dotnet, waits until it answers and wraps it with an HttpClient
 * for the benchmarks. Start is the only way in, since the constructor is private, and it returns
 * an instance only after a successful answer from the root path. The caller owns the instance:
 * Dispose ends both client and process, and KillHard may be called before it to simulate a crash.
 */
using System.Diagnostics;
using Relief.TestSupport;

namespace Relief.Bench.Server;

/// <summary>One server process on its own port, with the rate limit off.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        // Up to 256 connections at once, so 64 parallel clients are not held back by the pool.
        Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Client { get; }

    public bool Exited => process.HasExited;

    /// <summary>The built server beside this benchmark.</summary>
    public static string Dll()
    {
        // Climbs from the benchmark's own directory towards the root, and the nearest ancestor
        // that contains the Release build wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Relief.Server", "bin", "Release", "net10.0", "Relief.Server.dll");
            if (File.Exists(dll))
                return dll;
        }
        throw new InvalidOperationException("Build the server first: scripts/build (src/Relief.Server/bin/Release/net10.0/Relief.Server.dll).");
    }

    /// <summary>Starts a server; a free port taken by another program before the server bound it is tried again.</summary>
    public static async Task<ServerProcess> Start(string dll, string data, string? store, bool seed, Action<string>? output = null)
    {
        // An InvalidOperationException, thrown when the process ends early, is retried twice; on
        // the third attempt the filter is false and it reaches the caller. A TimeoutException is
        // not retried.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnce(dll, data, store, seed, output);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    private static async Task<ServerProcess> StartOnce(string dll, string data, string? store, bool seed, Action<string>? output)
    {
        var port = LoopbackListener.FreePort();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "serve", "--urls", $"http://127.0.0.1:{port}", "--data", data, "--rate-limit", "0" })
            start.ArgumentList.Add(arg);
        // Seeding is the server's default, so only its absence needs an argument.
        if (!seed)
            start.ArgumentList.Add("--no-demo");
        if (store is not null)
            start.Environment["RELIEF_STORE"] = store;
        var process = Process.Start(start)!;
        // A null Data marks the end of the stream and is not passed on. The callback runs on a
        // background thread, not on the caller's.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) output?.Invoke(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        // Reading must begin for the handlers to fire, and so that a full pipe cannot block the
        // server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each request, so a server that failed to start is reported at once
            // with its exit code instead of after two minutes.
            if (process.HasExited)
            {
                server.Client.Dispose();
                throw new InvalidOperationException($"the server process ended ({process.ExitCode}) before answering");
            }
            // A refused connection only means that the server is not listening yet; the loop asks
            // again after 100 ms.
            try
            {
                using var response = await server.Client.GetAsync("/");
                if (response.IsSuccessStatusCode)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException("the server process did not answer within two minutes");
            await Task.Delay(100);
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, as a crash or an OOM kill would end it.</summary>
    public void KillHard()
    {
        process.Kill();
        // Waiting here guarantees that Exited is true when the method returns, which the entry
        // streams in DeploymentReport rely on to stop.
        process.WaitForExit();
    }

    public void Dispose()
    {
        Client.Dispose();
        // Skipped after KillHard or when the server ended by itself. Otherwise the wait ensures
        // the process is gone before callers delete its data directory.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }
}
