using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>
/// Draws a printed magazine page: masthead, kicker and headline set in DejaVu Serif, a photograph-like
/// illustration, justified body columns with a framed box, a caption and a folio. Every length is a share of the
/// page, so one design serves every resolution, and the blocks stand where the demo documents place their layers
/// (the photograph from 20 % to 50 % of the height, the box from 60 % to 78 % in the third column).
/// </summary>
internal static class PrintedPage
{
    private static readonly Rgb Paper = Rgb.Hex(0xF7F3EA);
    private static readonly Rgb PaperShade = Rgb.Hex(0xEEE7D8);
    private static readonly Rgb Ink = Rgb.Hex(0x1E1E1E);
    private static readonly Rgb BodyInk = Rgb.Hex(0x3A3A3A);
    private static readonly Rgb Grey = Rgb.Hex(0x7A7A7A);
    private static readonly Rgb White = Rgb.Hex(0xFFFFFF);

    public static Canvas Draw(int width, int height, string magazine, string headline, Rgb accent, uint seed, int pageNumber)
    {
        var random = new DeterministicRandom(seed);
        var canvas = new Canvas(width, height).VerticalGradient(0, 0, width, height, Paper, PaperShade);
        float W = width, H = height;
        var margin = W / 16;
        var inner = W - 2 * margin;

        // Masthead: the title on a band of the accent colour, the issue on the right.
        var mast = H * 0.105f;
        canvas.VerticalGradient(0, 0, W, mast, Rgb.Lerp(accent, White, 0.18f), Rgb.Lerp(accent, Ink, 0.15f));
        var titleSize = Canvas.FitSize(magazine, inner * 0.66f, H * 0.058f, Face.SerifBold);
        canvas.Text(margin, (mast - titleSize * 1.16f) / 2, magazine, titleSize, White, Face.SerifBold);
        var issue = H * 0.0125f;
        canvas.TextRight(W - margin, mast * 0.30f, $"N° {pageNumber} · décembre 2026", issue, White, Face.Sans, 0.9f);
        canvas.TextRight(W - margin, mast * 0.30f + issue * 1.6f, "4,90 €", issue, White, Face.SansBold, 0.9f);
        canvas.FillRect(0, mast - H / 500, W, H / 500, White, 0.5f);

        // Kicker and headline.
        // What is the same on every page draws the same features: the kicker, the caption and the box say this page's own.
        var rubric = BodyText.Rubrics[random.Next(0, BodyText.Rubrics.Length)];
        canvas.Text(margin, H * 0.118f, rubric, H * 0.0125f, accent, Face.SansBold);
        var kickerWidth = Canvas.Measure(rubric, H * 0.0125f, Face.SansBold);
        canvas.FillRect(margin + kickerWidth + W / 80, H * 0.1245f, inner - kickerWidth - W / 80, H / 900, accent);
        var headSize = Canvas.FitSize(headline, inner, H * 0.046f, Face.SerifBold);
        canvas.Text(margin, H * 0.138f, headline, headSize, Ink, Face.SerifBold);
        canvas.FillRect(margin, H * 0.192f, inner, Math.Max(1f, H / 700), Ink);

        // The photograph and its caption.
        var (photoTop, photoHeight) = (H * 0.20f, H * 0.30f);
        canvas.Clipped(margin, photoTop, inner, photoHeight, c => DrawLandscape(c, margin, photoTop, inner, photoHeight, accent, random));
        canvas.StrokeRect(margin, photoTop, inner, photoHeight, Math.Max(1f, W / 500), Rgb.Hex(0x2A2A2A));
        canvas.Text(margin, H * 0.507f, $"{headline} : visez la page avec Relief, la photographie prend vie.", H * 0.0105f, Grey,
            Face.SerifItalic);

        // Three justified columns; the third holds the framed box.
        var gutter = W / 30;
        var columnWidth = (inner - 2 * gutter) / 3;
        var (columnsTop, columnsBottom) = (H * 0.545f, H * 0.925f);
        var size = H * 0.0096f;
        using var words = new WordSource(BodyText.Words(random));
        for (var column = 0; column < 3; column++)
        {
            var x = margin + column * (columnWidth + gutter);
            if (column == 0)
            {
                // A drop cap: the opening word's first letter, three lines high.
                var first = words.Peek()!;
                words.PutBack(first[1..]);
                var letter = H * 0.042f;
                canvas.Text(x, columnsTop - letter * 0.12f, first[..1], letter, accent, Face.SerifBold);
                var indent = Canvas.Measure(first[..1], letter, Face.SerifBold) + W / 120;
                var below = canvas.Column(x + indent, columnsTop, columnWidth - indent, columnsTop + size * 1.35f * 3, size, BodyInk,
                    Face.Serif, words);
                canvas.Column(x, below, columnWidth, columnsBottom, size, BodyInk, Face.Serif, words);
            }
            else if (column == 2)
            {
                canvas.Column(x, columnsTop, columnWidth, H * 0.59f, size, BodyInk, Face.Serif, words);
                DrawBox(canvas, x, H * 0.60f, columnWidth, H * 0.18f, accent, pageNumber);
                canvas.Column(x, H * 0.795f, columnWidth, columnsBottom, size, BodyInk, Face.Serif, words);
            }
            else
            {
                canvas.Column(x, columnsTop, columnWidth, columnsBottom, size, BodyInk, Face.Serif, words);
            }
            if (column > 0)
                canvas.FillRect(x - gutter / 2, columnsTop, Math.Max(1f, W / 1200), columnsBottom - columnsTop, Grey, 0.35f);
        }

        // Footer: a rule, the folio in the middle, the headline and the rubric at the sides.
        canvas.FillRect(margin, H * 0.944f, inner, Math.Max(1f, H / 900), Grey);
        var foot = H * 0.0115f;
        canvas.TextCentred(W / 2, H * 0.952f, pageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), H * 0.016f, Ink,
            Face.SerifBold);
        canvas.Text(margin, H * 0.955f, headline, foot, Grey, Face.SansBold);
        canvas.TextRight(W - margin, H * 0.955f, rubric.ToLowerInvariant(), foot, Grey);
        return canvas;
    }

    /// <summary>The framed box of the third column: an invitation to aim the camera at this page, with a phone drawn in it.</summary>
    private static void DrawBox(Canvas canvas, float x, float y, float width, float height, Rgb accent, int pageNumber)
    {
        var radius = width / 18;
        canvas.VerticalGradient(x, y, width, height, Rgb.Lerp(accent, White, 0.82f), Rgb.Lerp(accent, White, 0.62f), radius);
        canvas.StrokeRect(x, y, width, height, Math.Max(1f, width / 110), accent, radius);
        var (phoneWidth, phoneHeight) = (width * 0.22f, height * 0.46f);
        var (px, py) = (x + (width - phoneWidth) / 2, y + height * 0.10f);
        canvas.FillRoundRect(px, py, phoneWidth, phoneHeight, phoneWidth / 6, Rgb.Lerp(accent, Ink, 0.45f));
        canvas.VerticalGradient(px + phoneWidth * 0.1f, py + phoneHeight * 0.1f, phoneWidth * 0.8f, phoneHeight * 0.75f,
            Rgb.Lerp(accent, White, 0.5f), accent, phoneWidth / 14);
        canvas.FillCircle(px + phoneWidth / 2, py + phoneHeight * 0.925f, phoneWidth * 0.05f, White);
        var label = Canvas.FitSize("Scannez-moi", width * 0.8f, height * 0.13f, Face.SansBold);
        canvas.TextCentred(x + width / 2, y + height * 0.62f, "Scannez-moi", label, Rgb.Lerp(accent, Ink, 0.35f), Face.SansBold);
        var line = $"la page {pageNumber} avec Relief";
        var note = Canvas.FitSize(line, width * 0.85f, height * 0.075f, Face.Sans);
        canvas.TextCentred(x + width / 2, y + height * 0.80f, line, note, Rgb.Lerp(accent, Ink, 0.5f));
    }

    /// <summary>A photograph-like scene: sky, sun and its glow, two ranges of mountains with snow, a lake that mirrors the sun.</summary>
    public static void DrawLandscape(Canvas canvas, float x, float y, float width, float height, Rgb accent, DeterministicRandom random)
    {
        var horizon = y + height * 0.66f;
        canvas.VerticalGradient(x, y, width, horizon - y + 1, Rgb.Hex(0x7DB8E3), Rgb.Hex(0xF9DDB0));
        var sunX = x + width * random.Next(55, 85) / 100f;
        var sunY = y + height * random.Next(18, 32) / 100f;
        canvas.Glow(sunX, sunY, height * 0.32f, Rgb.Hex(0xFFF4D0), 0.8f);
        canvas.FillCircle(sunX, sunY, height / 11, Rgb.Hex(0xFFF3C9));
        for (var range = 0; range < 2; range++)
        {
            var far = range == 0;
            var colour = far ? Rgb.Lerp(accent, Rgb.Hex(0x6E8193), 0.6f) : Rgb.Lerp(accent, Rgb.Hex(0x2B3B2C), 0.7f);
            var baseY = y + height * (far ? 0.64f : 0.70f);
            var ridge = Ridge(random, x, width, y + height * (far ? 0.16f : 0.30f), y + height * (far ? 0.42f : 0.55f), random.Next(3, 6));
            var shape = new List<(float, float)>(ridge) { (x + width, baseY), (x, baseY) };
            canvas.FillShape(shape, Rgb.Lerp(colour, Rgb.Hex(0xFFFFFF), far ? 0.25f : 0.1f), colour);
            if (far)
            {
                // Snow on the highest peaks: the ridge shifted down a little, cut by a band near the top.
                var topY = ridge.Min(p => p.Y);
                canvas.Clipped(x, y, width, topY - y + height * 0.07f, c =>
                    c.FillShape(new List<(float, float)>(ridge) { (x + width, baseY), (x, baseY) }, Rgb.Hex(0xFFFFFF), Rgb.Hex(0xDDE6EE), 0.9f));
            }
        }
        canvas.VerticalGradient(x, y + height * 0.70f, width, height * 0.30f + 1, Rgb.Hex(0x4F86A8), Rgb.Hex(0x1F4259));
        for (var i = 0; i < 7; i++)
        {
            var ry = y + height * (0.73f + i * 0.035f);
            var half = width * (0.05f - i * 0.005f);
            canvas.Line(sunX - half, ry, sunX + half, ry, Math.Max(1f, height / 160), Rgb.Hex(0xFFF3C9), 0.55f - i * 0.06f);
        }
        for (var b = 0; b < 3; b++)
        {
            var bx = x + width * random.Next(10, 45) / 100f;
            var by = y + height * random.Next(10, 30) / 100f;
            var s = height / 40;
            canvas.Line(bx - s, by - s / 2, bx, by, Math.Max(1f, height / 300), Rgb.Hex(0x333333), 0.7f);
            canvas.Line(bx, by, bx + s, by - s / 2, Math.Max(1f, height / 300), Rgb.Hex(0x333333), 0.7f);
        }
    }

    /// <summary>A mountain ridge across the width: straight flanks between <paramref name="peaks"/> summits and the cols between them.</summary>
    private static List<(float X, float Y)> Ridge(DeterministicRandom random, float x, float width, float highest, float lowest, int peaks)
    {
        var points = new List<(float X, float Y)> { (x, lowest + (lowest - highest) * 0.3f) };
        for (var p = 0; p < peaks; p++)
        {
            var cx = x + width * (p + 0.5f) / peaks + width * random.Next(-8, 9) / 100f;
            var top = highest + (lowest - highest) * random.Next(0, 60) / 100f;
            var col = lowest + (lowest - highest) * random.Next(0, 40) / 100f;
            points.Add((cx - width / peaks * 0.18f, top + (col - top) * 0.35f));
            points.Add((cx, top));
            points.Add((cx + width / peaks * 0.5f, col));
        }
        points.Add((x + width, lowest));
        return points;
    }
}
