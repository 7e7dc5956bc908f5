using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Widgets;
using Glyph = Relief.Scenes.MediaIcons.Glyph;

namespace Relief.Scenes;

/// <summary>
/// Builds the video widget's template object: the tap area over the layer, the poster, the video surface with its
/// player and speaker, the loading indicator, the error marker and the control menu (play or pause on the left,
/// fullscreen in the middle, sound off or on on the right).
/// </summary>
public static class VideoWidgetTemplate
{
    public static GameObject Build(Transform templatesRoot, Texture2D noImageTexture)
    {
        var root = new GameObject("videoWidget");
        root.transform.SetParent(templatesRoot, false);
        var container = new GameObject("widgetContainer");
        container.transform.SetParent(root.transform, false);

        var widget = root.AddComponent<ClickVideo>();
        widget.widgetContainer = container;
        widget.elementCollider = MediaWidgetParts.TapArea(container);
        widget.imagePlane = MediaWidgetParts.Poster(container.transform);
        widget.playerCtrl3D = MediaWidgetParts.VideoSurface(container.transform, "videoSurface", Shader.Find("Unlit/Texture")!);
        widget.waiting = ImageWidgetTemplate.LoadingIndicator(container.transform);
        widget.errorOccurFlag = MediaWidgetParts.ErrorFlag(root.transform);
        widget.noImageTexture = noImageTexture;

        var (menu, items) = MediaWidgetParts.Menu(container.transform,
        [
            new("play", Glyph.Play, -1, false, widget.sideBarPlay),
            new("pause", Glyph.Pause, -1, true, widget.sideBarPause),
            new("fullscreen", Glyph.Fullscreen, 0, true, widget.ShowVideoInFullscreen),
            new("soundOn", Glyph.SoundOn, 1, false, widget.SetSoundOn),
            new("soundOff", Glyph.SoundOff, 1, true, widget.SetSoundOff),
        ]);
        widget.ControlPanel = menu;
        widget.colliderPlay = items[0];
        widget.colliderPause = items[1];
        widget.colliderSoundOn = items[3];
        widget.colliderSoundOff = items[4];
        return root;
    }
}
