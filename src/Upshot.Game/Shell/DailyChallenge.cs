using Upshot.Battle;
using Upshot.Engine;
using Upshot.Rules.Daily;

namespace Upshot.Shell;

/// <summary>
/// Today's challenge: a fresh game on the day's seed, the same game for every player (the seed
/// comes from the UTC date by the rule the leaderboard server uses too), so its record goes on the
/// day's board. The player's own game in progress is set aside first, exactly as the store holds
/// it, and comes back when the challenge is over (its game over and "play again", or a restart).
/// All of it lives in the store, so a kill during the challenge loses neither game.
/// </summary>
public static class DailyChallenge
{
    public const string ButtonText = "TODAY'S CHALLENGE";
    /// <summary>The UTC day number of the challenge being played; 0 when none is.</summary>
    public const string KeyPlaying = "DailyChallenge_KeyPlaying";
    private const string AsidePrefix = "DailyChallenge_KeyAside_";

    /// <summary>The keys that together are the game in the store: the battle's snapshot, the rules' state, the record so far.</summary>
    private static readonly string[] GameKeys = { Persistence.Setting.KeySavedGameData, Persistence.Setting.KeyRulesState, Records.GameRecorder.KeyInProgress };

    public static bool IsPlaying => Prefs.GetInt(KeyPlaying, 0) != 0;

    public static DateOnly Today => DailySeed.DayOf(DateTimeOffset.UtcNow);

    /// <summary>The seed of a fresh game: the challenge's while one is played, else null (the battle draws its own).</summary>
    public static ulong? SeedOfFreshGame()
    {
        int day = Prefs.GetInt(KeyPlaying, 0);
        return day > 0 ? DailySeed.For(DateOnly.FromDayNumber(day)) : null;
    }

    /// <summary>
    /// Starts today's challenge from the pause or the game-over dialog: the battle's game is saved,
    /// set aside (unless it is itself a challenge, which is simply begun again), and the battle
    /// scene reloads on the day's seed.
    /// </summary>
    public static void Play()
    {
        var battle = BattleCtrl.Instance;
        if (battle != null) battle.SaveGameData();
        if (!IsPlaying)
            foreach (string key in GameKeys) Prefs.SetString(AsidePrefix + key, Aside(key));
        foreach (string key in GameKeys) Put(key, "");
        Prefs.SetInt(KeyPlaying, Today.DayNumber);
        Log.Info("Daily challenge " + Today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        Time.timeScale = 1f;
        SceneManager.LoadScene(BattleCtrl.BattleSceneName);
    }

    /// <summary>The challenge is over: the game set aside goes back where the battle finds it. Nothing happens outside a challenge.</summary>
    public static void Return()
    {
        if (!IsPlaying) return;
        foreach (string key in GameKeys)
        {
            Put(key, Prefs.GetString(AsidePrefix + key, ""));
            Prefs.SetString(AsidePrefix + key, "");
        }
        Prefs.SetInt(KeyPlaying, 0);
    }

    // the record in progress lies under several keys: it is set aside as one text, which it reads back from
    private static string Aside(string key)
        => key == Records.GameRecorder.KeyInProgress ? Records.GameRecorder.InProgressText() : Prefs.GetString(key, "");

    private static void Put(string key, string value)
    {
        if (key == Records.GameRecorder.KeyInProgress) Records.GameRecorder.PutInProgress(value);
        else Prefs.SetString(key, value);
    }
}

/// <summary>A dialog's button that starts today's challenge.</summary>
public sealed class DailyChallengeBtn : Behaviour
{
    protected override void Start()
    {
        var zoom = GetComponent<Upshot.Animation.ZoomButtonCtrl>();
        zoom?.onClick.AddListener(DailyChallenge.Play);
    }
}
