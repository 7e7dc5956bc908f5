namespace Relief.Engine.Backend;

/// <summary>What a headless frame drew, in order, so that tests can check culling and draw order.</summary>
public sealed partial class NullGraphicsBackend
{
    /// <summary>One entry per call: "camera NAME", then "mesh LABEL SHADER" or "text LABEL: TEXT", reset each frame.</summary>
    public List<string> Draws { get; } = new();

    /// <summary>The meshes drawn this frame, in order.</summary>
    public List<MeshDraw> MeshDraws { get; } = new();

    /// <summary>
    /// Whether <see cref="Draws"/> and <see cref="MeshDraws"/> are kept. Benchmarks of whole frames switch it off:
    /// the labels are made for tests, and a device draws without them.
    /// </summary>
    public bool RecordDraws { get; set; } = true;

    public void BeginCamera(in CameraView view)
    {
        if (RecordDraws) Draws.Add("camera " + view.name);
    }

    public void DrawMesh(in MeshDraw draw)
    {
        if (!RecordDraws) return;
        Draws.Add($"mesh {draw.label} {draw.material.shader.name}");
        MeshDraws.Add(draw);
    }

    public void DrawText3D(in TextDraw draw)
    {
        if (RecordDraws) Draws.Add($"text {draw.label}: {draw.text}");
    }

    public void EndCamera() { }

    public bool ReadScreenPixels(out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        return false;
    }
}
