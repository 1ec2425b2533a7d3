using System.Numerics;

namespace Upshot.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

/// <summary>
/// What the engine needs of the machine it runs on: the logical screen, input, sound and a few
/// application services. The desktop program implements it on Raylib; <see cref="HeadlessBackend"/>
/// implements it for tests and headless runs.
/// </summary>
public interface IBackend
{
    /// <summary>The game's fixed logical screen in pixels; never changes with the window.</summary>
    Vector2 ScreenSize { get; }
    float Dpi { get; }
    RuntimePlatform Platform { get; }

    /// <summary>Fills in this frame's input. Positions in logical pixels, origin bottom-left.</summary>
    void PollInput(ref InputFrame frame);

    /// <summary>Starts the clip on the source's voice, restarting it if it is already playing.</summary>
    void PlaySound(AudioSource source, AudioClip clip, float volume);
    void StopSound(AudioSource source);
    /// <summary>Changes the volume of the source's voice while it plays.</summary>
    void SetSoundVolume(AudioSource source, float volume) { }

    /// <summary>Width of a line of text in logical pixels at the given font size.</summary>
    float MeasureText(string text, float fontSize, bool bold);

    /// <summary>Hands an already checked http(s) address to the system's opener; false when there is none or it failed.</summary>
    bool OpenAddress(Uri address);

    void Quit();
}
