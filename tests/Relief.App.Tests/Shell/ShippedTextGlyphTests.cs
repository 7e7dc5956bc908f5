/*
 * Reads the string literals out of the viewer's compiled assembly and checks each character
 * against the code points of the window's fonts, so a new text with an unsupported character fails
 * here.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Relief.Engine.UI;

namespace Relief.App.Tests.Shell;

public sealed class ShippedTextGlyphTests
{
    /// <summary>Every text written in the viewer's code, from its assembly's string literals.</summary>
    private static IEnumerable<string> Literals()
    {
        using var file = File.OpenRead(typeof(Relief.Ar.ContentManager2).Assembly.Location);
        using var pe = new PEReader(file);
        var reader = pe.GetMetadataReader();
        var list = new List<string>();
        // Offset 0 of the heap is its empty entry, so the walk starts at 1.
        for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = reader.GetNextHandle(handle))
            list.Add(reader.GetUserString(handle));
        return list;
    }

    [Fact]
    public void Every_character_of_the_viewer_s_texts_has_a_glyph_in_the_window_s_fonts()
    {
        var literals = Literals().ToList();
        // A known text proves that the right assembly was read.
        Assert.Contains(literals, l => l.Contains("Grattez ici", StringComparison.Ordinal));
        // Runes keep surrogate pairs whole; control characters need no glyph.
        var missing = literals
            .SelectMany(l => l.EnumerateRunes().Where(r => !char.IsControl((char)Math.Min(r.Value, 0xFFFF)) && !FontLibrary.Codepoints.Contains(r.Value))
                .Select(r => $"U+{r.Value:X4} in \"{l}\""))
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }
}
