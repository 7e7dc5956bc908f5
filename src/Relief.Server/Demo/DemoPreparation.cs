using System.ComponentModel;
using System.Diagnostics;

namespace Relief.Server.Demo;

/// <summary>
/// Makes the demo catalogue's media and page descriptions in a process of its own (the server program's
/// <c>demo</c> command) before an embedded server starts on a data folder that lacks them: drawing the pages and
/// describing them for recognition loads picture and OpenCV libraries that the embedding process (the viewer)
/// would otherwise keep for its whole life. When the program cannot do it, the server makes them in-process.
/// </summary>
internal static class DemoPreparation
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public static async Task RunAsync(ContentServerOptions options, CancellationToken cancellationToken)
    {
        var log = options.LogSink ?? (_ => { });
        var (program, arguments) = Command(options);
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log($"demo catalogue made in-process: {e.Message}");
            return;
        }
        using (process)
        {
            process.OutputDataReceived += (_, line) => { if (!string.IsNullOrWhiteSpace(line.Data)) log(line.Data.Trim()); };
            process.ErrorDataReceived += (_, line) => { if (!string.IsNullOrWhiteSpace(line.Data)) log(line.Data.Trim()); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.StandardInput.Close();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(Limit);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                cancellationToken.ThrowIfCancellationRequested();
                log($"demo catalogue made in-process: its program took longer than {Limit.TotalMinutes:0} min");
                return;
            }
            if (process.ExitCode != 0) log($"demo catalogue made in-process: its program ended with code {process.ExitCode}");
        }
    }

    /// <summary>The server program beside this assembly: its own launcher, or the .NET host on its assembly.</summary>
    private static (string program, List<string> arguments) Command(ContentServerOptions options)
    {
        var arguments = new List<string> { "demo", "--data", Path.GetFullPath(options.DataDirectory) };
        if (!string.IsNullOrEmpty(options.Store)) arguments.AddRange(["--store", options.Store]);
        var assembly = typeof(DemoPreparation).Assembly.Location;
        var launcher = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly));
        if (File.Exists(launcher) && !OperatingSystem.IsWindows()) return (launcher, arguments);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        arguments.Insert(0, assembly);
        return (host, arguments);
    }
}
