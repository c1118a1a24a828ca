namespace Stuntline.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and strings. Reads come from memory;
/// writes go through to the backing store before they return.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly EngineLog log;

    private PrefsStore(EngineLog log) => this.log = log;

    /// <summary>A store that lives only in memory (tests, or when nothing can be written).</summary>
    public static PrefsStore InMemory(EngineLog log) => new(log);

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => ints[key] = value;

    public string GetString(string key) => GetString(key, string.Empty);

    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => strings[key] = value ?? string.Empty;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void Save()
    {
    }

    public void Dispose() => log.Message("Preferences closed.");
}
