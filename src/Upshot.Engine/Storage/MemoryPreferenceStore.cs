/*
 * Passes each call to one PreferenceValues under a single lock, so threads can share a store; a
 * set is complete on return, so the interface's empty Flush suffices.
 */
namespace Upshot.Engine;

/// <summary>A preference store that lives as long as the object: for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues values = new();
    /// <summary>
    /// Reads take it too: the Dictionary inside values must not be read during a write.
    /// </summary>
    private readonly object gate = new();

    public int Count { get { lock (gate) return values.Count; } }

    public int GetInt(string key, int defaultValue = 0) { lock (gate) return values.GetInt(key, defaultValue); }

    public void SetInt(string key, int value) { lock (gate) values.Set(key, PreferenceValue.OfInt(value)); }

    public string GetString(string key, string defaultValue = "") { lock (gate) return values.GetString(key, defaultValue); }

    /// <summary>
    /// OfString turns null into "", so HasKey is true afterwards; only deleting removes a key.
    /// </summary>
    public void SetString(string key, string value) { lock (gate) values.Set(key, PreferenceValue.OfString(value)); }

    public bool HasKey(string key) { lock (gate) return values.Has(key); }

    public void DeleteKey(string key) { lock (gate) values.Remove(key); }

    public void DeleteAll() { lock (gate) values.Clear(); }
}
