using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// A shader and the values of its named properties. Values set for names the shader does not read are kept, so
/// that they apply again when the material gets a shader that reads them. "_BaseColor" and "_BaseMap" are the same
/// properties as "_Color" and "_MainTex".
/// </summary>
public sealed class Material : Object
{
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader? shader)
    {
        _shader = shader ?? BuiltinShaders.Standard;
        name = "New Material";
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, same property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        _renderQueue = source._renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => _shader;
        set => _shader = value ?? BuiltinShaders.Standard;
    }

    /// <summary>The queue this material draws in; −1 (the default) takes the shader's.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    /// <summary>Bumped on every change; lets the device skip re-sending unchanged values.</summary>
    public int version { get; private set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 mainTextureScale
    {
        get { var st = GetVector("_MainTex_ST"); return new Vector2(st.X, st.Y); }
        set { var st = GetVector("_MainTex_ST"); SetVector("_MainTex_ST", new Vector4(value, st.Z, st.W)); }
    }

    public Vector2 mainTextureOffset
    {
        get { var st = GetVector("_MainTex_ST"); return new Vector2(st.Z, st.W); }
        set { var st = GetVector("_MainTex_ST"); SetVector("_MainTex_ST", new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>Which faces are skipped, from the "_Cull" property.</summary>
    public CullMode cullMode => (CullMode)Math.Clamp((int)GetFloat("_Cull"), 0, 2);

    /// <summary>Drawn after the opaque objects, back to front, with blending.</summary>
    public bool isTransparent =>
        renderQueue >= RenderQueue.GeometryLast || (_shader.FadesWithAlpha && color.a < 0.999f);

    public bool HasProperty(string propertyName) => _shader.HasProperty(propertyName);
    public bool HasProperty(int id) => Shader.IdToName(id) is { } n && HasProperty(n);

    public void SetColor(string propertyName, Color value) =>
        SetVector(propertyName, new Vector4(value.r, value.g, value.b, value.a));

    public Color GetColor(string propertyName)
    {
        var v = GetVector(propertyName);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string propertyName, float value) => SetVector(propertyName, new Vector4(value, 0, 0, 0));
    public float GetFloat(string propertyName) => GetVector(propertyName).X;
    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetVector(string propertyName, Vector4 value)
    {
        _vectors[Canonical(propertyName)] = value;
        version++;
    }

    public Vector4 GetVector(string propertyName)
    {
        var key = Canonical(propertyName);
        if (_vectors.TryGetValue(key, out var v)) return v;
        return _shader.TryGetProperty(key, out var p) && p.type != ShaderPropertyType.Texture ? p.defaultValue : Vector4.Zero;
    }

    public void SetTexture(string propertyName, Texture2D? value)
    {
        _textures[Canonical(propertyName)] = value;
        version++;
    }

    /// <summary>The texture set under that name, or null (also when it was destroyed since).</summary>
    public Texture2D? GetTexture(string propertyName) =>
        _textures.TryGetValue(Canonical(propertyName), out var t) && Exists(t) ? t : null;

    public void SetColor(int id, Color value) => SetColor(NameOf(id), value);
    public Color GetColor(int id) => GetColor(NameOf(id));
    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);
    public float GetFloat(int id) => GetFloat(NameOf(id));
    public void SetVector(int id, Vector4 value) => SetVector(NameOf(id), value);
    public Vector4 GetVector(int id) => GetVector(NameOf(id));
    public void SetTexture(int id, Texture2D? value) => SetTexture(NameOf(id), value);
    public Texture2D? GetTexture(int id) => GetTexture(NameOf(id));

    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        version++;
    }

    /// <summary>The properties set on this material, for the device (the shader's defaults fill the rest).</summary>
    internal IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    internal static string Canonical(string propertyName) => propertyName switch
    {
        "_BaseColor" => "_Color",
        "_BaseMap" => "_MainTex",
        "_BaseMap_ST" => "_MainTex_ST",
        null => "",
        _ => propertyName,
    };

    private static string NameOf(int id) =>
        Shader.IdToName(id) ?? throw new ArgumentException($"no shader property has the id {id}");
}
