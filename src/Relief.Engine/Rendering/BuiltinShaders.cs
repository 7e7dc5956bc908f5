/*
 * Builds a fixed table of shader descriptions, each pairing a public name with a program name, a
 * render queue, flags and default property values. The small factories make the properties, `Base`
 * puts the common ones in front, and the static fields pass the result to `Shader`. `ByName` then
 * indexes those fields, and `Programs` reads the index. Static initialisers run in textual order,
 * so `White` must stay above the shaders and the shaders above `ByName`.
 */
using System.Numerics;

namespace Relief.Engine.Rendering;

/// <summary>The shaders the engine ships, by name, with the properties each one reads.</summary>
internal static class BuiltinShaders
{
    private static readonly Vector4 White = Vector4.One;

    private static ShaderProperty Col(string n, Vector4 v) => new(n, ShaderPropertyType.Color, v);
    /// <summary>
    /// The number goes in X and the other components are zero, so 0.25 is stored as (0.25, 0, 0,
    /// 0).
    /// </summary>
    private static ShaderProperty Flt(string n, float v) => new(n, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0));
    private static ShaderProperty Vec(string n, Vector4 v) => new(n, ShaderPropertyType.Vector, v);
    private static ShaderProperty Tex(string n) => new(n, ShaderPropertyType.Texture, Vector4.Zero);

    /// <summary>
    /// Returns a new array on each call, so no two shaders share one. `_Cull` is left to the
    /// callers because its default differs: 0 for `Sprite` and `Clipping`, 2 for the rest.
    /// </summary>
    private static ShaderProperty[] Base(params ShaderProperty[] more) =>
        [Col("_Color", White), Tex("_MainTex"), Vec("_MainTex_ST", new Vector4(1, 1, 0, 0)), .. more];

    public static readonly Shader Standard = new("Standard", "standard", RenderQueue.Geometry, lit: true,
        fadesWithAlpha: true, Base(Flt("_Cull", 2)));

    public static readonly Shader UnlitTexture = new("Unlit/Texture", "unlit", RenderQueue.Geometry, lit: false,
        fadesWithAlpha: true, Base(Flt("_Cull", 2)));

    /// <summary>
    /// Shares the "unlit" program with `UnlitTexture`; only the queue and `fadesWithAlpha` differ.
    /// Here `fadesWithAlpha` is true just for shaders in the Geometry and AlphaTest queues.
    /// </summary>
    public static readonly Shader UnlitTransparent = new("Unlit/Transparent", "unlit", RenderQueue.Transparent,
        lit: false, fadesWithAlpha: false, Base(Flt("_Cull", 2)));

    public static readonly Shader UnlitOverlay = new("Unlit/Overlay", "unlit", RenderQueue.Overlay, lit: false,
        fadesWithAlpha: false, Base(Flt("_Cull", 2))) { depthTest = false };

    public static readonly Shader Sprite = new("Sprites/Default", "unlit", RenderQueue.Transparent, lit: false,
        fadesWithAlpha: false, Base(Flt("_Cull", 0)));

    public static readonly Shader Dissolve = new("Dissolve", "dissolve", RenderQueue.AlphaTest, lit: true,
        fadesWithAlpha: true, Base(
            Flt("_Cull", 2),
            Flt("_Dissolveamout", 0f),
            Tex("_Noise"),
            Flt("_Noisefactor", 0.25f),
            Flt("_Noisethickness", 0.05f),
            Col("_Dissolve_Color", new Vector4(1f, 0.55f, 0.1f, 1f)),
            Flt("_boundingboxbottom", 0f),
            Flt("_boudingboxtop", 0f)));

    public static readonly Shader ChromaKey = new("ChromaKey", "chromakey", RenderQueue.Transparent, lit: false,
        fadesWithAlpha: false, Base(
            Flt("_Cull", 2),
            Col("_keyingColor", new Vector4(0, 1, 0, 1)),
            Flt("_thresh", 0.3f),
            Flt("_slope", 0.1f)));

    public static readonly Shader Clipping = new("Clipping", "clipping", RenderQueue.Geometry, lit: true,
        fadesWithAlpha: true, Base(
            Flt("_Cull", 0),
            Vec("_ClippingPlane", Vector4.Zero),
            Col("_ClippingColor", new Vector4(1f, 0.2f, 0.2f, 1f)),
            Flt("_ClippingColorWidth", 0.001f)));

    /// <summary>
    /// A shader left out of this array is missing from both `ByName` and `Programs`. A repeated
    /// name makes `ToDictionary` throw, which fails the initialisation of the whole class. Four of
    /// the eight entries use "unlit", so `Programs` yields five names.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Shader> ByName = new[]
    {
        Standard, UnlitTexture, UnlitTransparent, UnlitOverlay, Sprite, Dissolve, ChromaKey, Clipping,
    }.ToDictionary(s => s.name);

    /// <summary>Every GLSL program the shaders above use.</summary>
    public static IEnumerable<string> Programs => ByName.Values.Select(s => s.Program).Distinct();
}
