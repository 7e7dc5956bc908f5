using Relief.Engine.UI;
using Relief.Widgets;

namespace Relief.Viewer3D;

/// <summary>A tappable object on the marker (a radial menu's button, a menu opener): an accepted tap raises <see cref="onClick"/>.</summary>
public sealed class Button3D : ClickActionElement
{
    public UIEvent onClick = new();

    public override void TriggerAction() => onClick.Invoke();
}
