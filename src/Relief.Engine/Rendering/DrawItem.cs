using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>One draw of one camera's frame: a renderer's sub-mesh (or label) with its material, and its sort keys.</summary>
internal readonly record struct DrawItem(Renderer renderer, int index, Material material, int queue, bool transparent,
    float depth, int sortingOrder);
