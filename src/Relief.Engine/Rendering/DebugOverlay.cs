using Relief.Engine.Core;

namespace Relief.Engine.Rendering;

/// <summary>
/// Lines of plain text drawn over the 3D view and under the UI, in screen pixels: diagnostics and key help for the desktop
/// (the simulated camera's keys, for instance). Not a UI element; it takes no touches.
/// </summary>
public sealed class DebugOverlay : Behaviour
{
    public string text = "";
    public float fontSize = 20f;
    public Color color = Color.white;
    /// <summary>Where the block's top-left corner sits, as a fraction of the screen (0,1 = top-left corner).</summary>
    public System.Numerics.Vector2 anchor = new(0f, 1f);
    public bool centered;
    public float margin = 12f;

    private string? _linesOf;
    private string[] _lines = [];

    protected override void OnEnable() => OverlayRenderer.For(EngineContext.Current).Add(this);
    protected override void OnDisable() => OverlayRenderer.For(EngineContext.Current).Remove(this);

    internal void Draw(Backend.IGraphicsBackend g)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!ReferenceEquals(_linesOf, text)) (_linesOf, _lines) = (text, text.Split('\n'));
        var lines = _lines;
        var lineHeight = fontSize * 1.25f;
        var y = anchor.Y * Screen.height - margin;
        if (centered) y = anchor.Y * Screen.height + lines.Length * lineHeight / 2f;
        foreach (var line in lines)
        {
            var x = centered ? anchor.X * Screen.width - g.MeasureText(line, fontSize) / 2f : anchor.X * Screen.width + margin;
            g.DrawText(line, x, y, fontSize, color);
            y -= lineHeight;
        }
    }
}

internal sealed class OverlayRenderer
{
    private readonly List<DebugOverlay> _items = new();
    private readonly List<DebugOverlay> _drawing = new();

    private OverlayRenderer(EngineContext ctx, Backend.IGraphicsBackend graphics) =>
        ctx.AddFrameHook(FramePhase.Render, RenderOrder.Overlay, () =>
        {
            _drawing.Clear();
            _drawing.AddRange(_items);
            foreach (var o in _drawing)
                if (Object.Exists(o)) o.Draw(graphics);
            _drawing.Clear();
        });

    public static OverlayRenderer For(EngineContext ctx) =>
        ctx.Service(c => new OverlayRenderer(c, c.Graphics));

    public void Add(DebugOverlay o) => _items.Add(o);
    public void Remove(DebugOverlay o) => _items.Remove(o);
}
