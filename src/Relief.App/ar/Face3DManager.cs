using Relief.Engine.Core;

namespace Relief.Ar;

/// <summary>
/// What the user is looking at: whether a widget's content is open, whether the fullscreen 3D viewer is open, and
/// the 3D widgets it can close together. One record per running engine, kept across scene changes.
/// </summary>
public sealed class Face3DManager
{
    public bool isShowingContent;
    public List<IFace3D> listFaces = new();
    public bool isFullscreen;
    public int selected;

    public static Face3DManager GetInstance() => EngineContext.Current.Service(_ => new Face3DManager());

    public void closeAll()
    {
        foreach (var face in listFaces.ToArray())
            if (StillExists(face)) face.close();
        listFaces.Clear();
        isFullscreen = false;
        selected = -1;
        isShowingContent = false;
    }

    public void select(int id)
    {
        selected = id;
        var faces = listFaces.ToArray();
        for (var i = 0; i < faces.Length; i++)
            if (i != id && StillExists(faces[i])) faces[i].close();
    }

    public void clearAll() => listFaces.Clear();

    private static bool StillExists(IFace3D? face) => face is Object o ? Object.Exists(o) : face is not null;
}
