namespace Upshot.Engine;

/// <summary>
/// The persistent key-value store of the game's progress: 32-bit integers and strings by key.
/// It is typed: a key holds either an integer or a string, and reading it as the other kind
/// yields the default, as an absent key does. No operation throws for an absent or mismatched
/// key; a null key is a programming error and throws <see cref="ArgumentNullException"/>.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    /// <summary>A null value is stored as the empty string.</summary>
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Returns once every value set so far is as durable as the store can make it; a store that writes at once has nothing to do.</summary>
    void Flush() { }
    /// <summary>
    /// Opens a group of writes that must reach durable storage together or not at all; sets until
    /// the matching <see cref="EndGroup"/> are kept back and written as one. A store that writes
    /// each set at once in memory has nothing to do.
    /// </summary>
    void BeginGroup() { }
    void EndGroup() { }
}
