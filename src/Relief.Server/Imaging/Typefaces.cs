using SkiaSharp;

namespace Relief.Server.Imaging;

/// <summary>The faces the demo pictures are set in.</summary>
internal enum Face
{
    Sans,
    SansBold,
    Serif,
    SerifBold,
    SerifItalic,
}

/// <summary>
/// DejaVu from the system's fonts (scripts/setup installs them), loaded once; a face that cannot be found falls
/// back to the platform's default, so a machine without them still draws every page.
/// </summary>
internal static class Typefaces
{
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    ];

    private static readonly Lazy<SKTypeface>[] Loaded =
    [
        new(() => Load("DejaVuSans.ttf")),
        new(() => Load("DejaVuSans-Bold.ttf")),
        new(() => Load("DejaVuSerif.ttf")),
        new(() => Load("DejaVuSerif-Bold.ttf")),
        new(() => Load("DejaVuSerif-Italic.ttf")),
    ];

    public static SKTypeface Of(Face face) => Loaded[(int)face].Value;

    private static SKTypeface Load(string file)
    {
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } face) return face;
        }
        return SKTypeface.Default;
    }
}
