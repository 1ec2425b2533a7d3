using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Services;
using Upshot.Settings;
using Upshot.Rules.Records;

namespace Upshot.Records;

/// <summary>
/// A kept game watched from the profile, in the replay viewer, and the way back. The game in
/// progress is saved first; the replay plays on a store in memory (the player's look: theme,
/// sound and the settings screen's choices), keeping no record, so nothing of it reaches the player's progress. Going back puts the
/// player's store and records back and loads the battle, which restores the saved game, with the
/// pause and the profile open over it again. Watched over a lost game, which the store no longer
/// holds, the way back plays the lost game's kept record on the rules to its end and opens its
/// game-over dialog again as it was, its reward paid or not; the store never holds that game again.
/// </summary>
public static class InGameReplay
{
    public const string UnreadableText = "That game cannot be played back";

    // the replay's look-alike store, lent until the way back, and the records it does not keep
    private static Installation.StoreLoan replayStore;
    private static RecordBook.KeepingPaused replayKeepsNone;
    private static bool reopenProfile;
    // watched over a lost game: its record, to lay its last board out again, and its dialog's state
    private static GameRecord lostGame;
    private static bool lostRewardTaken, lostAdvertShown, lostNewBest;

    /// <summary>The return is to a lost game's game-over dialog: whether its video reward was paid, its advert shown, its score a new best.</summary>
    public static bool ReturnsToLostGame(out bool rewardTaken, out bool advertShown, out bool newBest)
    {
        rewardTaken = lostRewardTaken;
        advertShown = lostAdvertShown;
        newBest = lostNewBest;
        return lostReturn;
    }

    private static bool lostReturn;

    /// <summary>A replay from the profile is playing: Escape comes back rather than quitting.</summary>
    public static bool IsWatching => replayStore != null;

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
        lostGame = null;
        if (battle != null && battle.Model.IsOver && !KeepLostGame(battle)) return false;
        if (battle != null) battle.SaveGameData();
        Prefs.Flush();
        replayStore = Installation.Current.PlayOn(LookAlike(Prefs.Store));
        replayKeepsNone = RecordBook.KeepNone();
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
        replayStore.Dispose();
        replayKeepsNone.Dispose();
        replayStore = null;
        replayKeepsNone = null;
        reopenProfile = true;
        // the lost game is shown again from its record, in memory only: the store never holds it again
        lostReturn = lostGame != null;
        if (lostGame != null) BattleCtrl.ShowLostGame(lostGame);
        lostGame = null;
        Time.timeScale = 1f;
        SceneManager.LoadScene(BattleScene.SceneName);
    }

    // the lost game's kept record is the newest one; without it there would be no way back
    private static bool KeepLostGame(BattleCtrl battle)
    {
        var book = RecordBook.Current;
        var files = book?.Files();
        var record = files != null && files.Count > 0 ? RecordFile.TryRead(files[^1], out _) : null;
        if (record == null || record.Claimed.Score != battle.Model.Score)
        {
            Log.Warning("Replay not started: the lost game's record is missing");
            var menu = Upshot.Dialogs.MenuCtrl.Instance;
            if (menu != null) menu.ShowNotice(UnreadableText);
            return false;
        }
        lostGame = record;
        var over = Upshot.Dialogs.MenuCtrl.Instance?.menuGameOver;
        lostRewardTaken = over != null && over.RewardTaken;
        lostAdvertShown = over != null && over.AdvertShown;
        // asked now: shown again, the game's score stands beside a best it may only have equalled
        lostNewBest = battle.IsNewBest;
        return true;
    }

    /// <summary>Once, after a return: whether the battle now starting should open the pause and the profile.</summary>
    public static bool TakeReturn()
    {
        bool take = reopenProfile;
        reopenProfile = false;
        if (!take) lostReturn = false;
        return take;
    }

    // A player who needs colour-blind colours or still pictures needs them in a replay as much as in play.
    private static readonly string[] LookKeys =
    {
        Setting.KeyThemeIdName, AudioCtrl.KeyEnableEffect, AudioCtrl.KeyEnableBg,
        PlayerSettings.KeyEffectsVolume, PlayerSettings.KeyMusicVolume, PlayerSettings.KeyReducedMotion,
        PlayerSettings.KeyScreenShake, PlayerSettings.KeyColourBlind,
    };

    /// <summary>A store in memory that looks like the player's (theme, sound and settings) and keeps nothing.</summary>
    public static MemoryPreferenceStore LookAlike(IPreferenceStore player)
    {
        var store = new MemoryPreferenceStore();
        foreach (var key in LookKeys)
            if (player.HasKey(key)) store.SetInt(key, player.GetInt(key));
        // a game watched teaches nothing: no how-to and none of the first game's tips over it
        store.SetInt(Setting.KeyHowToShown, 1);
        store.SetInt(Upshot.Juice.BattleJuice.KeyTipCreep, 1);
        store.SetInt(Upshot.Juice.BattleJuice.KeyTipCoins, 1);
        return store;
    }
}
