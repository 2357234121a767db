using System.Text.Json;
using System.Text.Json.Nodes;
using Varesh.Content.Storage;
using Varesh.Runtime.Logging;

namespace Varesh.Runtime.Storage;

/// <summary>
/// App-wide integers and texts in <c>prefs.json</c>. Changes are written (atomically) at the
/// end of the frame that made them, so they survive a crash and other programs can read them.
/// A damaged file is set aside under a new name with a warning and the store starts empty.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly DebugLog _log;
    private bool _dirty;

    public Preferences(string dataDirectory, DebugLog log)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; <paramref name="fallback"/> when absent or a text.</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var value) && value.TryGetValue<int>(out var number) ? number : fallback;

    /// <summary>The text under <paramref name="key"/>; <paramref name="fallback"/> when absent or an integer.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var value) && value.TryGetValue<string>(out var text) ? text : fallback;

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed since the last write. Called at the end of every frame and at quit.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        var json = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) json[key] = value.DeepClone();
        try
        {
            AtomicFile.WriteAllText(_path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept dirty: the next frame tries again.
            _log.Warning($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is JsonValue value && (value.TryGetValue<int>(out _) || value.TryGetValue<string>(out _)))
                    _values[key] = (JsonValue)value.DeepClone();
                else
                    throw new JsonException($"\"{key}\" is neither an integer nor a text");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            var setAside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmss}";
            try { File.Move(_path, setAside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { setAside = "(could not be moved)"; }
            _log.Warning($"Preferences file {_path} is damaged ({e.Message}); it was set aside as {setAside} and the store starts empty.");
        }
    }
}
