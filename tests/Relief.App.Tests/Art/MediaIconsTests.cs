using Relief.Scenes;
using Glyph = Relief.Scenes.MediaIcons.Glyph;

namespace Relief.App.Tests.Art;

/// <summary>The media controls' icons, drawn by code: each one is inked where its shape lies.</summary>
public sealed class MediaIconsTests
{
    // A point inside each glyph's every part, in the glyph's own −1..1 space (y up): the triangle of play, both
    // pause bars, the speaker's cone and its waves or cross, a fullscreen corner, the close cross's centre.
    public static TheoryData<Glyph, float[]> Inside => new()
    {
        { Glyph.Play, [0.05f, 0f, -0.15f, 0.2f, -0.15f, -0.2f] },
        { Glyph.Pause, [-0.18f, 0f, 0.18f, 0f] },
        { Glyph.SoundOn, [-0.31f, 0f, -0.05f, 0f, 0.22f, 0f, 0.38f, 0f] },
        { Glyph.SoundOff, [-0.31f, 0f, -0.05f, 0f, 0.29f, 0f] },
        { Glyph.Fullscreen, [0.25f, 0.36f, -0.36f, -0.25f] },
        { Glyph.Close, [0f, 0f, 0.2f, 0.2f] },
    };

    [Theory]
    [MemberData(nameof(Inside))]
    public void Every_icon_is_inked_in_each_of_its_parts_bare_and_on_its_button(Glyph glyph, float[] points)
    {
        Assert.Equal(Enum.GetValues<Glyph>().Length, Inside.Count);
        var bare = MediaIcons.Bare(glyph);
        var button = MediaIcons.Button(glyph);
        for (var i = 0; i < points.Length; i += 2)
        {
            // The drawing scales the glyph space by 1.2 onto the texture's half size.
            var x = (int)(bare.width / 2f + points[i] * 1.2f * bare.width / 2f);
            var y = (int)(bare.height / 2f + points[i + 1] * 1.2f * bare.height / 2f);
            Assert.True(bare.GetPixel(x, y).a > 0.9f, $"{glyph}: no ink at ({points[i]}, {points[i + 1]})");
            var c = button.GetPixel(x, y);
            Assert.True(c.r > 0.9f && c.g > 0.9f && c.b > 0.9f, $"{glyph} button: no white glyph at ({points[i]}, {points[i + 1]})");
        }
        // And no more than a glyph: the corners of the square stay clear.
        Assert.True(bare.GetPixel(1, 1).a < 0.05f);
    }
}
