using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zumbix.Engine;

/// <summary>
/// The local key-value store: strings, integers and floats in one JSON file. A missing or broken
/// file starts an empty store (with a log line); <see cref="Save"/> writes atomically, behind the
/// frame when the store is given a write-behind queue.
/// </summary>
public sealed class KeyValueStore
{
    private readonly string path;
    private readonly WriteBehindFiles? files;
    private readonly Dictionary<string, JsonNode?> values = new();

    public KeyValueStore(string path, WriteBehindFiles? files = null)
    {
        this.path = path;
        this.files = files;
        var text = AtomicFile.TryReadAllText(path);
        if (text == null) return;
        try
        {
            if (JsonNode.Parse(text) is JsonObject o)
                foreach (var kv in o)
                    if (kv.Value is JsonValue) values[kv.Key] = kv.Value.DeepClone();
        }
        // duplicate keys surface as ArgumentException while the object is walked
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Log.Warning($"Key-value store {Path.GetFileName(path)} is unreadable ({e.Message}); starting empty");
            values.Clear();
        }
    }

    public string FilePath => path;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    public int GetInt(string key, int fallback = 0)
    {
        if (!values.TryGetValue(key, out var v) || v is not JsonValue jv) return fallback;
        if (jv.TryGetValue<int>(out var i)) return i;
        if (Number(jv) is double d && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        if (!values.TryGetValue(key, out var v) || v is not JsonValue jv) return fallback;
        if (Number(jv) is double d && double.IsFinite(d)) return (float)d;
        if (jv.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return fallback;
    }

    // a value set in this run holds an int or a double, one read from the file a JSON number;
    // both read alike through their JSON text
    private static double? Number(JsonValue jv) =>
        jv.GetValueKind() == JsonValueKind.Number &&
        double.TryParse(jv.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    public void SetString(string key, string value) => values[key] = JsonValue.Create(value);
    public void SetInt(string key, int value) => values[key] = JsonValue.Create(value);
    public void SetFloat(string key, float value) => values[key] = JsonValue.Create((double)value);

    public void Save()
    {
        var o = new JsonObject();
        foreach (var kv in values) o[kv.Key] = kv.Value?.DeepClone();
        var bytes = System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(indented));
        if (files != null) files.Write(path, bytes, Failed);
        else if (!AtomicFile.TryWriteAllBytes(path, bytes, out var error)) Failed(error!);
    }

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    private static void Failed(string error) => Log.Warning($"Key-value store could not be saved: {error}");
}
