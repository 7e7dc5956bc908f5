/*
 * Looks for ffmpeg on PATH once, at construction, then runs one process per TryGenerate call and
 * waits for it to end. A missing program, a timeout or a non-zero exit code gives false and no
 * output file, so callers can go on without the media.
 */
using System.Diagnostics;

namespace Relief.Server.Demo;

/// <summary>
/// Makes the demo's video and sound files with the system's ffmpeg, run with an argument list
/// (no shell) and written to a temporary name first, so a failed run never leaves a half file behind.
/// </summary>
internal sealed class FfmpegMedia(ILogger logger)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string? executable = Find();
    /// <summary>
    /// Stays 0 until the missing program is first reported. It is an int because
    /// Interlocked.Exchange swaps it atomically.
    /// </summary>
    private int reportedMissing;

    public bool Available => executable is not null;

    /// <summary>Runs ffmpeg with <paramref name="arguments"/> (inputs and options) writing <paramref name="output"/>.</summary>
    public bool TryGenerate(string output, IReadOnlyList<string> arguments)
    {
        if (executable is null)
        {
            // Exchange hands back the old value, so only the first caller sees 0 and logs, even
            // when several threads arrive together.
            if (Interlocked.Exchange(ref reportedMissing, 1) == 0)
                logger.LogWarning("ffmpeg not found on PATH: the demo videos and sound are skipped (install ffmpeg with scripts/setup).");
            return false;
        }
        // The prefix goes in front to keep the extension, from which ffmpeg picks the container:
        // "a.mp4" becomes "tmp-a.mp4". Staying in the same folder makes the final move a plain
        // rename.
        var temporary = Path.Combine(Path.GetDirectoryName(output)!, "tmp-" + Path.GetFileName(output));
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" })
            start.ArgumentList.Add(argument);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        // Output options apply to the next file named, so these follow the caller's inputs and the
        // temporary path comes last. Dropping metadata, asking for bit-exact output and using one
        // thread keep runs repeatable.
        foreach (var argument in new[] { "-map_metadata", "-1", "-fflags", "+bitexact", "-flags", "+bitexact", "-threads", "1", temporary })
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            // Both pipes are drained while ffmpeg runs. A full pipe would block it, and the wait
            // below would then last until the timeout.
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                logger.LogWarning("ffmpeg took too long making {File}; skipped.", Path.GetFileName(output));
                return false;
            }
            if (process.ExitCode != 0)
            {
                logger.LogWarning("ffmpeg failed making {File}: {Error}", Path.GetFileName(output), errors.Result.Trim());
                return false;
            }
            File.Move(temporary, output, overwrite: true);
            return true;
        }
        finally
        {
            // Runs on success too, when the move has already taken the file away: File.Delete
            // ignores a missing file.
            File.Delete(temporary);
        }
    }

    private static string? Find()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
