using Upshot.Engine;

namespace Upshot.Assets;

/// <summary>
/// The sound effects and the music loop. Each clip knows its length at once; its samples are synthesized the
/// first time they are needed (never in a run with no audio device). Clip names match the sound
/// controller's fields. Safe to use from several threads.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = Synth.SampleRate;
    /// <summary>No clip is louder than this, leaving headroom when effects overlap.</summary>
    public const float MaxPeak = 0.8f;
    /// <summary>The short-term RMS every clip is brought to (about -16 dBFS).</summary>
    public const float Loudness = 0.16f;
    /// <summary>How many steps of a merge chain raise the merge sound; later steps keep the highest.</summary>
    public const int MergeSteps = 8;
    /// <summary>Semitones the merge sound rises per step of a chain.</summary>
    public const float MergeStepSemitones = 2f;

    public const string ButtonName = "button";
    public const string ShootName = "shoot";
    public const string MergeName = "merge";
    public const string CoinName = "coin";
    public const string RewardCoinName = "rewardCoin";
    public const string GameOverName = "gameOver";
    public const string NewBestName = "newBest";
    public const string ThemeUnlockName = "themeUnlock";
    public const string DangerName = "danger";
    public const string DialogOpenName = "dialogOpen";
    public const string MusicName = "music";

    // Each clip's length in seconds is the one its maker starts from.
    private const float ButtonSeconds = 0.08f, ShootSeconds = 0.2f, MergeSeconds = 0.22f, CoinSeconds = 0.6f, RewardCoinSeconds = 1.2f;
    private const float GameOverSeconds = 1.3f, NewBestSeconds = 1.1f, ThemeUnlockSeconds = 1.4f, DangerSeconds = 0.5f, DialogOpenSeconds = 0.2f;
    /// <summary>Four bars of four chords at 60 beats a minute; the loop starts again as it ends.</summary>
    public const float MusicSeconds = 16f;

    private static readonly Dictionary<string, AudioClip> table = new()
    {
        [ButtonName] = Make(ButtonName, ButtonSeconds, MakeButton),
        [ShootName] = Make(ShootName, ShootSeconds, MakeShoot),
        [MergeName] = Make(MergeName, MergeSeconds, MakeMerge),
        [CoinName] = Make(CoinName, CoinSeconds, MakeCoin),
        [RewardCoinName] = Make(RewardCoinName, RewardCoinSeconds, MakeRewardCoin),
        [GameOverName] = Make(GameOverName, GameOverSeconds, MakeGameOver),
        [NewBestName] = Make(NewBestName, NewBestSeconds, MakeNewBest),
        [ThemeUnlockName] = Make(ThemeUnlockName, ThemeUnlockSeconds, MakeThemeUnlock),
        [DangerName] = Make(DangerName, DangerSeconds, MakeDanger),
        [DialogOpenName] = Make(DialogOpenName, DialogOpenSeconds, MakeDialogOpen),
    };

    private static readonly AudioClip music = Make(MusicName, MusicSeconds, MakeMusic);

    /// <summary>The background loop; not among <see cref="Names"/>, which are the effects.</summary>
    public static AudioClip Music => music;

    public static IReadOnlyCollection<string> Names => table.Keys;

    /// <summary>The clip of that name, or null (with a warning in the log) for an unknown name.</summary>
    public static AudioClip Get(string name)
    {
        if (name != null && table.TryGetValue(name, out var clip)) return clip;
        Log.Warning("Unknown sound: " + (name ?? "(null)"));
        return null;
    }

    public static AudioClip Button => Get(ButtonName);
    public static AudioClip Shoot => Get(ShootName);
    public static AudioClip Merge => Get(MergeName);
    public static AudioClip Coin => Get(CoinName);
    public static AudioClip RewardCoin => Get(RewardCoinName);

    /// <summary>Synthesizes every clip now rather than when it first plays, for a loading moment of a run with sound.</summary>
    public static void MakeAll()
    {
        // the loop is the longest to make: beside the effects, not after them
        var loop = Task.Run(() => music.samples);
        foreach (var clip in table.Values) _ = clip.samples;
        foreach (var step in mergeSteps) _ = step.samples;
#pragma warning disable RS0030 // a loading moment, before any frame: the music made beside the effects is joined
        loop.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    // A short bright tick with a soft edge of noise: felt more than heard.
    private static float[] MakeButton()
    {
        var b = Synth.Silence(ButtonSeconds);
        Synth.Tone(b, 0f, 1900f, 1200f, 0.03f, 1f, 0.0015f, 0.014f);
        Synth.Tone(b, 0f, 3800f, 2400f, 0.03f, 0.25f, 0.0015f, 0.007f);
        Synth.Noise(b, 0f, 6000f, 0.35f, 0.0005f, 0.004f, 17);
        return Level(Synth.Finish(b, 1f, 0.001f, 0.01f));
    }

    // The landing of a shot block: a falling pluck with a short airy thud under it.
    private static float[] MakeShoot()
    {
        var b = Synth.Silence(ShootSeconds);
        Synth.Tone(b, 0f, 520f, 240f, 0.12f, 1f, 0.003f, 0.05f);
        Synth.Tone(b, 0f, 1040f, 480f, 0.12f, 0.3f, 0.003f, 0.025f);
        Synth.Noise(b, 0f, 1800f, 0.9f, 0.002f, 0.025f, 29);
        return Level(Synth.Finish(b, 1f));
    }

    private static float[] Level(float[] b) => Synth.Level(b, Loudness, MaxPeak);

    private static readonly AudioClip[] mergeSteps = MakeMergeSteps();

    private static AudioClip[] MakeMergeSteps()
    {
        var steps = new AudioClip[MergeSteps];
        steps[0] = table[MergeName];
        for (int k = 1; k < MergeSteps; k++)
        {
            float ratio = MathF.Pow(2f, k * MergeStepSemitones / 12f);
            steps[k] = Make(MergeName, MergeSeconds, () => MakeMerge(ratio));
        }
        return steps;
    }

    /// <summary>
    /// The merge sound of step <paramref name="step"/> of a chain (0 for the first merge of a
    /// turn), a whole tone higher each step up to <see cref="MergeSteps"/>; every one is named like
    /// the plain merge sound.
    /// </summary>
    public static AudioClip MergeForStep(int step) => mergeSteps[Math.Clamp(step, 0, MergeSteps - 1)];

    private static float[] MakeMerge() => MakeMerge(1f);

    // A round, rising "bloop", the sound of two blocks becoming one.
    private static float[] MakeMerge(float ratio)
    {
        var b = Synth.Silence(MergeSeconds);
        Synth.Tone(b, 0f, 330f * ratio, 880f * ratio, 0.08f, 1f, 0.004f, 0.06f);
        Synth.Tone(b, 0f, 660f * ratio, 1760f * ratio, 0.08f, 0.25f, 0.004f, 0.035f);
        Synth.Tone(b, 0.05f, 1320f * ratio, 1320f * ratio, 0f, 0.12f, 0.004f, 0.05f);
        return Level(Synth.Finish(b, 1f));
    }

    // The classic two-note coin: a short B then a ringing E a fourth above.
    private static float[] MakeCoin()
    {
        var b = Synth.Silence(CoinSeconds);
        const float b5 = 987.77f, e6 = 1318.51f;
        Synth.Tone(b, 0f, b5, b5, 0f, 0.8f, 0.002f, 0.05f);
        Synth.Tone(b, 0f, 2 * b5, 2 * b5, 0f, 0.2f, 0.002f, 0.03f);
        Synth.Tone(b, 0.07f, e6, e6, 0f, 1f, 0.003f, 0.14f);
        Synth.Tone(b, 0.07f, 2 * e6, 2 * e6, 0f, 0.25f, 0.003f, 0.07f);
        Synth.Tone(b, 0.07f, 3 * e6, 3 * e6, 0f, 0.08f, 0.003f, 0.04f);
        return Level(Synth.Finish(b, 1f, 0.002f, 0.03f));
    }

    // A rising major arpeggio of soft bells, C E G C, for coins won.
    private static float[] MakeRewardCoin()
    {
        var b = Synth.Silence(RewardCoinSeconds);
        float[] notes = { 1046.50f, 1318.51f, 1567.98f, 2093.00f };
        for (int n = 0; n < notes.Length; n++)
        {
            float at = n * 0.085f, f = notes[n], ring = n == notes.Length - 1 ? 0.3f : 0.18f;
            Synth.Tone(b, at, f, f, 0f, 1f, 0.003f, ring);
            Synth.Tone(b, at, 2 * f, 2 * f, 0f, 0.3f, 0.003f, ring * 0.5f);
            Synth.Tone(b, at, 3 * f, 3 * f, 0f, 0.1f, 0.003f, ring * 0.3f);
        }
        return Level(Synth.Finish(b, 1f, 0.002f, 0.1f));
    }

    // Three falling notes of a minor chord, soft and unhurried: the game is over, nothing was wrong.
    private static float[] MakeGameOver()
    {
        var b = Synth.Silence(GameOverSeconds);
        float[] notes = { 392.00f, 311.13f, 261.63f };
        for (int n = 0; n < notes.Length; n++)
        {
            float at = n * 0.22f, f = notes[n], ring = n == notes.Length - 1 ? 0.45f : 0.2f;
            Synth.Tone(b, at, f, f * 0.985f, 0.2f, 1f, 0.004f, ring);
            Synth.Tone(b, at, 2 * f, 2 * f, 0f, 0.35f, 0.003f, 0.04f);
            Synth.Tone(b, at, 3 * f, 3 * f, 0f, 0.2f, 0.002f, 0.02f);
        }
        return Level(Synth.Finish(b, 1f, 0.002f, 0.08f));
    }

    // A quick rising fanfare ending on a held chord with a shimmer above it.
    private static float[] MakeNewBest()
    {
        var b = Synth.Silence(NewBestSeconds);
        float[] run = { 783.99f, 1046.50f, 1318.51f };
        for (int n = 0; n < run.Length; n++)
            Synth.Tone(b, n * 0.07f, run[n], run[n], 0f, 0.8f, 0.003f, 0.09f);
        float[] chord = { 1046.50f, 1318.51f, 1567.98f, 2093.00f };
        foreach (var f in chord)
        {
            Synth.Tone(b, 0.21f, f, f, 0f, 0.55f, 0.004f, 0.32f);
            Synth.Tone(b, 0.21f, 2 * f, 2 * f, 0f, 0.1f, 0.004f, 0.15f);
        }
        Synth.Noise(b, 0.21f, 9000f, 0.06f, 0.01f, 0.25f, 41);
        return Level(Synth.Finish(b, 1f, 0.002f, 0.1f));
    }

    // A sweep of bells climbing two octaves into a bright major chord: something new is yours.
    private static float[] MakeThemeUnlock()
    {
        var b = Synth.Silence(ThemeUnlockSeconds);
        for (int n = 0; n < 8; n++)
        {
            float f = 523.25f * MathF.Pow(2f, n * 3f / 12f);
            Synth.Tone(b, n * 0.045f, f, f, 0f, 0.5f, 0.002f, 0.07f);
        }
        float[] chord = { 523.25f, 659.25f, 783.99f, 1046.50f, 1567.98f };
        foreach (var f in chord)
        {
            Synth.Tone(b, 0.38f, f, f, 0f, 0.5f, 0.006f, 0.4f);
            Synth.Tone(b, 0.38f, 3 * f, 3 * f, 0f, 0.06f, 0.006f, 0.2f);
        }
        return Level(Synth.Finish(b, 1f, 0.002f, 0.12f));
    }

    // Two low, muffled pulses, a heartbeat: the board is getting close.
    private static float[] MakeDanger()
    {
        var b = Synth.Silence(DangerSeconds);
        Synth.Tone(b, 0f, 180f, 120f, 0.09f, 1f, 0.004f, 0.05f);
        Synth.Tone(b, 0.2f, 160f, 110f, 0.09f, 0.8f, 0.004f, 0.06f);
        Synth.Noise(b, 0f, 400f, 0.4f, 0.003f, 0.03f, 53);
        Synth.Noise(b, 0.2f, 400f, 0.35f, 0.003f, 0.03f, 59);
        return Level(Synth.Finish(b, 1f, 0.001f, 0.03f));
    }

    // A soft breath of filtered noise under a short rising glint, as a card lifts into view.
    private static float[] MakeDialogOpen()
    {
        var b = Synth.Silence(DialogOpenSeconds);
        Synth.Noise(b, 0f, 2500f, 0.6f, 0.04f, 0.05f, 61);
        Synth.Tone(b, 0.01f, 700f, 1400f, 0.08f, 0.35f, 0.02f, 0.05f);
        return Level(Synth.Finish(b, 1f, 0.01f, 0.04f));
    }

    // A calm loop: four slow chords (C major 7, A minor 7, F major 7, G 6) as soft pads, a low root
    // under each and a gentle arpeggio picked over them. Each chord has died away before the next
    // bar's end, so the loop's seam is as quiet as any bar line.
    private static float[] MakeMusic()
    {
        var b = Synth.Silence(MusicSeconds);
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f, 493.88f },
            new[] { 220.00f, 261.63f, 329.63f, 392.00f },
            new[] { 174.61f, 220.00f, 261.63f, 329.63f },
            new[] { 196.00f, 246.94f, 293.66f, 329.63f },
        };
        const float bar = MusicSeconds / 4f;
        int[] pick = { 0, 2, 3, 1, 2, 3, 1, 2 };
        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * bar;
            var chord = chords[c];
            // each chord rings on a second into the next bar, and no further: past that it is not heard
            const float ring = bar + 1f;
            foreach (var f in chord)
            {
                // two slightly detuned voices make the pad breathe
                Synth.Tone(b, at, f, f, 0f, 0.22f, 0.6f, 1.3f, ring);
                Synth.Tone(b, at, f * 1.004f, f * 1.004f, 0f, 0.16f, 0.8f, 1.2f, ring);
            }
            Synth.Tone(b, at, chord[0] * 0.5f, chord[0] * 0.5f, 0f, 0.5f, 0.05f, 1.1f, ring);
            for (int n = 0; n < pick.Length; n++)
            {
                float f = chord[pick[n]] * 2f;
                Synth.Tone(b, at + n * bar / pick.Length, f, f, 0f, 0.18f, 0.005f, 0.28f, 1.4f);
            }
        }
        return Level(Synth.Finish(b, 1f, 0.01f, 0.3f));
    }

    private static AudioClip Make(string name, float seconds, Func<float[]> make)
        => new(name, SampleRate, Synth.SampleCount(seconds), make);
}
