namespace Relief.Engine.UI;

/// <summary>
/// A component that sets rectangles before each frame's input and drawing. The layout pass walks every canvas
/// from the root down; on each object it runs these in ascending <see cref="LayoutPass"/>, then goes on to the
/// children. Passes from <see cref="UiLayoutPass.AfterTree"/> on run once the whole tree is done.
/// </summary>
internal interface IUiLayout
{
    int LayoutPass { get; }
    void ApplyLayout();
}

internal static class UiLayoutPass
{
    /// <summary>Sizes itself from its parent (aspect-ratio fitting).</summary>
    public const int Self = 0;
    /// <summary>Places its own parts from its value (slider handle, input field texts).</summary>
    public const int Widget = 1;
    /// <summary>Arranges its children.</summary>
    public const int Group = 2;
    /// <summary>Sizes itself from its arranged children.</summary>
    public const int FitChildren = 3;
    /// <summary>Needs its whole subtree laid out (a scroll view keeping its content in bounds).</summary>
    public const int AfterTree = 10;
}
