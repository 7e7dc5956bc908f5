using System.Numerics;
using Relief.Engine.Core;
using Relief.Input;

namespace Relief.Viewer3D;

/// <summary>
/// Turns its target with one-finger drags: a pixel of drag is a degree, the turn about the vertical axis is
/// unlimited and the tilt stays between −90° and 40°. The first frame of a drag turns nothing, and the rotation is
/// rebuilt from the two accumulated angles each frame.
/// </summary>
public sealed class FingerRotate : Behaviour
{
    [SerializeField] private bool rotateX = true;
    [SerializeField] private bool rotateY = true;
    [SerializeField] private bool inverseAxis = true;
    [SerializeField] private Transform? target;
    private Vector3 lastMousePosition;
    private float horizontalDelta;
    private float verticalDelta;
    private float rotX;
    private float rotY;
    private float rotX_final;
    private float rotY_final;
    private bool isRotating;

    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    public (float turn, float tilt) Angles => (rotX_final, rotY_final);

    protected override void Start()
    {
        base.Start();
        target ??= transform;
        Reset();
    }

    public void Reset()
    {
        rotX = rotY = rotX_final = rotY_final = horizontalDelta = verticalDelta = 0f;
        (target ?? transform).localRotation = Quaternion.Identity;
        lastMousePosition = Vector3.Zero;
        isRotating = false;
    }

    protected override void Update()
    {
        base.Update();
        var move = InputManager.Instance?.currentMove;
        if (move is null || move.GetType() != typeof(DragMove))
        {
            isRotating = false;
            return;
        }
        if (!isRotating)
        {
            isRotating = true;
            return;
        }
        horizontalDelta = move.Delta.X;
        verticalDelta = move.Delta.Y;
        rotX = inverseAxis ? -horizontalDelta : horizontalDelta;
        rotY = inverseAxis ? verticalDelta : -verticalDelta;
        rotX_final += rotX;
        rotY_final = Math.Clamp(rotY_final + rotY, -90f, 40f);

        var rotation = Quaternion.Identity;
        if (rotateY) rotation = QuaternionUtil.AngleAxis(rotY_final, Vector3.UnitX);
        if (rotateX) rotation *= QuaternionUtil.AngleAxis(rotX_final, Vector3.UnitY);
        (target ?? transform).localRotation = rotation;
    }
}
