/*
 * Builds each shared material on first request and hands out that same instance until it is
 * destroyed.
 */
using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>The materials a world's sprites and labels share unless given their own.</summary>
internal sealed class DefaultMaterials
{
    private Material? _sprite, _text;

    public static DefaultMaterials For(EngineContext ctx) => ctx.Service(_ => new DefaultMaterials());

    /// <summary>
    /// A destroyed material fails Exists, so the next read builds and stores a replacement.
    /// </summary>
    public Material Sprite => Exists(_sprite) ? _sprite! : _sprite = new Material(BuiltinShaders.Sprite) { name = "Sprites-Default" };

    public Material Text => Exists(_text) ? _text! : _text = new Material(BuiltinShaders.UnlitTransparent) { name = "Font Material" };

    private static bool Exists(Material? m) => Object.Exists(m);
}
