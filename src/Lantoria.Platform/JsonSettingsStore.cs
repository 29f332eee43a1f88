using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantoria.Platform;

/// <summary>
/// Settings kept as one JSON object in settings.json of the config folder: texts as JSON strings, integers as
/// JSON numbers. Every change rewrites the file atomically, so a crash leaves the old or the new file, never a
/// torn one. An unreadable file is set aside and the store starts empty.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly ILog? _log;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);

    public JsonSettingsStore(string configDir, ILog? log = null)
    {
        _log = log;
        PrivateFiles.EnsureDirectory(configDir, userOnly: false);
        _path = Path.Combine(configDir, FileName);
        Load();
    }

    public string FilePath => _path;

    public string GetString(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";
    }

    public void SetString(string key, string value) => Put(key, JsonValue.Create(value ?? ""));

    public int GetInt(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue(out int i) ? i : 0;
    }

    public void SetInt(string key, int value) => Put(key, JsonValue.Create(value));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) Save();
        }
    }

    private void Put(string key, JsonNode value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path, Encoding.UTF8)) is not JsonObject obj)
                throw new JsonException("not a JSON object");
            foreach (var (key, node) in obj)
                if (node is JsonValue v && (v.GetValueKind() is JsonValueKind.String or JsonValueKind.Number))
                    _values[key] = v.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            var aside = _path + ".unreadable";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { }
            _values.Clear();
            _log?.Error($"settings file unreadable, set aside as {aside}: {e.Message}");
        }
    }

    private void Save()
    {
        var obj = new JsonObject();
        foreach (var (key, node) in _values) obj[key] = node.DeepClone();
        var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        PrivateFiles.WriteAtomic(_path, bytes, userOnly: false);
    }
}
