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
/// A drawing program found by name. The built-in shaders are the only ones: their GLSL programs are compiled when
/// the window opens. Property names are the ones materials use ("_Color", "_MainTex", "_Dissolveamout", …).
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
    internal bool Lit { get; }
    /// <summary>An opaque-queue shader whose material is drawn as transparent once its colour's alpha drops below 1.</summary>
    internal bool FadesWithAlpha { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }

    public bool HasProperty(string propertyName) => _properties.ContainsKey(Material.Canonical(propertyName));

    internal bool TryGetProperty(string propertyName, out ShaderProperty p) => _properties.TryGetValue(propertyName, out p);

    /// <summary>The built-in shader called <paramref name="shaderName"/>, or null (logged) when there is none.</summary>
    public static Shader? Find(string shaderName)
    {
        if (BuiltinShaders.ByName.TryGetValue(shaderName ?? "", out var s)) return s;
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
