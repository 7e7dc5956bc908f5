/*
 * Runs ffmpeg to synthesise a mono MP3 in memory and hands back its bytes, so audio tests need no
 * stored sound file.
 */
using System.Diagnostics;

namespace Relief.Engine.Tests.Net;

/// <summary>A sine tone encoded as MP3 by the system's ffmpeg (installed by scripts/setup).</summary>
internal static class Mp3Fixture
{
    /// <summary>
    /// The frequency argument sets the sample rate; the tone itself stays at 440 Hz.
    /// </summary>
    public static byte[] Sine(float seconds, int frequency)
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The invariant culture keeps 1.5 from becoming "1,5", as a comma separates filters in
        // ffmpeg's syntax.
        foreach (var a in new[]
                 {
                     "-nostdin", "-v", "error", "-f", "lavfi",
                     "-i", $"sine=frequency=440:sample_rate={frequency}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
                     "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k", "-f", "mp3", "pipe:1",
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        using var ms = new MemoryStream();
        // Reading errors alongside the output keeps ffmpeg from blocking on a full error pipe
        // while the copy below waits for it.
        var err = p.StandardError.ReadToEndAsync();
        // The base stream gives raw bytes; the reader around it would decode them as text.
        p.StandardOutput.BaseStream.CopyTo(ms);
        // ExitCode can only be read after the process has ended.
        p.WaitForExit();
        if (p.ExitCode != 0 || ms.Length == 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
        return ms.ToArray();
    }
}
