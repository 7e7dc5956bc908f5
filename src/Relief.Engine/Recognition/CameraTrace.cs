using System.Globalization;
using System.Numerics;
using System.Text;

namespace Relief.Engine.Recognition;

/// <summary>
/// A CSV file with one line per camera frame processed: the frame's index, the followed marker and its picture's
/// corners in the frame (pixel-index coordinates), as the tracker found them and as they are shown after smoothing,
/// so that the tracking can be measured on any clip from outside the viewer.
/// </summary>
public sealed class CameraTrace : IDisposable
{
    public const string Header =
        "frame,marker,raw_tl_x,raw_tl_y,raw_tr_x,raw_tr_y,raw_br_x,raw_br_y,raw_bl_x,raw_bl_y," +
        "shown_tl_x,shown_tl_y,shown_tr_x,shown_tr_y,shown_br_x,shown_br_y,shown_bl_x,shown_bl_y";

    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new();

    private CameraTrace(StreamWriter writer, string path)
    {
        _writer = writer;
        this.path = path;
        _writer.WriteLine(Header);
        _writer.Flush();
    }

    public string path { get; }

    /// <summary>Creates (or replaces) the file; null with the reason in French when it cannot be written.</summary>
    public static CameraTrace? Create(string path, out string? error)
    {
        error = null;
        try
        {
            return new CameraTrace(new StreamWriter(path, append: false, new UTF8Encoding(false)), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Le fichier de trace « {path} » ne peut pas être écrit ({e.Message}).";
            return null;
        }
    }

    /// <summary>
    /// One frame. <paramref name="marker"/> null: nothing followed. Corners top-left, top-right, bottom-right,
    /// bottom-left of the marker's picture; null when it is not found in this frame.
    /// </summary>
    public void Write(int frame, string? marker, Vector2[]? raw, Vector2[]? shown)
    {
        _line.Clear();
        _line.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(',').Append(Escape(marker));
        Corners(raw);
        Corners(shown);
        _writer.WriteLine(_line);
        // A line a frame: what was traced is on disk if the viewer is stopped.
        _writer.Flush();
    }

    private void Corners(Vector2[]? corners)
    {
        for (var k = 0; k < 4; k++)
        {
            _line.Append(',');
            if (corners is not null) _line.Append(corners[k].X.ToString("0.###", CultureInfo.InvariantCulture));
            _line.Append(',');
            if (corners is not null) _line.Append(corners[k].Y.ToString("0.###", CultureInfo.InvariantCulture));
        }
    }

    private static string Escape(string? value)
    {
        if (value is null) return "";
        return value.IndexOfAny([',', '"', '\n', '\r']) < 0 ? value : "\"" + value.Replace("\"", "\"\"") + "\"";
    }

    public void Dispose() => _writer.Dispose();
}
