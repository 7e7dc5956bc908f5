using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// Stored settings kept in memory and written as one JSON file on <see cref="Save"/>. The write goes to a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash leaves either the old
/// file or the new one, never a torn one.
/// </summary>
internal sealed class SettingsStore
{
    private readonly string _path;
    private readonly LogSink _log;
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string path, LogSink log)
    {
        _path = path;
        _log = log;
        Load();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject obj) return;
            foreach (var (k, v) in obj)
                if (v is JsonValue jv) _values[k] = jv.DeepClone().AsValue();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Write($"stored settings unreadable, starting empty: {e.Message}");
        }
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public void Delete(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    // JSON has no NaN or infinities: those are kept under their invariant names.
    public void SetFloat(string key, float value) =>
        Set(key, float.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(value.ToString(CultureInfo.InvariantCulture)));

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string fallback) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;

    public int GetInt(string key, int fallback) =>
        _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)
            ? i
            : fallback;

    public float GetFloat(string key, float fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => (float)double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture),
            JsonValueKind.String when float.TryParse(v.GetValue<string>(), NumberStyles.Float,
                CultureInfo.InvariantCulture, out var named) && !float.IsFinite(named) => named,
            _ => fallback,
        };
    }

    public void Save()
    {
        if (!_dirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        var dir = Path.GetDirectoryName(_path)!;
        // One temporary file per save: two hosts saving into the same folder never write into each other's file.
        var tmp = $"{_path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, obj, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"stored settings not saved: {e.Message}");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The folder itself refuses writes; nothing was left in it.
            }
        }
    }
}
