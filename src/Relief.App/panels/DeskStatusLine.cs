using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// The AR view's status line (which camera films, how to aim at the desk's prints, why the camera is not there):
/// small white text on a dark plate at the foot of the view, so that it reads over white paper too. The plate
/// fits the text, wrapped to the view's width. It shows only over the bare AR view: the screen flow disables this
/// component while another screen is up.
/// </summary>
public sealed class DeskStatusLine : Behaviour
{
    private const float FontSize = 18f;
    private const float Padding = 14f;
    private const float Margin = 24f;
    private static readonly Color Fill = new(0.07f, 0.11f, 0.16f, 0.82f);

    public Image? plate;
    public Text? label;
    public RectTransform? view;
    private string _text = "";
    private float _laidOutForWidth = -1f;

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value;
            _laidOutForWidth = -1f;
            Show();
        }
    }

    public static DeskStatusLine Build(Transform canvas)
    {
        var line = new GameObject("DeskStatus").AddComponent<DeskStatusLine>();
        line.transform.SetParent(canvas, false);
        var plate = UIFactory.CreateImage(canvas, Fill, new Vector2(10, 10), "DeskStatusPlate");
        plate.raycastTarget = false;
        // Drawn first: every panel and card of the view covers it.
        plate.transform.SetAsFirstSibling();
        UIFactory.Anchor(plate.rectTransform, new Vector2(0f, 0f), new Vector2(Margin, 14));
        var label = UIFactory.CreateText(plate.transform, "", FontSize, TextAnchor.MiddleLeft, Color.white, name: "Text");
        label.rectTransform.StretchToParent();
        label.rectTransform.offsetMin = new Vector2(Padding, 4);
        label.rectTransform.offsetMax = new Vector2(-Padding, -4);
        label.raycastTarget = false;
        line.view = canvas.GetComponent<RectTransform>();
        line.plate = plate;
        line.label = label;
        plate.gameObject.SetActive(false);
        return line;
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => plate?.gameObject.SetActive(false);

    protected override void LateUpdate()
    {
        if (view is not null && view.rect.width != _laidOutForWidth) Layout(view.rect.width);
    }

    private void Show()
    {
        if (plate is null || label is null) return;
        var shown = enabled && _text.Length > 0;
        plate.gameObject.SetActive(shown);
        label.text = _text;
        if (shown && view is not null) Layout(view.rect.width);
    }

    private void Layout(float viewWidth)
    {
        if (plate is null || label is null) return;
        _laidOutForWidth = viewWidth;
        var width = MathF.Min(label.preferredWidth, viewWidth - 2 * Margin - 2 * Padding);
        var height = label.GetPreferredHeight(width);
        // Whole multiples keep the rounded plates' texture cache small.
        var size = new Vector2(MathF.Ceiling((width + 2 * Padding) / 8f) * 8f, MathF.Ceiling(height + 8f));
        plate.rectTransform.sizeDelta = size;
        plate.texture = ShellArt.Current.Rounded((int)size.X, (int)size.Y, 12);
    }
}
