/*
 * Tests AudioCtrl in a small scene: how it reads its stored switches, when effects start, what a
 * forced effect ignores, and that the choice outlives a scene reload. Boot builds the scene, lets
 * the test seed the preference store, then starts it. Tests judge playback by the names in
 * fx.SoundsPlayed and saved choices by fx.Store.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;
using Upshot.Services;

namespace Upshot.Game.Tests.Services;

[Collection(InstalledServices.Name)]
public class AudioCtrlTests
{
    /// <summary>
    /// The order matters: Boot assigns the sources to the fields of AudioCtrl by index, and All
    /// lists those fields in the same order.
    /// </summary>
    private static readonly string[] Effects = { "button", "shoot", "merge", "coin", "rewardCoin" };

    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static SceneFixture Boot(Action<MemoryPreferenceStore> seed = null)
    {
        var fx = new SceneFixture(_ =>
        {
            var audio = new SceneObject("AudioCtrl").AddComponent<AudioCtrl>();
            var sources = new AudioSource[Effects.Length];
            for (int i = 0; i < Effects.Length; i++)
            {
                sources[i] = new SceneObject(Effects[i], audio.transform).AddComponent<AudioSource>();
                // Clip and object share one name, so an entry in SoundsPlayed points to one
                // source.
                sources[i].clip = new AudioClip(Effects[i], 1000, new float[100]);
            }
            (audio.button, audio.shoot, audio.merge, audio.coin, audio.rewardCoin) = (sources[0], sources[1], sources[2], sources[3], sources[4]);
        });
        // Seeding comes before fx.Boot so that the values are already stored when AudioCtrl starts
        // and reads them.
        seed?.Invoke(fx.Store);
        fx.Boot();
        fx.Step();
        return fx;
    }

    private static AudioSource[] All(AudioCtrl a) => new[] { a.button, a.shoot, a.merge, a.coin, a.rewardCoin };

    /// <summary>
    /// A missing key (null, nothing seeded) counts as on; otherwise only exactly 1 does, so 2 and
    /// -1 are off rather than merely non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Effects_are_on_only_when_the_stored_switch_is_one(int? stored, bool on)
    {
        using var fx = Boot(s => { if (stored.HasValue) s.SetInt("Key_EnableEffect", stored.Value); });
        Assert.Equal(on, AudioCtrl.Instance.enableEffect);
        Assert.Equal(on, AudioCtrl.Instance.IsEnableEffect());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void The_background_flag_is_loaded_from_its_own_key(int? stored, bool on)
    {
        using var fx = Boot(s => { if (stored.HasValue) s.SetInt("Key_EnableBg", stored.Value); });
        Assert.Equal(on, AudioCtrl.Instance.enableBg);
    }

    [Fact]
    public void Switched_off_nothing_plays_but_a_forced_effect()
    {
        using var fx = Boot();
        var audio = AudioCtrl.Instance;
        audio.SetEnableEffect(false);
        foreach (var s in All(audio)) audio.PlayEffect(s, -1f);
        // Covers the delayed path as well. Advancing 0.5 s passes the 0.2 s delay, so a sound that
        // was only postponed would show up.
        audio.PlayEffect(audio.merge, 0.2f);
        fx.Advance(0.5f);
        Assert.Empty(fx.SoundsPlayed);

        audio.ForcePlayEffect(audio.coin);
        Assert.Equal(new[] { "coin" }, fx.SoundsPlayed);
    }

    [Fact]
    public void Every_effect_plays_at_once_with_no_delay()
    {
        using var fx = Boot();
        var audio = AudioCtrl.Instance;
        // Both -1 and 0 mean no delay. No step is taken before the check, so the sounds must start
        // within the call itself.
        foreach (var s in All(audio)) audio.PlayEffect(s, -1f);
        audio.PlayEffect(audio.shoot, 0f);
        Assert.Equal(new[] { "button", "shoot", "merge", "coin", "rewardCoin", "shoot" }, fx.SoundsPlayed);
    }

    [Fact]
    public void A_positive_delay_starts_the_effect_that_much_later()
    {
        using var fx = Boot();
        AudioCtrl.Instance.PlayEffect(AudioCtrl.Instance.merge, 0.5f);
        // The two advances bracket the 0.5 s delay: silent at 0.45 s, played by 0.55 s.
        fx.Advance(0.45f);
        Assert.Empty(fx.SoundsPlayed);
        fx.Advance(0.1f);
        Assert.Equal(new[] { "merge" }, fx.SoundsPlayed);
    }

    [Fact]
    public void A_missing_source_is_skipped()
    {
        using var fx = Boot();
        AudioCtrl.Instance.PlayEffect(null, -1f);
        AudioCtrl.Instance.ForcePlayEffect(null);
        Assert.Empty(fx.SoundsPlayed);
        // A null source is an accepted input, passed over without even a warning.
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void The_dialog_toggle_twice_returns_to_on_and_the_choice_survives_a_reload()
    {
        using var fx = Boot();
        var audio = AudioCtrl.Instance;
        audio.SetEnableEffect(!audio.IsEnableEffect());
        Assert.Equal(0, fx.Store.GetInt("Key_EnableEffect"));
        Assert.False(audio.enableEffect);

        SceneManager.LoadScene(SceneFixture.SceneName);
        fx.Step(2);
        // A different instance shows that the flag below was read back from the store, not left
        // over in the old component.
        Assert.NotSame(audio, AudioCtrl.Instance);
        Assert.False(AudioCtrl.Instance.enableEffect);

        // The second toggle starts from the reloaded off state, so the stored value goes from 0 to
        // 1.
        AudioCtrl.Instance.SetEnableEffect(!AudioCtrl.Instance.IsEnableEffect());
        Assert.True(AudioCtrl.Instance.enableEffect);
        Assert.Equal(1, fx.Store.GetInt("Key_EnableEffect"));
    }
}
