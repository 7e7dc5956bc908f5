using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.History;

/// <summary>
/// Grows a list row so that its text fits at the row's current width: a title that wraps in a narrow (portrait)
/// window keeps the line under it. The list's layout reads the row's preferred height every frame.
/// </summary>
public sealed class RowFitsText : Behaviour
{
    public Text? text;
    public LayoutElement? row;
    public float minHeight;
    /// <summary>Room kept above and below the text, together.</summary>
    public float padding = 24f;

    protected override void LateUpdate()
    {
        if (text is null || row is null) return;
        var height = MathF.Max(minHeight, text.GetPreferredHeight(text.rectTransform.rect.width) + padding);
        if (MathF.Abs(row.preferredHeight - height) > 0.5f) row.preferredHeight = height;
    }
}
