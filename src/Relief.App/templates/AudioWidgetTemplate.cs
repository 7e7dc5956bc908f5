using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Rendering;
using Relief.Widgets;
using Glyph = Relief.Scenes.MediaIcons.Glyph;

namespace Relief.Scenes;

/// <summary>
/// Builds the audio widget's template object: the tap area, the picture, the speaker, the error marker and the
/// control menu (play or pause on the left, sound off or on on the right). The menu's bindings switch which item
/// of each pair shows, so the menu says what a tap on it will do.
/// </summary>
public static class AudioWidgetTemplate
{
    public static GameObject Build(Transform templatesRoot, Texture2D noImageTexture)
    {
        var root = new GameObject("audioWidget");
        root.transform.SetParent(templatesRoot, false);
        var container = new GameObject("widgetContainer");
        container.transform.SetParent(root.transform, false);

        var widget = root.AddComponent<ClickAudio>();
        widget.widgetContainer = container;
        widget.elementCollider = MediaWidgetParts.TapArea(container);
        widget.imagePlane = MediaWidgetParts.Poster(container.transform);
        widget.audioPlayer = root.AddComponent<AudioSource>();
        widget.errorOccurFlag = MediaWidgetParts.ErrorFlag(root.transform);
        widget.playingBadge = ImageWidgetTemplate.FlatQuad("playingBadge", container.transform, MediaIcons.Button(Glyph.SoundOn),
            new System.Numerics.Vector3(-0.36f, 0.5f, -0.3f));
        widget.playingBadge.transform.localScale = new System.Numerics.Vector3(0.3f);
        widget.noImageTexture = noImageTexture;

        var (menu, items) = MediaWidgetParts.Menu(container.transform,
        [
            new("play", Glyph.Play, -1, false, () => Swap(widget.colliderPlay, widget.colliderPause, widget.playAudio)),
            new("pause", Glyph.Pause, -1, true, () => Swap(widget.colliderPause, widget.colliderPlay, widget.pauseAudio)),
            new("soundOn", Glyph.SoundOn, 1, false, () => Swap(widget.colliderSoundOn, widget.colliderSoundOff, widget.audioOn)),
            new("soundOff", Glyph.SoundOff, 1, true, () => Swap(widget.colliderSoundOff, widget.colliderSoundOn, widget.audioOff)),
        ]);
        widget.controlPanel = menu;
        widget.colliderPlay = items[0];
        widget.colliderPause = items[1];
        widget.colliderSoundOn = items[2];
        widget.colliderSoundOff = items[3];
        return root;
    }

    private static void Swap(Engine.PhysicsSystem.Collider? tapped, Engine.PhysicsSystem.Collider? other, Action operation)
    {
        operation();
        tapped?.gameObject.SetActive(false);
        other?.gameObject.SetActive(true);
    }
}
