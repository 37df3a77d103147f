/*
 * Keeps typed values in one dictionary under ordinal, case-sensitive keys. The setters wrap a
 * value with its kind and store it under the lock, and a getter returns it only when the kind
 * matches. Changes then call the Changed hook, which does nothing here and which a derived store
 * can override along with Save.
 */
namespace Kolvy.Engine;

/// <summary>Preferences kept in memory (tests, and the base of the file store).</summary>
public class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Guards Values; a derived class must hold it too whenever it reads or writes the dictionary.
    /// </summary>
    protected readonly object Gate = new();
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 5) gives 5, although
    /// HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    /// <summary>
    /// Changed is called even when the key was absent.
    /// </summary>
    public void DeleteKey(string key) { lock (Gate) Values.Remove(key); Changed(); }

    public void DeleteAll() { lock (Gate) Values.Clear(); Changed(); }

    public virtual void Save() { }

    /// <summary>Sets the texts under one lock and tells one change: no write holds some of them without the others.</summary>
    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (Gate)
            foreach (var (key, value) in values)
            {
                ArgumentNullException.ThrowIfNull(key);
                Values[key] = new PreferenceValue(PreferenceKind.String, 0, 0f, value ?? "");
            }
        Changed();
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Values[key] = value;
        // Called once the lock is released, so another thread may already have changed Values
        // again when an override reads it.
        Changed();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void Changed() { }
}

public enum PreferenceKind { Int, Float, String }

/// <summary>
/// Only the field named by Kind carries the value; the setters leave the others at 0 or null.
/// </summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);
