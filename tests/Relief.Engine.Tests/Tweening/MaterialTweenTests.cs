/*
 * Runs the material tween shortcuts on a headless host and reads the material back half-way and
 * after the end. Time advances only through Seconds, which steps the host by hand, so results do
 * not depend on the real clock. The second test destroys the material in mid-tween and expects the
 * tween to stop without a logged exception.
 */
using Relief.Engine.Rendering;
using Relief.Engine.Tweening;

namespace Relief.Engine.Tests.Tweening;

public class MaterialTweenTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);
    public void Dispose() => _host.Dispose();

    private void Seconds(float s)
    {
        // Rounding keeps the step count whole: a float quotient just under 12 would otherwise be
        // cut to 11.
        for (var i = 0; i < (int)Math.Round(s / 0.05f); i++) _host.Step(0.05f);
    }

    public static TheoryData<string, float, float> Cases => new()
    {
        // shortcut, value read back half-way and at the end of a 1 s linear tween from red (alpha 1) and "_Glossiness" 0
        { "colour", 0.5f, 0f },       // red channel towards blue
        { "fade", 0.5f, 0f },         // alpha of the main colour
        { "fade _BaseColor", 0.5f, 0f },
        { "float", 0.4f, 0.8f },      // "_Glossiness" towards 0.8
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shortcuts_tween_their_property_and_target_the_material(string shortcut, float half, float end)
    {
        var m = new Material((Shader?)null) { color = new Color(1, 0, 0, 1) };
        // Both fade cases read the main colour's alpha, so a fade of "_BaseColor" must show up in
        // color as well.
        Func<float> read = shortcut switch
        {
            "colour" => () => m.color.r,
            "float" => () => m.GetFloat("_Glossiness"),
            _ => () => m.color.a,
        };
        Tween t = shortcut switch
        {
            "colour" => m.TweenColor(new Color(0, 0, 1, 1), 1f),
            "fade" => m.TweenFade(0f, 1f),
            "fade _BaseColor" => m.TweenFade(0f, "_BaseColor", 1f),
            _ => m.TweenFloat("_Glossiness", 0.8f, 1f),
        };
        t.SetEase(Ease.Linear);
        Assert.Same(m, t.target);
        Seconds(0.5f);
        Assert.Equal(half, read(), 3);
        // Twelve more steps reach 1.1 s, past the 1 s duration, so the end value is already in
        // place.
        Seconds(0.6f);
        Assert.Equal(end, read(), 3);
        if (shortcut.StartsWith("fade")) Assert.Equal((1f, 0f, 0f), (m.color.r, m.color.g, m.color.b));
    }

    [Fact]
    public void A_destroyed_material_ends_its_tween_quietly()
    {
        var m = new Material((Shader?)null);
        var t = m.TweenFloat("_Glossiness", 1f, 1f);
        Seconds(0.2f);
        Object.DestroyImmediate(m);
        Seconds(0.2f);
        Assert.False(t.isActive);
        Assert.DoesNotContain(_host.Log.Lines, l => l.Contains("Exception"));
        // Kill by target returns how many tweens it ended; zero shows that none is still
        // registered for the material.
        Assert.Equal(0, Tween.Kill(m));
    }
}
