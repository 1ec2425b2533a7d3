using Upshot.Engine;

namespace Upshot.Services;

/// <summary>
/// The game's five sound effects behind one switch. The sources (clip and volume) are scene
/// data; this only starts them. Starting a source that is playing restarts it, so an effect
/// never overlaps itself.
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

    private bool enableEffectFlag;
    private bool enableBgFlag;

    public bool enableEffect => enableEffectFlag;
    /// <summary>Loaded for completeness; the game has no background music.</summary>
    public bool enableBg => enableBgFlag;

    protected override void Awake()
    {
        Instance = this;
        enableEffectFlag = Prefs.GetInt(KeyEnableEffect, 1) == 1;
        enableBgFlag = Prefs.GetInt(KeyEnableBg, 1) == 1;
    }

    /// <summary>Plays an effect when effects are on: at once for a delay of 0 or less, else after that many seconds.</summary>
    public void PlayEffect(AudioSource source, float delayTime)
    {
        if (!enableEffectFlag || source == null) return;
        if (delayTime > 0f) source.PlayDelayed(delayTime);
        else source.Play();
    }

    public void ForcePlayEffect(AudioSource source)
    {
        if (source != null) source.Play();
    }

    public void SetEnableEffect(bool value)
    {
        enableEffectFlag = value;
        Prefs.SetInt(KeyEnableEffect, value ? 1 : 0);
    }

    /// <summary>The stored choice, read from the store rather than the flag.</summary>
    public bool IsEnableEffect() => Prefs.GetInt(KeyEnableEffect, 1) == 1;
}
