using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.UI;

namespace Relief.Shell;

/// <summary>
/// Swaps a screen between its portrait and landscape arrangement as the window turns: the objects of the other
/// orientation hide, and <see cref="column"/> takes the anchors of the orientation.
/// </summary>
public sealed class OrientationLayout : Behaviour
{
    public GameObject[] portraitOnly = [];
    public GameObject[] landscapeOnly = [];
    public RectTransform? column;
    public Vector2 portraitMin, portraitMax = Vector2.One;
    public Vector2 landscapeMin, landscapeMax = Vector2.One;
    /// <summary>Room kept above the column in portrait (for what stands over it there).</summary>
    public float portraitTopInset;

    private bool? _landscape;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var landscape = Screen.width > Screen.height;
        if (_landscape == landscape) return;
        _landscape = landscape;
        foreach (var go in portraitOnly)
            if (Exists(go)) go.SetActive(!landscape);
        foreach (var go in landscapeOnly)
            if (Exists(go)) go.SetActive(landscape);
        if (!Exists(column)) return;
        column!.anchorMin = landscape ? landscapeMin : portraitMin;
        column.anchorMax = landscape ? landscapeMax : portraitMax;
        column.offsetMin = Vector2.Zero;
        column.offsetMax = new Vector2(0f, landscape ? 0f : -portraitTopInset);
    }
}
