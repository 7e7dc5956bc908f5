using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Media;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// Developer scene: a video playing on a quad, its sound through an audio source, with keyboard controls. The video
/// is made with ffmpeg the first time, in the cache folder.
/// </summary>
public static class VideoGalleryScene
{
    public const string Name = "video-gallery";

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        cam.transform.position = new Vector3(0, 0, -5f);

        var screen = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, "Video screen");
        screen.transform.localScale = new Vector3(6.4f, 3.6f, 1f);
        screen.transform.rotation = QuaternionUtil.Euler(0, -12, 0);
        var material = new Material(Shader.Find("Unlit/Texture")) { name = "Video" };
        screen.GetComponent<MeshRenderer>()!.sharedMaterial = material;

        var player = screen.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.source = VideoSource.Url;
        player.isLooping = true;
        var speaker = screen.AddComponent<AudioSource>();
        player.SetTargetAudioSource(0, speaker);
        player.prepareCompleted += p => material.mainTexture = p.texture;

        var help = new GameObject("Help").AddComponent<DebugOverlay>();
        help.fontSize = 18f;
        var controls = screen.AddComponent<VideoGalleryControls>();
        controls.Bind(player, speaker, help);
    }
}
