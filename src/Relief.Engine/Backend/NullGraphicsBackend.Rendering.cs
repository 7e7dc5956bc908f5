namespace Relief.Engine.Backend;

/// <summary>What a headless frame drew, in order, so that tests can check culling and draw order.</summary>
public sealed partial class NullGraphicsBackend
{
    /// <summary>One entry per call: "camera NAME", then "mesh LABEL SHADER" or "text LABEL: TEXT", reset each frame.</summary>
    public List<string> Draws { get; } = new();

    /// <summary>The meshes drawn this frame, in order.</summary>
    public List<MeshDraw> MeshDraws { get; } = new();

    // The entries of the previous frames, by what they name: a steady frame makes no new strings.
    private readonly Dictionary<(string kind, string? label, string? detail), string> _entries = new();

    public void BeginCamera(in CameraView view) => Draws.Add(Entry("camera", view.name, null));

    public void DrawMesh(in MeshDraw draw)
    {
        Draws.Add(Entry("mesh", draw.label, draw.material.shader.name));
        MeshDraws.Add(draw);
    }

    public void DrawText3D(in TextDraw draw) => Draws.Add(Entry("text", draw.label, draw.text));

    private string Entry(string kind, string? label, string? detail)
    {
        if (_entries.TryGetValue((kind, label, detail), out var entry)) return entry;
        // Texts that change every frame must not grow it without end.
        if (_entries.Count >= 4096) _entries.Clear();
        entry = kind switch
        {
            "camera" => "camera " + label,
            "mesh" => $"mesh {label} {detail}",
            _ => $"text {label}: {detail}",
        };
        _entries[(kind, label, detail)] = entry;
        return entry;
    }

    public void EndCamera() { }

    public bool ReadScreenPixels(out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        return false;
    }
}
