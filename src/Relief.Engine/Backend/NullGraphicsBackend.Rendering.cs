namespace Relief.Engine.Backend;

/// <summary>What a headless frame drew, in order, so that tests can check culling and draw order.</summary>
public sealed partial class NullGraphicsBackend
{
    /// <summary>One entry per call: "camera NAME", then "mesh LABEL SHADER" or "text LABEL: TEXT", reset each frame.</summary>
    public List<string> Draws { get; } = new();

    /// <summary>The meshes drawn this frame, in order.</summary>
    public List<MeshDraw> MeshDraws { get; } = new();

    public void BeginCamera(in CameraView view) => Draws.Add("camera " + view.name);

    public void DrawMesh(in MeshDraw draw)
    {
        Draws.Add($"mesh {draw.label} {draw.material.shader.name}");
        MeshDraws.Add(draw);
    }

    public void DrawText3D(in TextDraw draw) => Draws.Add($"text {draw.label}: {draw.text}");

    public void EndCamera() { }

    public bool ReadScreenPixels(out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        return false;
    }
}
