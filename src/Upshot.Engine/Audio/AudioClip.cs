namespace Upshot.Engine;

/// <summary>
/// A sound made in code: mono 32-bit float samples in -1..1. A clip may be given its length and a
/// way to make its samples instead of the samples: they are made the first time anything reads
/// <see cref="samples"/> (the audio device, when it first plays the clip), so a run with no
/// device, which only needs the length, never makes them.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    /// <summary>Set by the backend once it has uploaded the samples.</summary>
    public object? backendHandle;

    private readonly int sampleCount;
    private float[]? made;
    private Func<float[]>? make;
    private readonly object? making;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        made = samples ?? throw new ArgumentNullException(nameof(samples));
        sampleCount = samples.Length;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> makes on first need (once, whichever thread asks).</summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> make)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        this.name = name;
        this.sampleRate = sampleRate;
        this.sampleCount = sampleCount;
        this.make = make ?? throw new ArgumentNullException(nameof(make));
        making = new object();
    }

    /// <summary>The samples, made now if they have not been yet.</summary>
    public float[] samples => Volatile.Read(ref made) ?? Make();

    /// <summary>Whether the samples exist yet (false only for a clip made on first need that nothing has played or read).</summary>
    public bool HasSamples => Volatile.Read(ref made) != null;

    private float[] Make()
    {
        // no samples yet is a clip made on first need: it has its maker and its lock
        System.Diagnostics.Debug.Assert(making != null && make != null);
        lock (making)
        {
            if (made != null) return made;
            var s = make();
            if (s == null || s.Length != sampleCount)
                throw new InvalidOperationException($"AudioClip {name}: made {s?.Length ?? 0} samples, {sampleCount} announced");
            make = null;
            Volatile.Write(ref made, s);
            return s;
        }
    }

    public float length => sampleRate <= 0 ? 0f : sampleCount / (float)sampleRate;
}
