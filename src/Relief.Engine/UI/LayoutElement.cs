using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>Overrides the size a layout group gives an element (values below 0 are unset), or leaves it out.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;

    /// <summary>Share of the group's spare height this element takes (0: none).</summary>
    public float flexibleHeight = -1f;
}
