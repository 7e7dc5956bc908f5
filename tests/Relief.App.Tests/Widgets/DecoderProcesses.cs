namespace Relief.App.Tests.Widgets;

/// <summary>Decoder programs (ours, ffmpeg, ffprobe) this test process runs now, counted from the system's process table.</summary>
public static class DecoderProcesses
{
    private static readonly string[] Programs = ["relief-video-decode", "ffmpeg", "ffprobe"];

    /// <summary>Those whose argument list mentions <paramref name="marker"/> (a server's port, a file name).</summary>
    public static int Running(string marker)
    {
        var self = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                var stat = File.ReadAllText(System.IO.Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[1] != self || fields[0] is "Z" or "X") continue;
                var cmdline = File.ReadAllText(System.IO.Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (Programs.Any(p => cmdline.StartsWith(p + " ", StringComparison.Ordinal) ||
                                      cmdline.Contains("/" + p + " ", StringComparison.Ordinal)) &&
                    cmdline.Contains(marker, StringComparison.Ordinal))
                    count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
            {
                // The process ended while it was read.
            }
        }
        return count;
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for none to be left (a killed child takes a moment to go).</summary>
    public static int AfterSettling(string marker, int timeoutMs = 3000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        int n;
        while ((n = Running(marker)) > 0 && Environment.TickCount64 < deadline) Thread.Sleep(20);
        return n;
    }
}
