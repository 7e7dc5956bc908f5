/*
 * Gives widget tests a scene without a window in which they can create media widgets, tap them and
 * step frames. The constructor makes the host before any scene object and ends with one step.
 * Video, Audio and Chroma each clone their template under Container, set the public fields and
 * only then call init. Time passes only when a test steps the host, through Tap, Settle or Frames.
 */
using Relief.Engine.Core;
using Relief.Engine.Rendering;
using Relief.Engine.UI;
using Relief.Scenes;
using Relief.Widgets;

namespace Relief.App.Tests.Widgets;

/// <summary>
/// A headless host with the media widgets' templates, the click arbiter and the fullscreen video player on a
/// canvas; widgets are copied from the templates as the content controller does.
/// </summary>
public sealed class MediaWidgetStage : IDisposable
{
    public MediaWidgetStage(int width = 1280, int height = 720)
    {
        Host = EngineHost.CreateHeadless(width, height);
        var templates = new GameObject("Templates");
        // Switched off before the templates are built under it, so that they take no part in the
        // scene; copies go under Container, which stays active.
        templates.SetActive(false);
        var noImage = new Texture2D(2, 2) { name = "noImage" };
        VideoTemplate = VideoWidgetTemplate.Build(templates.transform, noImage);
        AudioTemplate = AudioWidgetTemplate.Build(templates.transform, noImage);
        ChromaTemplate = ChromaWidgetTemplate.Build(templates.transform, noImage);
        Arbiter = new GameObject("InputManager").AddComponent<InputManagerWidget>();
        var canvas = UIFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(1080, 1920), 0.5f);
        Fullscreen = VideoPlayerPanel.Build(canvas.transform, null);
        Container = new GameObject("AugmentationObject").transform;
        Host.Step();
    }

    public EngineHost Host { get; }
    public GameObject VideoTemplate { get; }
    public GameObject AudioTemplate { get; }
    public GameObject ChromaTemplate { get; }
    public InputManagerWidget Arbiter { get; }
    public FullscreenVideoPlayer Fullscreen { get; }
    public Transform Container { get; }

    public ClickVideo Video(string poster, string url, bool autoplay, bool loop = false, int docWidth = 160, int docHeight = 90)
    {
        var w = Object.Instantiate(VideoTemplate, Container).GetComponent<ClickVideo>()!;
        w.isLooping = loop;
        w.fullscreenVideoPlayer = Fullscreen.gameObject;
        w.video_Raw = Fullscreen.videoRawImage;
        w.vidWidth = docWidth;
        w.vidHeight = docHeight;
        // 0.8 by 0.45 has the same 16:9 ratio as the default document size of 160 by 90.
        w.init(poster, 0f, 0f, 0f, 0.8f, 0.45f, 0f, 0f, autoplay, url);
        return w;
    }

    public ClickAudio Audio(string picture, string url, bool autoplay)
    {
        var w = Object.Instantiate(AudioTemplate, Container).GetComponent<ClickAudio>()!;
        w.init(picture, 0f, 0f, 0f, 0.3f, 0.2f, 0f, 0f, autoplay, url);
        return w;
    }

    public ClickMeChroma Chroma(string picture, string url, string colour, float tolerance, bool loop = true)
    {
        var w = Object.Instantiate(ChromaTemplate, Container).GetComponent<ClickMeChroma>()!;
        w.chromaColor = colour;
        w.chromaTolerance = tolerance;
        w.isLooping = loop;
        // The true stands where Video and Audio pass their autoplay argument, so a chroma widget
        // is always created with it on.
        w.init(picture, 0f, 0f, 0f, 0.8f, 0.45f, 90f, 0.05f, true, url);
        return w;
    }

    /// <summary>A tap that went down and came up on <paramref name="collider"/>, as the arbiter broadcasts it.</summary>
    public void Tap(Engine.PhysicsSystem.Collider? collider)
    {
        // Press and release both name the same collider and both precede the step, so the widget
        // sees a whole tap within one frame.
        Arbiter.StartClickOn(collider);
        Arbiter.StopClickOn(collider);
        Host.Step();
    }

    public bool Settle(Func<bool> condition, int timeoutMs = 15000) => Host.Settle(condition, timeoutMs);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Step();
            // Decoding runs in real time beside the stepped frames; the pause gives it a little of
            // that time between steps.
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
