using System.Numerics;
using Relief.Engine.Core;

namespace Relief.Engine.UI;

/// <summary>
/// A screen-space surface that UI elements draw on, over every camera. Its units are pixels with the origin at
/// the bottom-left, divided by <see cref="scaleFactor"/>: with a <see cref="referenceResolution"/> the canvas
/// scales its content with the screen (blending between matching the width and the height by
/// <see cref="matchWidthOrHeight"/>), so a layout made for one screen reads the same on another.
/// Canvases draw in ascending <see cref="sortingOrder"/>; a higher one is on top and takes touches first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;

    /// <summary>The screen size the layout was made for; zero means one canvas unit is one pixel.</summary>
    public Vector2 referenceResolution;

    /// <summary>0: scale by the width ratio, 1: by the height ratio, between: blended logarithmically.</summary>
    public float matchWidthOrHeight;

    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => gameObject.GetOrAddRectTransform();

    /// <summary>A canvas placed inside another only groups its content; the outer canvas draws it.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>(true) is null;

    protected override void OnEnable()
    {
        UiSystem.For(EngineContext.Current).Register(this);
        UpdateRoot();
    }

    protected override void OnDisable() => UiSystem.For(EngineContext.Current).Unregister(this);

    /// <summary>Fits the canvas to the screen; runs every frame, so a resize lays everything out again.</summary>
    internal void UpdateRoot()
    {
        if (!isRootCanvas) return;
        var w = Screen.width;
        var h = Screen.height;
        var s = 1f;
        if (referenceResolution.X > 0 && referenceResolution.Y > 0)
        {
            var logW = MathF.Log2(w / referenceResolution.X);
            var logH = MathF.Log2(h / referenceResolution.Y);
            s = MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(matchWidthOrHeight));
        }
        scaleFactor = s;
        var rt = rectTransform;
        var scale = new Vector3(s, s, 1f);
        if (transform.localScale != scale) transform.localScale = scale;
        if (transform.localRotation != Quaternion.Identity) transform.localRotation = Quaternion.Identity;
        var size = new Vector2(w / s, h / s);
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var centre = new Vector3(w / 2f, h / 2f, 0f);
        if (transform.position != centre) transform.position = centre;
        rt.ApplySelf();
    }
}
