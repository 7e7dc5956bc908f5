using System.Collections;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Tasks;
using Relief.Engine.Tweening;
using Relief.Shell;

namespace Relief.Viewer3D;

/// <summary>
/// A widget's small pop-up menu of 3D buttons. Folded, every button sits at its first anchor with scale zero;
/// opening flies each one along its anchors to the last while it grows, closing flies it back while it shrinks.
/// Buttons with the most anchors are launched first both ways. Calls in the wrong status are ignored.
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

    [SerializeField] private MenuItem[] items = [];
    [SerializeField] private float speed = 0.5f;

    public MenuBurger.MenuBurgerStatus status = MenuBurger.MenuBurgerStatus.CLOSED;

    public IReadOnlyList<MenuItem> Items => items;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>Sets the buttons (as the scene does); they take effect from the next open or close.</summary>
    public void SetItems(IEnumerable<MenuItem> menuItems) => items = menuItems.ToArray();

    protected override void OnEnable()
    {
        base.OnEnable();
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
        if (status == MenuBurger.MenuBurgerStatus.CLOSED) StartCoroutine(Open());
    }

    public void CloseMenu()
    {
        if (status == MenuBurger.MenuBurgerStatus.OPENED) StartCoroutine(Close());
    }

    private IEnumerator Open()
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
            button.position = item.anchors[0].position;
            button.localScale = Vector3.Zero;
            item.pathWaypoints = item.anchors.Skip(1).Select(a => a.position).ToArray();
            var flight = Tween.Sequence().SetTarget(button);
            if (item.pathWaypoints.Length >= 2)
                flight.Append(button.TweenPath(item.pathWaypoints, speed).SetEase(Ease.InOutCirc));
            else
                flight.Append(button.TweenMove(item.pathWaypoints[0], speed)).SetEase(Ease.InOutCirc);
            flight.Insert(0f, button.TweenScale(Vector3.One, speed).SetEase(Ease.OutCirc)
                .OnComplete(() => status = MenuBurger.MenuBurgerStatus.OPENED));
        }
    }

    private IEnumerator Close()
    {
        items = items.OrderBy(i => i.anchors.Length).ToArray();
        status = MenuBurger.MenuBurgerStatus.CLOSING;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.delayBeforeClose != 0f) yield return new WaitForSeconds(item.delayBeforeClose);
            if (!item.Usable) continue;
            var button = item.button!;
            button.localScale = Vector3.One;
            button.position = item.anchors[^1].position;
            item.pathWaypoints = item.anchors.Take(item.anchors.Length - 1).Reverse().Select(a => a.position).ToArray();
            var flight = Tween.Sequence().SetTarget(button);
            if (item.pathWaypoints.Length >= 2)
                flight.Append(button.TweenPath(item.pathWaypoints, speed).SetEase(Ease.InOutCirc));
            else
                flight.Append(button.TweenMove(item.pathWaypoints[0], speed).SetEase(Ease.InOutCirc));
            flight.Insert(speed * 0.5f, button.TweenScale(Vector3.Zero, speed * 0.5f).SetEase(Ease.OutCirc)
                .OnComplete(() => status = MenuBurger.MenuBurgerStatus.CLOSED));
        }
    }
}
