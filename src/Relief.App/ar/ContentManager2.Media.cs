/*
 * Creates the video and audio widgets of a marker. CreateWidget calls these methods with the
 * marker's size; each one turns the layer's relative numbers into a place through Placement,
 * instantiates a template under AugmentationObject, fills the widget's fields and calls init last.
 */
using Relief.Content;
using Relief.Engine.Core;
using Relief.Engine.UI;
using Relief.Widgets;

namespace Relief.Ar;

public sealed partial class ContentManager2
{
    public GameObject? videoWidget;
    public GameObject? audioWidget;
    public GameObject? chromaKeyWidget;
    /// <summary>Picture view of the fullscreen video player, handed to video widgets.</summary>
    public RawImage? videoPlayer_RAW;
    /// <summary>Scene object of the fullscreen video player, handed to video widgets.</summary>
    public GameObject? fullscreenVideoPlayer;

    /// <summary>A "VideoMp4" layer: keyed on the print when the layer asks for it, a plain video otherwise.</summary>
    private void CreateVideoWidget(MarkerLayer l, float markerX, float markerY)
    {
        var (posX, posY, sizeX, sizeY) = Placement(l, markerX, markerY);
        // The two kinds use different templates and components, and each template must carry its
        // component, as the result of GetComponent is used without a check.
        if (l.isChromakey)
        {
            var chroma = Instantiate(chromaKeyWidget!, AugmentationObject!.transform).GetComponent<ClickMeChroma>()!;
            chroma.chromaColor = l.chromaKeyColor ?? "";
            chroma.chromaTolerance = l.chromaKeyTolerance;
            chroma.isLooping = l.loop;
            chroma.vidWidth = l.videoWidth;
            chroma.vidHeight = l.videoHeight;
            // Passes true where the plain video passes l.autoplay, so the layer's autoplay setting
            // has no say for a keyed video.
            chroma.init(l.image ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, true, l.url ?? "");
            return;
        }
        var video = Instantiate(videoWidget!, AugmentationObject!.transform).GetComponent<ClickVideo>()!;
        video.isLooping = l.loop;
        // Only plain videos are given the fullscreen player, and they all share the same one.
        video.video_Raw = videoPlayer_RAW;
        video.fullscreenVideoPlayer = fullscreenVideoPlayer;
        video.vidWidth = l.videoWidth;
        video.vidHeight = l.videoHeight;
        video.init(l.image ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, l.autoplay, l.url ?? "");
    }

    private void CreateAudioWidget(MarkerLayer l, float markerX, float markerY)
    {
        var (posX, posY, sizeX, sizeY) = Placement(l, markerX, markerY);
        var audio = Instantiate(audioWidget!, AugmentationObject!.transform).GetComponent<ClickAudio>()!;
        audio.init(l.image ?? "", posX, posY, l.rotation, sizeX, sizeY, l.inclinaison, l.elevation, l.autoplay, l.son_source ?? "");
    }
}
