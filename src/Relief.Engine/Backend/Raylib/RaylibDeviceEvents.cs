using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Relief.Engine.InputSystem;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// The window's device events as they arrive, from the callbacks of the GLFW that raylib carries inside its native
/// library. Raylib only keeps the state of each key and button at the end of its event poll, so a press and a
/// release delivered in one poll (a touchpad tap, a quick key tap) cancel out before a frame sees them; the
/// callbacks see both. That library does not export GLFW's functions: they are found in its symbol table,
/// relative to an exported raylib function. Each callback calls raylib's own first, so raylib's state stays whole.
/// Callbacks run on the main thread, inside raylib's event poll at the end of a frame.
/// </summary>
internal static unsafe class RaylibDeviceEvents
{
    private static readonly string[] Setters =
        ["glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
         "glfwSetScrollCallback"];

    private const int GlfwRelease = 0, GlfwPress = 1;

    private static InputEventQueue? s_queue;
    private static IReadOnlyDictionary<int, KeyCode>? s_keys;
    private static Vector2 s_cursor;
    private static nint s_key, s_char, s_button, s_cursorPos, s_scroll;

    /// <summary>Sends the open window's device events to <paramref name="queue"/>; the reason when it cannot.</summary>
    public static string? TryInstall(InputEventQueue queue, IReadOnlyDictionary<int, KeyCode> keys)
    {
        if (!OperatingSystem.IsLinux()) return "device callbacks are only reached on Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
            return "raylib's native library was not found";
        var file = MappedFile(initWindow);
        if (file is null) return "raylib's native library file was not found";
        var symbols = FunctionSymbols(file, ["InitWindow", .. Setters]);
        if (symbols is null || symbols.Count != Setters.Length + 1)
            return "raylib's native library carries no symbol table with GLFW's functions";
        var window = (nint)RL.GetWindowHandle();
        if (window == 0) return "the window has no GLFW handle";
        var origin = initWindow - (nint)symbols["InitWindow"];
        nint Setter(string name) => origin + (nint)symbols[name];

        s_queue = queue;
        s_keys = keys;
        var m = RL.GetMousePosition();
        s_cursor = new Vector2(m.X, RL.GetScreenHeight() - m.Y);
        queue.MouseMove(s_cursor);
        s_key = Set(Setter("glfwSetKeyCallback"), window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        s_char = Set(Setter("glfwSetCharCallback"), window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
        s_button = Set(Setter("glfwSetMouseButtonCallback"), window,
            (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
        s_cursorPos = Set(Setter("glfwSetCursorPosCallback"), window,
            (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursorPos);
        s_scroll = Set(Setter("glfwSetScrollCallback"), window,
            (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
        return null;
    }

    private static nint Set(nint setter, nint window, nint callback) =>
        ((delegate* unmanaged<nint, nint, nint>)setter)(window, callback);

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_key != 0) ((delegate* unmanaged<nint, int, int, int, int, void>)s_key)(window, key, scancode, action, mods);
        if (s_queue is null || s_keys is null || !s_keys.TryGetValue(key, out var code)) return;
        // Repeats of a held key change nothing here.
        if (action == GlfwPress) s_queue.KeyDown(code);
        else if (action == GlfwRelease) s_queue.KeyUp(code);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        if (s_char != 0) ((delegate* unmanaged<nint, uint, void>)s_char)(window, codepoint);
        if (s_queue is null || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        s_queue.Text(char.ConvertFromUtf32((int)codepoint));
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_button != 0) ((delegate* unmanaged<nint, int, int, int, void>)s_button)(window, button, action, mods);
        if (s_queue is null || button is < 0 or > 2) return;
        if (action == GlfwPress) s_queue.MouseDown(button, s_cursor);
        else if (action == GlfwRelease) s_queue.MouseUp(button, s_cursor);
    }

    [UnmanagedCallersOnly]
    private static void OnCursorPos(nint window, double x, double y)
    {
        if (s_cursorPos != 0) ((delegate* unmanaged<nint, double, double, void>)s_cursorPos)(window, x, y);
        // Screen pixels have their origin at the bottom-left; the window's at the top-left.
        s_cursor = new Vector2((float)x, RL.GetScreenHeight() - (float)y);
        s_queue?.MouseMove(s_cursor);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        if (s_scroll != 0) ((delegate* unmanaged<nint, double, double, void>)s_scroll)(window, x, y);
        s_queue?.Scroll(new Vector2((float)x, (float)y));
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var dash = line.IndexOf('-');
                var space = line.IndexOf(' ');
                if (dash < 0 || space < dash) continue;
                var start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if ((ulong)address < start || (ulong)address >= end) continue;
                var slash = line.IndexOf('/');
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
        }
        return null;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong>? FunctionSymbols(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            ReadOnlySpan<byte> elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return null;
            var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
            var sections = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
            var wanted = new Dictionary<string, ulong>();
            for (var i = 0; i < sections; i++)
            {
                var section = elf[(sectionTable + i * sectionSize)..];
                const uint symbolTable = 2;
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != symbolTable) continue;
                var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
                var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
                var strings = elf[(int)BinaryPrimitives.ReadUInt64LittleEndian(elf[(sectionTable + link * sectionSize + 0x18)..])..];
                for (var at = offset; entry > 0 && at + entry <= offset + size; at += entry)
                {
                    var symbol = elf.Slice(at, entry);
                    const int function = 2;
                    if ((symbol[4] & 0xF) != function) continue;
                    var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                    var text = System.Text.Encoding.ASCII.GetString(name[..name.IndexOf((byte)0)]);
                    if (names.Contains(text)) wanted[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
            return wanted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException
                                      or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
