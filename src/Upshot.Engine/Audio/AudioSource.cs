namespace Upshot.Engine;

/// <summary>Plays a clip on its own voice: playing again restarts it. A looping source starts again as its clip ends.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool mute;
    /// <summary>Starts the clip again each time it ends, until <see cref="Stop"/>.</summary>
    public bool loop;
    private float volumeValue = 1f;

    /// <summary>0..1; a change reaches a sound that is playing at once.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = value;
            if (isPlaying && !mute) Runtime.Current?.backend.SetSoundVolume(this, Math.Clamp(value, 0f, 1f));
        }
    }
    internal float endsAt = -1f;
    internal float delayLeft = -1f;

    internal override void OnAttached() => Runtime.Current?.audioSources.Add(this);

    /// <summary>
    /// A pending delay already counts as playing; after it, the answer comes from the clip's
    /// length, not from the backend.
    /// </summary>
    public bool isPlaying => delayLeft >= 0f || Time.unscaledTime < endsAt;

    public void Play()
    {
        delayLeft = -1f;
        Start(clip);
    }

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time (game pauses do not hold it).</summary>
    public void PlayDelayed(float delay)
    {
        if (delay <= 0f) { Play(); return; }
        delayLeft = delay;
    }

    public void PlayOneShot(AudioClip c) => Start(c);

    public void Stop()
    {
        delayLeft = -1f;
        endsAt = -1f;
        Runtime.Current?.backend.StopSound(this);
    }

    private void Start(AudioClip? c)
    {
        if (c == null) { Log.Warning($"AudioSource on {name}: no clip to play"); return; }
        endsAt = Time.unscaledTime + c.length;
        if (!mute) Runtime.Current?.backend.PlaySound(this, c, Math.Clamp(volume, 0f, 1f));
    }

    internal void StepDelay(float dt)
    {
        if (delayLeft < 0f) return;
        delayLeft -= dt;
        if (delayLeft <= 0f)
        {
            delayLeft = -1f;
            // Reads the field now, so a clip assigned during the delay is the one played.
            Start(clip);
        }
    }
}
