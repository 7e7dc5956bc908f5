using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace Relief.Isolation;

/// <summary>
/// A program run with an argument list (never through a shell), its output read as a byte stream and the
/// tail of its error output kept for messages. Every live child is known process-wide so that none outlives the
/// app: disposing kills the whole process tree, and the process exit kills whatever is still running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private const int KeptErrorLines = 8;
    private static readonly ConcurrentDictionary<int, ChildProcess> Live = new();
    private readonly Process _process;
    private readonly Queue<string> _errorTail = new();
    private int _disposed;

    static ChildProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    private ChildProcess(Process process)
    {
        _process = process;
        Id = process.Id;
    }

    public int Id { get; }
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The program's standard input, for a child started to take requests; closing it tells the program to end.</summary>
    public Stream Input => _process.StandardInput.BaseStream;

    /// <summary>The ids of every child still running, for leak checks.</summary>
    internal static IReadOnlyCollection<int> LiveIds => Live.Keys.ToArray();

    /// <summary>Starts <paramref name="program"/>; throws <see cref="ChildProcessException"/> when it cannot run. Its standard
    /// input is closed at once unless <paramref name="keepInput"/>.</summary>
    public static ChildProcess Start(string program, IEnumerable<string> arguments, bool keepInput = false)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new ChildProcessException($"{program} did not start");
        }
        catch (Win32Exception e)
        {
            throw new ChildProcessException($"{program} is not available ({e.Message}); scripts/setup installs it");
        }
        var child = new ChildProcess(process);
        Live[child.Id] = child;
        process.ErrorDataReceived += (_, line) =>
        {
            if (string.IsNullOrWhiteSpace(line.Data)) return;
            lock (child._errorTail)
            {
                if (child._errorTail.Count == KeptErrorLines) child._errorTail.Dequeue();
                child._errorTail.Enqueue(line.Data.Trim());
            }
        };
        process.BeginErrorReadLine();
        if (!keepInput) process.StandardInput.Close();
        return child;
    }

    /// <summary>The program's resident memory now, in bytes (0 once it has ended).</summary>
    public long ResidentBytes
    {
        get
        {
            try
            {
                _process.Refresh();
                return _process.HasExited ? 0 : _process.WorkingSet64;
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
                return 0;
            }
        }
    }

    public bool HasExited
    {
        get
        {
            try
            {
                return _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>The last lines the program wrote to its error output.</summary>
    public string ErrorTail
    {
        get
        {
            lock (_errorTail) return string.Join(" | ", _errorTail);
        }
    }

    /// <summary>The exit code once the program ended within <paramref name="timeout"/>, else null.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (!_process.WaitForExit(timeout)) return null;
            _process.WaitForExit(); // lets the error output drain
            return _process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Kill();
        Live.TryRemove(Id, out _);
        _process.Dispose();
    }

    /// <summary>Ends the program now; its streams end, and disposing still comes after.</summary>
    public void Kill()
    {
        try
        {
            // The programs started here start none of their own. A whole-tree kill first stops each process and
            // can leave one stopped for good when it exits meanwhile (it ends itself at its own limits).
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private static void KillAll()
    {
        foreach (var child in Live.Values) child.Dispose();
    }
}

/// <summary>A program that could not be started.</summary>
public sealed class ChildProcessException(string message) : Exception(message);
