/*
 * Draws the demo's small pictures on a Canvas, using only whole-number geometry derived from the
 * requested size, so one routine serves several sizes. The three media thumbnails start from
 * Badge, which paints the background, border and label, and add their symbol above the label.
 * Random decoration uses fixed seeds, which makes repeated drawings identical. Text sizes are
 * whole scales of a bitmap font, kept at 1 or more so that small pictures still get a label.
 */
using System.Globalization;
using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>The small pictures the demo layers show: thumbnails, scratch cover, win and loss cards, logo.</summary>
internal static class DemoPictures
{
    private static readonly Rgb White = Rgb.Hex(0xFFFFFF);

    public static Canvas Badge(int width, int height, string label, Rgb background)
    {
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, width, height, Rgb.Lerp(background, White, 0.25f), background);
        canvas.StrokeRect(0, 0, width, height, Math.Max(2, width / 64), Rgb.Lerp(background, Rgb.Hex(0), 0.4f));
        // Takes the smaller of two scales: the label may fill 8/10 of the width, and its seven
        // rows 1/5 of the height. For a label 40 wide at scale 1 on a 400x300 badge that is 320 /
        // 40 = 8 and 300 / 5 / 7 = 8; its top is then 300 - 56 - 30 = 214. The inner minimum
        // avoids dividing by zero when the label is empty.
        var scale = Math.Max(1, Math.Min(width * 8 / 10 / Math.Max(1, BitmapFont.Measure(label, 1)), height / 5 / 7));
        canvas.TextCentred(width / 2, height - 7 * scale - height / 10, label, scale, White);
        return canvas;
    }

    public static Canvas VideoThumb(int width, int height, string label, Rgb accent)
    {
        var canvas = Badge(width, height, label, accent);
        var size = height / 4;
        // Centred at 2/5 of the height, not half, to leave the bottom to the badge's label.
        var (cx, cy) = (width / 2, height * 2 / 5);
        canvas.FillCircle(cx, cy, size, Rgb.Hex(0x202020));
        return canvas.FillTriangle((cx - size / 3, cy - size / 2), (cx + size / 2, cy), (cx - size / 3, cy + size / 2), White);
    }

    public static Canvas AudioThumb(int width, int height, Rgb accent)
    {
        var canvas = Badge(width, height, "ECOUTER", accent);
        var unit = height / 12;
        // The note is laid out in twelfths of the height. At 400x300 the unit is 25: the stem
        // starts at (225, 60) and is 100 high, and the head is centred at (206, 160), just left of
        // its foot.
        var (x, y) = (width / 2 - 2 * unit, height / 5);
        canvas.FillRect(x + 3 * unit, y, unit / 2 + 1, 4 * unit, White);
        canvas.FillRect(x + 3 * unit, y, 2 * unit, unit / 2 + 1, White);
        return canvas.FillCircle(x + 2 * unit + unit / 4, y + 4 * unit, unit, White);
    }

    public static Canvas ModelThumb(int width, int height, Rgb accent)
    {
        var canvas = Badge(width, height, "OBJET 3D", accent);
        var s = height / 5;
        var (cx, cy) = (width / 2, height * 2 / 5);
        canvas.FillTriangle((cx - s, cy - s / 2), (cx, cy - s), (cx + s, cy - s / 2), Rgb.Hex(0xF2CC40));
        canvas.FillTriangle((cx - s, cy - s / 2), (cx, cy), (cx + s, cy - s / 2), Rgb.Hex(0xF2CC40));
        // The side faces are painted after the yellow top, because they overlap it from cy - s / 2
        // downwards.
        canvas.FillRect(cx - s, cy - s / 2, s, s + s / 2, Rgb.Hex(0xC7333D));
        return canvas.FillRect(cx, cy - s / 2, s, s + s / 2, Rgb.Hex(0x9E2530));
    }

    public static Canvas ScratchCover(int width, int height)
    {
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, width, height, Rgb.Hex(0xD9D9DE), Rgb.Hex(0x9EA0A8));
        var random = new DeterministicRandom(77);
        // One speck per 400 pixels keeps the density equal at any size: 512x512 gets 655.
        for (var i = 0; i < width * height / 400; i++)
            canvas.FillRect(random.Next(0, width), random.Next(0, height), 2, 2, Rgb.Hex(0xEFEFF3));
        var scale = Math.Max(1, width / 70);
        // With letters seven rows high, the two lines span -9 to -2 and 2 to 9 scales around the
        // middle, so the pair is centred with a gap of four.
        canvas.TextCentred(width / 2, height / 2 - 9 * scale, "GRATTEZ", scale, Rgb.Hex(0x55575E));
        return canvas.TextCentred(width / 2, height / 2 + 2 * scale, "ICI", scale, Rgb.Hex(0x55575E));
    }

    public static Canvas ResultCard(int width, int height, bool win)
    {
        var background = win ? Rgb.Hex(0xF6C343) : Rgb.Hex(0x7C8A99);
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, width, height, Rgb.Lerp(background, White, 0.4f), background);
        var random = new DeterministicRandom(win ? 11u : 13u);
        if (win)
        {
            // The colour sum cannot pass 0xFFFFFF, since 0x404040 + 0xBFBFBF is exactly that.
            for (var i = 0; i < 60; i++)
                canvas.FillRect(random.Next(0, width), random.Next(0, height), width / 60, width / 60,
                    Rgb.Hex((uint)(0x404040 + random.Next(0, 0xBFBFBF))));
        }
        var scale = Math.Max(1, width / 60);
        return canvas.TextCentred(width / 2, height / 2 - 4 * scale, win ? "GAGNE !" : "PERDU", scale, win ? Rgb.Hex(0x8A1C1C) : White);
    }

    public static Canvas Logo(int size, Rgb colour)
    {
        var canvas = new Canvas(size, size).Fill(White);
        canvas.FillCircle(size / 2, size / 2, size * 9 / 20, colour);
        var scale = Math.Max(1, size / 14);
        return canvas.TextCentred(size / 2, size / 2 - 7 * scale / 2, "R", scale, White);
    }

    /// <summary>A wall calendar page: a picture above the month's grid.</summary>
    public static Canvas Calendar(int width, int height)
    {
        var canvas = new Canvas(width, height).Fill(Rgb.Hex(0xFBFAF6));
        // The landscape must be the first to draw from this generator; CalendarLayers starts its
        // own from the same seed.
        var random = new DeterministicRandom(508);
        canvas.FillRect(width / 2 - width / 40, height / 60, width / 20, height / 60, Rgb.Hex(0x555555));
        PrintedPage.DrawLandscape(canvas, width / 16, height / 20, width * 7 / 8, height * 2 / 5, Rgb.Hex(0x3C7A5A), random);
        var titleScale = Math.Max(1, width / 90);
        var titleTop = height / 20 + height * 2 / 5 + height / 40;
        canvas.TextCentred(width / 2, titleTop, "MAI 2026", titleScale, Rgb.Hex(0xB0302A));
        var gridTop = titleTop + 10 * titleScale;
        var cellWidth = width * 7 / 8 / 7;
        // Seven rows: the weekday names and up to six weeks. A 1240x1754 page has gridTop 961, so
        // cells are (1754 - 961 - 87) / 7 = 100 high.
        var cellHeight = (height - gridTop - height / 20) / 7;
        var left = width / 16;
        string[] days = ["LU", "MA", "ME", "JE", "VE", "SA", "DI"];
        var dayScale = Math.Max(1, cellHeight / 18);
        for (var d = 0; d < 7; d++)
            canvas.TextCentred(left + d * cellWidth + cellWidth / 2, gridTop + cellHeight / 3, days[d], dayScale, Rgb.Hex(0x444444));
        // May 2026 starts on a Friday.
        for (var day = 1; day <= 31; day++)
        {
            // Slots count from Monday of the first week, so day 1 gets slot 4, column 4 (VE), and
            // day 31 gets slot 34, column 6 in row 5. Row 0 holds the names, hence the + 1.
            // Another month needs a new offset, day count and title.
            var slot = day + 3;
            var (col, row) = (slot % 7, slot / 7 + 1);
            var x = left + col * cellWidth;
            var y = gridTop + row * cellHeight;
            canvas.StrokeRect(x, y, cellWidth, cellHeight, Math.Max(1, width / 500), Rgb.Hex(0xCCCCCC));
            canvas.Text(x + cellWidth / 10, y + cellHeight / 10, day.ToString(CultureInfo.InvariantCulture), dayScale,
                col >= 5 ? Rgb.Hex(0xB0302A) : Rgb.Hex(0x333333));
        }
        return canvas;
    }
}
