using Relief.Engine.Core;

namespace Relief.Engine.UI;

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added on first use: every UI element has one.</summary>
    public static RectTransform GetOrAddRectTransform(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static RectTransform GetOrAddRectTransform(this Component c) => c.gameObject.GetOrAddRectTransform();
}
