using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Viewer3D;

/// <summary>
/// Slides its target with one finger inside a frame, and its local position stays where the target still fits inside
/// <see cref="container"/>'s bounds. With the camera that shows it, the target follows the finger (a pixel of drag is
/// a pixel on screen at the target's depth); without one, a drag across the whole screen moves it 10 units along its
/// own axis. It does nothing until something enables it.
/// </summary>
public sealed class TranslateObject : Behaviour
{
    [SerializeField] private Renderer? container;
    [SerializeField] private Transform? target;
    [SerializeField] private Renderer? targetBoxCollider;
    [SerializeField] private Camera? viewer;
    private float maxTranslationUp;
    private float maxTranslationDown;
    private float maxTranslationRight;
    private float maxTranslationLeft;
    [SerializeField] private bool translateInX = true;
    [SerializeField] private bool translateInY = true;
    private float horizontalDelta;
    private float verticalDelta;
    private float transX;
    private float transY;
    private bool isTranslating;
    private Vector3 originalPosition;

    public void Bind(Renderer frame, Transform moved, Renderer movedBounds, Camera? shownBy = null)
    {
        container = frame;
        target = moved;
        targetBoxCollider = movedBounds;
        viewer = shownBy;
    }

    /// <summary>World units a pixel of drag moves the target by, horizontally and vertically.</summary>
    private (float x, float y) UnitsPerPixel()
    {
        if (viewer is null || target is null) return (10f / Screen.width, 10f / Screen.height);
        var cam = viewer.transform;
        var depth = Vector3.Dot(target.position - cam.position, cam.forward);
        var unit = 2f * MathF.Max(depth, 0.01f) * MathF.Tan(viewer.fieldOfView * 0.5f * MathF.PI / 180f) /
                   Math.Max(1, Screen.height);
        return (unit, unit);
    }

    public (float down, float up, float right, float left) Limits =>
        (maxTranslationDown, maxTranslationUp, maxTranslationRight, maxTranslationLeft);

    protected override void Awake()
    {
        base.Awake();
        target ??= transform;
        originalPosition = target.position;
        enabled = false;
        // Without both bounds the limits stay 0, and Update then holds each enabled axis at local
        // 0.
        if (container is null || targetBoxCollider is null) return;
        var c = container.bounds;
        var t = targetBoxCollider.bounds;
        // A limit is the target's centre when its edge touches the frame's. For a frame centred at
        // 0 and 10 wide and a target 4 wide, maxTranslationLeft is 0 + 5 - 2 = 3 and
        // maxTranslationRight is -3: the one named right is the lower X.
        maxTranslationUp = c.center.Y + c.size.Y / 2f - t.size.Y / 2f;
        maxTranslationDown = c.center.Y - c.size.Y / 2f + t.size.Y / 2f;
        maxTranslationRight = c.center.X - c.size.X / 2f + t.size.X / 2f;
        maxTranslationLeft = c.center.X + c.size.X / 2f - t.size.X / 2f;
    }

    public void Reset()
    {
        transX = transY = horizontalDelta = verticalDelta = 0f;
        if (target is not null) target.position = originalPosition;
        isTranslating = false;
    }

    protected override void Update()
    {
        base.Update();
        if (target is null) return;
        if (!Touches.GetButton("Fire1"))
        {
            isTranslating = false;
            return;
        }
        if (!isTranslating)
        {
            isTranslating = true;
            return;
        }
        var d = Touches.touchCount > 0 ? Touches.GetTouch(0).deltaPosition : Vector2.Zero;
        horizontalDelta = d.X;
        verticalDelta = d.Y;
        var (unitX, unitY) = UnitsPerPixel();
        transX = horizontalDelta * unitX;
        transY = verticalDelta * unitY;
        if (translateInY) target.Translate(new Vector3(0f, transY, 0f), Space.Self);
        if (translateInX) target.Translate(new Vector3(transX, 0f, 0f), Space.Self);
        var p = target.localPosition;
        if (translateInX) p.X = Math.Clamp(p.X, MathF.Min(maxTranslationRight, maxTranslationLeft), MathF.Max(maxTranslationRight, maxTranslationLeft));
        if (translateInY) p.Y = Math.Clamp(p.Y, MathF.Min(maxTranslationDown, maxTranslationUp), MathF.Max(maxTranslationDown, maxTranslationUp));
        target.localPosition = p;
    }
}
