/*
 * Arranges child rectangles in a column, with measuring kept apart from placing. UiSystem calls
 * ApplyLayout, which writes sizes and positions to the children, while GetPreferredHeight only
 * adds up what they need. Both collect their children through Children and settle a width before
 * asking PreferredHeight for a height, because wrapped text depends on its width. PreferredHeight
 * calls back into GetPreferredHeight for a nested group, so measuring descends through nested
 * stacks.
 */
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// Stacks its active children from the top, <see cref="spacing"/> apart, inside <see cref="padding"/>. With
/// <see cref="childControlWidth"/>/<see cref="childControlHeight"/> it sets their sizes (their preferred height:
/// a <see cref="LayoutElement"/>'s, a text's, a nested group's); with the force-expand flags they share the
/// spare room. <see cref="childAlignment"/> places the stack and each child across it.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour, IUiLayout
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    /// <summary>
    /// Gives a weight of 1 to children whose LayoutElement sets no flexible height; it has no
    /// effect unless childControlHeight is on.
    /// </summary>
    public bool childForceExpandHeight;

    int IUiLayout.LayoutPass => UiLayoutPass.Group;

    protected override void Awake() => gameObject.GetOrAddRectTransform();

    // Laid out every frame: the child lists and sizes are kept between frames rather than made anew.
    private readonly List<RectTransform> _measured = [];
    /// <summary>
    /// Separate from _measured, so measuring this group while ApplyLayout walks its children cannot
    /// refill the list in use.
    /// </summary>
    private readonly List<RectTransform> _placed = [];
    /// <summary>
    /// These arrays only grow, so entries beyond the current child count are stale and loops must
    /// stop at the count.
    /// </summary>
    private float[] _widths = [];
    private float[] _heights = [];

    /// <summary>
    /// Refills and returns the caller's list, in sibling order; the result holds until the next
    /// call with that list.
    /// </summary>
    private List<RectTransform> Children(List<RectTransform> list)
    {
        list.Clear();
        foreach (var t in transform.Children)
        {
            var go = t.gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            var le = go.GetComponent<LayoutElement>();
            // A disabled LayoutElement cannot take its child out of the stack.
            if (rt is null || le is { isActiveAndEnabled: true, ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>The height the stack needs at a given width (padding included).</summary>
    public float GetPreferredHeight(float width)
    {
        var inner = width - padding.horizontal;
        var kids = Children(_measured);
        // The Max keeps an empty group from subtracting a gap, leaving the padding alone.
        var h = padding.vertical + spacing * Math.Max(0, kids.Count - 1);
        foreach (var c in kids) h += PreferredHeight(c, ChildWidth(c, inner));
        return h;
    }

    public float preferredHeight => GetPreferredHeight(gameObject.GetOrAddRectTransform().rect.width);

    void IUiLayout.ApplyLayout()
    {
        var rt = gameObject.GetOrAddRectTransform();
        var r = rt.rect;
        var inner = new Vector2(r.width - padding.horizontal, r.height - padding.vertical);
        var kids = Children(_placed);
        if (_widths.Length < kids.Count)
        {
            _widths = new float[kids.Count];
            _heights = new float[kids.Count];
        }
        var widths = _widths;
        var heights = _heights;
        var total = spacing * Math.Max(0, kids.Count - 1);
        var flexTotal = 0f;
        for (var i = 0; i < kids.Count; i++)
        {
            widths[i] = ChildWidth(kids[i], inner.X);
            heights[i] = childControlHeight ? PreferredHeight(kids[i], widths[i]) : kids[i].rect.height;
            total += heights[i];
            flexTotal += Flexible(kids[i]);
        }
        var spare = inner.Y - total;
        // Spare room is shared by weight: with 200 inside, heights 30 and 50 and spacing 8, 112 is
        // spare; weights 1 and 3 add 28 and 84, giving 58 and 134. Without spare room heights are
        // not shrunk.
        if (childControlHeight && spare > 0 && flexTotal > 0)
        {
            for (var i = 0; i < kids.Count; i++) heights[i] += spare * Flexible(kids[i]) / flexTotal;
            total = inner.Y;
        }
        // Relies on TextAnchor running left to right, then top to bottom, from 0: value 4 gives
        // 0.5 and 0.5, the centre.
        var (hx, vy) = ((int)childAlignment % 3 * 0.5f, (int)childAlignment / 3 * 0.5f);
        // A stack too tall for the group starts at the top padding whatever the alignment.
        var y = padding.top + MathF.Max(0, inner.Y - total) * vy;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            var x = padding.left + MathF.Max(0, inner.X - widths[i]) * hx;
            var p = c.pivot;
            var anchor = new Vector2(0, 1);
            if (c.anchorMin != anchor) c.anchorMin = anchor;
            if (c.anchorMax != anchor) c.anchorMax = anchor;
            var size = new Vector2(widths[i], heights[i]);
            if (c.sizeDelta != size) c.sizeDelta = size;
            // y runs down from the top while anchoredPosition runs up, hence the minus; the pivot
            // counts from the bottom, hence 1 - p.Y. With y 10, height 30 and pivot 0.5 the result
            // is -25.
            var pos = new Vector2(x + widths[i] * p.X, -(y + heights[i] * (1 - p.Y)));
            if (c.anchoredPosition != pos) c.anchoredPosition = pos;
            y += heights[i] + spacing;
        }
    }

    private float Flexible(RectTransform c)
    {
        var le = c.gameObject.GetComponent<LayoutElement>();
        // A negative flexibleHeight counts as unset, whereas 0 keeps the child out of forced
        // expansion.
        if (le is { isActiveAndEnabled: true } && le.flexibleHeight >= 0) return le.flexibleHeight;
        return childForceExpandHeight ? 1f : 0f;
    }

    /// <summary>
    /// Forced expansion wins over a preferred width, which is otherwise capped: 300 in a room of
    /// 200 gives 200.
    /// </summary>
    private float ChildWidth(RectTransform c, float inner)
    {
        if (!childControlWidth) return c.rect.width;
        if (childForceExpandWidth) return MathF.Max(0, inner);
        var le = c.gameObject.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true } && le.preferredWidth >= 0) return MathF.Min(le.preferredWidth, inner);
        var text = c.gameObject.GetComponent<Text>();
        return text is not null ? MathF.Min(text.preferredWidth, inner) : c.rect.width;
    }

    /// <summary>
    /// The first source found decides, so a LayoutElement overrides a nested group or text; with
    /// none of them the current height stands.
    /// </summary>
    internal static float PreferredHeight(RectTransform c, float width)
    {
        var go = c.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true } && le.preferredHeight >= 0) return le.preferredHeight;
        var group = go.GetComponent<VerticalLayoutGroup>();
        if (group is { isActiveAndEnabled: true }) return group.GetPreferredHeight(width);
        var text = go.GetComponent<Text>();
        if (text is { isActiveAndEnabled: true }) return text.GetPreferredHeight(width);
        return c.rect.height;
    }
}
