using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Engine.Media;

public sealed partial class VideoPlayer
{
    [SerializeField] private VideoRenderMode _renderMode = VideoRenderMode.MaterialOverride;
    [SerializeField] private Renderer? _targetRenderer;
    [SerializeField] private string _targetProperty = "_MainTex";

    public VideoRenderMode renderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            AttachTexture();
        }
    }

    /// <summary>The renderer whose material shows the video in <see cref="VideoRenderMode.MaterialOverride"/>; null: the
    /// renderer on the player's own object.</summary>
    public Renderer? targetMaterialRenderer
    {
        get => _targetRenderer;
        set
        {
            _targetRenderer = value;
            AttachTexture();
        }
    }

    /// <summary>The texture property of that material that shows the video ("_MainTex" unless set).</summary>
    public string targetMaterialProperty
    {
        get => _targetProperty;
        set
        {
            _targetProperty = string.IsNullOrEmpty(value) ? "_MainTex" : value;
            AttachTexture();
        }
    }

    /// <summary>Puts <see cref="texture"/> on the target material; the texture is updated in place from then on, so
    /// this runs only when the texture or the target changes.</summary>
    private void AttachTexture()
    {
        if (_renderMode != VideoRenderMode.MaterialOverride || texture is null || IsDestroyed) return;
        var target = Exists(_targetRenderer) ? _targetRenderer : GetComponent<Renderer>();
        if (!Exists(target)) return;
        var material = target!.material;
        if (!ReferenceEquals(material.GetTexture(_targetProperty), texture)) material.SetTexture(_targetProperty, texture);
    }
}
