using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Shell;

namespace Relief.Scenes;

/// <summary>
/// Builds sliding panels and page sets the way they slide right: the panel stretches over an area whose edge
/// midpoints carry the four anchors, so each slide travels exactly the area's width or height, in portrait and
/// landscape alike.
/// </summary>
public static class SlidingPanels
{
    public sealed record Anchors(RectTransform top, RectTransform bottom, RectTransform left, RectTransform right);

    /// <summary>Four empty points at the middles of <paramref name="area"/>'s edges.</summary>
    public static Anchors EdgeAnchors(RectTransform area)
    {
        RectTransform Point(string name, Vector2 at)
        {
            var rt = UIFactory.CreateRect(name, area.transform, Vector2.Zero);
            rt.anchorMin = at;
            rt.anchorMax = at;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            return rt;
        }

        return new Anchors(Point("AnchorTop", new Vector2(0.5f, 1f)), Point("AnchorBottom", new Vector2(0.5f, 0f)),
            Point("AnchorLeft", new Vector2(0f, 0.5f)), Point("AnchorRight", new Vector2(1f, 0.5f)));
    }

    /// <summary>
    /// A panel of <typeparamref name="T"/> stretched over <paramref name="area"/>, wired to the area's edge anchors;
    /// it starts hidden (off the area) and follows the screen's turning when <paramref name="followTurns"/>.
    /// </summary>
    public static T Panel<T>(RectTransform area, string name, DynamicObject.Transition direction, float seconds = 0.5f,
        bool followTurns = true) where T : DynamicObject, new()
    {
        var anchors = EdgeAnchors(area);
        var rt = UIFactory.CreateRect(name, area.transform);
        rt.StretchToParent();
        var panel = rt.gameObject.AddComponent<T>();
        panel.showTransition = direction;
        panel.transitionSpeed = seconds;
        panel.updateAuto = followTurns;
        panel.anchorTop = anchors.top;
        panel.anchorBottom = anchors.bottom;
        panel.anchorLeft = anchors.left;
        panel.anchorRight = anchors.right;
        return panel;
    }

    /// <summary>An area stretched over the whole of <paramref name="parent"/>.</summary>
    public static RectTransform FullArea(Transform parent, string name)
    {
        var area = UIFactory.CreateRect(name, parent);
        area.StretchToParent();
        return area;
    }

    /// <summary>
    /// A page set over <paramref name="area"/>: one page per name, each stretched over the area, every page
    /// listing the following one among its next pages and the preceding one among its previous pages. The first
    /// page is the entry page.
    /// </summary>
    public static PageTransition Pages(RectTransform area, string name, DynamicObject.Transition direction,
        IReadOnlyList<string> pageNames, float seconds = 0.5f)
    {
        var anchors = EdgeAnchors(area);
        var set = area.gameObject.AddComponent<PageTransition>();
        set.anchorTop = anchors.top;
        set.anchorBottom = anchors.bottom;
        set.anchorLeft = anchors.left;
        set.anchorRight = anchors.right;
        var pages = new Page[pageNames.Count];
        for (var i = 0; i < pages.Length; i++)
        {
            var rt = UIFactory.CreateRect(pageNames[i], area.transform);
            rt.StretchToParent();
            var page = rt.gameObject.AddComponent<Page>();
            page.showTransition = direction;
            page.transitionSpeed = seconds;
            page.isFirstPage = i == 0;
            page.pageId = pageNames[i];
            pages[i] = page;
        }
        for (var i = 0; i < pages.Length; i++)
        {
            if (i > 0) pages[i].previousPages = [pages[i - 1]];
            if (i + 1 < pages.Length) pages[i].nextPages = [pages[i + 1]];
        }
        set.pages = pages;
        area.gameObject.name = name;
        return set;
    }
}
