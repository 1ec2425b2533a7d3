using System.Runtime.CompilerServices;

namespace Upshot.Assets;

/// <summary>The small toolbox the sound effects are built from: tones, noise, envelopes.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Silence(float seconds) => new float[SampleCount(seconds)];

    /// <summary>How many samples <paramref name="seconds"/> of sound take.</summary>
    public static int SampleCount(float seconds) => (int)MathF.Ceiling(seconds * SampleRate);

    /// <summary>
    /// Adds a sine whose frequency glides exponentially from f0 to f1 over 'glide' seconds,
    /// shaped by a linear attack and an exponential decay of time constant 'decay'.
    /// </summary>
    public static void Tone(float[] buf, float start, float f0, float f1, float glide,
        float amp, float attack, float decay) => Tone(buf, start, f0, f1, glide, amp, attack, decay, float.PositiveInfinity);

    /// <summary>
    /// As <see cref="Tone(float[], float, float, float, float, float, float, float)"/>, ending after
    /// <paramref name="length"/> seconds (with a 10 ms fade, so the cut makes no click): a long
    /// note of a loop stops where it no longer counts rather than ringing to -100 dB.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] buf, float start, float f0, float f1, float glide,
        float amp, float attack, float decay, float length)
    {
        int s0 = (int)(start * SampleRate);
        int end = float.IsFinite(length) ? (int)Math.Min(buf.Length, s0 + (long)(length * SampleRate)) : buf.Length;
        int fadeFrom = float.IsFinite(length) ? end - (int)(0.01f * SampleRate) : int.MaxValue;
        double fadeStep = 1.0 / Math.Max(1, end - fadeFrom);
        int glideSamples = (int)(glide * SampleRate);
        // Frequency and decay advance by a constant factor per sample, which is exactly the
        // exponential glide and decay without a pow or exp per sample.
        double step = 2.0 * Math.PI * f0 / SampleRate;
        double stepRatio = glideSamples > 0 ? Math.Pow(f1 / (double)f0, 1.0 / glideSamples) : 1.0;
        double fall = Math.Exp(-1.0 / (decay * SampleRate));
        int attackSamples = Math.Max(1, (int)(attack * SampleRate));
        double phase = 0, level = amp;
        for (int i = s0, n = 0; i < end; i++, n++)
        {
            double env = level * Math.Min(1.0, n / (double)attackSamples);
            if (env < 1e-5 && n > attackSamples) break;
            if (i >= fadeFrom) env *= (end - i) * fadeStep;
            buf[i] += (float)(env * Math.Sin(phase));
            phase += step;
            if (phase > 2.0 * Math.PI) phase -= 2.0 * Math.PI;
            if (n < glideSamples) step *= stepRatio;
            level *= fall;
        }
    }

    /// <summary>
    /// Adds a burst of noise through a one-pole low-pass filter (cutoff in Hz), with the same
    /// attack and decay shape as a tone. The generator is seeded so every build sounds alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(float[] buf, float start, float cutoff, float amp, float attack, float decay, uint seed)
    {
        int s0 = (int)(start * SampleRate);
        float alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float fall = MathF.Exp(-1f / (decay * SampleRate));
        int attackSamples = Math.Max(1, (int)(attack * SampleRate));
        float low = 0f, level = amp;
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = s0, n = 0; i < buf.Length; i++, n++)
        {
            float env = level * MathF.Min(1f, n / (float)attackSamples);
            if (env < 1e-5f && n > attackSamples) break;
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            low += alpha * (white - low);
            buf[i] += env * low;
            level *= fall;
        }
    }

    /// <summary>
    /// Scales the clip so its loudest sample is 'peak', then ramps both ends to silence so the
    /// clip can start and stop without a click.
    /// </summary>
    public static float[] Finish(float[] buf, float peak, float fadeIn = 0.002f, float fadeOut = 0.015f)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        }
        int nIn = Math.Min(buf.Length, (int)(fadeIn * SampleRate));
        for (int i = 0; i < nIn; i++) buf[i] *= Ramp(i / (float)nIn);
        int nOut = Math.Min(buf.Length, (int)(fadeOut * SampleRate));
        for (int i = 0; i < nOut; i++) buf[buf.Length - 1 - i] *= Ramp(i / (float)nOut);
        return buf;
    }

    /// <summary>Length of the window in which a clip's loudness is measured: about what the ear integrates.</summary>
    public const float LoudnessWindow = 0.05f;

    /// <summary>The RMS of the loudest <see cref="LoudnessWindow"/> of a clip.</summary>
    public static float ShortTermLoudness(float[] buf)
    {
        int n = Math.Max(1, Math.Min(buf.Length, (int)(LoudnessWindow * SampleRate)));
        double sum = 0, best = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            sum += buf[i] * (double)buf[i];
            if (i >= n) sum -= buf[i - n] * (double)buf[i - n];
            if (i >= n - 1 && sum > best) best = sum;
        }
        if (buf.Length < n) best = sum;
        return (float)Math.Sqrt(Math.Max(0, best) / n);
    }

    /// <summary>
    /// Scales a finished clip so that its loudest moment has the RMS <paramref name="loudness"/>,
    /// but never lets a sample past <paramref name="maxPeak"/>: clips of every shape then sound
    /// equally loud, and none clips.
    /// </summary>
    public static float[] Level(float[] buf, float loudness, float maxPeak)
    {
        float rms = ShortTermLoudness(buf), peak = 0f;
        for (int i = 0; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        if (rms <= 0f || peak <= 0f) return buf;
        float g = MathF.Min(loudness / rms, maxPeak / peak);
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }

    // Raised-cosine ramp: starts and ends with zero slope, so the fade itself makes no click.
    private static float Ramp(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
}
