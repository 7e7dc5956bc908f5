using System.Collections;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Tasks;
using Relief.Engine.Tweening;
using Relief.Shell;

namespace Relief.Viewer3D;

/// <summary>
/// A widget's small pop-up menu of 3D buttons. Folded, every button sits at its first anchor with scale zero;
/// opening flies each one along its anchors to the last while it grows, closing flies it back while it shrinks.
/// Buttons with the most anchors are launched first both ways. Calls in the wrong status are ignored.
/// While any of it shows (opening, open, closing, and a moment after its last button folded), the menu's area — the
/// box around its buttons' paths — takes the taps that miss its buttons, so that they never reach what lies beneath.
/// </summary>
public sealed class Menu3D : Behaviour
{
    /// <summary>One button and its path: the first anchor is its folded place, the last its open place.</summary>
    public sealed class MenuItem : ICloneableField
    {
        public Transform? button;
        public Transform[] anchors = [];
        public Vector3[] pathWaypoints = [];
        public float delayBeforeStart;
        public float delayBeforeClose;

        // A copied menu must fly its own buttons, not the template's.
        public object CloneFor(CloneMap map) => new MenuItem
        {
            button = button is null ? null : map.Map(button),
            anchors = anchors.Select(map.Map).ToArray(),
            pathWaypoints = (Vector3[])pathWaypoints.Clone(),
            delayBeforeStart = delayBeforeStart,
            delayBeforeClose = delayBeforeClose,
        };

        internal bool Usable => Object.Exists(button) && anchors.Length >= 2 && anchors.All(Object.Exists);
    }

    /// <summary>How long the area keeps taking taps after the last button folded: a tap aimed at a button that just
    /// left is still meant for the menu.</summary>
    public const float AreaGraceSeconds = 0.3f;

    [SerializeField] private MenuItem[] items = [];
    [SerializeField] private float speed = 0.5f;
    [SerializeField] private BoxCollider? area;

    // Each open and close is a new flight; a button landing from an older one must not set the status back.
    private int flight;
    private Coroutine? task;
    private float lastShownAt = float.NegativeInfinity;

    public MenuBurger.MenuBurgerStatus status = MenuBurger.MenuBurgerStatus.CLOSED;

    public IReadOnlyList<MenuItem> Items => items;

    /// <summary>The box around the buttons' paths; enabled while the menu shows.</summary>
    public Collider? Area => area;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>Sets the buttons (as the scene does); they take effect from the next open or close.</summary>
    public void SetItems(IEnumerable<MenuItem> menuItems) => items = menuItems.ToArray();

    protected override void Awake()
    {
        base.Awake();
        if (area is not null) return;
        var holder = new GameObject("area");
        holder.transform.SetParent(transform, false);
        area = holder.AddComponent<BoxCollider>();
        area.enabled = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        flight++;
        lastShownAt = float.NegativeInfinity;
        if (area is not null) area.enabled = false;
        foreach (var item in items)
        {
            if (!item.Usable) continue;
            item.button!.position = item.anchors[0].position;
            item.button.localScale = Vector3.Zero;
        }
        status = MenuBurger.MenuBurgerStatus.CLOSED;
    }

    protected override void Start()
    {
        base.Start();
        Tween.Init(recycle: false, safeMode: true, LogBehaviour.ErrorsOnly);
        // A menu opened in the frame it was first shown starts after its flights began: they keep their status.
        if (status is not (MenuBurger.MenuBurgerStatus.OPENING or MenuBurger.MenuBurgerStatus.CLOSING))
            status = MenuBurger.MenuBurgerStatus.CLOSED;
    }

    public void OpenMenu()
    {
        if (status != MenuBurger.MenuBurgerStatus.CLOSED) return;
        FitArea();
        Launch(Open(++flight));
    }

    public void CloseMenu()
    {
        if (status == MenuBurger.MenuBurgerStatus.OPENED) Launch(Close(++flight));
    }

    // The later buttons of a closed opening must not set off after the close, nor the other way round.
    private void Launch(IEnumerator flightTask)
    {
        StopCoroutine(task);
        task = StartCoroutine(flightTask);
    }

    protected override void Update()
    {
        base.Update();
        if (area is null) return;
        if (status != MenuBurger.MenuBurgerStatus.CLOSED || AnyButtonShows()) lastShownAt = Time.time;
        var shown = Time.time - lastShownAt <= AreaGraceSeconds;
        if (area.enabled != shown) area.enabled = shown;
    }

    private bool AnyButtonShows()
    {
        foreach (var item in items)
            if (item.Usable && item.button!.localScale != Vector3.Zero) return true;
        return false;
    }

    /// <summary>The area around every button's box at each of its anchors, in the menu's own space.</summary>
    private void FitArea()
    {
        if (area is null) return;
        var toMenu = Quaternion.Inverse(transform.rotation);
        Bounds? around = null;
        foreach (var item in items)
        {
            if (!item.Usable || item.button!.GetComponent<BoxCollider>() is not { } box) continue;
            var turn = Matrix4x4.CreateFromQuaternion(toMenu * item.button.rotation);
            foreach (var anchor in item.anchors)
            {
                var placed = new Bounds(box.center, box.size)
                    .Transformed(turn * Matrix4x4.CreateTranslation(transform.InverseTransformPoint(anchor.position)));
                if (around is { } b)
                {
                    b.Encapsulate(placed);
                    around = b;
                }
                else around = placed;
            }
        }
        area.transform.localPosition = Vector3.Zero;
        area.transform.localRotation = Quaternion.Identity;
        area.transform.localScale = Vector3.One;
        area.center = around?.center ?? Vector3.Zero;
        area.size = around?.size ?? Vector3.Zero;
    }

    private void Landed(int ofFlight, MenuBurger.MenuBurgerStatus from, MenuBurger.MenuBurgerStatus to)
    {
        if (ofFlight == flight && status == from) status = to;
    }

    private IEnumerator Open(int ofFlight)
    {
        // A stable sort: buttons with as many anchors keep their order.
        items = items.OrderByDescending(i => i.anchors.Length).ToArray();
        status = MenuBurger.MenuBurgerStatus.OPENING;
        foreach (var item in items)
        {
            if (item.delayBeforeStart != 0f) yield return new WaitForSeconds(item.delayBeforeStart);
            // An item without a path (fewer than two anchors, or a button gone) has nowhere to fly: it is skipped.
            if (!item.Usable) continue;
            var button = item.button!;
            Tween.Kill(button);
            button.position = item.anchors[0].position;
            button.localScale = Vector3.Zero;
            item.pathWaypoints = item.anchors.Skip(1).Select(a => a.position).ToArray();
            var flight = Tween.Sequence().SetTarget(button);
            if (item.pathWaypoints.Length >= 2)
                flight.Append(button.TweenPath(item.pathWaypoints, speed).SetEase(Ease.InOutCirc));
            else
                flight.Append(button.TweenMove(item.pathWaypoints[0], speed)).SetEase(Ease.InOutCirc);
            flight.Insert(0f, button.TweenScale(Vector3.One, speed).SetEase(Ease.OutCirc)
                .OnComplete(() => Landed(ofFlight, MenuBurger.MenuBurgerStatus.OPENING, MenuBurger.MenuBurgerStatus.OPENED)));
        }
    }

    private IEnumerator Close(int ofFlight)
    {
        items = items.OrderBy(i => i.anchors.Length).ToArray();
        status = MenuBurger.MenuBurgerStatus.CLOSING;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.delayBeforeClose != 0f) yield return new WaitForSeconds(item.delayBeforeClose);
            if (!item.Usable) continue;
            var button = item.button!;
            Tween.Kill(button);
            button.localScale = Vector3.One;
            button.position = item.anchors[^1].position;
            item.pathWaypoints = item.anchors.Take(item.anchors.Length - 1).Reverse().Select(a => a.position).ToArray();
            var flight = Tween.Sequence().SetTarget(button);
            if (item.pathWaypoints.Length >= 2)
                flight.Append(button.TweenPath(item.pathWaypoints, speed).SetEase(Ease.InOutCirc));
            else
                flight.Append(button.TweenMove(item.pathWaypoints[0], speed).SetEase(Ease.InOutCirc));
            flight.Insert(speed * 0.5f, button.TweenScale(Vector3.Zero, speed * 0.5f).SetEase(Ease.OutCirc)
                .OnComplete(() => Landed(ofFlight, MenuBurger.MenuBurgerStatus.CLOSING, MenuBurger.MenuBurgerStatus.CLOSED)));
        }
    }
}
