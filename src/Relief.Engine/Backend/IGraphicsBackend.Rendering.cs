using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.Backend;

/// <summary>
/// What one camera draws with. <see cref="worldToCamera"/> is the engine's left-handed view (the camera looks
/// along +z); only the device turns it into its own convention. A <paramref name="mirrored"/> view is shown turned
/// left to right, background included: its triangles' winding on the screen is reversed.
/// </summary>
public readonly record struct CameraView(
    string name,
    Matrix4x4 worldToCamera,
    float fieldOfView,
    float aspect,
    float nearClip,
    float farClip,
    CameraClearFlags clearFlags,
    Color backgroundColor,
    Texture2D? backgroundTexture,
    Color backgroundTint,
    Rect backgroundUv,
    bool mirrored = false);

/// <summary>One mesh draw. <paramref name="mainTexture"/>, when set, stands in for the material's "_MainTex".</summary>
public readonly record struct MeshDraw(
    Mesh mesh,
    int submesh,
    Material material,
    Matrix4x4 localToWorld,
    Color tint,
    Texture2D? mainTexture,
    string label);

/// <summary>
/// One line of a world label: its left edge <paramref name="x"/> and top edge <paramref name="top"/> are in font
/// pixels (y up) of the label's space, which <paramref name="textToWorld"/> maps to the world.
/// </summary>
public readonly record struct TextDraw(
    string text,
    float x,
    float top,
    float fontSize,
    Color color,
    Matrix4x4 textToWorld,
    string label);

public partial interface IGraphicsBackend
{
    /// <summary>Starts a camera: clears as its flags say and draws its background picture behind everything.</summary>
    void BeginCamera(in CameraView view);

    void DrawMesh(in MeshDraw draw);

    void DrawText3D(in TextDraw draw);

    void EndCamera();

    /// <summary>
    /// The frame drawn so far as bottom-up RGBA rows; false without a device. Read it after the cameras drew
    /// (from an end-of-frame wait) to get the whole picture.
    /// </summary>
    bool ReadScreenPixels(out int width, out int height, out byte[] rgba);
}
