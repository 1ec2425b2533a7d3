namespace Upshot.Engine;

/// <summary>A sound made in code: mono 32-bit float samples in -1..1.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    public readonly float[] samples;
    /// <summary>Set by the backend once it has uploaded the samples.</summary>
    public object backendHandle;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public float length => sampleRate <= 0 ? 0f : samples.Length / (float)sampleRate;
}
