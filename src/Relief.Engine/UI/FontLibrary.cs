namespace Relief.Engine.UI;

/// <summary>
/// The UI's typeface: DejaVu Sans from the system fonts in its four styles (it has every French character),
/// falling back to the regular face for a missing style and to fixed-width metrics (the window then draws with
/// the built-in font) when the family is not installed. The metrics are read-only once loaded, so every world
/// shares them.
/// </summary>
public static class FontLibrary
{
    public const string Directory = "/usr/share/fonts/truetype/dejavu";

    private static readonly Lazy<FontMetrics?> Regular = new(() => FontMetrics.Load(PathOf(FontStyle.Normal)));
    private static readonly Lazy<FontMetrics?>[] Styled =
    [
        Regular,
        new(() => FontMetrics.Load(PathOf(FontStyle.Bold))),
        new(() => FontMetrics.Load(PathOf(FontStyle.Italic))),
        new(() => FontMetrics.Load(PathOf(FontStyle.BoldAndItalic))),
    ];

    /// <summary>
    /// The characters the window draws, in the UI and on labels in the world: Latin-1, Latin Extended-A (œ, Œ, Ÿ),
    /// general punctuation (’ « » … – —), arrows, €, ™, the minus sign, the return symbol, check and cross marks,
    /// the play triangles.
    /// Any other character prints as "?".
    /// </summary>
    public static readonly IReadOnlySet<int> Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x17F - 0xA0 + 1))
        .Concat(Enumerable.Range(0x2010, 0x203A - 0x2010 + 1))
        .Concat(Enumerable.Range(0x2190, 4))
        .Concat([0x20AC, 0x2122, 0x2212, 0x23CE, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6])
        .ToHashSet();

    public static string PathOf(FontStyle style) => System.IO.Path.Combine(Directory, style switch
    {
        FontStyle.Bold => "DejaVuSans-Bold.ttf",
        FontStyle.Italic => "DejaVuSans-Oblique.ttf",
        FontStyle.BoldAndItalic => "DejaVuSans-BoldOblique.ttf",
        _ => "DejaVuSans.ttf",
    });

    public static FontMetrics Get(FontStyle style) =>
        Styled[(int)style].Value ?? Regular.Value ?? FontMetrics.Fixed;

    /// <summary>Height of a line in ems: ascender, descender and gap of the regular face.</summary>
    public static float LineHeight
    {
        get
        {
            var f = Get(FontStyle.Normal);
            return f.Ascender - f.Descender + f.LineGap;
        }
    }
}
