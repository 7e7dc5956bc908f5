/*
 * Draws simple shapes, block text and fake body text into one RGB byte array, then encodes it as
 * PNG or JPEG or averages it down to a smaller canvas. Nearly all drawing ends in FillRect, which
 * clips to the picture, so callers may pass shapes that hang over the edges. Drawing methods
 * return the same canvas for chaining and paint over what is there, so call order decides what
 * stays visible. Downscale returns a new canvas and leaves this one unchanged.
 */
using StbImageWriteSharp;

namespace Relief.Server.Imaging;

/// <summary>An RGB picture drawn by code (rows top-down), written as PNG or JPEG.</summary>
internal sealed class Canvas
{
    /// <summary>
    /// Three bytes per pixel in R, G, B order without row padding: pixel (x, y) starts at (y *
    /// Width + x) * 3.
    /// </summary>
    private readonly byte[] pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    public Canvas Fill(Rgb color) => FillRect(0, 0, Width, Height, color);

    public Canvas FillRect(int x, int y, int width, int height, Rgb color)
    {
        // Both edges are clamped, not the size, so a shape starting at x = -3 with width 10 keeps
        // its right edge and fills columns 0 to 6. A negative width can put x1 below x0, and the
        // slice below would then throw.
        var x0 = Math.Clamp(x, 0, Width);
        var x1 = Math.Clamp(x + width, 0, Width);
        var y0 = Math.Clamp(y, 0, Height);
        var y1 = Math.Clamp(y + height, 0, Height);
        for (var row = y0; row < y1; row++)
        {
            var span = pixels.AsSpan((row * Width + x0) * 3, (x1 - x0) * 3);
            for (var i = 0; i < span.Length; i += 3)
            {
                span[i] = color.R;
                span[i + 1] = color.G;
                span[i + 2] = color.B;
            }
        }
        return this;
    }

    /// <summary>
    /// The border lies inside the rectangle; the four bars overlap at the corners, which is
    /// harmless with one opaque colour.
    /// </summary>
    public Canvas StrokeRect(int x, int y, int width, int height, int thickness, Rgb color) =>
        FillRect(x, y, width, thickness, color)
            .FillRect(x, y + height - thickness, width, thickness, color)
            .FillRect(x, y, thickness, height, color)
            .FillRect(x + width - thickness, y, thickness, height, color);

    public Canvas VerticalGradient(int x, int y, int width, int height, Rgb top, Rgb bottom)
    {
        // Dividing by height - 1 makes the last row exactly the bottom colour: height 5 gives 0,
        // 0.25, 0.5, 0.75, 1. A single row would divide by zero, so it takes the top colour.
        for (var row = 0; row < height; row++)
            FillRect(x, y + row, width, 1, Rgb.Lerp(top, bottom, height <= 1 ? 0 : row / (float)(height - 1)));
        return this;
    }

    public Canvas FillCircle(int cx, int cy, int radius, Rgb color)
    {
        for (var dy = -radius; dy <= radius; dy++)
        {
            // Half the chord at this row: radius 5 and dy 3 give 4, a run of 9 pixels centred on
            // cx.
            var half = (int)MathF.Sqrt(radius * radius - dy * dy);
            FillRect(cx - half, cy + dy, 2 * half + 1, 1, color);
        }
        return this;
    }

    /// <summary>Fills the triangle through three points, clipped to <paramref name="clip"/> when given.</summary>
    public Canvas FillTriangle((int X, int Y) a, (int X, int Y) b, (int X, int Y) c, Rgb color, (int X, int Y, int W, int H)? clip = null)
    {
        // The clip's right and bottom edges are exclusive, hence the "- 1" where they bound a row
        // or column.
        var (cx0, cy0, cx1, cy1) = clip is { } r ? (r.X, r.Y, r.X + r.W, r.Y + r.H) : (0, 0, Width, Height);
        var minY = Math.Max(Math.Min(a.Y, Math.Min(b.Y, c.Y)), cy0);
        var maxY = Math.Min(Math.Max(a.Y, Math.Max(b.Y, c.Y)), cy1 - 1);
        for (var y = minY; y <= maxY; y++)
        {
            // A row through a corner collects that point from two edges, so there may be three
            // crossings; the smallest and largest span the row. A triangle with all its corners on
            // one row yields none and draws nothing.
            var xs = new List<float>(3);
            AddCrossing(xs, a, b, y);
            AddCrossing(xs, b, c, y);
            AddCrossing(xs, c, a, y);
            if (xs.Count < 2)
                continue;
            // Rounding inwards keeps only pixel columns that lie between the two crossings.
            var left = Math.Max((int)MathF.Ceiling(xs.Min()), cx0);
            var right = Math.Min((int)MathF.Floor(xs.Max()), cx1 - 1);
            if (right >= left)
                FillRect(left, y, right - left + 1, 1, color);
        }
        return this;
    }

    public Canvas Text(int x, int y, string text, int scale, Rgb color)
    {
        var normalised = BitmapFont.Normalise(text);
        for (var i = 0; i < normalised.Length; i++)
        {
            // Each glyph cell is one font column wider than the glyph, which leaves the gap
            // between letters; every font pixel becomes a square of scale by scale.
            var left = x + i * (BitmapFont.GlyphWidth + 1) * scale;
            for (var gy = 0; gy < BitmapFont.GlyphHeight; gy++)
            {
                for (var gx = 0; gx < BitmapFont.GlyphWidth; gx++)
                {
                    if (BitmapFont.Pixel(normalised[i], gx, gy))
                        FillRect(left + gx * scale, y + gy * scale, scale, scale, color);
                }
            }
        }
        return this;
    }

    public Canvas TextCentred(int centreX, int y, string text, int scale, Rgb color) =>
        Text(centreX - BitmapFont.Measure(text, scale) / 2, y, text, scale, color);

    /// <summary>Grey bars of varying length that read as a column of body text from a distance.</summary>
    public Canvas TextLines(int x, int y, int width, int height, int lineHeight, Rgb color, DeterministicRandom random)
    {
        // The bar takes 11/20 of the line, so lineHeight 20 gives 11 pixels and 9 of gap.
        // lineHeight must be positive, or top would never advance.
        var barHeight = Math.Max(1, lineHeight * 11 / 20);
        for (var top = y; top + barHeight <= y + height; top += lineHeight)
        {
            // About one line in seven ends a paragraph, at 25 to 69 percent of the width; the
            // others reach 88 to 100 percent. Adding or reordering draws changes all later bars
            // for the same seed.
            var paragraphEnd = random.Next(0, 7) == 0;
            var length = paragraphEnd ? width * random.Next(25, 70) / 100 : width * random.Next(88, 101) / 100;
            var cursor = x;
            while (cursor < x + length)
            {
                // A word is 1.5 to 5.9 line heights long, cut off at the line's end.
                var word = Math.Min(lineHeight * random.Next(15, 60) / 10, x + length - cursor);
                FillRect(cursor, top, word, barHeight, color);
                cursor += word + Math.Max(2, lineHeight / 3);
            }
            if (paragraphEnd)
                top += lineHeight / 2;
        }
        return this;
    }

    public void SavePng(string path)
    {
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlue, stream);
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    public void SaveJpeg(string path, int quality)
    {
        using var stream = File.Create(path);
        new ImageWriter().WriteJpg(pixels, Width, Height, ColorComponents.RedGreenBlue, stream, quality);
    }

    /// <summary>A copy scaled down by an integer-free box filter, for the lower resolutions of a picture.</summary>
    public Canvas Downscale(int width, int height)
    {
        var result = new Canvas(width, height);
        for (var y = 0; y < height; y++)
        {
            // Integer bounds make neighbouring boxes meet without gap or overlap when shrinking:
            // 10 columns to 4 gives 0-2, 2-5, 5-7, 7-10, ends exclusive. The Math.Max keeps at
            // least one source pixel in a box when the target is larger, so n is never zero.
            var sy0 = y * Height / height;
            var sy1 = Math.Max(sy0 + 1, (y + 1) * Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx0 = x * Width / width;
                var sx1 = Math.Max(sx0 + 1, (x + 1) * Width / width);
                int r = 0, g = 0, b = 0, n = 0;
                for (var sy = sy0; sy < sy1; sy++)
                {
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var i = (sy * Width + sx) * 3;
                        r += pixels[i];
                        g += pixels[i + 1];
                        b += pixels[i + 2];
                        n++;
                    }
                }
                var o = (y * width + x) * 3;
                result.pixels[o] = (byte)(r / n);
                result.pixels[o + 1] = (byte)(g / n);
                result.pixels[o + 2] = (byte)(b / n);
            }
        }
        return result;
    }

    private static void AddCrossing(List<float> xs, (int X, int Y) p, (int X, int Y) q, int y)
    {
        // Horizontal edges are skipped because they would divide by zero; the other two edges
        // supply their end points. Both ends of an edge count as crossings.
        if (p.Y == q.Y || y < Math.Min(p.Y, q.Y) || y > Math.Max(p.Y, q.Y))
            return;
        // From (0, 0) to (10, 4), row 1 crosses at 2.5.
        xs.Add(p.X + (q.X - p.X) * (y - p.Y) / (float)(q.Y - p.Y));
    }
}
