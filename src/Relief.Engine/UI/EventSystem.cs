using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;

namespace Relief.Engine.UI;

/// <summary>
/// Routes the pointers of each frame to the UI, before any script's Update: a press goes to the topmost
/// element that takes pointer events (see <see cref="Graphic.raycastTarget"/>), a release on the element that
/// was pressed clicks it, a move past <see cref="pixelDragThreshold"/> drags the nearest draggable element (a
/// scroll view, a slider) and takes the click away. Fingers are pointers by their id; without a touch the left
/// mouse button is pointer -1. The keyboard moves the selection (Tab, Shift+Tab, arrows) and activates it
/// (Return, Space). One per world: <see cref="current"/>.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext _ctx;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<int> _seenFingers = new();
    private readonly List<int> _gone = new();
    private GameObject? _selected;

    public float pixelDragThreshold = 10f;

    private EventSystem(EngineContext ctx) => _ctx = ctx;

    internal static EventSystem For(EngineContext ctx) => ctx.Service(c => new EventSystem(c));

    /// <summary>The event system of the running world.</summary>
    public static EventSystem current => UiSystem.For(EngineContext.Current).Events;

    private UiSystem Ui => UiSystem.For(_ctx);

    public GameObject? currentSelectedGameObject => Object.Exists(_selected) ? _selected : null;

    /// <summary>Whether the mouse is over an element that takes pointer events.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.MousePointerId);

    /// <summary>Whether that finger (or the mouse, for -1) is over an element that takes pointer events.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId == PointerEventData.MousePointerId)
            return Ui.RaycastTop(_ctx.Input.MousePosition) is not null;
        // Indexed: a foreach over the list's interface would box its enumerator on every call.
        var touches = _ctx.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == pointerId) return Ui.RaycastTop(touches[i].position) is not null;
        return false;
    }

    /// <summary>Every element under a screen point that takes pointer events, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen) => Ui.RaycastAll(screen);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, currentSelectedGameObject)) return;
        var old = currentSelectedGameObject;
        _selected = go;
        foreach (var s in Handlers<Selectable>(old)) Guard(() => s.OnDeselect());
        foreach (var s in Handlers<Selectable>(go)) Guard(() => s.OnSelect());
    }

    internal void Process()
    {
        var touches = _ctx.Input.Touches;
        if (touches.Count > 0)
        {
            var seen = _seenFingers;
            seen.Clear();
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                seen.Add(t.fingerId);
                var ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(Pointer(t.fingerId), t.position, t.phase == TouchPhase.Began, ended,
                    t.phase == TouchPhase.Canceled);
                if (ended)
                {
                    Hover(Pointer(t.fingerId), null);
                    _pointers.Remove(t.fingerId);
                }
            }
            _gone.Clear();
            foreach (var id in _pointers.Keys)
                if (id != PointerEventData.MousePointerId && !seen.Contains(id)) _gone.Add(id);
            foreach (var id in _gone) Abandon(id);
        }
        else
        {
            var mouse = Pointer(PointerEventData.MousePointerId);
            var input = _ctx.Input;
            ProcessPointer(mouse, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), false);
            if (input.MouseScrollDelta != Vector2.Zero) Scroll(mouse, input.MouseScrollDelta);
        }
        ProcessKeys();
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id };
            _pointers[id] = p;
        }
        return p;
    }

    private void Abandon(int id)
    {
        var p = _pointers[id];
        if (p.Pressed) Release(p, null, canceled: true);
        Hover(p, null);
        _pointers.Remove(id);
    }

    private void ProcessPointer(PointerEventData p, Vector2 position, bool down, bool up, bool canceled)
    {
        p.delta = down ? Vector2.Zero : position - p.position;
        p.position = position;
        var hit = Ui.RaycastTop(position);
        p.pointerCurrentRaycast = hit;
        var go = hit?.gameObject;
        // Touches hover only while down; the mouse always does.
        if (p.pointerId == PointerEventData.MousePointerId || down || p.Pressed) Hover(p, go);
        if (down) Press(p, hit, position);
        else if (p.Pressed) Move(p);
        if (up && p.Pressed) Release(p, hit, canceled);
    }

    private void Hover(PointerEventData p, GameObject? go)
    {
        var enter = Handler<IPointerEnterHandler>(go);
        if (!ReferenceEquals(enter, p.pointerEnter)) ChangeHover(p, enter);
    }

    private static void ChangeHover(PointerEventData p, GameObject? enter)
    {
        var old = p.pointerEnter;
        p.pointerEnter = enter;
        Execute<IPointerExitHandler>(old, h => h.OnPointerExit(p));
        Execute<IPointerEnterHandler>(enter, h => h.OnPointerEnter(p));
    }

    private void Press(PointerEventData p, Graphic? hit, Vector2 position)
    {
        var go = hit?.gameObject;
        p.Pressed = true;
        p.pressPosition = position;
        p.eligibleForClick = true;
        p.useDragThreshold = true;
        p.dragging = false;

        var selectable = Handler<Selectable>(go)?.GetComponent<Selectable>();
        SetSelectedGameObject(selectable is not null && selectable.IsInteractable() ? selectable.gameObject : null);

        var down = Handler<IPointerDownHandler>(go);
        Execute<IPointerDownHandler>(down, h => h.OnPointerDown(p));
        p.pointerPress = down ?? Handler<IPointerClickHandler>(go);
        p.pointerDrag = Handler<IDragHandler>(go);
        Execute<IInitializePotentialDragHandler>(p.pointerDrag, h => h.OnInitializePotentialDrag(p));
        p.PressedText = hit as Text;
        p.PressedLink = p.PressedText?.FindLink(position);
    }

    // Runs every frame a pointer is pressed: the handlers' lambdas live in helpers, since a lambda capturing p
    // makes its whole method allocate on each call.
    private void Move(PointerEventData p)
    {
        if (!Object.Exists(p.pointerDrag)) return;
        if (!p.dragging && (!p.useDragThreshold || Vector2.Distance(p.position, p.pressPosition) >= pixelDragThreshold))
            BeginDrag(p);
        if (p.dragging && p.delta != Vector2.Zero) Drag(p);
    }

    private static void Drag(PointerEventData p) => Execute<IDragHandler>(p.pointerDrag, h => h.OnDrag(p));

    private static void BeginDrag(PointerEventData p)
    {
        p.dragging = true;
        Execute<IBeginDragHandler>(p.pointerDrag, h => h.OnBeginDrag(p));
        if (ReferenceEquals(p.pointerPress, p.pointerDrag)) return;
        Execute<IPointerUpHandler>(p.pointerPress, h => h.OnPointerUp(p));
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.PressedLink = null;
    }

    private void Release(PointerEventData p, Graphic? hit, bool canceled)
    {
        var go = hit?.gameObject;
        var press = p.pointerPress;
        Execute<IPointerUpHandler>(press, h => h.OnPointerUp(p));
        if (!canceled && p.eligibleForClick && press is not null && ReferenceEquals(Handler<IPointerClickHandler>(go), press))
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(p));
        if (!canceled && p.PressedLink is { } link && ReferenceEquals(hit, p.PressedText) &&
            Object.Exists(p.PressedText) && p.PressedText!.FindLink(p.position)?.index == link.index)
        {
            var text = p.PressedText;
            Guard(() => text.SelectLink(link));
        }
        if (p.dragging) Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        p.Pressed = false;
        p.dragging = false;
        p.pointerPress = null;
        p.pointerDrag = null;
        p.PressedText = null;
        p.PressedLink = null;
    }

    private void Scroll(PointerEventData p, Vector2 delta)
    {
        p.scrollDelta = delta;
        Execute<IScrollHandler>(Handler<IScrollHandler>(p.pointerCurrentRaycast?.gameObject), h => h.OnScroll(p));
    }

    private void ProcessKeys()
    {
        var input = _ctx.Input;
        var selected = currentSelectedGameObject?.GetComponent<Selectable>();
        if (selected is not null && (!selected.isActiveAndEnabled || !selected.gameObject.activeInHierarchy))
        {
            SetSelectedGameObject(null);
            selected = null;
        }
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab))
        {
            MoveSelection(selected, shift ? -1 : 1);
            return;
        }
        if (selected is null || selected is InputField { isFocused: true }) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space))
        {
            Guard(selected.OnSubmit);
            return;
        }
        var dir = input.GetKeyDown(KeyCode.LeftArrow) ? new Vector2(-1, 0)
            : input.GetKeyDown(KeyCode.RightArrow) ? new Vector2(1, 0)
            : input.GetKeyDown(KeyCode.UpArrow) ? new Vector2(0, 1)
            : input.GetKeyDown(KeyCode.DownArrow) ? new Vector2(0, -1)
            : Vector2.Zero;
        if (dir != Vector2.Zero) Move(selected, dir);
    }

    // Apart from ProcessKeys: the closure's captures would be allocated on every frame's key check.
    private void Move(Selectable selected, Vector2 dir)
    {
        var handled = false;
        Guard(() => handled = selected.OnMove(dir));
        if (!handled) MoveSelection(selected, dir.X < 0 || dir.Y > 0 ? -1 : 1);
    }

    /// <summary>Selects the next (or previous) interactable widget in drawing order, wrapping around.</summary>
    private void MoveSelection(Selectable? from, int step)
    {
        var all = Ui.Selectables();
        if (all.Count == 0) return;
        var at = from is null ? -1 : all.IndexOf(from);
        var next = at < 0 ? (step > 0 ? 0 : all.Count - 1) : ((at + step) % all.Count + all.Count) % all.Count;
        SetSelectedGameObject(all[next].gameObject);
    }

    /// <summary>The object, from <paramref name="go"/> up its parents, whose first enabled component is a <typeparamref name="T"/>.</summary>
    internal static GameObject? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return t.gameObject;
        return null;
    }

    private static IEnumerable<T> Handlers<T>(GameObject? go) where T : class
    {
        if (!Object.Exists(go)) return [];
        return go!.Components.OfType<T>().Where(static c => c is not Behaviour b || b.isActiveAndEnabled).ToArray();
    }

    private static void Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (!Object.Exists(go) || !go!.activeInHierarchy) return;
        foreach (var h in Handlers<T>(go)) Guard(() => call(h));
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e, "UI event");
        }
    }
}
