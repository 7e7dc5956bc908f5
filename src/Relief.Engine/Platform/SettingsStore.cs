using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Relief.Engine.Core;

namespace Relief.Engine.Platform;

/// <summary>
/// Stored settings kept in memory and written as one JSON file on <see cref="Save"/>. The write goes to a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash leaves either the old
/// file or the new one, never a torn one. A damaged file (not JSON, not an object, a value no setting can hold, a
/// folder in its place) is moved aside like the app's other kept files: the values that can still be read are kept,
/// the others read as their defaults, and the user is told. A text read as a number (or the reverse) reads as the
/// default but is kept as it is: only a new value replaces it.
/// </summary>
internal sealed class SettingsStore
{
    private readonly string _path;
    private readonly LogSink _log;
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _loaded;

    /// <summary>What the settings are called among the app's reset files.</summary>
    public const string What = "settings";

    public SettingsStore(string path, LogSink log)
    {
        _path = path;
        _log = log;
    }

    // Read on first use rather than when the engine is built: a damaged file is reported through the running context.
    private Dictionary<string, JsonValue> Values
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                Load();
            }
            return _values;
        }
    }

    private void Load()
    {
        if (Directory.Exists(_path))
        {
            KeptFiles.MoveAside(_path, What, "a folder stands where the settings file belongs");
            return;
        }
        if (!File.Exists(_path)) return;
        string? damage;
        try
        {
            damage = Read(File.ReadAllText(_path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, only out of reach (rights, a disk error): kept as it is, and not written over this run.
            _log.Write($"stored settings unreadable, defaults used and nothing saved: {e.Message}");
            _unwritable = true;
            return;
        }
        if (damage is not null) SetAside(damage);
    }

    // Set when the file could not be read for want of rights or a disk error: it is not written over.
    private bool _unwritable;

    /// <summary>Takes in the values of <paramref name="json"/>; says what is damaged in it, or null.</summary>
    private string? Read(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        if (root is not JsonObject obj) return "not a JSON object";
        var unreadable = new List<string>();
        foreach (var (k, v) in obj)
        {
            if (v is JsonValue jv && jv.GetValueKind() is JsonValueKind.String or JsonValueKind.Number) _values[k] = jv.DeepClone().AsValue();
            else unreadable.Add(k);
        }
        return unreadable.Count == 0 ? null : "values no setting holds: " + string.Join(", ", unreadable);
    }

    /// <summary>Moves the file as found aside, for the user's values to be recovered, and writes what could be read in its place.</summary>
    private void SetAside(string damage)
    {
        KeptFiles.MoveAside(_path, What, damage);
        _dirty = _values.Count > 0;
        Save();
    }

    public bool Has(string key) => Values.ContainsKey(key);

    public void Delete(string key) => _dirty |= Values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= Values.Count > 0;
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
        Values[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string fallback) =>
        Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;

    public int GetInt(string key, int fallback) =>
        Values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)
            ? i
            : fallback;

    public float GetFloat(string key, float fallback)
    {
        if (!Values.TryGetValue(key, out var v)) return fallback;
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
        if (!_dirty || _unwritable) return;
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
