using System.Diagnostics;

namespace Relief.TestSupport;

/// <summary>The system's ffmpeg (installed by scripts/setup), for making test media.</summary>
public static class Ffmpeg
{
    /// <summary>Runs ffmpeg quietly, overwriting its output; a failure throws with ffmpeg's own message.</summary>
    public static void Run(params string[] args) => Start(args, _ => { });

    /// <summary>Runs ffmpeg with its output on "pipe:1" and returns what it wrote there.</summary>
    public static byte[] Output(params string[] args)
    {
        using var ms = new MemoryStream();
        Start(args, p => p.StandardOutput.BaseStream.CopyTo(ms));
        if (ms.Length == 0) throw new InvalidOperationException("ffmpeg wrote nothing");
        return ms.ToArray();
    }

    private static void Start(string[] args, Action<Process> read)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        var err = p.StandardError.ReadToEndAsync();
        read(p);
        p.StandardOutput.BaseStream.CopyTo(Stream.Null);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
    }
}
