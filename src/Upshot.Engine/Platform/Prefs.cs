namespace Upshot.Engine;

/// <summary>
/// The preference store the running game uses. The host sets <see cref="Store"/> at start-up
/// (SQLite on the desktop, memory in tests); until then values live in memory only.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();

    public static IPreferenceStore Store
    {
        get => store;
        set => store = value ?? new MemoryPreferenceStore();
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Flush() => store.Flush();

    /// <summary>
    /// Writes that belong together, as one: <c>using (Prefs.Together()) { ... }</c>. A process
    /// killed at any moment leaves every set made inside on disk, or none of them.
    /// </summary>
    public static WritesTogether Together()
    {
        var s = store;
        s.BeginGroup();
        return new WritesTogether(s);
    }
}

/// <summary>An open group of writes of one store; disposing it ends the group (once per group, as a using block does).</summary>
public readonly struct WritesTogether : IDisposable
{
    private readonly IPreferenceStore store;
    internal WritesTogether(IPreferenceStore store) => this.store = store;
    public void Dispose() => store?.EndGroup();
}

/// <summary>Settings from the configuration file (service accounts, addresses); empty until the host loads it.</summary>
public static class Config
{
    private static readonly Dictionary<string, string> empty = new();
    public static ConfigFile File { get; set; }

    public static string Get(string key, string fallback = "")
    {
        if (File == null || !File.Contains(key)) return fallback;
        return File.Get(key) ?? fallback;
    }

    public static bool GetBool(string key, bool fallback = false) => File != null && File.Contains(key) ? File.GetBool(key) : fallback;
    public static int GetInt(string key, int fallback = 0) => File != null && File.Contains(key) ? File.GetInt(key, fallback) : fallback;
}
