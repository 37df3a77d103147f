namespace Kolvy.Engine;

/// <summary>The device's local preference store: int, float and text values by key.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    /// <summary>Sets several texts as one change: a store that writes on change writes them together.</summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        foreach (var (key, value) in values) SetString(key, value);
    }
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage, where there is any.</summary>
    void Save();
}
