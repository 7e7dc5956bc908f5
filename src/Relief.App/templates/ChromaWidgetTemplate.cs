using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Widgets;

namespace Relief.Scenes;

/// <summary>
/// Builds the chroma-key video widget's template object: the tap area, the picture, the keyed surface drawn by
/// the "ChromaKey" shader with the video player and speaker on it, the loading indicator and the error marker.
/// </summary>
public static class ChromaWidgetTemplate
{
    public static GameObject Build(Transform templatesRoot, Texture2D noImageTexture)
    {
        var root = new GameObject("chromaKeyWidget");
        root.transform.SetParent(templatesRoot, false);
        var container = new GameObject("widgetContainer");
        container.transform.SetParent(root.transform, false);

        var widget = root.AddComponent<ClickMeChroma>();
        widget.widgetContainer = container;
        widget.elementCollider = MediaWidgetParts.TapArea(container);
        widget.imagePlane = MediaWidgetParts.Poster(container.transform);
        widget.videoPlayer = MediaWidgetParts.VideoSurface(container.transform, "playerChromakey", Shader.Find("ChromaKey")!);
        widget.playerChromakey = widget.videoPlayer.gameObject;
        widget.waiting = ImageWidgetTemplate.LoadingIndicator(container.transform);
        widget.errorOccurFlag = MediaWidgetParts.ErrorFlag(root.transform);
        widget.noImageTexture = noImageTexture;
        return root;
    }
}
