/*
 * Generates repeatable magazine pages, so that a catalogue can be filled from seeds alone. Page
 * picks paper, ink, typefaces and spacing once, draws the masthead, then fills each column
 * downwards with PhotoBlock, TintBox or Paragraph, which return the y to go on from. Text cuts and
 * draws the lines, and Photograph makes the pictures. One Random runs through it all, so the order
 * and number of draws are part of what a seed means. The caller disposes the Mat that Page or
 * Photograph returns.
 */
using OpenCvSharp;

namespace Relief.TestClips;

/// <summary>
/// Magazine-like pages drawn from a seed, for catalogues of many thousands: a tinted paper, a masthead, one to
/// three columns of text in one of OpenCV's typefaces, photographs made of lit shapes over noise at several
/// scales, rules, captions and tinted boxes. Pages of one catalogue share typefaces, rules and paper, as print does.
/// </summary>
public static class PrintedPages
{
    public const int Width = 620;
    public const int Height = 877;

    private static readonly HersheyFonts[] Typefaces =
    [
        HersheyFonts.HersheySimplex, HersheyFonts.HersheyPlain, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex,
        HersheyFonts.HersheyTriplex, HersheyFonts.HersheyComplexSmall, HersheyFonts.HersheyScriptSimplex,
        HersheyFonts.HersheyScriptComplex,
    ];

    /// <summary>
    /// Plain ASCII, as OpenCV's Hershey typefaces put a question mark for letters they lack. No
    /// entry may be empty, since Words reads word[0].
    /// </summary>
    private static readonly string[] Syllables =
    [
        "la", "re", "mon", "tis", "ver", "cha", "pou", "lin", "de", "sur", "ga", "bri", "ent", "or", "mi", "ques",
        "tra", "vo", "pel", "une", "ro", "ste", "nu", "fa", "ble", "cor", "jo", "lu", "di", "ment", "pa", "son",
    ];

    /// <summary>Page <paramref name="seed"/> in colour (BGR), <see cref="Width"/> by <see cref="Height"/>.</summary>
    public static Mat Page(int seed)
    {
        var random = new Random(seed);
        var paper = random.NextDouble() < 0.8 ? Tint(random, 232, 255) : Tint(random, 170, 240);
        var page = new Mat(Height, Width, MatType.CV_8UC3, paper);
        var ink = random.NextDouble() < 0.85 ? new Scalar(25, 25, 25) : Tint(random, 0, 90);
        var accent = Tint(random, 20, 200);
        var body = Typefaces[random.Next(Typefaces.Length)];
        var display = Typefaces[random.Next(Typefaces.Length)] | (random.NextDouble() < 0.3 ? HersheyFonts.Italic : 0);
        var margin = random.Next(24, 48);
        var y = margin;

        // Masthead: a band of colour or a rule under a title.
        var mastHeight = random.Next(50, 120);
        // With margin 30 and mastHeight 90 the band covers rows 0 to 104, the title's baseline is
        // at 90 and the columns start at 150.
        var banded = random.NextDouble() < 0.5;
        if (banded) Cv2.Rectangle(page, new Rect(0, 0, Width, mastHeight + margin / 2), accent, -1);
        Text(page, Words(random, random.Next(1, 4)).ToUpperInvariant(), new Point(margin, y + mastHeight * 2 / 3), display,
            mastHeight / 45.0, banded ? paper : accent, random.Next(2, 5), Width - 2 * margin);
        y += mastHeight + margin / 2;
        if (!banded) Cv2.Line(page, new Point(margin, y), new Point(Width - margin, y), accent, random.Next(1, 5));
        y += margin / 2;

        var columns = random.Next(1, 4);
        var gutter = random.Next(10, 24);
        // Gutters lie only between columns: with margin 30, gutter 16 and three columns, (620 - 60
        // - 32) / 3 = 176, and the last column ends at 414 + 176 = 590, on the margin.
        var columnWidth = (Width - 2 * margin - (columns - 1) * gutter) / columns;
        var lineHeight = random.Next(11, 19);
        var scale = lineHeight / 26.0;
        for (var c = 0; c < columns; c++)
        {
            var x = margin + c * (columnWidth + gutter);
            var at = y;
            while (at < Height - margin - lineHeight)
            {
                var room = Height - margin - at;
                // One roll chooses the block, and a block that lacks room falls through to the
                // next case: a roll of 0.2 gives a photograph with 100 rows left, a tinted box
                // with 70 and a paragraph with 50.
                var roll = random.NextDouble();
                if (roll < 0.3 && room > 80)
                    at = PhotoBlock(page, random, new Rect(x, at, columnWidth, Math.Min(room, random.Next(70, 300))), ink, body, scale);
                else if (roll < 0.38 && room > 60)
                    at = TintBox(page, random, new Rect(x, at, columnWidth, Math.Min(room, random.Next(50, 160))), ink, body, scale, lineHeight);
                else
                    at = Paragraph(page, random, x, at, columnWidth, Math.Min(room, random.Next(60, 260)), ink, body, scale, lineHeight);
                at += lineHeight;
            }
            // The rule lies in the middle of the gutter to the left, so the first column has none
            // and spends no draw on it.
            if (c > 0 && random.NextDouble() < 0.5)
                Cv2.Line(page, new Point(x - gutter / 2, y), new Point(x - gutter / 2, Height - margin), ink, 1);
        }
        // Folio at the foot.
        Text(page, random.Next(2, 220).ToString(), new Point(Width / 2 - 10, Height - margin / 3), body, 0.4, ink, 1, 60);
        return page;
    }

    private static int Paragraph(Mat page, Random random, int x, int y, int width, int height, Scalar ink, HersheyFonts font,
        double scale, int lineHeight)
    {
        if (random.NextDouble() < 0.35)
        {
            // A heading above the paragraph.
            Text(page, Words(random, random.Next(2, 5)), new Point(x, y + lineHeight * 3 / 2), font | HersheyFonts.Italic,
                scale * 1.6, ink, 2, width);
            y += lineHeight * 2;
        }
        // Taken after the heading has moved y, so a heading comes on top of height. With y 100,
        // height 60 and lineHeight 13 the baselines are 113, 126, 139 and 152, and 165 is
        // returned.
        var bottom = y + height;
        for (y += lineHeight; y < bottom; y += lineHeight)
            Text(page, Words(random, 12), new Point(x, y), font, scale, ink, 1, width);
        return y;
    }

    private static int PhotoBlock(Mat page, Random random, Rect area, Scalar ink, HersheyFonts font, double scale)
    {
        // The lowest 16 rows are kept for the caption. Page passes at least 70 rows and 160
        // columns, so Photograph's minimum of 8 does not apply and the picture has exactly the
        // size of page[photo], which the copy needs to land in the page.
        var photo = area with { Height = area.Height - 16 };
        using (var picture = Photograph(random, photo.Width, photo.Height)) picture.CopyTo(page[photo]);
        Text(page, Words(random, 6), new Point(area.X, area.Bottom - 3), font | HersheyFonts.Italic, scale * 0.85, ink, 1, area.Width);
        return area.Bottom;
    }

    private static int TintBox(Mat page, Random random, Rect area, Scalar ink, HersheyFonts font, double scale, int lineHeight)
    {
        // The fill comes first, or it would cover the border and text. Lines start 6 pixels in and
        // get 12 less width, which leaves the same gap on the right.
        Cv2.Rectangle(page, area, Tint(random, 150, 235), -1);
        if (random.NextDouble() < 0.5) Cv2.Rectangle(page, area, ink, 1);
        for (var y = area.Y + lineHeight + 4; y < area.Bottom - 4; y += lineHeight)
            Text(page, Words(random, 10), new Point(area.X + 6, y), font, scale, ink, 1, area.Width - 12);
        return area.Bottom;
    }

    /// <summary>
    /// A photograph-like picture: a lit gradient sky or wall, noise at several scales for texture, a few soft-edged
    /// objects with highlights, and the slight blur of print.
    /// </summary>
    public static Mat Photograph(Random random, int width, int height)
    {
        width = Math.Max(width, 8);
        height = Math.Max(height, 8);
        // Floats let the sum of gradient and noise pass below 0 or above 255; only ConvertTo at
        // the end rounds and clamps it to bytes.
        var photo = new Mat(height, width, MatType.CV_32FC3, Scalar.All(0));
        var top = Tint(random, 30, 255);
        var bottom = Tint(random, 0, 200);
        using (var ramp = new Mat(2, 1, MatType.CV_32FC3))
        {
            ramp.Set(0, 0, new Vec3f((float)top.Val0, (float)top.Val1, (float)top.Val2));
            ramp.Set(1, 0, new Vec3f((float)bottom.Val0, (float)bottom.Val1, (float)bottom.Val2));
            // Two pixels stretched linearly: the colours blend over the middle half of the height,
            // and the top and bottom quarters stay flat.
            Cv2.Resize(ramp, photo, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        }
        for (var octave = 4; octave <= 64; octave *= 2)
        {
            // From the page's own generator, not OpenCV's shared one: the same seed must give the same page.
            var (rows, cols) = (Math.Max(2, height * octave / 256), Math.Max(2, width * octave / 256));
            var values = new float[rows * cols * 3];
            // A uniform value within ±spread has standard deviation spread / √3, so the factor √3
            // gives the grid values a deviation of 90 / √octave: 45 on the coarsest grid, 11.25 on
            // the finest.
            var spread = 90.0 / Math.Sqrt(octave) * Math.Sqrt(3);
            for (var i = 0; i < values.Length; i++) values[i] = (float)((random.NextDouble() * 2 - 1) * spread);
            using var noise = Mat.FromPixelData(rows, cols, MatType.CV_32FC3, values);
            using var big = new Mat();
            Cv2.Resize(noise, big, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
            Cv2.Add(photo, big, photo);
        }
        var objects = random.Next(3, 12);
        for (var i = 0; i < objects; i++)
        {
            var colour = Tint(random, 0, 255);
            var centre = new Point(random.Next(width), random.Next(height));
            var axes = new Size(random.Next(3, Math.Max(4, width / 3)), random.Next(3, Math.Max(4, height / 3)));
            if (random.NextDouble() < 0.6)
                Cv2.Ellipse(photo, centre, axes, random.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
            else
            {
                Point[] corners = [.. Enumerable.Range(0, random.Next(3, 7)).Select(_ =>
                    new Point(centre.X + random.Next(-axes.Width, axes.Width), centre.Y + random.Next(-axes.Height, axes.Height)))];
                Cv2.FillPoly(photo, [corners], colour, LineTypes.AntiAlias);
            }
            // The highlight sits up and left of the centre and is drawn after its shape, to lie on
            // top of it.
            Cv2.Circle(photo, new Point(centre.X - axes.Width / 4, centre.Y - axes.Height / 4), Math.Max(1, Math.Min(axes.Width, axes.Height) / 5),
                Scalar.All(255), -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(photo, photo, new Size(0, 0), random.NextDouble() * 1.5 + 0.5);
        var result = new Mat();
        photo.ConvertTo(result, MatType.CV_8UC3);
        photo.Dispose();
        return result;
    }

    /// <summary>
    /// The point is the left end of the baseline. A line too wide loses its last word, or its last
    /// letter once no space is left: "la mon tis" becomes "la mon", then "la", then "l". A single
    /// letter is drawn even if too wide.
    /// </summary>
    private static void Text(Mat page, string text, Point at, HersheyFonts font, double scale, Scalar colour, int thickness, int width)
    {
        // Cut the line to the column: print never runs over the margin.
        while (text.Length > 1 && Cv2.GetTextSize(text, font, scale, thickness, out _).Width > width)
            text = text[..(text.LastIndexOf(' ') is > 0 and var space ? space : text.Length - 1)];
        Cv2.PutText(page, text, at, font, scale, colour, thickness, LineTypes.AntiAlias);
    }

    /// <summary>
    /// Join and Concat run the lazy selections at once, so these draws are finished before the
    /// caller makes its next one.
    /// </summary>
    private static string Words(Random random, int count) =>
        string.Join(' ', Enumerable.Range(0, count).Select(_ =>
        {
            var word = string.Concat(Enumerable.Range(0, random.Next(1, 4)).Select(_ => Syllables[random.Next(Syllables.Length)]));
            return random.NextDouble() < 0.15 ? char.ToUpperInvariant(word[0]) + word[1..] : word;
        }));

    private static Scalar Tint(Random random, int min, int max) =>
        new(random.Next(min, max), random.Next(min, max), random.Next(min, max));
}
