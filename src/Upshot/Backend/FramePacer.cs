using System.Diagnostics;
using Raylib_cs;
using Upshot.Engine;
using Upshot.Scenes;

namespace Upshot.Desktop.Backend;

/// <summary>
/// Ends a frame as Raylib's EndDrawing does (draw what is batched, swap, keep the frame rate, read
/// input) but without what EndDrawing adds on F12 and Ctrl+F12: its own screenshot and screen
/// recording, written into the working folder. F12 is the game's screenshot, saved in the data folder.
/// </summary>
internal sealed class FramePacer
{
    private readonly double frameSeconds;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double due;

    /// <summary>How many frames in a row were done before their time and waited for it: the run is past its start-up's work.</summary>
    public int OnTime { get; private set; }

    public FramePacer(int framesPerSecond) => frameSeconds = 1.0 / Math.Max(1, framesPerSecond);

    public void EndDrawing()
    {
        Present();
        Wait();
    }

    /// <summary>The first half of <see cref="EndDrawing"/>: the frame is drawn and shown.</summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// The second half: waits out the rest of the frame's time and reads input. The boot scene's
    /// frames are not waited for: they only show the theme's colour until the battle is built,
    /// and the battle's first frame comes that much sooner.
    /// </summary>
    public void Wait()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (SceneManager.GetActiveScene()?.name == BootScene.SceneName)
        {
            due = now;
            Raylib.PollInputEvents();
            return;
        }
        due += frameSeconds;
        // a frame that came late starts the count afresh rather than racing to catch up
        if (due <= now)
        {
            due = now;
            OnTime = 0;
        }
        else
        {
            Raylib.WaitTime(due - now);
            OnTime++;
        }
        Raylib.PollInputEvents();
    }
}
