namespace Upshot.Engine;

/// <summary>
/// The preference store the running game uses: the one <see cref="Installation.Current"/> plays
/// on (SQLite on the desktop once the root has installed it, memory until then).
/// </summary>
public static class Prefs
{
    public static IPreferenceStore Store => Installation.Current.Playing;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Flush() => Store.Flush();

    /// <summary>
    /// Writes that belong together, as one: <c>using (Prefs.Together()) { ... }</c>. A process
    /// killed at any moment leaves every set made inside on disk, or none of them.
    /// </summary>
    public static WritesTogether Together()
    {
        var s = Store;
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

/// <summary>Settings from the configuration file (service accounts, addresses) of <see cref="Installation.Current"/>; empty until the host installs one.</summary>
public static class Config
{
    public static ConfigFile? File => Installation.Current.Settings;

    public static string Get(string key, string fallback = "")
    {
        if (File == null || !File.Contains(key)) return fallback;
        return File.Get(key) ?? fallback;
    }

    public static bool GetBool(string key, bool fallback = false) => File != null && File.Contains(key) ? File.GetBool(key) : fallback;
    public static int GetInt(string key, int fallback = 0) => File != null && File.Contains(key) ? File.GetInt(key, fallback) : fallback;
}
