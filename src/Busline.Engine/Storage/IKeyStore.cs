namespace Busline.Engine.Storage;

/// <summary>
/// The saved-key store: int and text values under case-sensitive keys. A key never written reads
/// 0 or "". Reads come from memory; every write is durable when the call returns.
/// </summary>
public interface IKeyStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Every key and its value (int or string), for reports.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>A store that lives in memory only (tests, benchmarks).</summary>
public sealed class MemoryKeyStore : IKeyStore
{
    // Locked like the file store: a scene built ahead on a worker reads keys too.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) { lock (_values) _values[key] = value; }
    public void SetString(string key, string value) { lock (_values) _values[key] = value ?? ""; }
    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }
    public IReadOnlyDictionary<string, object> Snapshot() { lock (_values) return new Dictionary<string, object>(_values, StringComparer.Ordinal); }
}
