using Upshot.Engine;
using Upshot.Services;
using Upshot.Settings;
using Upshot.Themes;

namespace Upshot.Dialogs;

/// <summary>
/// An on/off control of the settings: a face that is filled while the setting is on, with its
/// word on it, so the state reads without colour too.
/// </summary>
public sealed class SettingToggle
{
    public Image face;
    public Text label;
    public Color onFace, offFace, onInk, offInk;

    public void Draw(bool on)
    {
        if (face != null) face.color = on ? onFace : offFace;
        if (label == null) return;
        label.text = on ? "ON" : "OFF";
        label.color = on ? onInk : offInk;
    }
}

/// <summary>
/// The settings, opened over the pause dialog or the game-over dialog, which stay open under it:
/// the effects' and the music's volume, reduced motion, screen shake, colour-blind mode, the
/// how-to again, the credits with the notices the game carries, and Quit, which leaves as
/// closing the window does (the game in progress is saved first). The back key closes what is
/// on top: the how-to or the credits, then the settings.
/// </summary>
public sealed class MenuSettingsCtrl : MenuBaseCtrl
{
    public Text effectsValue;
    public Text musicValue;
    public SettingToggle reducedMotion;
    public SettingToggle screenShake;
    public SettingToggle colourBlind;
    public SceneObject howTo;
    public SceneObject credits;
    /// <summary>Shown only where a program can be quit (the desktop).</summary>
    public SceneObject quitBtn;

    public const string OffText = "OFF";

    public void Show()
    {
        UiMotion.Open(sceneObject);
        PlayOpen();
    }

    public void OnClickClose()
    {
        if (howTo != null && howTo.activeSelf) { UiMotion.Close(howTo); return; }
        if (credits != null && credits.activeSelf) { UiMotion.Close(credits); return; }
        sceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (howTo != null) howTo.SetActive(false);
        if (credits != null) credits.SetActive(false);
        if (quitBtn != null) quitBtn.SetActive(CanQuit);
        Refresh();
    }

    /// <summary>Phones leave with the system's own gesture; a desktop program is quit from inside.</summary>
    public static bool CanQuit => Application.platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    public void OnClickEffectsDown() => StepEffects(-1);
    public void OnClickEffectsUp() => StepEffects(1);
    public void OnClickMusicDown() => StepMusic(-1);
    public void OnClickMusicUp() => StepMusic(1);

    private void StepEffects(int dir)
    {
        var audio = AudioCtrl.Instance;
        if (audio == null) return;
        int level = StepLevel(audio.IsEnableEffect() ? PlayerSettings.EffectsVolume : 0, dir);
        audio.SetEnableEffect(level > 0);
        if (level > 0) audio.SetEffectsVolume(level);
        // heard at once, at the volume just chosen
        audio.PlayEffect(audio.coin, -1f);
        Refresh();
    }

    private void StepMusic(int dir)
    {
        var audio = AudioCtrl.Instance;
        if (audio == null) return;
        int level = StepLevel(audio.enableBg ? PlayerSettings.MusicVolume : 0, dir);
        if (level > 0) audio.SetMusicVolume(level);
        audio.SetEnableBg(level > 0);
        Refresh();
    }

    /// <summary>A tenth up or down; the bottom of the scale is off, and the next step up is the quietest sound.</summary>
    public static int StepLevel(int level, int dir)
    {
        int step = PlayerSettings.VolumeStep;
        // to the next tenth in that direction: a level between tenths (an older store's) lands on one
        int next = dir < 0 ? (Math.Max(level, 1) - 1) / step * step : (level / step + 1) * step;
        return Math.Clamp(next, 0, PlayerSettings.MaxVolume);
    }

    public void OnClickReducedMotion()
    {
        PlayerSettings.ReducedMotion = !PlayerSettings.ReducedMotion;
        Refresh();
    }

    public void OnClickScreenShake()
    {
        PlayerSettings.ScreenShake = !PlayerSettings.ScreenShake;
        Refresh();
    }

    public void OnClickColourBlind()
    {
        var themes = ThemeCtrl.Instance;
        if (themes != null) themes.SetColourBlind(!PlayerSettings.ColourBlind);
        else PlayerSettings.ColourBlind = !PlayerSettings.ColourBlind;
        Refresh();
    }

    public void OnClickHowTo()
    {
        if (howTo != null) UiMotion.Open(howTo);
    }

    public void OnClickCredits()
    {
        if (credits != null) UiMotion.Open(credits);
    }

    public void OnClickCloseHowTo()
    {
        if (howTo != null) UiMotion.Close(howTo);
    }

    public void OnClickCloseCredits()
    {
        if (credits != null) UiMotion.Close(credits);
    }

    /// <summary>Leaves the game as closing its window does: the runtime delivers the pause that saves the game in progress.</summary>
    public void OnClickQuit() => Application.Quit();

    /// <summary>Draws every control from what is stored.</summary>
    public void Refresh()
    {
        var audio = AudioCtrl.Instance;
        bool effectsOn = audio == null || audio.IsEnableEffect();
        bool musicOn = audio == null || audio.enableBg;
        if (effectsValue != null) effectsValue.text = VolumeText(effectsOn ? PlayerSettings.EffectsVolume : 0);
        if (musicValue != null) musicValue.text = VolumeText(musicOn ? PlayerSettings.MusicVolume : 0);
        reducedMotion?.Draw(PlayerSettings.ReducedMotion);
        screenShake?.Draw(PlayerSettings.ScreenShake);
        colourBlind?.Draw(PlayerSettings.ColourBlind);
    }

    public static string VolumeText(int level) => level <= 0 ? OffText : level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>The soft sound of a dialog lifting into view.</summary>
    internal static void PlayOpen()
    {
        var audio = AudioCtrl.Instance;
        if (audio != null) audio.PlayEffect(audio.dialogOpen, -1f);
    }
}
