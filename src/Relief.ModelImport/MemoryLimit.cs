using System.Runtime.InteropServices;

namespace Relief.ModelImport;

/// <summary>
/// Caps this process's address space at what it already reserved plus a budget, so that a file declaring a huge
/// model makes the native allocations fail instead of exhausting the machine. The viewer also watches the
/// process's resident memory and kills it beyond the limit.
/// </summary>
internal static class MemoryLimit
{
    private const int RlimitAs = 9;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    public static void Apply(int megabytes)
    {
        if (!OperatingSystem.IsLinux() || megabytes <= 0) return;
        var reserved = ReservedBytes();
        if (reserved <= 0) return;
        var limit = new RLimit { Current = (ulong)reserved + (ulong)megabytes * 1024 * 1024 };
        limit.Max = limit.Current;
        setrlimit(RlimitAs, ref limit);
    }

    private static long ReservedBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("VmSize:", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 2 && long.TryParse(parts[1], out var kb) ? kb * 1024 : 0;
        }
        return 0;
    }
}
