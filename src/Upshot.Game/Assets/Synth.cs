namespace Upshot.Assets;

/// <summary>The small toolbox the sound effects are built from: tones, noise, envelopes.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Silence(float seconds) => new float[(int)MathF.Ceiling(seconds * SampleRate)];

    /// <summary>
    /// Adds a sine whose frequency glides exponentially from f0 to f1 over 'glide' seconds,
    /// shaped by a linear attack and an exponential decay of time constant 'decay'.
    /// </summary>
    public static void Tone(float[] buf, float start, float f0, float f1, float glide,
        float amp, float attack, float decay)
    {
        int s0 = (int)(start * SampleRate);
        double phase = 0;
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)SampleRate;
            float env = amp * MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            if (env < 1e-5f && t > attack) break;
            float k = glide > 0f ? MathF.Min(1f, t / glide) : 1f;
            double f = f0 * Math.Pow(f1 / f0, k);
            phase += 2.0 * Math.PI * f / SampleRate;
            buf[i] += env * (float)Math.Sin(phase);
        }
    }

    /// <summary>
    /// Adds a burst of noise through a one-pole low-pass filter (cutoff in Hz), with the same
    /// attack and decay shape as a tone. The generator is seeded so every build sounds alike.
    /// </summary>
    public static void Noise(float[] buf, float start, float cutoff, float amp, float attack, float decay, uint seed)
    {
        int s0 = (int)(start * SampleRate);
        float alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float low = 0f;
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = s0; i < buf.Length; i++)
        {
            float t = (i - s0) / (float)SampleRate;
            float env = amp * MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            if (env < 1e-5f && t > attack) break;
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            low += alpha * (white - low);
            buf[i] += env * low;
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

    // Raised-cosine ramp: starts and ends with zero slope, so the fade itself makes no click.
    private static float Ramp(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);
}
