using System.Numerics;
using Relief.Ar;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// Builds the fullscreen image viewer on a UI canvas: a dark panel over the whole screen with a scroll view whose
/// frame holds the zoomed content and the picture, and a close control. The panel stays hidden until a widget
/// opens it; the viewer component sits on an always-active holder so that it hears the requests.
/// </summary>
public static class ImageViewerPanel
{
    public const string CloseLabel = "✕  Fermer";

    public static ImageFullscreenPlayer Build(Transform canvas, ContentManager2? contentManager = null, float maxZoom = 2f)
    {
        var holder = UIFactory.CreateRect("imageFullscreenPlayer", canvas);
        holder.StretchToParent();
        var player = holder.gameObject.AddComponent<ImageFullscreenPlayer>();

        var panel = UIFactory.CreatePanel(holder.transform, new Color(0.05f, 0.05f, 0.05f, 0.96f), "imagePlayer");
        panel.gameObject.SetActive(false);

        var scrollBack = UIFactory.CreatePanel(panel.transform, new Color(0f, 0f, 0f, 0f), "Scroll View");
        var scroll = scrollBack.gameObject.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        // The bounds take over once the finger is lifted; a glide would fight them.
        scroll.inertia = false;
        // The wheel zooms the picture (ZoomAndDragUI) instead of scrolling it.
        scroll.scrollSensitivity = 0f;

        var frame = UIFactory.CreateRect("Frame", scrollBack.transform);
        frame.StretchToParent();
        frame.gameObject.AddComponent<RectMask2D>();

        var content = UIFactory.CreateRect("Content", frame.transform);
        content.StretchToParent();
        content.pivot = new Vector2(0.5f, 0.5f);

        var picture = UIFactory.CreateRawImage(content.transform, null, Vector2.Zero, "Picture");
        picture.raycastTarget = false;
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        picture.rectTransform.anchorMin = new Vector2(0f, 0.5f);
        picture.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        picture.rectTransform.sizeDelta = Vector2.Zero;

        scroll.viewport = frame;
        scroll.content = content;

        var close = ShellScreen.ChromeButton(panel.transform, CloseLabel, new Vector2(220, 80), player.closeAll, "Close");
        UIFactory.Anchor(close.GetComponent<RectTransform>()!, Vector2.One, new Vector2(-24, -24));

        var zoom = panel.gameObject.AddComponent<ZoomAndDragUI>();
        zoom.Bind(scroll, frame, content, picture, maxZoom);

        player.imagePlayer = panel.gameObject;
        player.rawImage = picture;
        player.zoomAndDrag = zoom;
        player.contentManager = contentManager;
        return player;
    }
}
