namespace Relief.Engine.Core;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.ToArray();
    public override string ToString() => name;
}
