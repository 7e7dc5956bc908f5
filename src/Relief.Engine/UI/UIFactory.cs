/*
 * Assembles widgets from plain objects: a method creates the widget's object, adds child objects
 * for its parts, hands those parts to the widget component and returns that component. Objects
 * below the canvas start in CreateRect; CreateImage and CreateText add a graphic to its result,
 * and the composite widgets are built from those. Creation order is drawing order, since UiSystem
 * draws a parent before its children and siblings in sequence. UiSystem also takes the last drawn
 * hit as the topmost, which is why many parts lying over a target graphic have raycastTarget
 * switched off.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.UI;

/// <summary>
/// Builds canvases and widgets with their usual parts wired (a button's label, a slider's fill and handle, a
/// scroll view's viewport, mask, content and bar) in a plain light style. Every part is an ordinary object,
/// free to restyle or rearrange after creation.
/// </summary>
public static class UIFactory
{
    public static readonly Color Accent = Color.FromBytes(0x00, 0x8C, 0xB2);
    public static readonly Color Ink = Color.FromBytes(0x22, 0x22, 0x22);
    public static readonly Color Surface = Color.FromBytes(0xF4, 0xF4, 0xF4);
    public static readonly Color Line = Color.FromBytes(0xB8, 0xB8, 0xB8);

    /// <summary>A root canvas; with a reference resolution its content scales with the screen.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null,
        float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = referenceResolution ?? Vector2.Zero;
        canvas.matchWidthOrHeight = matchWidthOrHeight;
        canvas.sortingOrder = sortingOrder;
        // UiSystem repeats this call in its layout pass; making it here, once the scaling fields
        // are set, fits the canvas before the caller adds children to it.
        canvas.UpdateRoot();
        return canvas;
    }

    /// <summary>An empty UI object of <paramref name="size"/>, centred in its parent.</summary>
    public static RectTransform CreateRect(string name, Transform? parent, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.transform.SetParent(parent, false);
        // This is the real size only while both anchors coincide. Callers that stretch the rect
        // afterwards can leave the size out, because the stretch replaces it.
        rt.sizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    /// <summary>An image covering its whole parent.</summary>
    public static Image CreatePanel(Transform parent, Color color, string name = "Panel")
    {
        var image = CreateRect(name, parent).gameObject.AddComponent<Image>();
        image.color = color;
        image.rectTransform.StretchToParent();
        return image;
    }

    /// <summary>
    /// Widgets pass a zero size when they stretch or re-anchor the image straight afterwards, since
    /// the anchors then supply its extent.
    /// </summary>
    public static Image CreateImage(Transform parent, Color color, Vector2 size, string name = "Image",
        Texture2D? texture = null)
    {
        var image = CreateRect(name, parent, size).gameObject.AddComponent<Image>();
        image.color = color;
        image.texture = texture;
        return image;
    }

    /// <summary>
    /// The size is the caller's alone; the texture's own dimensions are not consulted here.
    /// </summary>
    public static RawImage CreateRawImage(Transform parent, Texture2D? texture, Vector2 size, string name = "RawImage")
    {
        var raw = CreateRect(name, parent, size).gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        return raw;
    }

    /// <summary>
    /// Without a size the box is 300 wide and one and a half times the font size high, so the
    /// default 24 gives 36. Labels made by this class omit the size because they are stretched or
    /// inset next.
    /// </summary>
    public static Text CreateText(Transform parent, string text, float fontSize = 24f,
        TextAnchor alignment = TextAnchor.UpperLeft, Color? color = null, Vector2? size = null, string name = "Text")
    {
        var t = CreateRect(name, parent, size ?? new Vector2(300, fontSize * 1.5f)).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? Ink;
        return t;
    }

    /// <summary>A button with a centred label; <paramref name="onClick"/> is added as its first listener.</summary>
    public static Button CreateButton(Transform parent, string label, Vector2 size, Action? onClick = null,
        string name = "Button")
    {
        // The background image sits on the button's own object, so the name given by the caller
        // lands there and the label becomes its child.
        var bg = CreateImage(parent, Surface, size, name);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        // The label takes 45% of the button's height up to a cap of 26: a height of 40 gives 18,
        // while 60 would give 27 and is held at 26.
        var text = CreateText(bg.transform, label, MathF.Min(26f, size.Y * 0.45f), TextAnchor.MiddleCenter, Ink,
            name: "Label");
        text.rectTransform.StretchToParent();
        // The label covers the whole button and is drawn after it, so it would otherwise be the
        // topmost hit in place of the target graphic.
        text.raycastTarget = false;
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a label to its right, in <paramref name="group"/> when one is given.</summary>
    public static Toggle CreateToggle(Transform parent, string label, bool isOn, Vector2 size,
        ToggleGroup? group = null, string name = "Toggle")
    {
        var root = CreateRect(name, parent, size);
        var toggle = root.gameObject.AddComponent<Toggle>();
        // The box and the text scale from the row height: a height of 30 gives a box of 24, a
        // check mark of 19.2 and a label of 18 that starts 34 from the left edge.
        var box = size.Y * 0.8f;
        var frame = CreateImage(root.transform, Line, new Vector2(box, box), "Background");
        // The pivot follows the anchor, so the box lies flush with the left edge and is centred
        // vertically.
        Anchor(frame.rectTransform, new Vector2(0, 0.5f), Vector2.Zero);
        var inner = CreateImage(frame.transform, Color.white, Vector2.Zero, "Inner");
        inner.rectTransform.StretchToParent();
        // Pulling the white area in by 2 on all sides leaves the frame image showing around it as
        // a border. The offsets must follow the stretch, which would overwrite them.
        inner.rectTransform.offsetMin = new Vector2(2, 2);
        inner.rectTransform.offsetMax = new Vector2(-2, -2);
        inner.raycastTarget = false;
        var check = CreateText(inner.transform, "✓", box * 0.8f, TextAnchor.MiddleCenter, Accent, name: "Checkmark");
        check.fontStyle = FontStyle.Bold;
        check.rectTransform.StretchToParent();
        check.raycastTarget = false;
        var text = CreateText(root.transform, label, MathF.Min(24f, size.Y * 0.6f), TextAnchor.MiddleLeft, Ink,
            name: "Label");
        text.rectTransform.StretchToParent();
        text.rectTransform.offsetMin = new Vector2(box + 10, 0);
        toggle.targetGraphic = frame;
        toggle.graphic = check;
        // The starting state is set without calling listeners, and the mark's visibility is then
        // set directly so that it agrees with isOn from the outset.
        toggle.SetIsOnWithoutNotify(isOn);
        check.enabled = isOn;
        toggle.group = group;
        return toggle;
    }

    /// <summary>A one-line entry with a placeholder in grey italics.</summary>
    public static InputField CreateInputField(Transform parent, string placeholder, Vector2 size,
        InputField.ContentType contentType = InputField.ContentType.Standard, string name = "InputField")
    {
        var frame = CreateImage(parent, Line, size, name);
        var field = frame.gameObject.AddComponent<InputField>();
        field.contentType = contentType;
        var inner = CreateImage(frame.transform, Color.white, Vector2.Zero, "Inner");
        inner.rectTransform.StretchToParent();
        inner.rectTransform.offsetMin = new Vector2(2, 2);
        inner.rectTransform.offsetMax = new Vector2(-2, -2);
        inner.raycastTarget = false;
        var fontSize = MathF.Min(24f, size.Y * 0.5f);
        var hint = CreateText(frame.transform, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.5f),
            name: "Placeholder");
        hint.fontStyle = FontStyle.Italic;
        // The hint and the typed text get the same inset, font size and alignment, so typing
        // begins exactly where the hint began.
        Inset(hint.rectTransform, 10);
        hint.raycastTarget = false;
        var text = CreateText(frame.transform, "", fontSize, TextAnchor.MiddleLeft, Ink, name: "Text");
        // A long entry stays on one line instead of wrapping at the width of the field.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Inset(text.rectTransform, 10);
        text.raycastTarget = false;
        field.targetGraphic = frame;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>A horizontal slider: a track, a fill in the accent colour up to the value, a round-ish handle.</summary>
    public static Slider CreateSlider(Transform parent, Vector2 size, float min = 0f, float max = 1f, float value = 0f,
        string name = "Slider")
    {
        var root = CreateRect(name, parent, size);
        var slider = root.gameObject.AddComponent<Slider>();
        var track = CreateImage(root.transform, Line, Vector2.Zero, "Background");
        // The track fills the middle 30% of the height, so a slider 20 high has a track 6 high. A
        // zero sizeDelta keeps it exactly on its anchors.
        track.rectTransform.anchorMin = new Vector2(0, 0.35f);
        track.rectTransform.anchorMax = new Vector2(1, 0.65f);
        track.rectTransform.sizeDelta = Vector2.Zero;
        // The fill area repeats the track's anchors; changing one pair without the other would put
        // the fill out of line with the track.
        var fillArea = CreateRect("Fill Area", root.transform);
        fillArea.anchorMin = new Vector2(0, 0.35f);
        fillArea.anchorMax = new Vector2(1, 0.65f);
        fillArea.sizeDelta = Vector2.Zero;
        var fill = CreateImage(fillArea.transform, Accent, Vector2.Zero, "Fill");
        fill.rectTransform.StretchToParent();
        // A press on the filled part passes through to the track beneath it.
        fill.raycastTarget = false;
        var handleArea = CreateRect("Handle Slide Area", root.transform);
        handleArea.StretchToParent();
        // The handle is a square of 90% of the height: for a height of 20 it measures 18, and the
        // ring, inset by 4, leaves a 10-unit accent square within a white edge.
        var handle = CreateImage(handleArea.transform, Color.white, new Vector2(size.Y * 0.9f, size.Y * 0.9f), "Handle");
        var ring = CreateImage(handle.transform, Accent, Vector2.Zero, "Ring");
        ring.rectTransform.StretchToParent();
        ring.rectTransform.offsetMin = new Vector2(4, 4);
        ring.rectTransform.offsetMax = new Vector2(-4, -4);
        ring.raycastTarget = false;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // The range goes in before the value, so the value is applied against min and max and not
        // against the range the slider started with.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Scrollbar CreateScrollbar(Transform parent, Scrollbar.Direction direction, Vector2 size,
        string name = "Scrollbar")
    {
        var track = CreateImage(parent, Color.FromBytes(0xE2, 0xE2, 0xE2), size, name);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.direction = direction;
        var area = CreateRect("Sliding Area", track.transform);
        area.StretchToParent();
        // The accent colour reaches this white handle through the bar's state colours below, not
        // through the image's own colour.
        var handle = CreateImage(area.transform, Color.white, Vector2.Zero, "Handle");
        handle.rectTransform.StretchToParent();
        bar.handleRect = handle.rectTransform;
        bar.targetGraphic = handle;
        // The colour set is edited in a local and takes effect on the bar when it is assigned back
        // at the end.
        var colours = bar.colors;
        colours.normalColor = Accent;
        colours.highlightedColor = Color.Lerp(Accent, Color.white, 0.2f);
        colours.pressedColor = Color.Lerp(Accent, Color.black, 0.2f);
        colours.selectedColor = colours.highlightedColor;
        bar.colors = colours;
        return bar;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport, a content that grows with its vertically stacked children
    /// (add them under <c>scrollRect.content</c>) and a scroll bar on the right.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, Vector2 size, string name = "Scroll View")
    {
        var bg = CreateImage(parent, Color.white, size, name);
        var scroll = bg.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        const float barWidth = 14f;
        var viewport = CreateRect("Viewport", bg.transform);
        viewport.StretchToParent();
        // The viewport gives up a strip on the right as wide as the scroll bar, so the content
        // never runs beneath it; both use barWidth.
        viewport.offsetMax = new Vector2(-barWidth, 0);
        // UiSystem clips the drawing of everything below this object to its rectangle and ignores
        // pointer hits outside it.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", viewport.transform);
        // The content spans the viewport's width and hangs from its top edge. With the pivot at
        // the top as well, added height extends downwards and the first row stays in place.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 10, 10);
        group.spacing = 8;
        // The group arranges the rows while the fitter sets the content's height from them: three
        // rows of 30 need 20 of padding, 16 of spacing and 90 of rows, 126 in all.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The bar is a child of the background, not of the viewport, so it is neither masked nor
        // moved with the content.
        var bar = CreateScrollbar(bg.transform, Scrollbar.Direction.BottomToTop, Vector2.Zero, "Scrollbar Vertical");
        bar.rectTransform.anchorMin = new Vector2(1, 0);
        bar.rectTransform.anchorMax = new Vector2(1, 1);
        // With the pivot on the right edge, the bar's width extends inwards from the border.
        bar.rectTransform.pivot = new Vector2(1, 0.5f);
        bar.rectTransform.sizeDelta = new Vector2(barWidth, 0);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.verticalScrollbar = bar;
        return scroll;
    }

    /// <summary>Places <paramref name="rt"/> by a single anchor point of its parent, the pivot on that point.</summary>
    public static void Anchor(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        // For example, anchor (1, 0) with offset (-10, 10) puts the element's bottom right corner
        // 10 units inside the parent's bottom right corner.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = offset;
    }

    /// <summary>
    /// Only the left and right sides are inset; top and bottom stay flush. A margin of 10 in a
    /// parent 200 wide leaves 180. The stretch comes first because the offsets count from the
    /// anchors it sets.
    /// </summary>
    private static void Inset(RectTransform rt, float margin)
    {
        rt.StretchToParent();
        rt.offsetMin = new Vector2(margin, 0);
        rt.offsetMax = new Vector2(-margin, 0);
    }
}
