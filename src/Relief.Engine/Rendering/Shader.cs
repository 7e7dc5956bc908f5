using System.Collections.Concurrent;
using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

public enum ShaderPropertyType
{
    Color,
    Float,
    Vector,
    Texture,
}

/// <summary>A named property a shader reads, with the value a material has before anything sets it.</summary>
public readonly record struct ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue);

/// <summary>Render queue values: opaque geometry first, then alpha-tested, then blended.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>From this queue on, objects draw back to front after all opaque ones.</summary>
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A drawing program found by name: the built-in shaders, compiled when the window opens, and the shaders scenes
/// supply (<see cref="Create"/>), compiled when first drawn. Property names are the ones materials use ("_Color", "_MainTex", "_Dissolveamout", …).
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new();
    private static int _nextId;
    private readonly Dictionary<string, ShaderProperty> _properties;

    internal Shader(string name, string program, int renderQueue, bool lit, bool fadesWithAlpha,
        params ShaderProperty[] properties)
    {
        this.name = name;
        Program = program;
        this.renderQueue = renderQueue;
        Lit = lit;
        FadesWithAlpha = fadesWithAlpha;
        _properties = properties.ToDictionary(p => p.name);
        Properties = properties;
    }

    public string name { get; }
    public int renderQueue { get; }

    /// <summary>The GLSL program (fragment stage) this shader draws with.</summary>
    internal string Program { get; }
    /// <summary>A scene's own fragment code (uniforms and <c>main</c>), compiled when first drawn; null for the built-ins.</summary>
    internal string? FragmentSource { get; private init; }
    internal bool Lit { get; }
    /// <summary>An opaque-queue shader whose material is drawn as transparent once its colour's alpha drops below 1.</summary>
    internal bool FadesWithAlpha { get; }

    /// <summary>
    /// False for shaders whose objects are drawn over the scene, whatever stands in front of them: controls that must
    /// stay visible over the content they belong to. They sort in the overlay queue, after everything else.
    /// </summary>
    public bool depthTest { get; init; } = true;
    public IReadOnlyList<ShaderProperty> Properties { get; }

    public bool HasProperty(string propertyName) => _properties.ContainsKey(Material.Canonical(propertyName));

    internal bool TryGetProperty(string propertyName, out ShaderProperty p) => _properties.TryGetValue(propertyName, out p);

    private static readonly ConcurrentDictionary<string, Shader> SceneShaders = new();

    /// <summary>
    /// A shader that a scene supplies: GLSL 330 fragment code (its own uniforms and <c>main</c>) that follows the
    /// engine's common declarations (<c>fragUv</c>, <c>texture0</c>, <c>_Color</c>, <c>baseColor()</c>,
    /// <c>finalColor</c>). Its <paramref name="properties"/> come after "_Color", "_MainTex" and "_MainTex_ST".
    /// Without a graphics device it is never compiled; if it does not compile it draws as "Unlit/Transparent".
    /// It is found by name afterwards.
    /// </summary>
    public static Shader Create(string shaderName, string fragmentSource, int renderQueue = RenderQueue.Transparent,
        params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        if (BuiltinShaders.ByName.ContainsKey(shaderName)) throw new ArgumentException($"'{shaderName}' is a built-in shader");
        ShaderProperty[] all =
        [
            new("_Color", ShaderPropertyType.Color, Vector4.One), new("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
            new("_MainTex_ST", ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0)), new("_Cull", ShaderPropertyType.Float, Vector4.Zero),
            .. properties,
        ];
        var shader = new Shader(shaderName, "scene:" + shaderName + ":" + fragmentSource.GetHashCode(), renderQueue, lit: false,
            fadesWithAlpha: false, all) { FragmentSource = fragmentSource };
        SceneShaders[shaderName] = shader;
        return shader;
    }

    /// <summary>The built-in or scene shader called <paramref name="shaderName"/>, or null (logged) when there is none.</summary>
    public static Shader? Find(string shaderName)
    {
        if (BuiltinShaders.ByName.TryGetValue(shaderName ?? "", out var s)) return s;
        if (SceneShaders.TryGetValue(shaderName ?? "", out s)) return s;
        Debug.LogWarning($"Shader not found: {shaderName}");
        return null;
    }

    public static int PropertyToID(string propertyName) =>
        Ids.GetOrAdd(Material.Canonical(propertyName), _ => Interlocked.Increment(ref _nextId));

    internal static string? IdToName(int id)
    {
        foreach (var (k, v) in Ids)
            if (v == id) return k;
        return null;
    }

    public override string ToString() => name;
}

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
