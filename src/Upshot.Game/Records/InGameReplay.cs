using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Services;

namespace Upshot.Records;

/// <summary>
/// A kept game watched from the profile, in the replay viewer, and the way back. The game in
/// progress is saved first; the replay plays on a store in memory (the player's look: theme and
/// sound), keeping no record, so nothing of it reaches the player's progress. Going back puts the
/// player's store and records back and loads the battle, which restores the saved game, with the
/// pause and the profile open over it again.
/// </summary>
public static class InGameReplay
{
    public const string UnreadableText = "That game cannot be played back";

    private static IPreferenceStore playerStore;
    private static RecordBook playerBook;
    private static bool reopenProfile;

    /// <summary>A replay from the profile is playing: Escape comes back rather than quitting.</summary>
    public static bool IsWatching => playerStore != null;

    /// <summary>Looks the record up and plays it; false (with a note on screen) when it does not read.</summary>
    public static bool Watch(string path)
    {
        if (path == null || IsWatching) return false;
        var record = RecordFile.TryRead(path, out string why);
        if (record == null)
        {
            Log.Warning("Replay not started: " + LogText.Echo(why));
            var menu = Upshot.Dialogs.MenuCtrl.Instance;
            if (menu != null) menu.ShowNotice(UnreadableText);
            return false;
        }
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.SaveGameData();
        Prefs.Flush();
        playerStore = Prefs.Store;
        playerBook = RecordBook.Current;
        Prefs.Store = LookAlike(playerStore);
        RecordBook.Current = null;
        Time.timeScale = 1f;
        Log.Info("Replay from the profile: " + LogText.Echo(path));
        var director = ReplayDirector.Begin(record, path);
        ReplayViewer.Attach(director);
        SceneManager.LoadScene(BattleScene.SceneName);
        return true;
    }

    /// <summary>Leaves the replay for the game the player left, the profile open again.</summary>
    public static void Return()
    {
        if (!IsWatching) return;
        var viewer = ReplayViewer.Current;
        if (viewer != null) SceneObject.Destroy(viewer.sceneObject);
        var director = ReplayDirector.Current;
        if (director != null) SceneObject.Destroy(director.sceneObject);
        BattleCtrl.ClearScript();
        Prefs.Store = playerStore;
        RecordBook.Current = playerBook;
        playerStore = null;
        playerBook = null;
        reopenProfile = true;
        Time.timeScale = 1f;
        SceneManager.LoadScene(BattleScene.SceneName);
    }

    /// <summary>Once, after a return: whether the battle now starting should open the pause and the profile.</summary>
    public static bool TakeReturn()
    {
        bool take = reopenProfile;
        reopenProfile = false;
        return take;
    }

    private static readonly string[] LookKeys = { Setting.KeyThemeIdName, AudioCtrl.KeyEnableEffect, AudioCtrl.KeyEnableBg };

    /// <summary>A store in memory that looks like the player's (theme and sound) and keeps nothing.</summary>
    public static MemoryPreferenceStore LookAlike(IPreferenceStore player)
    {
        var store = new MemoryPreferenceStore();
        foreach (var key in LookKeys)
            if (player.HasKey(key)) store.SetInt(key, player.GetInt(key));
        store.SetInt(Setting.KeyHowToShown, 1);
        return store;
    }
}
