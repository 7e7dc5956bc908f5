/*
 * Turns elapsed time into a height across the main camera's view on each update, and reverses the
 * bar's direction at either end.
 */
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Ar;

/// <summary>A thin bar that sweeps the camera view up and down while the camera is looking for a marker.</summary>
public sealed class ScanLine : Behaviour
{
    private float mTime;
    private float mScanDuration = 4f;
    private bool mMovingDown = true;

    public float ScanDuration => mScanDuration;
    public bool MovingDown => mMovingDown;

    protected override void Start() => mTime = 0f;

    public void ResetAnimation()
    {
        mTime = 0f;
        mMovingDown = true;
    }

    protected override void Update()
    {
        var t = mTime / mScanDuration;
        mTime += Time.deltaTime;
        // A downward pass ends near y = -h/2, exactly where the upward one starts with t = 0, so
        // the reversal shows no jump.
        if (t > 1f)
        {
            mTime = 0f;
            mMovingDown = !mMovingDown;
            t = 0f;
        }
        var camera = Camera.main;
        if (camera is null) return;
        // Slightly beyond the near plane, or the bar would be clipped.
        var d = camera.nearClipPlane * 1.02f;
        // Height visible at distance d: a 60° field with d = 0.102 gives about 0.118.
        var h = 2f * d * MathF.Tan(camera.fieldOfView * MathF.PI / 180f / 2f);
        var y = t * h - 0.5f * h;
        if (mMovingDown) y = -y;
        transform.localPosition = new Vector3(0f, y, d);
        var w = (float)camera.pixelWidth / camera.pixelHeight * h * 1.02f;
        transform.localScale = new Vector3(w, w * 0.03125f, 1f);
    }
}
