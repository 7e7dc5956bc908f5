/*
 * Checks two effects that swap a model's Standard shader for their own and give it back:
 * DissolveManager, which moves an amount over time between a height band's limits, and
 * ClippingPlane, which sends a plane's equation to the materials. Dissolver builds a model and its
 * manager and steps once; a test then calls Init before it plays or toggles the effect, and steps
 * frames while IsDissolving holds. The asserts read the same material objects the test created,
 * since these are assigned as shared materials.
 */
using Relief.Engine.Rendering;
using Relief.Viewer3D;

namespace Relief.App.Tests.Viewer3D;

public sealed class RevealEffectsTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Cube(Transform parent, Material material, Vector3 localPosition = default, Vector3? scale = null)
    {
        var go = new GameObject("cube");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Shared(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        // Assigned as shared, so that a change the effect makes to the renderer's material shows
        // on the test's own reference.
        r.sharedMaterial = material;
        return r;
    }

    private DissolveManager Dissolver(float speed, float amount, out Material material)
    {
        var holder = new GameObject("holder");
        // A cube 2 high about y = 5 spans 4 to 6, which are the bottom and top that Init must
        // find.
        holder.transform.position = new Vector3(0, 5, 0);
        material = new Material(Shader.Find("Standard"));
        Cube(holder.transform, material, scale: new Vector3(1, 2, 1));
        var d = new GameObject("widget").AddComponent<DissolveManager>();
        d.dissolveShader = Shader.Find("Dissolve");
        d.dissolveSpeed = speed;
        d.dissolveAmount = amount;
        // The manager sits on another object than the model and reaches it only through this
        // reference, so it is set before the first step.
        d.root3D = holder;
        _host.Step();
        return d;
    }

    [Fact]
    public void Init_gives_the_materials_the_dissolve_shader_and_the_model_s_height_band()
    {
        var d = Dissolver(2f, 1f, out var m);
        d.Init();
        Assert.Equal("Dissolve", m.shader.name);
        Assert.Equal([m], d.Materials);
        // Properties are looked up by string, so their odd spelling has to be kept letter for
        // letter.
        Assert.Equal((4f, 6f, 1f), (m.GetFloat("_boundingboxbottom"), m.GetFloat("_boudingboxtop"), m.GetFloat("_Dissolveamout")));
        Assert.Equal(new[] { "4", "6" }, _host.Log.Lines.TakeLast(2));
    }

    [Fact]
    public void An_un_dissolve_runs_the_amount_down_over_one_over_speed_seconds_then_restores_the_standard_shader()
    {
        var d = Dissolver(2f, 1f, out var m);
        d.Init();
        var ended = 0;
        d.PlayUnDissolve(() => ended++);
        var amounts = new List<float>();
        // At speed 2 each frame takes off 2 / 60 = 0.033, so an amount of 1 is used up in about 30
        // frames. The limit of 40 ends the loop if the effect never does.
        for (var i = 0; i < 40 && d.IsDissolving; i++)
        {
            _host.Step(1f / 60);
            amounts.Add(m.GetFloat("_Dissolveamout"));
        }
        Assert.False(d.IsDissolving);
        Assert.InRange(amounts.Count, 29, 32); // about 0.5 s at 60 frames a second
        // Equal to its own descending sort means that the amount never rises between frames.
        Assert.Equal(amounts.OrderByDescending(a => a), amounts);
        Assert.Equal(1f - 2f / 60, amounts[0], 3);
        Assert.Equal(0f, d.dissolveAmount);
        Assert.Equal("Standard", m.shader.name);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void An_un_dissolve_of_a_solid_model_ends_on_its_first_frame()
    {
        var d = Dissolver(1f, 0f, out var m);
        d.Init();
        // With the amount already at 0 there is nothing to run down, but the shader is still
        // restored by the next step and not within this call. The callback may be null.
        d.PlayUnDissolve(null);
        _host.Step();
        Assert.False(d.IsDissolving);
        Assert.Equal("Standard", m.shader.name);
    }

    /// <summary>
    /// Only an amount of exactly 0 counts as solid and goes to 1; a half-dissolved 0.4 goes back to
    /// 0, just as 1 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.4f, 0f)]
    [InlineData(1f, 0f)]
    public void Toggle_dissolves_a_solid_model_and_solidifies_any_other(float start, float end)
    {
        var d = Dissolver(4f, start, out _);
        d.Init();
        d.ToggleDissolve();
        for (var i = 0; i < 60 && d.IsDissolving; i++) _host.Step(1f / 60);
        Assert.Equal(end, d.dissolveAmount);
    }

    [Fact]
    public void A_clipping_plane_links_each_material_once_feeds_its_equation_and_gives_back_the_standard_shader()
    {
        var target = new GameObject("target");
        var shared = new Material(Shader.Find("Standard"));
        var own = new Material(Shader.Find("Standard"));
        Cube(target.transform, shared);
        Cube(target.transform, shared);
        // This material is used only by a cube that is switched off, so it must be left out and
        // keep its Standard shader.
        var hidden = Cube(target.transform, own);
        hidden.gameObject.SetActive(false);

        var plane = new GameObject("plane");
        plane.transform.position = new Vector3(0, 1, 0);
        var clip = plane.AddComponent<ClippingPlane>();
        clip.clippingShader = Shader.Find("Clipping");
        clip.targetedObject = target;
        // The component was enabled when it was added, before it had a shader or a target;
        // enabling it again makes it link the materials.
        plane.SetActive(false);
        plane.SetActive(true);
        _host.Step();

        Assert.Equal([shared], clip.linkedMaterials);
        Assert.Equal("Clipping", shared.shader.name);
        Assert.Equal("Standard", own.shader.name);
        // The first three numbers are the plane's up direction n and the last is -n · p: with n =
        // (0, 1, 0) and p = (0, 1, 0) that is -1.
        Assert.Equal(new Vector4(0, 1, 0, -1), clip.planeEquation);
        Assert.Equal(new Vector4(0, 1, 0, -1), shared.GetVector("_ClippingPlane"));

        // A quarter turn about Z takes up to (-1, 0, 0). The plane's position is then at right
        // angles to it, so the last number becomes 0, and one step is enough to refresh the
        // equation.
        plane.transform.rotation = QuaternionUtil.Euler(0, 0, 90);
        _host.Step();
        Assert.Equal(-1f, clip.planeEquation.X, 4);
        Assert.Equal(0f, clip.planeEquation.W, 4);

        // Disabling restores the shader and empties the list at once, without a step.
        clip.enabled = false;
        Assert.Equal("Standard", shared.shader.name);
        Assert.Empty(clip.linkedMaterials);
    }
}
