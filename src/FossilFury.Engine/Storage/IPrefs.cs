namespace FossilFury.Engine;

/// <summary>The preference store: int, float and text values by key. A missing key reads 0, 0.0 or "".</summary>
public interface IPrefs
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes are durable at once; kept for callers that save explicitly.</summary>
    void Save();
}
