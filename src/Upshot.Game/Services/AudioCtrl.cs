using Upshot.Engine;
using Upshot.Settings;

namespace Upshot.Services;

/// <summary>
/// The game's sound effects behind one switch and one volume, and the background music behind
/// its own ("Key_EnableBg") and its own volume. The sources (clip and volume) are scene data; this
/// only starts them. Starting a source that is playing restarts it, so an effect never overlaps itself.
/// </summary>
public sealed class AudioCtrl : Behaviour
{
    public const string KeyEnableEffect = "Key_EnableEffect";
    public const string KeyEnableBg = "Key_EnableBg";

    public static AudioCtrl Instance;

    public AudioSource button;
    public AudioSource shoot;
    public AudioSource merge;
    public AudioSource coin;
    public AudioSource rewardCoin;
    public AudioSource gameOver;
    public AudioSource newBest;
    public AudioSource themeUnlock;
    public AudioSource danger;
    public AudioSource dialogOpen;
    /// <summary>The background loop; it plays while the music is on and its volume above nothing.</summary>
    public AudioSource music;

    private bool enableEffectFlag;
    private bool enableBgFlag;
    private float effectsVolume = 1f;
    private float musicVolume = 1f;

    public bool enableEffect => enableEffectFlag;
    public bool enableBg => enableBgFlag;

    protected override void Awake()
    {
        Instance = this;
        enableEffectFlag = Prefs.GetInt(KeyEnableEffect, 1) == 1;
        enableBgFlag = Prefs.GetInt(KeyEnableBg, 1) == 1;
        effectsVolume = PlayerSettings.EffectsVolume / (float)PlayerSettings.MaxVolume;
        musicVolume = PlayerSettings.MusicVolume / (float)PlayerSettings.MaxVolume;
    }

    protected override void Start() => UpdateMusic();

    /// <summary>Plays an effect when effects are on: at once for a delay of 0 or less, else after that many seconds.</summary>
    public void PlayEffect(AudioSource source, float delayTime)
    {
        if (!enableEffectFlag || source == null) return;
        source.volume = effectsVolume;
        if (delayTime > 0f) source.PlayDelayed(delayTime);
        else source.Play();
    }

    public void ForcePlayEffect(AudioSource source)
    {
        if (source == null) return;
        source.volume = effectsVolume;
        source.Play();
    }

    public void SetEnableEffect(bool value)
    {
        enableEffectFlag = value;
        Prefs.SetInt(KeyEnableEffect, value ? 1 : 0);
    }

    /// <summary>The stored choice, read from the store rather than the flag.</summary>
    public bool IsEnableEffect() => Prefs.GetInt(KeyEnableEffect, 1) == 1;

    /// <summary>Switches the music on or off, stores the choice and starts or stops the loop at once.</summary>
    public void SetEnableBg(bool value)
    {
        enableBgFlag = value;
        Prefs.SetInt(KeyEnableBg, value ? 1 : 0);
        UpdateMusic();
    }

    /// <summary>The effects' volume in percent, stored; the next effect plays at it.</summary>
    public void SetEffectsVolume(int percent)
    {
        PlayerSettings.EffectsVolume = percent;
        effectsVolume = PlayerSettings.EffectsVolume / (float)PlayerSettings.MaxVolume;
    }

    /// <summary>The music's volume in percent, stored; the loop that plays follows at once.</summary>
    public void SetMusicVolume(int percent)
    {
        PlayerSettings.MusicVolume = percent;
        musicVolume = PlayerSettings.MusicVolume / (float)PlayerSettings.MaxVolume;
        UpdateMusic();
    }

    /// <summary>Whether the loop should be heard now.</summary>
    public bool MusicWanted => enableBgFlag && musicVolume > 0f;

    private void UpdateMusic()
    {
        if (music == null) return;
        music.loop = true;
        if (!MusicWanted)
        {
            if (music.isPlaying) music.Stop();
            return;
        }
        music.volume = musicVolume;
        if (!music.isPlaying) music.Play();
    }
}
