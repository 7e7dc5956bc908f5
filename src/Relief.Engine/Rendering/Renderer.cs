using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// Draws something of its object with materials. <see cref="sharedMaterials"/> may be shared with other
/// renderers; <see cref="material"/> and <see cref="materials"/> give this renderer its own copies on first access
/// (destroyed with it), so that changing them changes no other object.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material?[] _materials = [];
    private readonly HashSet<Material> _owned = new(ReferenceEqualityComparer.Instance);

    /// <summary>Ties broken by this order when two things sort equal (stable draw order).</summary>
    internal long RegistrationOrder;

    // A field of its own, so that copies made by Instantiate keep it.
    [SerializeField] private int _sortingOrder;

    /// <summary>Sprites and labels sort by this before distance among transparent objects.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Seen by at least one camera in the last drawn frame.</summary>
    public bool isVisible { get; internal set; }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 && Exists(_materials[0]) ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
        }
    }

    public Material[] sharedMaterials
    {
        get => _materials.Where(Exists).Select(m => m!).ToArray();
        set => _materials = value is null ? [] : (Material?[])value.Clone();
    }

    public Material material
    {
        get
        {
            if (_materials.Length == 0) _materials = [null];
            return Own(0);
        }
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) Own(i);
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>The drawn shape's box in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>The world-space axis-aligned box around what this renderer draws.</summary>
    public Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    internal Material? MaterialAt(int index) =>
        index < _materials.Length && Exists(_materials[index]) ? _materials[index] : null;

    internal int MaterialCount => _materials.Length;

    /// <summary>The draw calls of this renderer: one per sub-mesh (or label line) with its material.</summary>
    internal abstract void CollectDraws(List<DrawItem> into, Vector3 cameraPosition, Vector3 cameraForward);

    /// <summary>Issues the draw of one item this renderer collected.</summary>
    internal abstract void Draw(Backend.IGraphicsBackend graphics, in DrawItem item);

    private Material Own(int index)
    {
        var current = MaterialAt(index);
        if (current is not null && _owned.Contains(current)) return current;
        var copy = current is null ? new Material(BuiltinShaders.Standard) : new Material(current);
        copy.name = (current?.name ?? "Default-Material") + " (Instance)";
        _materials[index] = copy;
        _owned.Add(copy);
        return copy;
    }

    protected override void OnEnable() => SceneRenderer.For(EngineContext.Current).Add(this);

    protected override void OnDisable()
    {
        isVisible = false;
        SceneRenderer.For(EngineContext.Current).Remove(this);
    }

    protected internal override void ReleaseResources()
    {
        foreach (var m in _owned) DestroyImmediate(m);
        _owned.Clear();
    }
}
