using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// Text in DejaVu Sans, laid out in its rectangle: rich-text markup (bold, italic, underline, colour, size, line
/// breaks and links, see <see cref="RichText"/>), word wrapping, alignment and overflow. A tap on a link raises
/// <see cref="onLinkSelection"/> with the link's id, visible text and index among the text's links.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";
    public float fontSize = 14f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;

    /// <summary>Raised when a link is tapped: its id, its visible text, its index.</summary>
    public UIEvent<string, string, int> onLinkSelection = new();

    private TextLayout? _layout;
    private (string text, TextSettings settings, Rect area) _layoutKey;

    // Layout groups and size fitters ask for the preferred sizes every frame: each is measured once per text,
    // settings and width, not laid out anew at every call.
    private (string text, TextSettings settings, float width)? _heightKey;
    private float _preferredHeight;
    private (string text, TextSettings settings, Rect area)? _widthKey;
    private float _preferredWidth;

    /// <summary>Set by an input field that edits this text: the caret's character index, or -1.</summary>
    internal int CaretIndex = -1;
    internal Color CaretColor = new(0.2f, 0.2f, 0.2f);

    public Text() => raycastTarget = true;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    private TextSettings Settings =>
        new(fontSize, fontStyle, alignment, supportRichText, horizontalOverflow, verticalOverflow, lineSpacing);

    internal TextLayout Layout
    {
        get
        {
            var key = (_text, Settings, rectTransform.rect);
            if (_layout is null || key != _layoutKey)
            {
                _layout = TextLayout.Build(key._text, key.Item2, key.Item3);
                _layoutKey = key;
            }
            return _layout;
        }
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float preferredWidth
    {
        get
        {
            var key = (_text, Settings, rectTransform.rect);
            if (_widthKey != key)
            {
                _preferredWidth = TextLayout.Build(_text, key.Item2 with { Horizontal = HorizontalWrapMode.Overflow },
                    key.Item3).PreferredWidth;
                _widthKey = key;
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height the text needs at its current width.</summary>
    public float preferredHeight => GetPreferredHeight(rectTransform.rect.width);

    public float GetPreferredHeight(float width)
    {
        var key = (_text, Settings, width);
        if (_heightKey != key)
        {
            _preferredHeight = TextLayout.Build(_text, key.Item2 with { Vertical = VerticalWrapMode.Overflow },
                new Rect(0, 0, width, 0)).PreferredHeight;
            _heightKey = key;
        }
        return _preferredHeight;
    }

    public IReadOnlyList<TextLink> links => Layout.Links;

    /// <summary>The link under a screen point, or null.</summary>
    public TextLink? FindLink(Vector2 screen) => Layout.LinkAt(rectTransform.ScreenToLocal(screen));

    /// <summary>Raises <see cref="onLinkSelection"/> for a link, as a tap on it does.</summary>
    public void SelectLink(TextLink link) => onLinkSelection.Invoke(link.id, link.text, link.index);

    internal override void Paint(UiPainter painter)
    {
        var rt = rectTransform;
        var layout = Layout;
        var baseColor = DrawColor;
        foreach (var run in layout.Runs)
        {
            var c = run.Color is { } rc ? (rc * StateTint) with { a = rc.a * baseColor.a } : baseColor;
            painter.Text(rt, run.Text, run.Origin, run.Size, run.Style, c);
            if (run.Underline)
            {
                var thickness = MathF.Max(1f, run.Size / 14f);
                painter.Quad(rt, new Rect(run.Origin.X, run.Origin.Y - run.Size * 0.12f - thickness, run.Width,
                    thickness), null, new Rect(0, 0, 1, 1), c);
            }
        }
        if (CaretIndex >= 0)
        {
            var (x, top, height) = layout.CaretAt(CaretIndex, fontSize, rt.rect);
            var w = MathF.Max(1f, fontSize / 12f);
            painter.Quad(rt, new Rect(x, top - height, w, height), null, new Rect(0, 0, 1, 1), CaretColor);
        }
    }
}
