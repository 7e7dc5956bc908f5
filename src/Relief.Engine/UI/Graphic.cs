using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// A UI element that draws inside its rectangle. Graphics draw in hierarchy order (a later sibling over an
/// earlier one, children over their parent); one with <see cref="raycastTarget"/> takes pointer events for the
/// objects above it in the hierarchy. A graphic of an inactive object or a disabled graphic neither draws nor
/// takes events.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Multiplies <see cref="color"/>: the state colour a button puts on its target graphic.</summary>
    internal Color StateTint = Color.white;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    public RectTransform rectTransform => gameObject.GetOrAddRectTransform();

    /// <summary>The colour it draws with: its colour times the state tint of the widget that owns it.</summary>
    protected Color DrawColor => _color * StateTint;

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    protected override void Awake() => gameObject.GetOrAddRectTransform();

    /// <summary>Whether a screen point falls on this element.</summary>
    public virtual bool Raycast(Vector2 screen) => rectTransform.ContainsScreenPoint(screen);

    /// <summary>Sets the colour a selectable state multiplies the graphic's own colour by.</summary>
    public void CrossFadeColor(Color tint) => StateTint = tint;

    internal abstract void Paint(UiPainter painter);
}
