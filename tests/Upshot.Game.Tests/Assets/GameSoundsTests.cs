using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Game.Tests.Assets;

public class GameSoundsTests
{
    [Theory]
    [InlineData("button")]
    [InlineData("shoot")]
    [InlineData("merge")]
    [InlineData("coin")]
    [InlineData("rewardCoin")]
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
        Assert.True(MathF.Abs(clip.samples[0]) < 0.01f);
        Assert.True(MathF.Abs(clip.samples[^1]) < 0.01f);
        Assert.Same(clip, GameSounds.Get(name));
    }

    [Fact]
    public void The_five_effects_are_five_different_sounds()
    {
        var clips = GameSounds.Names.Select(GameSounds.Get).ToList();
        Assert.Equal(5, clips.Count);
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].samples.AsSpan().SequenceEqual(clips[j].samples), $"{clips[i].name} = {clips[j].name}");
    }

    [Fact]
    public void Writes_every_effect_for_a_listen_when_asked()
    {
        if (ArtDump.Folder == null) return;
        foreach (var name in GameSounds.Names) ArtDump.SaveWav(GameSounds.Get(name), name + ".wav");
    }

    [Fact]
    public void An_unknown_name_gives_null_and_a_warning()
    {
        using var log = new Log.Capture();
        Assert.Null(GameSounds.Get("boom"));
        Assert.Contains("Unknown sound: boom", log.Warnings);
    }
}
