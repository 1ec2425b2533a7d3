/*
 * Plays clips through Raylib from two tables: one uploaded sound for each clip, and one alias of
 * such a sound for each source. Start settles once whether a device is open, and the other calls
 * return early when it is not. Play fills both tables on demand, uploading through TryLoad. Stop
 * drops a voice only when its source is destroyed, while uploaded sounds stay until Dispose. An
 * alias shares the sample data of its sound, so aliases have to be unloaded before the sounds
 * behind them.
 */
using Raylib_cs;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Sound through Raylib. Each clip is uploaded once; each audio source gets its own voice (an
/// alias of the clip's sound), so playing a source again restarts it while other sources play on.
/// With no device, or when muted, every call is a no-op.
/// </summary>
internal sealed unsafe class AudioOut : IDisposable
{
    /// <summary>
    /// The alias is valid only while clip is set; a null clip marks a voice with nothing to play,
    /// stop or unload.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip clip;
        public Sound alias;
    }

    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    /// <summary>
    /// Clips whose upload failed, remembered so that each is warned about once and not tried again
    /// at every Play.
    /// </summary>
    private readonly HashSet<AudioClip> broken = new();
    private readonly bool open;

    public bool IsOpen => open;

    private AudioOut(bool open) => this.open = open;

    public static AudioOut Start(bool mute)
    {
        if (mute)
        {
            Log.Info("Sound is off (--mute)");
            return new AudioOut(false);
        }
        AlsaQuiet.Install();
        RaylibLog.Quiet = true;
        try { Raylib.InitAudioDevice(); }
        finally { RaylibLog.Quiet = false; }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: the game runs silent");
            return new AudioOut(false);
        }
        return new AudioOut(true);
    }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (!open || source is null || clip == null || clip.samples.Length == 0) return;
        if (!voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            voices[source] = voice;
        }
        if (voice.clip != clip)
        {
            if (voice.clip != null) Raylib.UnloadSoundAlias(voice.alias);
            // Cleared before the load: if that fails, the voice is left empty instead of naming an
            // alias already unloaded, which a later call would use or unload again.
            voice.clip = null;
            if (!TryLoad(clip, out var sound)) return;
            voice.alias = Raylib.LoadSoundAlias(sound);
            voice.clip = clip;
        }
        Raylib.SetSoundVolume(voice.alias, volume);
        Raylib.StopSound(voice.alias);
        Raylib.PlaySound(voice.alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (open && source is not null && voices.TryGetValue(source, out var voice) && voice.clip != null)
            Raylib.SetSoundVolume(voice.alias, volume);
    }

    public void Stop(AudioSource source)
    {
        // The null test looks at the reference alone, so a destroyed source still gets through to
        // have its voice freed below.
        if (!open || source is null || !voices.TryGetValue(source, out var voice)) return;
        if (voice.clip != null) Raylib.StopSound(voice.alias);
        if (source.IsDestroyed)
        {
            // the source is gone for good: its voice goes with it
            if (voice.clip != null) Raylib.UnloadSoundAlias(voice.alias);
            voices.Remove(source);
        }
    }

    private bool TryLoad(AudioClip clip, out Sound sound)
    {
        if (clips.TryGetValue(clip, out sound)) return true;
        if (broken.Contains(clip)) return false;
        fixed (float* samples = clip.samples)
        {
            // With one channel a sample is a frame, so the array's length is the frame count:
            // 44100 floats at a rate of 44100 last one second. A rate of zero or less becomes 1.
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)Math.Max(1, clip.sampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // the sound takes its own copy, converted to the device's format
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            Log.Warning("Sound " + clip.name + " could not be loaded");
            broken.Add(clip);
            return false;
        }
        clips[clip] = sound;
        return true;
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var v in voices.Values) if (v.clip != null) Raylib.UnloadSoundAlias(v.alias);
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
