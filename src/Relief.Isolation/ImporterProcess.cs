using System.Diagnostics;
using System.Text;
using Relief.ModelImport;

namespace Relief.Isolation;

/// <summary>
/// One running importer program, kept between imports so that an import costs the parse and not a program start.
/// It takes one request at a time. A failure of the program itself (a crash, a runaway past the time or memory
/// limit, a broken answer) leaves it <see cref="Broken"/>, and its owner ends it; a model the importer only refuses
/// leaves it ready for the next one.
/// </summary>
internal sealed class ImporterProcess : IDisposable
{
    public const string ProgramName = "Relief.ModelImport";
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(20);
    private readonly ChildProcess _child;

    private ImporterProcess(ChildProcess child, long memoryBytes)
    {
        _child = child;
        MemoryBytes = memoryBytes;
    }

    /// <summary>The memory limit the program was started with.</summary>
    public long MemoryBytes { get; }

    public int Id => _child.Id;
    public bool Broken { get; private set; }
    public bool Alive => !Broken && !_child.HasExited;

    public static ImporterProcess Start(long memoryBytes)
    {
        var (program, arguments) = Command(memoryBytes);
        try
        {
            return new ImporterProcess(ChildProcess.Start(program, arguments, keepInput: true), memoryBytes);
        }
        catch (ChildProcessException e)
        {
            throw new ModelImportException(e.Message);
        }
    }

    /// <summary>Imports <paramref name="path"/>; throws <see cref="ModelImportException"/> for any failure.</summary>
    public ModelBundle Import(string path, string format, ModelImportLimits limits)
    {
        try
        {
            ImportProtocol.WriteRequest(_child.Input, Path.GetFullPath(path), format, limits.Timeout);
        }
        catch (IOException)
        {
            throw Fail("the model importer is not running");
        }
        // The answer is read on this thread; a watch beside it ends the program past a limit, which ends the read.
        string? overrun = null;
        var clock = Stopwatch.StartNew();
        var tooLong = $"the model importer took longer than {limits.Timeout.TotalSeconds:0} s";
        using var watch = new Timer(_ =>
        {
            if (Volatile.Read(ref overrun) is not null) return;
            var why = clock.Elapsed > limits.Timeout
                ? tooLong
                : _child.ResidentBytes > limits.MaxMemoryBytes
                    ? $"the model importer used more than {limits.MaxMemoryBytes >> 20} MB"
                    : null;
            if (why is null || Interlocked.CompareExchange(ref overrun, why, null) is not null) return;
            _child.Kill();
        }, null, Poll, Poll);
        (MemoryStream? bundle, string? refusal) answer;
        try
        {
            answer = ReadAnswer(limits);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
        {
            watch.Dispose();
            // Past its limit, the program may have ended itself before the watch noticed: the same overrun.
            throw Fail(Volatile.Read(ref overrun) ?? (clock.Elapsed > limits.Timeout ? tooLong : e.Message));
        }
        watch.Dispose();
        if (Volatile.Read(ref overrun) is { } late) throw Fail(late);
        if (answer.refusal is not null) throw new ModelImportException(answer.refusal);
        try
        {
            return ModelBundle.Read(answer.bundle!, limits.Budget);
        }
        catch (InvalidDataException e)
        {
            throw Fail(e.Message);
        }
    }

    private (MemoryStream? bundle, string? refusal) ReadAnswer(ModelImportLimits limits)
    {
        using var r = new BinaryReader(_child.Output, Encoding.UTF8, leaveOpen: true);
        byte kind;
        try
        {
            kind = r.ReadByte();
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException(Ended());
        }
        try
        {
            if (kind == ImportProtocol.Failure) return (null, r.ReadString());
            if (kind != ImportProtocol.Bundle) throw new InvalidDataException("the model importer answered nonsense");
            var length = r.ReadInt64();
            if (length < 0 || length > limits.MaxBundleBytes)
                throw new InvalidDataException($"the model bundle is larger than {limits.MaxBundleBytes >> 20} MB");
            var body = new byte[length];
            r.BaseStream.ReadExactly(body);
            return (new MemoryStream(body), null);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the model bundle is cut short");
        }
    }

    private string Ended()
    {
        var code = _child.WaitForExit(TimeSpan.FromSeconds(2));
        var why = _child.ErrorTail;
        return why.Length > 0 ? why : $"the model importer ended with code {code?.ToString() ?? "none"}";
    }

    private ModelImportException Fail(string why)
    {
        Broken = true;
        _child.Dispose();
        return new ModelImportException(why);
    }

    /// <summary>The program beside this library: its own launcher, or the .NET host on its assembly.</summary>
    private static (string program, List<string> arguments) Command(long memoryBytes)
    {
        var folder = AppContext.BaseDirectory;
        var arguments = new List<string> { "--serve", (memoryBytes >> 20).ToString() };
        var launcher = Path.Combine(folder, ProgramName);
        if (File.Exists(launcher) && !OperatingSystem.IsWindows()) return (launcher, arguments);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        arguments.Insert(0, Path.Combine(folder, ProgramName + ".dll"));
        return (host, arguments);
    }

    public void Dispose() => _child.Dispose();
}
