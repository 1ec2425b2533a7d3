using System.Globalization;
using Upshot.Engine;

namespace Upshot.Settings;

/// <summary>
/// The player's choices of the settings screen, in the preference store beside the progress. A
/// store written before these existed has none of the keys and reads as the defaults; a value
/// that is not one the game writes is said once in the log and read as the default, and the
/// store keeps it until the player changes the setting.
/// </summary>
public static class PlayerSettings
{
    public const string KeyEffectsVolume = "Setting_KeyEffectsVolume";
    public const string KeyMusicVolume = "Setting_KeyMusicVolume";
    public const string KeyReducedMotion = "Setting_KeyReducedMotion";
    public const string KeyScreenShake = "Setting_KeyScreenShake";
    public const string KeyColourBlind = "Setting_KeyColourBlindMode";

    /// <summary>Volumes are whole percents, changed a tenth at a time.</summary>
    public const int VolumeStep = 10;
    public const int MaxVolume = 100;
    public const int DefaultEffectsVolume = 100;
    /// <summary>The music sits under the effects: it is company, not the point.</summary>
    public const int DefaultMusicVolume = 50;

    private static readonly HashSet<string> warned = new();

    public static int EffectsVolume
    {
        get => Volume(KeyEffectsVolume, DefaultEffectsVolume);
        set => Prefs.SetInt(KeyEffectsVolume, Math.Clamp(value, 0, MaxVolume));
    }

    public static int MusicVolume
    {
        get => Volume(KeyMusicVolume, DefaultMusicVolume);
        set => Prefs.SetInt(KeyMusicVolume, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>Shakes, flashes, particles, confetti and count-ups are cut down to what tells the player something.</summary>
    public static bool ReducedMotion
    {
        get => Flag(KeyReducedMotion, false);
        set => Prefs.SetInt(KeyReducedMotion, value ? 1 : 0);
    }

    /// <summary>The camera's kick on long chains and its shake at the end of a game.</summary>
    public static bool ScreenShake
    {
        get => Flag(KeyScreenShake, true);
        set => Prefs.SetInt(KeyScreenShake, value ? 1 : 0);
    }

    /// <summary>Blocks take the colour-blind safe colours whatever the theme.</summary>
    public static bool ColourBlind
    {
        get => Flag(KeyColourBlind, false);
        set => Prefs.SetInt(KeyColourBlind, value ? 1 : 0);
    }

    /// <summary>Whether the camera may move for show: screen shake on and motion not reduced.</summary>
    public static bool MayShake => ScreenShake && !ReducedMotion;

    private static int Volume(string key, int fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        int v = Prefs.GetInt(key, fallback);
        if (v >= 0 && v <= MaxVolume) return v;
        Damaged(key, v);
        return fallback;
    }

    private static bool Flag(string key, bool fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        int v = Prefs.GetInt(key, fallback ? 1 : 0);
        if (v == 0 || v == 1) return v == 1;
        Damaged(key, v);
        return fallback;
    }

    private static void Damaged(string key, int value)
    {
        lock (warned)
            if (!warned.Add(key)) return;
        Log.Warning("Settings: " + key + " holds " + value.ToString(CultureInfo.InvariantCulture) + "; the default is used");
    }

    /// <summary>Forgets which damaged values were already reported, for a fresh store (tests, the gallery).</summary>
    public static void ForgetWarnings()
    {
        lock (warned) warned.Clear();
    }
}
