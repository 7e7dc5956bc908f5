using Relief.Server.Demo;
using Relief.Server.Imaging;
using SkiaSharp;

namespace Relief.Server.Tests;

/// <summary>The demo pages are set like print: TrueType text with smooth edges, and pages that differ one from another.</summary>
public sealed class DemoPageDrawingTests
{
    private static SKBitmap Decode(Canvas canvas)
    {
        using (canvas) return SKBitmap.Decode(canvas.EncodePng());
    }

    [Fact]
    public void Text_is_set_in_an_outline_font_at_its_size_with_smooth_edges_and_french_accents()
    {
        using var picture = Decode(new Canvas(240, 120).Fill(Rgb.Hex(0xFFFFFF))
            .Text(10, 10, "Été", 80, Rgb.Hex(0x000000), Face.SerifBold));
        var (inkTop, inkBottom, greys) = (int.MaxValue, -1, new HashSet<byte>());
        for (var y = 0; y < picture.Height; y++)
        for (var x = 0; x < picture.Width; x++)
        {
            var level = picture.GetPixel(x, y).Red;
            if (level == 255) continue;
            greys.Add(level);
            inkTop = Math.Min(inkTop, y);
            inkBottom = Math.Max(inkBottom, y);
        }
        // A bitmap font has two levels; an anti-aliased outline has the whole ramp between them.
        Assert.True(greys.Count > 40, $"{greys.Count} grey levels");
        // The accent stands above the capital: the ink reaches close to the line's top, and spans most of the size.
        Assert.InRange(inkTop, 10, 24);
        Assert.InRange(inkBottom - inkTop, 60, 95);
    }

    [Fact]
    public void Each_demo_page_is_a_page_of_its_own_and_its_photograph_stands_where_the_layers_expect_it()
    {
        Rgb[] accents = [Rgb.Hex(0x2D6A8E), Rgb.Hex(0x8E2D4F), Rgb.Hex(0x3A8E2D)];
        string[] headlines = ["Panorama des Alpes", "Le film du mois", "En scène"];
        var pages = Enumerable.Range(0, 3)
            .Select(i => Decode(PrintedPage.Draw(310, 438, "RELIEF", headlines[i], accents[i], (uint)(1000 + i), 12 + i))).ToArray();
        try
        {
            for (var a = 0; a < pages.Length; a++)
            for (var b = a + 1; b < pages.Length; b++)
                Assert.True(MeanDifference(pages[a], pages[b]) > 8, $"pages {a} and {b} look alike");
            foreach (var page in pages)
            {
                // The photograph fills 20 % to 50 % of the height, between margins of a sixteenth of the width: sky,
                // mountains and lake, far darker than the paper just under it.
                var photo = MeanLevel(page, 0.07, 0.93, 0.21, 0.49);
                var paper = MeanLevel(page, 0.07, 0.93, 0.515, 0.535);
                Assert.True(photo < paper - 50, $"photograph {photo:0}, paper {paper:0}");
            }
        }
        finally
        {
            foreach (var p in pages) p.Dispose();
        }
    }

    private static double MeanLevel(SKBitmap page, double left, double right, double top, double bottom)
    {
        long sum = 0, n = 0;
        for (var y = (int)(page.Height * top); y < page.Height * bottom; y++)
        for (var x = (int)(page.Width * left); x < page.Width * right; x++, n++)
        {
            var p = page.GetPixel(x, y);
            sum += p.Red + p.Green + p.Blue;
        }
        return sum / (3.0 * n);
    }

    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        for (var y = 0; y < a.Height; y += 2)
        for (var x = 0; x < a.Width; x += 2)
        {
            var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
            sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
        }
        return sum / (3.0 * (a.Width / 2) * (a.Height / 2));
    }
}
