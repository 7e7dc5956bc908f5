using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>Clips the drawing and the pointer events of everything below it to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => gameObject.GetOrAddRectTransform();

    protected override void Awake() => gameObject.GetOrAddRectTransform();
}
