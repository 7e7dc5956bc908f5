/*
 * Lays text out in font pixels and draws it line by line through the graphics backend. Layout is
 * the shared step: localBounds and Draw both go through it, and it calls BuildLayout, which wraps,
 * measures and places the lines, only when its key differs from the last one. Font pixels become
 * object units through UnitsPerPixel, applied after layout.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text label in the world, drawn with the DejaVu Sans face (every French character), reading along +x and
/// facing −z like the built-in quad. A line is <see cref="characterSize"/> × <see cref="fontSize"/> / 10 world
/// units high.
/// </summary>
public sealed class TextMesh : Renderer
{
    public const int DefaultFontSize = 13;
    public string text = "";
    public int fontSize;
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    public Color color = Color.white;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    /// <summary>Lines longer than this many font pixels wrap between words; 0 keeps every line whole.</summary>
    public float wrapWidth;

    protected override void Awake()
    {
        // Fills in the shared text material only when none is set, so an assigned one stays.
        if (sharedMaterial is null) sharedMaterial = DefaultMaterials.For(EngineContext.Current).Text;
    }

    /// <summary>
    /// Zero or negative sizes fall back to the default, so an unset fontSize gives 13.
    /// </summary>
    private float PixelSize => fontSize > 0 ? fontSize : DefaultFontSize;

    /// <summary>World units per font pixel, before the object's scale.</summary>
    private float UnitsPerPixel => characterSize * 0.1f;

    /// <summary>
    /// Each line with its left and top edge and its width in font pixels from the object's origin (y up); kept
    /// until the text or its settings change.
    /// </summary>
    internal (string line, float x, float top, float width)[] Layout(Backend.IGraphicsBackend graphics)
    {
        // The settings are plain public fields that announce no change, so each call compares
        // their values. A new field that affects placement must join this key, or stale lines are
        // returned. characterSize and color are left out because they apply only after layout.
        var key = (text, PixelSize, lineSpacing, anchor, alignment, wrapWidth, graphics);
        if (_layout is not null && key == _layoutKey) return _layout;
        _layoutKey = key;
        return _layout = BuildLayout(graphics);
    }

    private (string? text, float size, float spacing, TextAnchor anchor, TextAlignment alignment, float wrapWidth,
        Backend.IGraphicsBackend graphics) _layoutKey;
    private (string line, float x, float top, float width)[]? _layout;

    private (string line, float x, float top, float width)[] BuildLayout(Backend.IGraphicsBackend graphics)
    {
        // Null or empty text gives no lines; past this point Split yields at least one, which Max
        // below needs.
        if (string.IsNullOrEmpty(text)) return [];
        var size = PixelSize;
        var lines = Wrap(text.Replace("\r\n", "\n").Split('\n'), graphics, size);
        var lineHeight = size * lineSpacing;
        var widths = lines.Select(l => graphics.MeasureText(l, size)).ToArray();
        var blockWidth = widths.Max();
        var blockHeight = lineHeight * lines.Length;
        // Reads the anchor's number as row * 3 + column, so the enum's order matters: 4 gives
        // column 1, row 1, centring the block both ways.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var left = column switch { 0 => 0f, 1 => -blockWidth / 2f, _ => -blockWidth };
        // With y up, three lines of height 13 make a block of 39; in row 1 their tops are 19.5,
        // 6.5 and -6.5.
        var top = row switch { 0 => 0f, 1 => blockHeight / 2f, _ => blockHeight };
        var layout = new (string line, float x, float top, float width)[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            // The anchor places the block, as wide as its widest line; alignment shifts each line
            // inside it. With widths 100 and 40 and left at -50, Center puts the shorter line at
            // -50 + 30 = -20.
            var x = alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Center => left + (blockWidth - widths[i]) / 2f,
                _ => left + blockWidth - widths[i],
            };
            layout[i] = (lines[i], x, top - i * lineHeight, widths[i]);
        }
        return layout;
    }

    private string[] Wrap(string[] lines, Backend.IGraphicsBackend graphics, float size)
    {
        if (!(wrapWidth > 0f)) return lines;
        var wrapped = new List<string>();
        foreach (var line in lines)
        {
            var current = "";
            foreach (var word in line.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A line breaks only once it holds something, so a word wider than the limit stays
                // whole on its own line.
                if (current.Length > 0 && graphics.MeasureText(candidate, size) > wrapWidth)
                {
                    wrapped.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // Flushes the last words, and keeps an empty source line as a blank one.
            wrapped.Add(current);
        }
        return [.. wrapped];
    }

    public override Bounds localBounds
    {
        get
        {
            var graphics = EngineContext.Current.Graphics;
            var b = new Bounds(Vector3.Zero, Vector3.Zero);
            var first = true;
            var size = PixelSize;
            foreach (var (_, x, top, width) in Layout(graphics))
            {
                var lo = new Vector3(x, top - size, 0) * UnitsPerPixel;
                var hi = new Vector3(x + width, top, 0) * UnitsPerPixel;
                // The first line replaces the zero box instead of growing it, so the origin is not
                // drawn into the bounds of text lying away from it.
                if (first) b.SetMinMax(lo, hi);
                else
                {
                    b.Encapsulate(lo);
                    b.Encapsulate(hi);
                }
                first = false;
            }
            return b;
        }
    }

    internal override void CollectDraws(List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (string.IsNullOrEmpty(text) || sharedMaterial is not { } m) return;
        var depth = Vector3.Dot(bounds.center - cameraPosition, cameraForward);
        into.Add(new DrawItem(this, 0, m, m.renderQueue, true, depth, sortingOrder));
    }

    internal override void Draw(Backend.IGraphicsBackend graphics, in DrawItem item)
    {
        var tint = color * item.material.color;
        // The scale comes first, taking font pixels to object units before the object's own
        // transform; x and top are therefore passed on in font pixels.
        var toWorld = Matrix4x4.CreateScale(UnitsPerPixel) * transform.localToWorldMatrix;
        foreach (var (line, x, top, _) in Layout(graphics))
            graphics.DrawText3D(new Backend.TextDraw(line, x, top, PixelSize, tint, toWorld, name));
    }
}
