/*
 * Checks the clips that GameSounds hands out, in two classes that share one test collection, so
 * xUnit does not run their tests in parallel with each other. GameSoundsTests takes clips by name
 * and looks at length, peak, quiet ends, caching and distinctness; when a dump folder is set it
 * also writes them through ArtDump for a person to hear. SoundLevelTests gathers the named
 * effects, the later merge steps and the music through Every, compares their peaks and loudness,
 * and counts zero crossings to compare pitch.
 */
using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Game.Tests.Assets;

[Collection(InstalledServices.Name)]
public class GameSoundsTests
{
    [Theory]
    [InlineData("button")]
    [InlineData("shoot")]
    [InlineData("merge")]
    [InlineData("coin")]
    [InlineData("rewardCoin")]
    [InlineData("gameOver")]
    [InlineData("newBest")]
    [InlineData("themeUnlock")]
    [InlineData("danger")]
    [InlineData("dialogOpen")]
    public void Each_effect_is_short_audible_within_range_and_starts_and_ends_silent(string name)
    {
        var clip = GameSounds.Get(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.sampleRate);
        Assert.InRange(clip.length, 0.05f, 1.5f);
        float peak = 0f;
        foreach (var s in clip.samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.3f, GameSounds.MaxPeak + 1e-6f);
        // A clip that began or ended far from zero would click as it starts or stops.
        Assert.True(MathF.Abs(clip.samples[0]) < 0.01f);
        Assert.True(MathF.Abs(clip.samples[^1]) < 0.01f);
        Assert.Same(clip, GameSounds.Get(name));
    }

    [Fact]
    public void The_effects_and_the_music_are_all_different_sounds()
    {
        var clips = GameSounds.Names.Select(GameSounds.Get).Append(GameSounds.Music).ToList();
        // Ten names and the music make 11, so adding a sound to Names means changing this count.
        // The loops below then compare 55 pairs.
        Assert.Equal(11, clips.Count);
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].samples.AsSpan().SequenceEqual(clips[j].samples), $"{clips[i].name} = {clips[j].name}");
    }

    [Fact]
    public void Writes_every_effect_for_a_listen_when_asked()
    {
        if (ArtDump.Folder == null) return;
        foreach (var name in GameSounds.Names) ArtDump.SaveWav(GameSounds.Get(name), name + ".wav");
        ArtDump.SaveWav(GameSounds.Music, "music.wav");
    }

    [Fact]
    public void An_unknown_name_gives_null_and_a_warning()
    {
        using var log = new Log.Capture();
        Assert.Null(GameSounds.Get("boom"));
        Assert.Contains("Unknown sound: boom", log.Warnings);
    }
}

[Collection(InstalledServices.Name)]
public class SoundLevelTests
{
    private static IEnumerable<AudioClip> Every()
    {
        foreach (var name in GameSounds.Names) yield return GameSounds.Get(name);
        // Starts at 1 because step 0 is GameSounds.Merge itself, as the merge chain test asserts.
        for (int k = 1; k < GameSounds.MergeSteps; k++) yield return GameSounds.MergeForStep(k);
        yield return GameSounds.Music;
    }

    private static double Db(double v) => 20 * Math.Log10(v);

    [Fact]
    public void Every_effect_peaks_below_clipping_and_all_are_equally_loud()
    {
        var report = new List<string>();
        foreach (var clip in Every())
        {
            float peak = clip.samples.Max(MathF.Abs);
            float loud = Synth.ShortTermLoudness(clip.samples);
            report.Add($"{clip.name}: peak {Db(peak):F1} dBFS, short-term RMS {Db(loud):F1} dBFS");
            Assert.True(peak <= GameSounds.MaxPeak + 1e-6f, report[^1]);
            // One decibel either way lets a clip's loudness lie between about 0.89 and 1.12 times
            // GameSounds.Loudness.
            Assert.True(Math.Abs(Db(loud) - Db(GameSounds.Loudness)) <= 1.0, string.Join("\n", report));
        }
    }

    [Fact]
    public void Each_step_of_a_merge_chain_sounds_higher_than_the_last()
    {
        // the zero crossings of the first 40 ms count the pitch of the bloop's start
        static int Crossings(AudioClip c)
        {
            // At 44100 Hz, 40 ms is 1764 samples. A sample of exactly zero counts as not negative,
            // so touching zero from above adds no crossing.
            int n = (int)(0.04f * c.sampleRate), count = 0;
            for (int i = 1; i < n; i++) if ((c.samples[i - 1] < 0f) != (c.samples[i] < 0f)) count++;
            return count;
        }
        int last = Crossings(GameSounds.MergeForStep(0));
        Assert.Same(GameSounds.Merge, GameSounds.MergeForStep(0));
        for (int k = 1; k < GameSounds.MergeSteps; k++)
        {
            var clip = GameSounds.MergeForStep(k);
            Assert.Equal(GameSounds.MergeName, clip.name);
            int now = Crossings(clip);
            Assert.True(now > last, $"step {k}: {now} crossings after {last}");
            last = now;
        }
        // A step past the end gives the last clip, so a long chain stays at the highest pitch.
        Assert.Same(GameSounds.MergeForStep(GameSounds.MergeSteps - 1), GameSounds.MergeForStep(99));
    }
}
