namespace Relief.Engine.Media;

/// <summary>Where a <see cref="VideoPlayer"/> shows its pictures besides its own <see cref="VideoPlayer.texture"/>.</summary>
public enum VideoRenderMode
{
    /// <summary>Only in <see cref="VideoPlayer.texture"/>, for the caller to show.</summary>
    APIOnly,
    /// <summary>Also on a renderer's material: the texture property <see cref="VideoPlayer.targetMaterialProperty"/> of
    /// <see cref="VideoPlayer.targetMaterialRenderer"/> (the renderer on the player's own object when none is set).</summary>
    MaterialOverride,
}
