using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// The UI of one world: its canvases, the layout pass, drawing over every camera and the ordered list of the
/// elements that take pointer events. Created with the first canvas.
/// </summary>
internal sealed class UiSystem
{
    /// <summary>Order of the UI among the Render hooks: after the 3D cameras (order 0).</summary>
    public const int RenderOrder = 1000;

    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly List<IUiLayout> _late = new();
    private readonly List<IUiLayout> _nodeControllers = new();
    private readonly Stack<List<Canvas>> _spareLists = new();
    private readonly List<Graphic> _hits = new();
    private readonly UiPainter _painter;

    private UiSystem(EngineContext ctx)
    {
        _ctx = ctx;
        _painter = new UiPainter(ctx);
        ctx.AddFrameHook(FramePhase.BeginFrame, RunEvents);
        ctx.AddFrameHook(FramePhase.Render, RenderOrder, Draw);
    }

    public static UiSystem For(EngineContext ctx) => ctx.Service(c => new UiSystem(c));

    public EventSystem Events => EventSystem.For(_ctx);

    public void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// Root canvases in drawing order: ascending sorting order, then registration order. The list is lent:
    /// hand it back with <see cref="Return"/>; a walk that starts another (a layout that asks for the
    /// selectables) gets a list of its own.
    /// </summary>
    private List<Canvas> OrderedCanvases()
    {
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Canvas>();
        foreach (var c in _canvases)
        {
            if (!Object.Exists(c) || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps equal sorting orders in registration order (List.Sort is not stable).
            var at = list.Count;
            while (at > 0 && list[at - 1].sortingOrder > c.sortingOrder) at--;
            list.Insert(at, c);
        }
        return list;
    }

    private void Return(List<Canvas> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private void RunEvents()
    {
        Layout();
        Events.Process();
    }

    /// <summary>Fits every canvas to the screen and runs the layout controllers.</summary>
    public void Layout()
    {
        var canvases = OrderedCanvases();
        try
        {
            foreach (var canvas in canvases)
            {
                canvas.UpdateRoot();
                _late.Clear();
                LayoutNode(canvas.transform);
                foreach (var c in _late)
                    Apply(c);
            }
        }
        finally
        {
            Return(canvases);
        }
    }

    private void LayoutNode(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var start = _nodeControllers.Count;
        foreach (var c in go.Components)
            if (c is IUiLayout l && c is Behaviour { isActiveAndEnabled: true }) _nodeControllers.Add(l);
        go.GetComponent<RectTransform>()?.ApplySelf();
        for (var pass = UiLayoutPass.Self; pass <= UiLayoutPass.FitChildren; pass++)
            for (var i = start; i < _nodeControllers.Count; i++)
                if (_nodeControllers[i].LayoutPass == pass) Apply(_nodeControllers[i]);
        for (var i = start; i < _nodeControllers.Count; i++)
            if (_nodeControllers[i].LayoutPass >= UiLayoutPass.AfterTree) _late.Add(_nodeControllers[i]);
        _nodeControllers.RemoveRange(start, _nodeControllers.Count - start);
        for (var i = 0; i < t.Children.Count; i++) LayoutNode(t.Children[i]);
    }

    // Takes the controller, not its method: a method group would be a new delegate on every call, every frame.
    private static void Apply(IUiLayout layout)
    {
        try
        {
            layout.ApplyLayout();
        }
        catch (Exception e)
        {
            Debug.LogException(e, "UI layout");
        }
    }

    private void Draw()
    {
        Layout();
        _painter.Begin();
        var canvases = OrderedCanvases();
        try
        {
            foreach (var canvas in canvases)
                DrawNode(canvas.transform);
        }
        finally
        {
            Return(canvases);
        }
    }

    private void DrawNode(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        RectMask2D? mask = null;
        foreach (var c in go.Components)
        {
            if (c is Graphic { isActiveAndEnabled: true } g)
            {
                try
                {
                    g.Paint(_painter);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, $"drawing {g.name}");
                }
            }
            else if (c is RectMask2D { isActiveAndEnabled: true } m) mask = m;
        }
        if (mask is not null) _painter.PushClip(mask.rectTransform.GetScreenRect());
        for (var i = 0; i < t.Children.Count; i++) DrawNode(t.Children[i]);
        if (mask is not null) _painter.PopClip();
    }

    /// <summary>The interactable widgets of every canvas, in drawing order (the keyboard's tab order).</summary>
    public List<Selectable> Selectables()
    {
        var list = new List<Selectable>();
        var canvases = OrderedCanvases();
        foreach (var canvas in canvases)
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
                if (s.isActiveAndEnabled && s.IsInteractable()) list.Add(s);
        Return(canvases);
        return list;
    }

    /// <summary>Every element under <paramref name="screen"/> that takes pointer events, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        CollectHits(screen, hits);
        hits.Reverse();
        return hits;
    }

    /// <summary>The topmost element under <paramref name="screen"/> that takes pointer events (the per-frame pointer check).</summary>
    public Graphic? RaycastTop(Vector2 screen)
    {
        _hits.Clear();
        CollectHits(screen, _hits);
        var top = _hits.Count > 0 ? _hits[^1] : null;
        _hits.Clear();
        return top;
    }

    private void CollectHits(Vector2 screen, List<Graphic> hits)
    {
        var canvases = OrderedCanvases();
        foreach (var canvas in canvases)
            CollectHits(canvas.transform, screen, hits);
        Return(canvases);
    }

    private static void CollectHits(Transform t, Vector2 screen, List<Graphic> hits)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var clipped = false;
        foreach (var c in go.Components)
        {
            if (c is RectMask2D { isActiveAndEnabled: true } m && !m.rectTransform.ContainsScreenPoint(screen))
                clipped = true;
            else if (c is Graphic { isActiveAndEnabled: true, raycastTarget: true } g && g.Raycast(screen))
                hits.Add(g);
        }
        // Nothing under a mask that the point is outside of can be hit.
        if (clipped) return;
        for (var i = 0; i < t.Children.Count; i++) CollectHits(t.Children[i], screen, hits);
    }
}
