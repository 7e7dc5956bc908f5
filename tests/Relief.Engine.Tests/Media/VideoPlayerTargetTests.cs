/*
 * Checks where a prepared video's picture ends up: on the player's own renderer by default, on a
 * chosen renderer and shader property, or on no material at all in APIOnly mode. Targets are set
 * before PrepareOk, and the assertions then compare material textures with Player.texture; nothing
 * needs to be played.
 */
using Relief.Engine.Media;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Media;

[Collection("media")]
public sealed class VideoPlayerTargetTests(MediaFixture media)
{
    private static MeshRenderer Quad(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Quad);
        var renderer = go.AddComponent<MeshRenderer>();
        // Each quad gets a new material, so a picture put on one cannot show up on another through
        // sharing.
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Texture")) { name = name };
        return renderer;
    }

    [Fact]
    public void By_default_the_player_shows_its_picture_on_its_own_renderer_without_touching_the_shared_material()
    {
        using var h = new PlayerHarness();
        var own = h.Player.gameObject.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Unlit/Texture"));
        own.sharedMaterial = shared;
        h.PrepareOk(media.Url("silent.mp4"));
        Assert.Same(h.Player.texture, own.material.mainTexture);
        // The shared material is read through the local variable, since own.material is the
        // renderer's side of the comparison and must differ from it.
        Assert.Null(shared.mainTexture);
    }

    [Fact]
    public void A_target_renderer_and_property_take_the_picture_and_api_only_leaves_materials_alone()
    {
        using var h = new PlayerHarness();
        var target = Quad("target");
        h.Player.targetMaterialRenderer = target;
        h.Player.targetMaterialProperty = "_Noise";
        var bystander = Quad("bystander");
        h.PrepareOk(media.Url("silent.mp4"));
        Assert.Same(h.Player.texture, target.material.GetTexture("_Noise"));
        // The picture goes to the named property alone; the main texture stays empty.
        Assert.Null(target.material.mainTexture);
        Assert.Null(bystander.material.mainTexture);

        using var apiOnly = new PlayerHarness();
        var untouched = apiOnly.Player.gameObject.AddComponent<MeshRenderer>();
        apiOnly.Player.renderMode = VideoRenderMode.APIOnly;
        apiOnly.PrepareOk(media.Url("silent.mp4"));
        Assert.NotNull(apiOnly.Player.texture);
        Assert.Null(untouched.material.mainTexture);
    }
}
