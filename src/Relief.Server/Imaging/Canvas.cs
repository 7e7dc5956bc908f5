using SkiaSharp;

namespace Relief.Server.Imaging;

/// <summary>
/// A picture drawn by code through SkiaSharp: anti-aliased shapes, gradients, TrueType text and other pictures,
/// written as PNG or JPEG. Coordinates are pixels from the top-left corner; text is placed by the top of its line.
/// </summary>
internal sealed class Canvas : IDisposable
{
    private readonly SKBitmap bitmap;
    private readonly SKCanvas canvas;

    public Canvas(int width, int height)
    {
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
    }

    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    public Canvas Fill(Rgb color)
    {
        canvas.Clear(Sk(color));
        return this;
    }

    public Canvas FillRect(float x, float y, float width, float height, Rgb color, float alpha = 1f)
    {
        using var paint = Solid(color, alpha);
        canvas.DrawRect(x, y, width, height, paint);
        return this;
    }

    /// <summary>Triangles in the order given (the last drawn on top), three corners and one colour each.</summary>
    public Canvas FillTriangles(IReadOnlyList<(float X, float Y)> corners, IReadOnlyList<Rgb> colours)
    {
        var points = new SKPoint[corners.Count];
        var perCorner = new SKColor[corners.Count];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new SKPoint(corners[i].X, corners[i].Y);
            perCorner[i] = Sk(colours[i / 3]);
        }
        using var paint = new SKPaint { IsAntialias = true };
        // The corners' colours as they are: no shader to blend them with.
        canvas.DrawVertices(SKVertexMode.Triangles, points, null, perCorner, SKBlendMode.Dst, null, paint);
        return this;
    }

    public Canvas FillRoundRect(float x, float y, float width, float height, float radius, Rgb color, float alpha = 1f)
    {
        using var paint = Solid(color, alpha);
        canvas.DrawRoundRect(x, y, width, height, radius, radius, paint);
        return this;
    }

    /// <summary>A frame of <paramref name="thickness"/> inside the rectangle.</summary>
    public Canvas StrokeRect(float x, float y, float width, float height, float thickness, Rgb color, float radius = 0f)
    {
        using var paint = Solid(color);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = thickness;
        var half = thickness / 2;
        canvas.DrawRoundRect(x + half, y + half, width - thickness, height - thickness, radius, radius, paint);
        return this;
    }

    public Canvas VerticalGradient(float x, float y, float width, float height, Rgb top, Rgb bottom, float radius = 0f)
    {
        using var paint = new SKPaint { IsAntialias = true };
        using var shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x, y + height),
            [Sk(top), Sk(bottom)], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        canvas.DrawRoundRect(x, y, width, height, radius, radius, paint);
        return this;
    }

    /// <summary>A soft disc fading from <paramref name="inner"/> at its centre to transparent at its edge.</summary>
    public Canvas Glow(float cx, float cy, float radius, Rgb inner, float alpha = 1f)
    {
        using var paint = new SKPaint { IsAntialias = true };
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(1f, radius),
            [Sk(inner, alpha), Sk(inner, 0f)], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        canvas.DrawCircle(cx, cy, radius, paint);
        return this;
    }

    public Canvas FillCircle(float cx, float cy, float radius, Rgb color, float alpha = 1f)
    {
        using var paint = Solid(color, alpha);
        canvas.DrawCircle(cx, cy, radius, paint);
        return this;
    }

    /// <summary>Fills the closed shape through the points, shaded from <paramref name="top"/> to <paramref name="bottom"/> down its height.</summary>
    public Canvas FillShape(IReadOnlyList<(float X, float Y)> points, Rgb top, Rgb bottom, float alpha = 1f)
    {
        if (points.Count < 3) return this;
        using var builder = new SKPathBuilder();
        builder.AddPoly([.. points.Select(p => new SKPoint(p.X, p.Y))], true);
        using var path = builder.Detach();
        var bounds = path.Bounds;
        using var paint = new SKPaint { IsAntialias = true };
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom),
            [Sk(top, alpha), Sk(bottom, alpha)], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        canvas.DrawPath(path, paint);
        return this;
    }

    public Canvas Line(float x0, float y0, float x1, float y1, float thickness, Rgb color, float alpha = 1f)
    {
        using var paint = Solid(color, alpha);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = thickness;
        paint.StrokeCap = SKStrokeCap.Round;
        canvas.DrawLine(x0, y0, x1, y1, paint);
        return this;
    }

    /// <summary>Draws with everything outside the rectangle (rounded by <paramref name="radius"/>) left untouched.</summary>
    public Canvas Clipped(float x, float y, float width, float height, Action<Canvas> draw, float radius = 0f)
    {
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(new SKRect(x, y, x + width, y + height), radius), antialias: true);
        draw(this);
        canvas.Restore();
        return this;
    }

    /// <summary>Another picture scaled into the rectangle, smoothly.</summary>
    public Canvas Draw(Canvas picture, float x, float y, float width, float height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawBitmap(picture.bitmap, new SKRect(x, y, x + width, y + height), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        return this;
    }

    public Canvas Text(float x, float top, string text, float size, Rgb color, Face face = Face.Sans, float alpha = 1f) =>
        DrawText(x, top, text, size, color, face, SKTextAlign.Left, alpha);

    public Canvas TextCentred(float centreX, float top, string text, float size, Rgb color, Face face = Face.Sans, float alpha = 1f) =>
        DrawText(centreX, top, text, size, color, face, SKTextAlign.Center, alpha);

    public Canvas TextRight(float right, float top, string text, float size, Rgb color, Face face = Face.Sans, float alpha = 1f) =>
        DrawText(right, top, text, size, color, face, SKTextAlign.Right, alpha);

    public static float Measure(string text, float size, Face face = Face.Sans)
    {
        using var font = Font(face, size);
        return font.MeasureText(text);
    }

    /// <summary>The largest size up to <paramref name="maxSize"/> at which the text fits in <paramref name="width"/>.</summary>
    public static float FitSize(string text, float width, float maxSize, Face face = Face.Sans)
    {
        var measured = Measure(text, maxSize, face);
        return measured <= width ? maxSize : maxSize * width / measured;
    }

    /// <summary>
    /// Sets running text in a column, justified, each line <paramref name="leading"/> times the size below the
    /// last; a paragraph ends on a short line. Takes words from <paramref name="words"/> until the column is full
    /// and returns where the next line would start; the words left stay in the source for the next column. A word of
    /// "¶" ends a paragraph.
    /// </summary>
    public float Column(float x, float top, float width, float bottom, float size, Rgb color, Face face, WordSource words,
        float leading = 1.35f)
    {
        using var font = Font(face, size);
        using var paint = Solid(color);
        var space = font.MeasureText(" ");
        var ascent = -font.Metrics.Ascent;
        var y = top;
        var line = new List<(string word, float width)>();
        while (words.Peek() is not null && y + size * leading <= bottom)
        {
            line.Clear();
            var used = 0f;
            var paragraphEnd = false;
            while (words.Peek() is { } word)
            {
                if (word == "¶")
                {
                    words.Take();
                    if (line.Count == 0) continue;
                    paragraphEnd = true;
                    break;
                }
                var w = font.MeasureText(word);
                var needed = line.Count == 0 ? w : used + space + w;
                if (needed > width && line.Count > 0) break;
                line.Add((word, w));
                used = needed;
                words.Take();
            }
            // Justified, unless that would open gaps wider than a few spaces (a long word in a narrow column).
            var justified = !paragraphEnd && words.Peek() is not null && line.Count > 1
                ? (width - line.Sum(l => l.width)) / (line.Count - 1)
                : space;
            var gap = justified <= space * 3f ? justified : space;
            var cursor = x;
            foreach (var (word, w) in line)
            {
                canvas.DrawText(word, cursor, y + ascent, SKTextAlign.Left, font, paint);
                cursor += w + gap;
            }
            y += size * leading * (paragraphEnd ? 1.5f : 1f);
        }
        return y;
    }

    public void SavePng(string path)
    {
        using var file = File.Create(path);
        Encode(file, SKEncodedImageFormat.Png, 100);
    }

    public byte[] EncodePng()
    {
        using var memory = new MemoryStream();
        Encode(memory, SKEncodedImageFormat.Png, 100);
        return memory.ToArray();
    }

    public void SaveJpeg(string path, int quality)
    {
        using var file = File.Create(path);
        Encode(file, SKEncodedImageFormat.Jpeg, quality);
    }

    /// <summary>A smooth copy at another size, for the lower resolutions of a picture.</summary>
    public Canvas Downscale(int width, int height)
    {
        var result = new Canvas(width, height);
        return result.Draw(this, 0, 0, width, height);
    }

    public void Dispose()
    {
        canvas.Dispose();
        bitmap.Dispose();
    }

    // Straight from the pixels into the stream: no copy of a picture that may be tens of megabytes.
    private void Encode(Stream output, SKEncodedImageFormat format, int quality)
    {
        using var pixels = bitmap.PeekPixels();
        if (!pixels.Encode(output, format, quality)) throw new IOException($"the picture could not be encoded as {format}");
    }

    private Canvas DrawText(float x, float top, string text, float size, Rgb color, Face face, SKTextAlign align, float alpha)
    {
        using var font = Font(face, size);
        using var paint = Solid(color, alpha);
        canvas.DrawText(text, x, top - font.Metrics.Ascent, align, font, paint);
        return this;
    }

    private static SKFont Font(Face face, float size) =>
        new(Typefaces.Of(face), size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };

    private static SKPaint Solid(Rgb color, float alpha = 1f) => new() { Color = Sk(color, alpha), IsAntialias = true };

    private static SKColor Sk(Rgb c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));
}
