using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Themes;

namespace Upshot.Game.Tests.Fixtures;

/// <summary>The game's statics, so that nothing of an earlier scene or runtime leaks into the next test.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        BattleCtrl.Instance = null;
        MenuCtrl.Instance = null;
        ThemeCtrl.Instance = null;
        AudioCtrl.Instance = null;
        EventCtrl.Instance = null;
        AdCtrl.Instance = null;
        VidoraAdDemo.Instance = null;
        GameCtrl.Instance = null;
        GPGDemo.Instance = null;
        PlayModeState.authenticated = false;
        VirtualTouch.Cancel();
    }
}
