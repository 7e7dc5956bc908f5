/*
 * Draws synthetic page pictures as 8-bit BGR images from a seed alone. Page stacks Photo and
 * TextColumn blocks under a headline, TextPage is one large TextColumn, and Photograph builds a
 * blurred picture of its own. Each public method makes one Random and passes it down, so adding,
 * dropping or reordering a draw changes the parts drawn after it. The caller disposes the returned
 * Mat.
 */
using OpenCvSharp;

namespace Relief.TestClips;

/// <summary>Printed-looking pictures drawn from a seed: a headline, photo blocks and columns of text.</summary>
public static class ClipPictures
{
    /// <summary>
    /// The list's length and order decide which word a draw gives, so an edit here changes the
    /// seeded pages that hold text.
    /// </summary>
    private static readonly string[] Words =
        ["RELIEF", "PAGE", "ALPES", "VILLE", "NUIT", "MER", "JEU", "FILM", "SON", "MODE", "ART", "CIEL", "LAC", "ROUTE"];

    public static Mat Page(int width, int height, int seed)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, Colour(random, 200, 255));
        var margin = width / 14;
        Cv2.Rectangle(page, new Rect(0, 0, width, height / 9), Colour(random, 30, 160), -1);
        Cv2.PutText(page, Word(random) + " " + Word(random), new Point(margin, height / 13), HersheyFonts.HersheyDuplex,
            width / 300.0, new Scalar(255, 255, 255), Math.Max(2, width / 150), LineTypes.AntiAlias);
        var y = height / 8;
        while (y < height - margin * 2)
        {
            // Only the drawn rectangle is cut to the bottom margin; y moves on by the full height,
            // which ends the loop. At 640×905 the margin is 45 and blocks are 90 to 225 high, and
            // y < 815 leaves more than 45 rows for the last one.
            var blockHeight = random.Next(height / 10, height / 4);
            if (random.NextDouble() < 0.55)
                Photo(page, new Rect(margin, y, width - 2 * margin, Math.Min(blockHeight, height - margin - y)), random);
            else
                TextColumn(page, new Rect(margin, y, width - 2 * margin, Math.Min(blockHeight, height - margin - y)), random);
            y += blockHeight + margin / 2;
        }
        return page;
    }

    /// <summary>A page of text only, column after column (a letter, a book's page), the busiest thing a page can hold.</summary>
    public static Mat TextPage(int width, int height, int seed)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, Colour(random, 225, 255));
        var margin = width / 14;
        TextColumn(page, new Rect(margin, margin, width - 2 * margin, height - 2 * margin), random);
        return page;
    }

    /// <summary>
    /// A printed photograph edge to edge: soft shapes and gradients with few sharp corners, so that a page of text
    /// beside it has far more, and far stronger, corners than it.
    /// </summary>
    public static Mat Photograph(int width, int height, int seed)
    {
        var random = new Random(seed);
        // A 5×6 grid of random colours, enlarged with cubic interpolation, gives smooth gradients
        // without edges.
        const int rows = 6, cols = 5;
        using var coarse = new Mat(rows, cols, MatType.CV_8UC3);
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < cols; x++)
            coarse.Set(y, x, new Vec3b((byte)random.Next(40, 220), (byte)random.Next(40, 220), (byte)random.Next(40, 220)));
        var photo = new Mat();
        Cv2.Resize(coarse, photo, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        var shape = Math.Max(8, width / 12);
        for (var i = 0; i < 60; i++)
        {
            var centre = new Point(random.Next(width), random.Next(height));
            var axes = new Size(random.Next(shape / 4, shape), random.Next(shape / 4, shape));
            Cv2.Ellipse(photo, centre, axes, random.Next(180), 0, 360, Colour(random, 20, 235), -1, LineTypes.AntiAlias);
        }
        // GaussianBlur needs an odd kernel, hence the | 1: width 1240 gives 20, then 21.
        var soft = Math.Max(3, width / 60) | 1;
        Cv2.GaussianBlur(photo, photo, new Size(soft, soft), 0);
        return photo;
    }

    private static void Photo(Mat page, Rect area, Random random)
    {
        if (area.Width <= 4 || area.Height <= 4) return;
        // Drawn on its own Mat, so shapes that cross the edge are cut there rather than spilling
        // onto the page.
        using var photo = new Mat(area.Height, area.Width, MatType.CV_8UC3, Colour(random, 40, 200));
        for (var i = 0; i < 40; i++)
        {
            var centre = new Point(random.Next(area.Width), random.Next(area.Height));
            var axes = new Size(random.Next(4, Math.Max(5, area.Width / 5)), random.Next(4, Math.Max(5, area.Height / 3)));
            Cv2.Ellipse(photo, centre, axes, random.Next(180), 0, 360, Colour(random, 0, 255), -1, LineTypes.AntiAlias);
        }
        for (var i = 0; i < 12; i++)
            Cv2.Line(photo, new Point(random.Next(area.Width), random.Next(area.Height)),
                new Point(random.Next(area.Width), random.Next(area.Height)), Colour(random, 0, 255), random.Next(1, 4));
        Cv2.GaussianBlur(photo, photo, new Size(3, 3), 0);
        // page[area] is a view of the page's own pixels; size and type match, so the copy writes
        // into it instead of allocating anew.
        photo.CopyTo(page[area]);
    }

    private static void TextColumn(Mat page, Rect area, Random random)
    {
        // Line height follows the page, not the area: 16 at width 640, 31 at 1240. y is the
        // baseline, so starting one line down keeps the first line's letters inside the area.
        var line = Math.Max(12, page.Width / 40);
        for (var y = area.Y + line; y < area.Bottom; y += line)
        {
            var text = string.Join(' ', Enumerable.Range(0, 6).Select(_ => Word(random)));
            Cv2.PutText(page, text, new Point(area.X, y), HersheyFonts.HersheySimplex, line / 30.0, new Scalar(30, 30, 30),
                Math.Max(1, line / 14), LineTypes.AntiAlias);
        }
    }

    private static string Word(Random random) => Words[random.Next(Words.Length)];

    /// <summary>
    /// Next leaves out max, so 200 to 255 gives channels of 200 to 254.
    /// </summary>
    private static Scalar Colour(Random random, int min, int max) =>
        new(random.Next(min, max), random.Next(min, max), random.Next(min, max));
}
