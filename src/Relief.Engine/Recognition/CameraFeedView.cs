using Relief.Engine.Core;

namespace Relief.Engine.Recognition;

/// <summary>
/// Draws the recognition service's camera picture over the whole screen, behind everything drawn later. For
/// scenes without an AR camera of their own; the picture has the screen's shape, so nothing is cropped.
/// </summary>
public sealed class CameraFeedView : Behaviour
{
    protected override void OnEnable() => FeedDrawer.For(EngineContext.Current).views.Add(this);
    protected override void OnDisable() => FeedDrawer.For(EngineContext.Current).views.Remove(this);

    private sealed class FeedDrawer
    {
        public readonly List<CameraFeedView> views = new();

        private FeedDrawer(EngineContext ctx) =>
            ctx.AddFrameHook(FramePhase.Render, () =>
            {
                if (!views.Any(Object.Exists)) return;
                var frame = RecognitionService.Current.camera.frame;
                ctx.Graphics.DrawScreenTexture(frame, 0f, 0f, Screen.width, Screen.height);
            });

        public static FeedDrawer For(EngineContext ctx) => ctx.Service(c => new FeedDrawer(c));
    }
}
