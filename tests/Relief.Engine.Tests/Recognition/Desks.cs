/*
 * Builds small target databases of plain coloured pictures, so that tests can tell the markers
 * apart by colour alone.
 */
using Relief.Engine.Recognition;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Recognition;

internal static class Desks
{
    public static readonly Color[] Colours = [Color.red, Color.green, Color.blue];

    /// <summary>Three plain pictures: red 3:2 landscape, green square, blue 2:3 portrait.</summary>
    public static TargetDatabase Three() => new(
    [
        Entry("m-red", 300, 200, Colours[0]),
        Entry("m-green", 200, 200, Colours[1]),
        Entry("m-blue", 200, 300, Colours[2]),
    ]);

    public static TargetEntry Entry(string id, float w, float h, Color c)
    {
        // The texture is 8 by 8 whatever the entry's size; the proportions come only from the
        // width and height passed along.
        var t = new Texture2D(8, 8);
        t.Fill(c);
        return new TargetEntry(id, "meta:" + id, "Title " + id, w, h, t);
    }
}
