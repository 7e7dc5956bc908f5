/*
 * Provides a float rectangle and a whole-pixel one, with tests and operations for overlap,
 * intersection, union and clamping. Rect accepts negative sizes and sorts its edges on reading, so
 * its geometric tests go through xMin to yMax rather than the raw fields. RectInt does not sort: a
 * zero or negative size simply counts as empty.
 */
using System.Numerics;

namespace Relief.Engine.Core;

/// <summary>A rectangle of floats: <see cref="x"/>, <see cref="y"/> is its minimum corner (bottom-left on screen).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) =>
        new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// The stored corner, which differs from min when a size is negative.
    /// </summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// With x = 10 and width = -4 the edges are xMin = 6 and xMax = 10.
    /// </summary>
    public readonly float xMin => Math.Min(x, x + width);
    public readonly float xMax => Math.Max(x, x + width);
    public readonly float yMin => Math.Min(y, y + height);
    public readonly float yMax => Math.Max(y, y + height);

    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so a point on the border shared by two
    /// adjacent rectangles belongs to just one, and a zero-size rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The common part of both; empty (zero size) when they do not overlap.</summary>
    public readonly Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(xMin, o.xMin);
        var y0 = MathF.Max(yMin, o.yMin);
        var x1 = MathF.Min(xMax, o.xMax);
        var y1 = MathF.Min(yMax, o.yMax);
        // Without overlap the empty result sits at the larger minimum corner: spans 0..2 and 5..8
        // give x = 5, width 0.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Compares the stored fields exactly, so x = 10, width = -4 and x = 6, width = 4 differ
    /// although they cover the same span.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}

/// <summary>A rectangle of whole pixels; <see cref="x"/>, <see cref="y"/> is its minimum corner.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;
    public bool IsEmpty => width <= 0 || height <= 0;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public RectInt Union(RectInt o)
    {
        // An empty rectangle still has a position, which would otherwise stretch the union towards
        // it. If both are empty, the other one is returned as it is.
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(x, o.x), y0 = Math.Min(y, o.y);
        return new RectInt(x0, y0, Math.Max(xMax, o.xMax) - x0, Math.Max(yMax, o.yMax) - y0);
    }

    /// <summary>The part of this rectangle inside 0..w × 0..h.</summary>
    public RectInt ClampTo(int w, int h)
    {
        // Clamps both edges, not the size: x = -5, width = 10, w = 8 gives 0..5. A rectangle
        // wholly outside collapses onto the border with size 0. Math.Clamp throws if w or h is
        // negative.
        int x0 = Math.Clamp(x, 0, w), y0 = Math.Clamp(y, 0, h);
        int x1 = Math.Clamp(xMax, 0, w), y1 = Math.Clamp(yMax, 0, h);
        // The floor at 0 matters for negative sizes, where the clamped far edge can lie before the
        // near one.
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
