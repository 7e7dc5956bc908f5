/*
 * Paints one page from top to bottom, each block placed from the bottom of the one before it, in
 * sizes that are fractions of the page. Draw hands the illustration to DrawLandscape and gets its
 * filler text from the canvas. One generator, made from the seed, passes through the picture, the
 * caption and the columns in that order, so moving a step or adding a random draw changes what
 * follows it.
 */
using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>
/// Draws a printed magazine page: masthead, headline, a photograph-like illustration, body columns,
/// a caption and a folio. Everything scales with the page so one design serves every resolution.
/// </summary>
internal static class PrintedPage
{
    private static readonly Rgb Paper = Rgb.Hex(0xF4EFE4);
    private static readonly Rgb Ink = Rgb.Hex(0x222222);
    private static readonly Rgb BodyInk = Rgb.Hex(0x6B6B6B);

    public static Canvas Draw(int width, int height, string magazine, string headline, Rgb accent, uint seed, int pageNumber)
    {
        var random = new DeterministicRandom(seed);
        var canvas = new Canvas(width, height).Fill(Paper);
        var margin = width / 16;
        var inner = width - 2 * margin;

        var mastheadHeight = height / 9;
        canvas.FillRect(0, 0, width, mastheadHeight, accent);
        // Takes the largest whole scale at which the name fits the inner width, capped by the
        // masthead height. The inner Max avoids dividing by zero for a text that measures nothing,
        // the outer one keeps the scale at 1 or more. On a page 2200 high the masthead is 244, so
        // the cap is 20.
        var mastScale = Math.Max(1, Math.Min(mastheadHeight / 12, inner / Math.Max(1, BitmapFont.Measure(magazine, 1))));
        // Glyphs count as 7 units high: at scale 20 in a masthead of 244, the text starts at (244
        // - 140) / 2 = 52.
        canvas.Text(margin, (mastheadHeight - 7 * mastScale) / 2, magazine, mastScale, Rgb.Hex(0xFFFFFF));

        var headScale = Math.Max(1, Math.Min(inner / Math.Max(1, BitmapFont.Measure(headline, 1)), height / 30));
        var headTop = mastheadHeight + height / 28;
        canvas.Text(margin, headTop, headline, headScale, Ink);
        // Nine units are the 7 of the glyphs plus a gap of 2, so the rule clears the headline at
        // any scale.
        var ruleTop = headTop + 9 * headScale;
        canvas.FillRect(margin, ruleTop, inner, Math.Max(1, height / 400), Ink);

        var photoTop = ruleTop + height / 40;
        var photoHeight = height * 3 / 10;
        DrawLandscape(canvas, margin, photoTop, inner, photoHeight, accent, random);
        var captionTop = photoTop + photoHeight + height / 120;
        canvas.TextLines(margin, captionTop, inner * 2 / 3, height / 60, Math.Max(2, height / 120), Rgb.Hex(0x8A8A8A), random);

        var columnsTop = captionTop + height / 40;
        var columnsBottom = height - height / 12;
        var gutter = width / 30;
        // Three columns leave two gutters. With a width of 1600, inner is 1400 and gutter 53, so
        // each column gets (1400 - 106) / 3 = 431.
        var columnWidth = (inner - 2 * gutter) / 3;
        var lineHeight = Math.Max(3, height / 70);
        for (var column = 0; column < 3; column++)
        {
            var x = margin + column * (columnWidth + gutter);
            if (column == 2)
            {
                var boxHeight = (columnsBottom - columnsTop) / 3;
                canvas.FillRect(x, columnsTop, columnWidth, boxHeight, Rgb.Lerp(accent, Paper, 0.75f));
                canvas.StrokeRect(x, columnsTop, columnWidth, boxHeight, Math.Max(1, width / 300), accent);
                var boxScale = Math.Max(1, columnWidth / 70);
                canvas.TextCentred(x + columnWidth / 2, columnsTop + boxHeight / 2 - 4 * boxScale, "SCANNEZ", boxScale, accent);
                // The text starts one line below the box and its height loses the same amount, so
                // this column ends level with the other two.
                canvas.TextLines(x, columnsTop + boxHeight + lineHeight, columnWidth, columnsBottom - columnsTop - boxHeight - lineHeight,
                    lineHeight, BodyInk, random);
            }
            else
            {
                canvas.TextLines(x, columnsTop, columnWidth, columnsBottom - columnsTop, lineHeight, BodyInk, random);
            }
        }
        canvas.FillRect(margin, height - height / 18, inner, Math.Max(1, height / 500), BodyInk);
        var folioScale = Math.Max(1, height / 220);
        canvas.TextCentred(width / 2, height - height / 22, pageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
            folioScale, Ink);
        return canvas;
    }

    /// <summary>A photograph-like scene: sky, sun, two mountain ranges, a lake.</summary>
    public static void DrawLandscape(Canvas canvas, int x, int y, int width, int height, Rgb accent, DeterministicRandom random)
    {
        // Peaks near the sides are wider than the room left there, so the triangles are clipped to
        // the picture and cannot spill into the margins.
        var clip = (x, y, width, height);
        canvas.VerticalGradient(x, y, width, height * 2 / 3, Rgb.Hex(0x8EC5E8), Rgb.Hex(0xF7D9A8));
        canvas.FillCircle(x + width * random.Next(55, 85) / 100, y + height / 4, Math.Max(2, height / 9), Rgb.Hex(0xFFF2C4));
        // The far range comes first, with higher summits, and the nearer one is painted over it
        // with a lower base.
        for (var range = 0; range < 2; range++)
        {
            var colour = range == 0 ? Rgb.Lerp(accent, Rgb.Hex(0x5A6E7F), 0.6f) : Rgb.Lerp(accent, Rgb.Hex(0x2F4030), 0.7f);
            var baseY = y + height * (range == 0 ? 62 : 70) / 100;
            var peaks = random.Next(3, 6);
            // The bound is inclusive, so 4 peaks give 5 triangles, centred at 0, 1/4, 1/2, 3/4 and
            // the full width before the random shift.
            for (var p = 0; p <= peaks; p++)
            {
                var cx = x + width * p / peaks + random.Next(-width / 12, width / 12 + 1);
                var half = width / peaks * random.Next(60, 100) / 100;
                var top = y + height * random.Next(range == 0 ? 18 : 32, range == 0 ? 40 : 52) / 100;
                canvas.FillTriangle((cx - half, baseY), (cx, top), (cx + half, baseY), colour, clip);
            }
            canvas.FillRect(x, baseY, width, height * 2 / 3 - (baseY - y), colour);
        }
        // Painted after the mountains to cover their feet: at height 300 the lake starts at row
        // 200, while the nearer range reaches down to 210. Subtracting, rather than using height /
        // 3, leaves no uncovered row when the height does not divide by three.
        canvas.VerticalGradient(x, y + height * 2 / 3, width, height - height * 2 / 3, Rgb.Hex(0x4F86A8), Rgb.Hex(0x23465E));
        canvas.StrokeRect(x, y, width, height, Math.Max(1, width / 400), Rgb.Hex(0x333333));
    }
}
