using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>The first screen: the app's name while it starts.</summary>
public static class SplashScene
{
    public static void Build()
    {
        var title = new GameObject("Title").AddComponent<DebugOverlay>();
        title.text = "Relief\nla réalité augmentée de l'imprimé";
        title.fontSize = 40f;
        title.centered = true;
        title.anchor = new System.Numerics.Vector2(0.5f, 0.5f);
    }
}
