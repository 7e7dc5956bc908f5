using Relief.Engine.Core;
using Relief.Engine.PhysicsSystem;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Viewer3D;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Widgets;

/// <summary>
/// The click arbiter: a tap counts for the element whose collider was the nearest hit both when the finger went
/// down and when it came up. Starts, accepted clicks and rejected clicks are broadcast to every element.
/// </summary>
public sealed class InputManagerWidget : Behaviour
{
    public delegate void Click(Collider? collider);
    public delegate void RejectClick();

    public static event Click? startClickEvt;
    public static event Click? acceptClickEvt;
    public static event RejectClick? rejectClickEvt;

    private Collider? startedClickOn;
    private Ray ray;
    // Reused every frame: the arbiter runs each frame a finger is down, and must not allocate for it.
    private readonly RaycastHit[] hitAllTemp = new RaycastHit[16];
    private int hitCount;
    private bool lastFrameWasEmpty = true;
    private bool lastlastFrameWasEmpty = true;

    public Collider? StartedClickOn => startedClickOn;
    public Ray LastRay => ray;
    public IReadOnlyList<RaycastHit> LastHits => new ArraySegment<RaycastHit>(hitAllTemp, 0, hitCount);

    protected override void Awake()
    {
        ClickActionElement.clickStartedEvt += StartClickOn;
        ClickActionElement.clickReleasedEvt += StopClickOn;
    }

    protected override void OnDestroy()
    {
        ClickActionElement.clickStartedEvt -= StartClickOn;
        ClickActionElement.clickReleasedEvt -= StopClickOn;
    }

    protected override void Update()
    {
        var camera = Camera.main;
        if (camera is null) return;

        var n = Touches.touchCount;
        if (n == 0)
        {
            if (startClickEvt is not null && !lastlastFrameWasEmpty)
            {
                if (!lastFrameWasEmpty) lastFrameWasEmpty = true;
                else
                {
                    StopClickOn(null);
                    lastlastFrameWasEmpty = true;
                }
            }
            return;
        }

        if (EventSystem.current.IsPointerOverGameObject(Touches.GetTouch(0).fingerId)) return;

        if (n >= 2)
        {
            StopClickOn(null);
            return;
        }

        ray = camera.ScreenPointToRay(new System.Numerics.Vector3(Touches.GetTouch(0).position, 0f));
        // Nearest first; equal distances keep the physics query's order.
        hitCount = Physics.RaycastNonAlloc(ray, hitAllTemp);
        var nearest = Taker();

        if (Touches.GetButtonDown("Fire1"))
        {
            StartClickOn(nearest);
            lastFrameWasEmpty = false;
            lastlastFrameWasEmpty = false;
        }
        if (Touches.GetButtonUp("Fire1")) StopClickOn(nearest);
    }

    /// <summary>
    /// What the finger is on: a control drawn over the scene (its shader ignores depth, as a 3D menu over its model)
    /// or a button of a showing menu, then a showing menu's area (a tap between or just behind its flying buttons is
    /// the menu's), then the nearest hit. Within a rank the nearest wins.
    /// </summary>
    private Collider? Taker()
    {
        Collider? taker = null;
        var best = -1;
        for (var i = 0; i < hitCount; i++)
        {
            var collider = hitAllTemp[i].collider;
            var rank = Rank(collider);
            if (rank <= best) continue;
            (taker, best) = (collider, rank);
        }
        return taker;
    }

    private static int Rank(Collider collider)
    {
        if (collider.GetComponentInParent<Menu3D>() is { } menu) return ReferenceEquals(menu.Area, collider) ? 1 : 2;
        return collider.GetComponentInChildren<Renderer>() is { sharedMaterial.shader.depthTest: false } ? 2 : 0;
    }

    public void StartClickOn(Collider? collider)
    {
        if (startedClickOn is not null)
        {
            Debug.Log("Click on " + collider + "abort. Click is already taken");
            return;
        }
        startedClickOn = collider;
        startClickEvt?.Invoke(collider);
    }

    public void StopClickOn(Collider? collider)
    {
        // Closed before the broadcast: an action that fails, or that closes or starts a click itself, must not
        // leave this one pending.
        var started = startedClickOn;
        startedClickOn = null;
        if (collider is not null && ReferenceEquals(collider, started)) acceptClickEvt?.Invoke(collider);
        else rejectClickEvt?.Invoke();
    }
}
