using System.Runtime.InteropServices;

namespace Relief.Engine.Platform;

/// <summary>The C library's allocator, tuned for a process whose many threads (the software renderer's, the
/// decoders', the server's) allocate natively now and then.</summary>
public static partial class NativeHeap
{
    private const int ArenaMaxOption = -8;

    /// <summary>
    /// At most this many malloc arenas. glibc gives each contending thread an arena of its own, up to eight per
    /// core, and keeps what each held: on a desktop viewer that is tens of megabytes resident for nothing.
    /// </summary>
    public const int MaxArenas = 2;

    /// <summary>Applies the limit; call first thing in Main, before threads start allocating. False where the C
    /// library has no such setting (not glibc).</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(ArenaMaxOption, MaxArenas) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
