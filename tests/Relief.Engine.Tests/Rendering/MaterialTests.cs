/*
 * Checks materials and shaders: how property values are stored and defaulted, what makes a
 * material transparent, and who owns a renderer's material. Values belong to the material and
 * outlast a change of shader, while the shader decides which properties count as present and what
 * an unset one returns. Two tests also cover renderer bounds and shaders created at run time. The
 * host exists before each test's materials and is disposed after it.
 */
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1280, 720);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The property names must match the shaders letter for letter, unusual spellings included. The
    /// value 0.375 is exact in binary, so it can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData("Dissolve", "_Dissolveamout")]
    [InlineData("Dissolve", "_boudingboxtop")]
    [InlineData("ChromaKey", "_thresh")]
    [InlineData("Clipping", "_ClippingColorWidth")]
    public void Float_properties_round_trip_on_the_shaders_that_read_them(string shader, string property)
    {
        var m = new Material(Shader.Find(shader));
        Assert.True(m.HasProperty(property));
        m.SetFloat(property, 0.375f);
        Assert.Equal(0.375f, m.GetFloat(property));
    }

    [Fact]
    public void Colours_vectors_and_textures_round_trip_and_survive_a_shader_change()
    {
        var m = new Material(Shader.Find("Standard"));
        var noise = new Texture2D(4, 4);
        m.SetColor("_Dissolve_Color", new Color(1, 0.5f, 0, 1));
        m.SetVector("_ClippingPlane", new Vector4(0, 1, 0, -1));
        m.SetTexture("_Noise", noise);
        // The texture was just stored, yet this is false, because the question goes to the shader
        // and Standard does not declare the property. The value waits in the material until a
        // shader that reads it is assigned.
        Assert.False(m.HasProperty("_Noise"));

        m.shader = Shader.Find("Dissolve")!;
        Assert.True(m.HasProperty("_Noise"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_Dissolve_Color"));
        Assert.Same(noise, m.GetTexture("_Noise"));
        m.shader = Shader.Find("Standard")!;
        Assert.Equal(new Vector4(0, 1, 0, -1), m.GetVector("_ClippingPlane"));
    }

    [Fact]
    public void BaseColor_is_the_main_colour_and_its_alpha_makes_the_material_transparent()
    {
        var m = new Material(Shader.Find("Standard"));
        Assert.Equal(Color.white, m.color);
        Assert.False(m.isTransparent);
        // The main colour is a view of this property, so setting one changes the other. An alpha
        // of 0 makes the material transparent under an unchanged shader.
        m.SetColor("_BaseColor", new Color(1, 1, 1, 0));
        Assert.Equal(0f, m.color.a);
        Assert.True(m.isTransparent);
        // Here the shader alone makes the material transparent, with no alpha set.
        Assert.True(new Material(Shader.Find("Unlit/Transparent")).isTransparent);
    }

    [Fact]
    public void Unknown_shaders_are_null_and_unset_properties_give_the_shader_default()
    {
        Assert.Null(Shader.Find("Nope/Missing"));
        var m = new Material(Shader.Find("ChromaKey"));
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor("_keyingColor"));
        // A property the shader does not declare reads as 0 and does not throw, so a misspelt name
        // goes unnoticed here.
        Assert.Equal(0f, m.GetFloat("_unknown"));
        // Reading by numeric id and by name must reach the same value.
        Assert.Equal(m.GetFloat(Shader.PropertyToID("_thresh")), m.GetFloat("_thresh"));
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_made_once_while_sharedMaterial_is_shared()
    {
        var shared = new Material(Shader.Find("Standard")) { name = "Shared" };
        var a = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        var b = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read makes a copy for this renderer and later reads return that copy. Painting
        // it red therefore leaves the shared material, and with it the second renderer, white.
        var own = a.material;
        own.color = Color.red;
        Assert.Same(own, a.material);
        Assert.NotSame(shared, own);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Equal("Shared (Instance)", own.name);

        Object.Destroy(a.gameObject);
        // Destruction is carried out by the next step. The copy goes with its renderer, while the
        // shared material survives because other renderers may still use it.
        _host.Step();
        Assert.False(Object.Exists(own));
        Assert.True(Object.Exists(shared));
    }

    [Fact]
    public void Renderer_bounds_are_the_world_box_of_the_mesh()
    {
        // A unit cube scaled to 2 in y and centred at y = 5 reaches 1 up and 1 down, so its box
        // runs from 4 to 6.
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0, 5, 0);
        cube.transform.localScale = new Vector3(1, 2, 1);
        var b = cube.GetComponent<MeshRenderer>()!.bounds;
        CameraProjectionTests.AssertClose(new Vector3(-0.5f, 4, -0.5f), b.min);
        CameraProjectionTests.AssertClose(new Vector3(0.5f, 6, 0.5f), b.max);
    }

    [Fact]
    public void A_scene_shader_is_found_by_name_and_its_materials_keep_its_own_properties()
    {
        // Creating a shader also registers its name for Find. A float's default is carried in the
        // x component of the vector, here 0.25.
        var shader = Shader.Create("Test/Shine", "uniform float _Shine; void main() { finalColor = baseColor(); }",
            RenderQueue.Transparent, new ShaderProperty("_Shine", ShaderPropertyType.Float, new Vector4(0.25f, 0, 0, 0)));
        Assert.Same(shader, Shader.Find("Test/Shine"));
        var material = new Material(shader);
        Assert.Equal(0.25f, material.GetFloat("_Shine"));
        material.SetFloat("_Shine", 0.8f);
        Assert.Equal(0.8f, material.GetFloat("_Shine"));
        // The main texture property is present although only _Shine was declared.
        Assert.True(shader.HasProperty("_MainTex"));
        Assert.Equal(RenderQueue.Transparent, material.renderQueue);
        // The name already belongs to an existing shader, and a second one under it is refused
        // instead of replacing the first.
        Assert.Throws<ArgumentException>(() => Shader.Create("Unlit/Texture", "void main() { }"));
    }
}
