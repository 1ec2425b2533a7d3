using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>
/// The application-level back key: on Android it sends the game to the background, elsewhere it
/// quits. It reacts on both edges of a press. The desktop scenes do not carry it, since Escape
/// already pauses and closes dialogs there.
/// </summary>
public sealed class BackButton : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Escape) && !Input.GetKeyDown(KeyCode.Escape)) return;
        if (Application.platform == RuntimePlatform.Android) AndroidActivity.MoveTaskToBack(true);
        else Application.Quit();
    }
}
