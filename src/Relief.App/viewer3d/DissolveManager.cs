using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Viewer3D;

/// <summary>
/// Makes a model appear (or vanish) through a noisy dissolve: <see cref="Init"/> gives the materials under
/// <see cref="root3D"/> the dissolve shader and its properties, then an effect runs the amount to its end over
/// 1 / <see cref="dissolveSpeed"/> seconds and gives the materials the standard shader back. The materials are the
/// renderers' shared ones: every renderer sharing one is affected.
/// </summary>
public sealed class DissolveManager : Behaviour
{
    public Shader? dissolveShader;
    public float dissolveSpeed = 1f;
    public float dissolveAmount = 1f;
    public float noiseThickness = 0.05f;
    public float noiseSpreadingFactor = 0.25f;
    public Color dissolveEdgeColor = new(1f, 0.55f, 0.1f, 1f);
    public Texture2D? noise;
    public GameObject? root3D;

    private readonly List<Material> root3DMaterials = [];
    private Shader? oldShader;
    private Bounds bounds3D;
    private int dissolveFactor;
    private float lerping;
    private bool dissolve;
    private Action? callback;

    public IReadOnlyList<Material> Materials => root3DMaterials;
    public bool IsDissolving => dissolve;
    public Bounds CoveredBounds => bounds3D;

    public void Init()
    {
        oldShader = Shader.Find("Standard");
        root3DMaterials.Clear();
        if (!Exists(root3D)) return;
        var renderers = root3D!.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0) return;
        bounds3D = renderers[0].bounds;
        foreach (var r in renderers) bounds3D.Encapsulate(r.bounds);

        var y = root3D.transform.position.Y;
        var bottom = y - bounds3D.size.Y * 0.5f;
        var top = y + bounds3D.size.Y * 0.5f;
        foreach (var r in renderers)
        foreach (var m in r.sharedMaterials)
        {
            root3DMaterials.Add(m);
            dissolveShader ??= oldShader;
            m.shader = dissolveShader!;
            m.SetFloat("_Dissolveamout", dissolveAmount);
            m.SetTexture("_Noise", noise);
            m.SetFloat("_Noisefactor", noiseSpreadingFactor);
            m.SetFloat("_Noisethickness", noiseThickness);
            m.SetColor("_Dissolve_Color", dissolveEdgeColor);
            m.SetFloat("_boundingboxbottom", bottom);
            m.SetFloat("_boudingboxtop", top);
            Debug.Log(bottom.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Debug.Log(top.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Starts the effect towards solid; <paramref name="onEnd"/> runs once when it ends.</summary>
    public void PlayUnDissolve(Action? onEnd)
    {
        dissolveFactor = -1;
        dissolve = true;
        lerping = Time.deltaTime * dissolveSpeed;
        callback = onEnd;
    }

    /// <summary>Starts the effect away from the current state: dissolves a solid model, solidifies any other.</summary>
    public void ToggleDissolve()
    {
        dissolveFactor = dissolveAmount == 0f ? 1 : -1;
        dissolve = true;
        lerping = Time.deltaTime * dissolveSpeed;
    }

    protected override void Update()
    {
        base.Update();
        if (!dissolve) return;
        if (dissolveFactor == -1 && dissolveAmount > 0f) dissolveAmount = Mathf.Lerp(1f, 0f, lerping);
        if (dissolveFactor == 1 && dissolveAmount < 1f) dissolveAmount = Mathf.Lerp(0f, 1f, lerping);
        lerping += Time.deltaTime * dissolveSpeed;
        foreach (var m in root3DMaterials)
            if (Exists(m)) m.SetFloat("_Dissolveamout", dissolveAmount);

        if ((dissolveAmount == 0f && dissolveFactor == -1) || (dissolveAmount == 1f && dissolveFactor == 1))
        {
            dissolve = false;
            oldShader ??= Shader.Find("Standard");
            foreach (var m in root3DMaterials)
                if (Exists(m)) m.shader = oldShader!;
            callback?.Invoke();
        }
    }
}
