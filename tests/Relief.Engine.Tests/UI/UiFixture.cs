/*
 * Gives derived test classes a fresh host and canvas for every test, since xUnit builds a new
 * instance per test, runs this constructor before the derived one and disposes the instance
 * afterwards.
 */
using System.Numerics;
using Relief.Engine.Hosting;
using Relief.Engine.UI;

namespace Relief.Engine.Tests.UI;

/// <summary>A headless 1280×720 world with one unscaled canvas.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly EngineHost Host = EngineHost.CreateHeadless(1280, 720);
    protected readonly Canvas Canvas;

    protected UiFixture()
    {
        Canvas = UIFactory.CreateCanvas();
        Host.Step();
    }

    /// <summary>A rectangle placed by its centre at a screen point.</summary>
    protected static RectTransform At(RectTransform rt, float x, float y)
    {
        // Anchor also moves the pivot to the corner, so the centre pivot has to be set after it.
        UIFactory.Anchor(rt, Vector2.Zero, new Vector2(x, y));
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>
    /// Press and release are both queued before the first frame, so the finger never moves between
    /// them.
    /// </summary>
    protected void Tap(float x, float y)
    {
        Host.Input.TouchDown(0, x, y);
        Host.Input.TouchUp(0, x, y);
        Host.Step();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
