/*
 * Paints the demo pictures onto new canvases of the requested pixel size, from gradients, simple
 * shapes and fitted text. The three thumbnails start from Badge, which lays down the card and its
 * label, then add a symbol in the space above the label; Calendar borrows its landscape from
 * PrintedPage. Later shapes cover earlier ones, so the order of the drawing calls matters.
 * Scattered details come from generators with fixed seeds created inside each call, so no drawing
 * state is shared. The canvas is handed over undisposed, and its receiver must dispose it, as
 * MarkerMediaWriter does.
 */
using System.Globalization;
using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>The small pictures the demo layers show: thumbnails, scratch cover, win and loss cards, logo, calendar.</summary>
internal static class DemoPictures
{
    private static readonly Rgb White = Rgb.Hex(0xFFFFFF);
    private static readonly Rgb Black = Rgb.Hex(0x000000);

    /// <summary>A card of the colour, lit from the top, with its label across the bottom.</summary>
    public static Canvas Badge(int width, int height, string label, Rgb background)
    {
        // The dark fill covers the whole canvas first because the rounded gradient above it leaves
        // the four corners uncovered.
        var canvas = new Canvas(width, height).Fill(Rgb.Lerp(background, Black, 0.35f));
        var radius = Math.Min(width, height) / 12f;
        canvas.VerticalGradient(0, 0, width, height, Rgb.Lerp(background, White, 0.3f), background, radius);
        canvas.StrokeRect(0, 0, width, height, Math.Max(2f, width / 64f), Rgb.Lerp(background, Black, 0.35f), radius);
        var size = Canvas.FitSize(label, width * 0.84f, height * 0.2f, Face.SansBold);
        // The y value is the top of the text. At height 240 and the full label size of 48 it is
        // 240 - 60 - 20 = 160, two thirds down, which is the room the thumbnail symbols have to
        // stay within.
        canvas.TextCentred(width / 2f, height - size * 1.25f - height / 12f, label, size, White, Face.SansBold);
        return canvas;
    }

    public static Canvas VideoThumb(int width, int height, string label, Rgb accent)
    {
        var canvas = Badge(width, height, label, accent);
        // The disc spans 0.15 to 0.65 of the height, so it ends just above the highest label top,
        // at about 0.67.
        var r = height / 4f;
        var (cx, cy) = (width / 2f, height * 0.4f);
        canvas.Glow(cx, cy, r * 1.5f, Black, 0.35f);
        canvas.FillCircle(cx, cy, r, Rgb.Hex(0x202020), 0.85f);
        // The tip reaches further from the centre than the back edge so that the triangle's weight
        // sits near the middle: with r = 60, 30 to the right against 20 to the left.
        return canvas.FillShape([(cx - r / 3, cy - r / 2), (cx + r / 2, cy), (cx - r / 3, cy + r / 2)], White, White);
    }

    public static Canvas AudioThumb(int width, int height, Rgb accent)
    {
        var canvas = Badge(width, height, "ÉCOUTER", accent);
        var u = height / 12f;
        var (x, y) = (width / 2f - 1.5f * u, height * 0.16f);
        var stem = Math.Max(2f, u * 0.45f);
        canvas.FillRect(x + 2.6f * u, y, stem, 4.2f * u, White);
        // The flag starts at the stem's left edge and the note head, drawn last, overlaps the
        // stem's foot, so the three shapes join without gaps.
        canvas.FillShape([(x + 2.6f * u, y), (x + 4.4f * u, y + 0.6f * u), (x + 4.4f * u, y + 1.6f * u), (x + 2.6f * u, y + u)], White, White);
        return canvas.FillCircle(x + 2f * u, y + 4.3f * u, u, White);
    }

    public static Canvas ModelThumb(int width, int height, Rgb accent)
    {
        var canvas = Badge(width, height, "OBJET 3D", accent);
        var s = height / 5f;
        var (cx, cy) = (width / 2f, height * 0.4f);
        // Top, left and right faces of a box meet at (cx, cy); moving that corner means changing
        // all three shapes. Progressively darker reds on the sides give the depth.
        canvas.FillShape([(cx - s, cy - s / 2), (cx, cy - s), (cx + s, cy - s / 2), (cx, cy)], Rgb.Hex(0xF7D760), Rgb.Hex(0xE9B82E));
        canvas.FillShape([(cx - s, cy - s / 2), (cx, cy), (cx, cy + s), (cx - s, cy + s / 2)], Rgb.Hex(0xD2414B), Rgb.Hex(0xB22F39));
        canvas.FillShape([(cx + s, cy - s / 2), (cx, cy), (cx, cy + s), (cx + s, cy + s / 2)], Rgb.Hex(0xA3262F), Rgb.Hex(0x821C24));
        return canvas.Line(cx, cy - s, cx, cy + s, Math.Max(2f, s / 6), Rgb.Hex(0xF2CC40));
    }

    public static Canvas ScratchCover(int width, int height)
    {
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, width, height, Rgb.Hex(0xE2E3E8), Rgb.Hex(0x9A9CA6));
        var random = new DeterministicRandom(77);
        // One speck per 500 pixels keeps the density equal at every size: 400 × 300 gives 240.
        for (var i = 0; i < width * height / 500; i++)
            canvas.FillCircle(random.Next(0, width), random.Next(0, height), random.Next(1, 3), Rgb.Hex(0xF7F7FA), 0.8f);
        // Sized for the longer word and reused for "ICI", so both lines match.
        var size = Canvas.FitSize("GRATTEZ", width * 0.7f, height * 0.16f, Face.SansBold);
        canvas.TextCentred(width / 2f, height / 2f - size * 1.2f, "GRATTEZ", size, Rgb.Hex(0x4E5058), Face.SansBold);
        return canvas.TextCentred(width / 2f, height / 2f + size * 0.05f, "ICI", size, Rgb.Hex(0x4E5058), Face.SansBold);
    }

    public static Canvas ResultCard(int width, int height, bool win)
    {
        var background = win ? Rgb.Hex(0xF6C343) : Rgb.Hex(0x7C8A99);
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, width, height, Rgb.Lerp(background, White, 0.45f), background);
        var random = new DeterministicRandom(win ? 11u : 13u);
        if (win)
        {
            canvas.Glow(width / 2f, height / 2f, width * 0.45f, White, 0.7f);
            for (var i = 0; i < 70; i++)
            {
                var (cx, cy, s) = (random.Next(0, width), random.Next(0, height), width / 70f);
                // The offset 0x404040 plus a draw of at most 0xBFBFBF cannot pass 0xFFFFFF, so the
                // sum stays a 24-bit colour.
                canvas.FillShape([(cx, cy - s), (cx + s, cy), (cx, cy + s), (cx - s, cy)],
                    Rgb.Hex((uint)(0x404040 + random.Next(0, 0xBFBFBF))), Rgb.Hex((uint)(0x404040 + random.Next(0, 0xBFBFBF))));
            }
        }
        var text = win ? "GAGNÉ !" : "PERDU";
        var size = Canvas.FitSize(text, width * 0.8f, height * 0.2f, Face.SerifBold);
        return canvas.TextCentred(width / 2f, height / 2f - size * 0.6f, text, size, win ? Rgb.Hex(0x8A1C1C) : White, Face.SerifBold);
    }

    public static Canvas Logo(int size, Rgb colour)
    {
        var canvas = new Canvas(size, size).Fill(White);
        canvas.Glow(size / 2f, size / 2f, size * 0.5f, Rgb.Lerp(colour, White, 0.4f), 0.6f);
        canvas.FillCircle(size / 2f, size / 2f, size * 9 / 20f, colour);
        var letter = size * 0.56f;
        // Text is placed by its top, so it is raised by about half a line height, 0.58 of the
        // letter size, to centre it on the disc.
        return canvas.TextCentred(size / 2f, size / 2f - letter * 0.58f, "R", letter, White, Face.SerifBold);
    }

    /// <summary>A wall calendar page: a picture above the month's grid.</summary>
    public static Canvas Calendar(int width, int height)
    {
        // Float copies keep the divisions below fractional; with the int height, 1100 / 80 would
        // give 13 instead of 13.75.
        float W = width, H = height;
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, W, H, Rgb.Hex(0xFCFBF7), Rgb.Hex(0xF1EEE6));
        var random = new DeterministicRandom(508);
        for (var ring = 0; ring < 2; ring++)
            canvas.FillRoundRect(W * (ring == 0 ? 0.3f : 0.66f), H / 80, W / 28, H / 40, W / 60, Rgb.Hex(0x555555));
        // The clip is needed because the landscape's ridges can run up to 8 % of the width past
        // the right edge of the frame.
        canvas.Clipped(W / 16, H / 20, W * 7 / 8, H * 2 / 5,
            c => PrintedPage.DrawLandscape(c, W / 16, H / 20, W * 7 / 8, H * 2 / 5, Rgb.Hex(0x3C7A5A), random));
        var titleTop = H / 20 + H * 2 / 5 + H / 45;
        var titleSize = H * 0.045f;
        canvas.TextCentred(W / 2, titleTop, "Mai 2026", titleSize, Rgb.Hex(0xB0302A), Face.SerifBold);
        var gridTop = titleTop + titleSize * 1.5f;
        var left = W / 16;
        var cellWidth = W * 7 / 8 / 7;
        // Seven rows share the height left above the bottom margin: the weekday names and six
        // weeks. This month fills five weeks, so the last row stays blank.
        var cellHeight = (H - gridTop - H / 20) / 7;
        string[] days = ["lun.", "mar.", "mer.", "jeu.", "ven.", "sam.", "dim."];
        var daySize = cellHeight * 0.32f;
        for (var d = 0; d < 7; d++)
            canvas.TextCentred(left + d * cellWidth + cellWidth / 2, gridTop + cellHeight * 0.3f, days[d], daySize,
                d >= 5 ? Rgb.Hex(0xB0302A) : Rgb.Hex(0x444444), Face.SansBold);
        // May 2026 starts on a Friday.
        for (var day = 1; day <= 31; day++)
        {
            // Columns count from Monday = 0, so day 1 gets slot 4, Friday, and day 31 gets slot
            // 34, Sunday in row 5. The added 1 skips the weekday row. Another month needs a new
            // offset, day count and title together.
            var slot = day + 3;
            var (col, row) = (slot % 7, slot / 7 + 1);
            var x = left + col * cellWidth;
            var y = gridTop + row * cellHeight;
            // The weekend tint goes down before the border and the number, so that both stay on
            // top of it.
            if (col >= 5) canvas.FillRect(x, y, cellWidth, cellHeight, Rgb.Hex(0xB0302A), 0.07f);
            canvas.StrokeRect(x, y, cellWidth, cellHeight, Math.Max(1f, W / 600), Rgb.Hex(0xC8C8C8));
            canvas.Text(x + cellWidth / 10, y + cellHeight / 10, day.ToString(CultureInfo.InvariantCulture), daySize * 1.1f,
                col >= 5 ? Rgb.Hex(0xB0302A) : Rgb.Hex(0x333333), Face.Serif);
        }
        return canvas;
    }
}
