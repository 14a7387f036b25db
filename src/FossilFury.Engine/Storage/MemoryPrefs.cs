/*
 * Keeps preferences in a dictionary of boxed values, where the type last stored under a key
 * decides which getter can read it.
 */
namespace FossilFury.Engine;

/// <summary>A preference store in memory, for tests and for running without a profile.</summary>
public sealed class MemoryPrefs : IPrefs
{
    /// <summary>
    /// Ordinal comparison makes "Volume" and "volume" two separate keys, as in SqlitePrefs.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>
    /// No conversion between types: after SetFloat("a", 1f), GetInt("a", 5) returns 5 although
    /// HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[Check(key)] = value;
    public void SetFloat(string key, float value) => values[Check(key)] = value;
    /// <summary>
    /// Null becomes "", so the key exists and GetString returns "" instead of the caller's default.
    /// </summary>
    public void SetString(string key, string value) => values[Check(key)] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }

    /// <summary>
    /// Hands the key back so the setters can check it inside the indexer.
    /// </summary>
    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
