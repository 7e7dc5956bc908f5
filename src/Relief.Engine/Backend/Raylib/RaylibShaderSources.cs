/*
 * Holds the shader text of the raylib backend: one vertex program shared by the fragment programs,
 * which are each built by appending a main to Common. Fragment picks one of them by name. The
 * vertex outputs must match the inputs declared in Common, and uniforms are found by their exact
 * spelling, so renaming one here means renaming it wherever it is set.
 */
namespace Relief.Engine.Backend.Raylib;

/// <summary>
/// The GLSL 330 programs of the built-in shaders. World-space lighting runs in the engine's left-handed frame
/// (the model matrix is the engine's own); only the view carries the z flip.
/// </summary>
internal static class RaylibShaderSources
{
    /// <summary>
    /// _MainTex_ST holds the scale in xy and the offset in zw: u = 0.5 with scale 2 and offset 0.25
    /// gives 1.25. fragRawUv skips this, so Dissolve's noise does not move with the main texture's
    /// tiling. The normal takes w = 0 to ignore translation, and shade normalizes it after
    /// interpolation.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec2 fragRawUv;
        out vec3 fragWorld;
        out vec3 fragNormal;
        void main()
        {
            fragRawUv = vertexTexCoord;
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The declarations every fragment program starts with: <c>fragUv</c>, <c>fragRawUv</c>, <c>fragWorld</c>,
    /// <c>fragNormal</c>, <c>texture0</c> (the main texture), <c>_Color</c>, <c>finalColor</c>, <c>baseColor()</c>
    /// and <c>shade(rgb)</c>. A scene's own shader gives what follows (its uniforms and <c>main</c>).
    /// </summary>
    public const string Common = """
        #version 330
        in vec2 fragUv;
        in vec2 fragRawUv;
        in vec3 fragWorld;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Lit;
        out vec4 finalColor;
        // Our front faces run clockwise on screen, which OpenGL calls back faces.
        bool frontFace() { return !gl_FrontFacing; }
        // Towards the light: from above, a little to the right and in front of the usual viewer.
        const vec3 LightDir = normalize(vec3(0.35, 1.0, -0.55));
        vec4 baseColor() { return texture(texture0, fragUv) * _Color; }
        vec3 shade(vec3 rgb)
        {
            if (_Lit < 0.5) return rgb;
            vec3 n = normalize(fragNormal);
            if (!frontFace()) n = -n;
            float light = 0.55 + 0.45 * max(dot(n, LightDir), 0.0);
            return rgb * light;
        }
        """;

    /// <summary>
    /// When _Lit is on, brightness runs from 0.55 for surfaces facing away from the light to 1.0
    /// for those facing it; alpha is untouched.
    /// </summary>
    public const string Standard = Common + """
        void main()
        {
            vec4 c = baseColor();
            finalColor = vec4(shade(c.rgb), c.a);
        }
        """;

    /// <summary>
    /// Does not call shade, so _Lit has no effect here.
    /// </summary>
    public const string Unlit = Common + """
        void main() { finalColor = baseColor(); }
        """;

    /// <summary>
    /// With spread 0.2, edge 0.1 and amount 0.5, the cut is the middle of 1.1 and -0.2, that is
    /// 0.45: fragments above 0.55 vanish, those from 0.45 to 0.55 glow and the rest stay. Amount 1
    /// is discarded up front because the lowest possible v, -0.1, only equals the limit and would
    /// survive the strict comparison.
    /// </summary>
    public const string Dissolve = Common + """
        uniform sampler2D texture1;
        uniform float _Dissolveamout;
        uniform float _Noisefactor;
        uniform float _Noisethickness;
        uniform vec4 _Dissolve_Color;
        uniform float _boundingboxbottom;
        uniform float _boudingboxtop;
        void main()
        {
            vec4 c = baseColor();
            float amount = clamp(_Dissolveamout, 0.0, 1.0);
            if (amount >= 1.0) discard;
            vec3 rgb = shade(c.rgb);
            if (amount > 0.0)
            {
                float span = _boudingboxtop - _boundingboxbottom;
                // Height through the model, 0 at the bottom; without a box, along the texture.
                float h = span > 1e-5 ? (fragWorld.y - _boundingboxbottom) / span : fragRawUv.y;
                float spread = max(_Noisefactor, 0.0);
                float edge = max(_Noisethickness, 0.0);
                float v = clamp(h, 0.0, 1.0) + (texture(texture1, fragRawUv).r - 0.5) * spread;
                // The cut falls from above the top (amount 0, all kept) to below the bottom (amount 1, all gone),
                // a glowing band of the edge's thickness above it.
                float cut = mix(1.0 + 0.5 * spread, -0.5 * spread - edge, amount);
                if (v > cut + edge) discard;
                if (v > cut) rgb = _Dissolve_Color.rgb * 1.5;
            }
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>
    /// Distance to the key is taken from the texture's own colour, before _Color tints it. With
    /// _thresh 0.2 and _slope 0.1, a distance of 0.2 is discarded, 0.25 keeps half the alpha and
    /// 0.3 keeps all of it. The minimum slope keeps smoothstep's two edges apart, as its result is
    /// undefined when they are equal.
    /// </summary>
    public const string ChromaKey = Common + """
        uniform vec4 _keyingColor;
        uniform float _thresh;
        uniform float _slope;
        void main()
        {
            vec4 c = baseColor();
            float d = distance(texture(texture0, fragUv).rgb, _keyingColor.rgb);
            float keep = smoothstep(_thresh, _thresh + max(_slope, 1e-4), d);
            if (keep <= 0.0) discard;
            finalColor = vec4(c.rgb, c.a * keep);
        }
        """;

    /// <summary>
    /// Removes what lies on the positive side of a world-space plane; a zero normal turns clipping
    /// off. For plane (0, 1, 0, -2) and width 0.1, a point at y = 2.5 is cut, y = 1.95 gives -0.05
    /// and takes the cut's colour, and y = 1 keeps its own on front faces. The width is a true
    /// distance only if the normal has length 1.
    /// </summary>
    public const string Clipping = Common + """
        uniform vec4 _ClippingPlane;
        uniform vec4 _ClippingColor;
        uniform float _ClippingColorWidth;
        void main()
        {
            vec4 c = baseColor();
            vec3 rgb = shade(c.rgb);
            if (dot(_ClippingPlane.xyz, _ClippingPlane.xyz) > 1e-12)
            {
                float side = dot(_ClippingPlane.xyz, fragWorld) + _ClippingPlane.w;
                if (side > 0.0) discard;
                // The inside seen through the cut, and a band along it, in the cut's colour.
                if (!frontFace() || side > -_ClippingColorWidth) rgb = _ClippingColor.rgb;
            }
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>
    /// Names must match exactly, in lower case; an unknown one throws instead of falling back to
    /// another program.
    /// </summary>
    public static string Fragment(string program) => program switch
    {
        "standard" => Standard,
        "unlit" => Unlit,
        "dissolve" => Dissolve,
        "chromakey" => ChromaKey,
        "clipping" => Clipping,
        _ => throw new ArgumentException($"no GLSL program '{program}'"),
    };
}
