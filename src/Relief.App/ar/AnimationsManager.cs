using System.Globalization;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Input;
using Touches = Relief.Engine.InputSystem.Input;

namespace Relief.Ar;

/// <summary>
/// Flies the content container to the overlay position in front of the camera when the marker is lost and back
/// onto the marker (the world origin) when it is found; while the content rests in front of the camera, one
/// finger pans it, a pinch zooms it and two still fingers turn it; the mouse wheel zooms it about the cursor and,
/// sideways or with Shift, turns it.
/// </summary>
public sealed class AnimationsManager : Behaviour
{
    /// <summary>
    /// The values are distinct bits, but the field holds one mode at a time. DecideGesture chooses
    /// it, and processCamera applies it.
    /// </summary>
    public enum TouchMode
    {
        TM_NONE = 0,
        TM_ZOOM = 1,
        TM_ROTATE = 2,
        TM_PAN = 4,
    }

    public GameObject? OverlayPosition;
    public GameObject? reFrameButton;

    private ContentManager2? contentManager;
    private Vector3 savedPositionCamera;
    private Vector3 savedPositionOverlay;
    private Vector3 savedUpVector;
    private GameObject? mAugmentationObject;
    /// <summary>
    /// Within this class it only decides whether PlayAnimationTo2D logs its message; the flights
    /// depend on the flags below.
    /// </summary>
    private bool mIsTracking;
    private bool mDoAnimationTo2D;
    private bool mDoAnimationTo3D;
    /// <summary>
    /// True from the start of the flight to the camera until the return begins. With both flight
    /// flags false it means the content is at rest in front of the camera, the state in which
    /// gestures act.
    /// </summary>
    private bool mIsShowingOverlay;
    /// <summary>
    /// Threshold for currentFrameToDecide. Counting from 0, one finger adds 3 per frame, reaches 21
    /// after seven frames and pans from the eighth; two fingers add 1 per frame and turn from the
    /// 21st unless a pinch is seen first.
    /// </summary>
    private int maxFrameToDecide = 20;
    private int currentFrameToDecide;
    private float rotX;
    private float rotY;
    private float panX;
    private float panY;
    private Vector3 rightInteract;
    private Vector3 upInteract;
    /// <summary>
    /// Tells Turn to save a new base rotation. It is set again during each flight to the camera, so
    /// the next turn starts from the rotation the container arrived with.
    /// </summary>
    private bool firstTimeRotate = true;
    private Quaternion quatSaved;
    private bool canInteract = true;
    private TouchMode touchMode = TouchMode.TM_NONE;

    public static event ContentManager2.EmptyAction? animation2DFinished;
    public static event ContentManager2.EmptyAction? animation3DFinished;

    public bool DoAnimationTo2D { get => mDoAnimationTo2D; set => mDoAnimationTo2D = value; }
    public bool DoAnimationTo3D { get => mDoAnimationTo3D; set => mDoAnimationTo3D = value; }
    public bool IsShowingOverlay { get => mIsShowingOverlay; set => mIsShowingOverlay = value; }
    public TouchMode CurrentTouchMode => touchMode;
    public bool CanInteractNow => canInteract;
    public Vector3 SavedPositionCamera => savedPositionCamera;
    public Vector3 SavedPositionOverlay => savedPositionOverlay;
    public Vector3 SavedUpVector => savedUpVector;

    /// <summary>
    /// The event is static and outlives this object, so OnDestroy must remove the same handler;
    /// otherwise the event would keep the object in memory and go on calling it.
    /// </summary>
    protected override void Awake() => Game.GrattageScript.launchIsPlayingEvt += CanInteract;

    protected override void OnDestroy() => Game.GrattageScript.launchIsPlayingEvt -= CanInteract;

    protected override void Start()
    {
        contentManager = GetComponent<ContentManager2>();
        reFrameButton?.SetActive(false);
    }

    public void PlayAnimationTo2D(GameObject augmentationObject)
    {
        if (!mIsTracking) Debug.Log("Starting animation-to-2D from untracked target position.");
        mAugmentationObject = augmentationObject;
        mIsTracking = false;
        mDoAnimationTo2D = true;
        mDoAnimationTo3D = false;
        mIsShowingOverlay = true;
    }

    public void PlayAnimationTo3D(GameObject augmentedObject)
    {
        reFrameButton?.SetActive(false);
        mAugmentationObject = augmentedObject;
        mDoAnimationTo2D = false;
        // Must read mIsShowingOverlay before the next line clears it. If the overlay was not
        // showing, no flight starts and animation3DFinished is not raised.
        mDoAnimationTo3D = mIsShowingOverlay;
        mIsShowingOverlay = false;
        mIsTracking = true;
    }

    /// <summary>
    /// Sets the same flight flags as PlayAnimationTo2D without giving a container. If there is none
    /// by the next Update, Fly cancels the flight but leaves mIsShowingOverlay true.
    /// </summary>
    public void SetInitialAnimationFlags()
    {
        mDoAnimationTo2D = true;
        mDoAnimationTo3D = false;
        mIsShowingOverlay = true;
    }

    /// <summary>
    /// Forgets the container where it stands: it is not moved back, and no finished event is
    /// raised.
    /// </summary>
    public void Reset()
    {
        mIsTracking = false;
        mDoAnimationTo2D = false;
        mDoAnimationTo3D = false;
        mIsShowingOverlay = false;
        mAugmentationObject = null;
    }

    /// <summary>
    /// The argument is the reverse of the field: true blocks gestures. DecideGesture then also
    /// drops a gesture in progress.
    /// </summary>
    public void CanInteract(bool stopInteraction) => canInteract = !stopInteraction;

    protected override void Update()
    {
        if (!Fly()) return;
        if (!GesturesReachTheContent())
        {
            touchMode = TouchMode.TM_NONE;
            currentFrameToDecide = 0;
            return;
        }
        DecideGesture();
        Wheel();
    }

    /// <summary>
    /// The gestures move the resting content only while it is what the user sees: not while a fullscreen viewer
    /// (3D, image, video) stands over it, nor while its container is hidden; their drags and wheel are theirs.
    /// </summary>
    private bool GesturesReachTheContent() =>
        mAugmentationObject!.activeInHierarchy && !Face3DManager.GetInstance().isShowingContent;

    /// <summary>The flights; false when there is nothing to present this frame.</summary>
    private bool Fly()
    {
        var camera = Camera.main;
        if (!Object.Exists(mAugmentationObject) || camera is null)
        {
            // Without a container or main camera the flights are cancelled, not paused; a new call
            // must start them again.
            mDoAnimationTo2D = false;
            mDoAnimationTo3D = false;
            return false;
        }
        var t = mAugmentationObject!.transform;
        var dt = Time.deltaTime;
        if (mDoAnimationTo2D && Object.Exists(OverlayPosition))
        {
            var overlay = OverlayPosition!.transform;
            firstTimeRotate = true;
            // Covers a share of the remaining distance each frame, so the flight slows as it
            // nears. At 60 frames a second the share is 10/60, about 0.17, and a start 1 unit away
            // from a still target takes 26 frames to come within 0.01. The target is read anew
            // each frame, so the flight follows it if it moves.
            t.position = Vector3.Lerp(t.position, overlay.position, Factor(10f * dt));
            t.rotation = Quaternion.Slerp(t.rotation, overlay.rotation, Factor(50f * dt));
            t.localScale = Vector3.Lerp(t.localScale, Vector3.One, Factor(50f * dt));
            if (Vector3.Distance(t.position, overlay.position) < 0.01f)
            {
                reFrameButton?.SetActive(true);
                rotX = 0f;
                rotY = 0f;
                // Cleared before the event, so a handler can start another flight without its
                // flags being overwritten. A return flight started there takes its first step in
                // this same frame, in the block below.
                mDoAnimationTo2D = false;
                savedPositionCamera = camera.transform.position;
                savedUpVector = camera.transform.up;
                savedPositionOverlay = overlay.position;
                animation2DFinished?.Invoke();
            }
        }
        if (mDoAnimationTo3D)
        {
            t.position = Vector3.Lerp(t.position, Vector3.Zero, Factor(10f * dt));
            t.localScale = Vector3.Lerp(t.localScale, Vector3.One, Factor(50f * dt));
            t.rotation = Quaternion.Slerp(t.rotation, Quaternion.Identity, Factor(50f * dt));
            if (t.position.Length() < 0.01f)
            {
                mDoAnimationTo3D = false;
                animation3DFinished?.Invoke();
            }
        }
        return true;
    }

    /// <summary>
    /// The Lerp of System.Numerics does not limit its factor. A slow frame of 0.2 s would give 10 *
    /// 0.2 = 2 and throw the container past its target; limited to 1, it lands on it.
    /// </summary>
    private static float Factor(float f) => Math.Clamp(f, 0f, 1f);

    private void DecideGesture()
    {
        var n = Touches.touchCount;
        // Ends the gesture and restarts the count when the fingers lift or interaction is blocked.
        if (touchMode != TouchMode.TM_NONE && (n == 0 || !canInteract))
        {
            touchMode = TouchMode.TM_NONE;
            currentFrameToDecide = 0;
            return;
        }
        // Only the first finger is tested. While it is over the interface, the mode and the count
        // stay as they are.
        if (n > 0 && EventSystem.current.IsPointerOverGameObject(Touches.GetTouch(0).fingerId)) return;
        if (mDoAnimationTo2D || mDoAnimationTo3D || !mIsShowingOverlay || !canInteract) return;

        if (n == 1)
        {
            if (currentFrameToDecide < maxFrameToDecide) currentFrameToDecide += 3;
            else touchMode = TouchMode.TM_PAN;
        }

        var deltaMagnitudeDiff = 0f;
        if (n == 2)
        {
            var t0 = Touches.GetTouch(0);
            var t1 = Touches.GetTouch(1);
            var size = new Vector2(Screen.width, Screen.height);
            // Positions become fractions of the screen, so the pinch threshold does not depend on
            // resolution: on a 1280-pixel width, 0.01 is 12.8 pixels along that axis.
            var p0 = t0.position / size;
            var p1 = t1.position / size;
            var prev0 = (t0.position - t0.deltaPosition) / size;
            var prev1 = (t1.position - t1.deltaPosition) / size;
            var touchDeltaMag = Vector2.Distance(p0, p1);
            // Positive when the fingers close and negative when they spread.
            deltaMagnitudeDiff = Vector2.Distance(prev0, prev1) - touchDeltaMag;
            if (touchMode == TouchMode.TM_NONE)
            {
                if (currentFrameToDecide < maxFrameToDecide)
                {
                    currentFrameToDecide++;
                    // The change is measured within a single frame, not summed, so a very slow
                    // pinch stays undecided and ends up as a turn.
                    if (MathF.Abs(deltaMagnitudeDiff) > 0.01f) touchMode = TouchMode.TM_ZOOM;
                }
                else touchMode = TouchMode.TM_ROTATE;
            }
            Debug.Log("---------------------------------------");
            Debug.Log("touchDeltaMag:" + Num(touchDeltaMag));
            Debug.Log("deltaMagnitudeDiff:" + Num(deltaMagnitudeDiff));
            Debug.Log("touchZero.position:" + Vec(p0));
            Debug.Log("touchOne.position:" + Vec(p1));
            Debug.Log("touchMode:" + touchMode);
        }
        processCamera(deltaMagnitudeDiff);
    }

    public void processCamera(float deltaMagnitudeDiff)
    {
        if (!Object.Exists(mAugmentationObject)) return;
        var t = mAugmentationObject!.transform;
        switch (touchMode)
        {
            case TouchMode.TM_ZOOM:
            {
                var s = t.localScale + new Vector3(-5f * deltaMagnitudeDiff);
                t.localScale = Vector3.Clamp(s, Vector3.One, new Vector3(10f));
                break;
            }
            case TouchMode.TM_ROTATE:
            {
                var d = ViewDelta(Touches.touchCount > 0 ? Touches.GetTouch(0).deltaPosition : Vector2.Zero);
                Turn(t, d.X / 10f, d.Y / 10f);
                break;
            }
            case TouchMode.TM_PAN:
            {
                var camera = Camera.main;
                if (camera is null) break;
                var d = ViewDelta(Touches.touchCount > 0 ? Touches.GetTouch(0).deltaPosition : Vector2.Zero);
                panX = d.X / 20f;
                panY = d.Y / 20f;
                t.position += panX * camera.transform.right + panY * camera.transform.up;
                break;
            }
        }
    }

    /// <summary>A finger's movement as the camera's own view has it: on a mirrored view the content still follows it.</summary>
    private static Vector2 ViewDelta(Vector2 screenDelta) => Camera.main?.ScreenToViewDelta(screenDelta) ?? screenDelta;

    /// <summary>Adds to the accumulated turn and sets the container's rotation from the one saved when turning began.</summary>
    private void Turn(Transform t, float aboutZ, float aboutX)
    {
        if (firstTimeRotate)
        {
            rightInteract = t.right;
            upInteract = t.forward;
            quatSaved = t.localRotation;
            firstTimeRotate = false;
        }
        rotY += aboutZ;
        rotX += aboutX;
        t.rotation = Quaternion.Identity;
        // Rebuilt from the saved rotation and the total angles rather than by adding small
        // rotations, so the result depends on the totals and not on the order of the moves. In the
        // product the rightmost factor applies first: X, then Z, then the saved rotation.
        t.localRotation = quatSaved * QuaternionUtil.AngleAxis(rotY, Vector3.UnitZ) *
                          QuaternionUtil.AngleAxis(-rotX, Vector3.UnitX);
    }

    /// <summary>
    /// The mouse wheel while the content rests on the screen and the cursor is not over the interface: a notch
    /// scales the container within the pinch's limits, about the point under the cursor; sideways (or with Shift)
    /// it turns the container as the held pair does.
    /// </summary>
    private void Wheel()
    {
        var wheel = WheelGesture.Current;
        if (wheel.IsNone || mDoAnimationTo2D || mDoAnimationTo3D || !mIsShowingOverlay || !canInteract) return;
        if (!Object.Exists(mAugmentationObject) || Camera.main is not { } camera) return;
        if (EventSystem.current.IsPointerOverGameObject()) return;
        var t = mAugmentationObject!.transform;
        if (wheel.Turn != 0f) Turn(t, ViewDelta(new Vector2(wheel.TurnDegrees, 0f)).X, 0f);
        if (wheel.Zoom == 0f) return;
        var before = t.localScale;
        t.localScale = Vector3.Clamp(before * wheel.ZoomFactor, Vector3.One, new Vector3(10f));
        var ratio = t.localScale.X / before.X;
        // Scaling about the point where the cursor's ray meets the container's plane facing the camera keeps
        // that point under the cursor.
        var ray = camera.ScreenPointToRay(wheel.Point);
        var normal = camera.transform.forward;
        var along = Vector3.Dot(ray.direction, normal);
        if (ratio == 1f || along <= 1e-6f) return;
        var pivot = ray.GetPoint(Vector3.Dot(t.position - ray.origin, normal) / along);
        t.position = pivot + ratio * (t.position - pivot);
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Vec(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3}, {v.Y:F3})");
}
