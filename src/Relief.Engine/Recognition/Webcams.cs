using System.Globalization;

namespace Relief.Engine.Recognition;

/// <summary>A video capture device of the machine: the N of "webcam:N" and the name its driver gives.</summary>
public sealed record Webcam(int index, string name);

/// <summary>
/// The webcams the machine lists, without opening any: on Linux the V4L2 devices under /sys/class/video4linux,
/// keeping each device's first node (the others of the same camera carry metadata, not pictures).
/// </summary>
public static class Webcams
{
    public const string LinuxDevices = "/sys/class/video4linux";

    public static IReadOnlyList<Webcam> List(string devices = LinuxDevices)
    {
        var found = new List<Webcam>();
        if (!Directory.Exists(devices)) return found;
        foreach (var dir in Directory.EnumerateDirectories(devices, "video*"))
        {
            var node = Path.GetFileName(dir);
            if (!int.TryParse(node.AsSpan("video".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
            if (Read(dir, "index") is { } index && index != "0") continue;
            found.Add(new Webcam(n, Read(dir, "name") is { Length: > 0 } name ? name : "webcam " + n));
        }
        found.Sort((a, b) => a.index.CompareTo(b.index));
        return found;
    }

    /// <summary>The name the driver gives webcam <paramref name="index"/>, or its device node when it gives none.</summary>
    public static string NameOf(int index, string devices = LinuxDevices) =>
        Read(Path.Combine(devices, "video" + index.ToString(CultureInfo.InvariantCulture)), "name") is { Length: > 0 } name
            ? name
            : "/dev/video" + index.ToString(CultureInfo.InvariantCulture);

    private static string? Read(string dir, string file)
    {
        try
        {
            return File.ReadAllText(Path.Combine(dir, file)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
