using System.Runtime.InteropServices;

namespace Relief.ModelImport;

/// <summary>
/// The importer kept for a viewer's session: it answers import requests from standard input in turn, and ends
/// itself when the viewer closes its end, when the viewer is gone (this process was handed to another parent), or
/// when one import runs past its own time limit, so a runaway file never outlives the viewer or its limit.
/// </summary>
internal static class ImportService
{
    private const int WatchMilliseconds = 100;

    // A little past the viewer's own limit: the viewer normally stops an import first and says why.
    private static TimeSpan Grace(TimeSpan limit) => limit < TimeSpan.FromSeconds(1) ? limit : TimeSpan.FromSeconds(1);

    private static long _deadline = long.MaxValue;

    [DllImport("libc")]
    private static extern int getppid();

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int code);

    public static int Run(Stream input, Stream output)
    {
        StartWatch();
        while (ImportProtocol.ReadRequest(input) is { } request)
        {
            var (path, format, timeout) = request;
            Volatile.Write(ref _deadline, Environment.TickCount64 + (long)(timeout + Grace(timeout)).TotalMilliseconds);
            ModelBundle? bundle = null;
            string? failure = null;
            try
            {
                bundle = Importer.Import(path, format, ModelBudget.Default);
            }
            catch (Exception e)
            {
                failure = $"{e.GetType().Name}: {e.Message}";
            }
            Volatile.Write(ref _deadline, long.MaxValue);
            if (bundle is not null) ImportProtocol.WriteBundle(output, bundle);
            else ImportProtocol.WriteFailure(output, failure!);
        }
        return 0;
    }

    private static void StartWatch()
    {
        var parent = OperatingSystem.IsLinux() ? getppid() : 0;
        new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(WatchMilliseconds);
                if (OperatingSystem.IsLinux() && getppid() != parent)
                {
                    Console.Error.WriteLine("the viewer is gone");
                    Exit(3);
                }
                if (Environment.TickCount64 > Volatile.Read(ref _deadline))
                {
                    Console.Error.WriteLine("the import ran past its time limit");
                    Exit(4);
                }
            }
        }) { IsBackground = true, Name = "importer watch" }.Start();
    }
}
