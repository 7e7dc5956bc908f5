namespace Relief.Content;

/// <summary>A marker's content document, parsed: the printed picture's size and addresses, and its layers.</summary>
public sealed class MarkerData
{
    public bool visible;
    public string id = "";
    public string? target_url = "";
    public string? target_thumb_url = "";
    public string? target_low_lod_url = "";
    public float width;
    public float height;
    public int layerCount;
    public MarkerLayer?[] layers = [];
}
