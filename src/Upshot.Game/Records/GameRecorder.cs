using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using Upshot.Engine;
using Upshot.Profile;
using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Records;

/// <summary>
/// The record of the game on the board. The battle tells it when a game begins, when the saved
/// game is written (the record in progress is written beside it, under its own key, so a kill
/// loses no more of the record than of the game), when a saved game is restored (the record
/// carries on from the one kept beside it), when the game is lost (the record goes to the
/// <see cref="RecordBook"/> at once), continued (that file goes: the game goes on) or left for a
/// new one (a game still in play is kept as it stands).
/// </summary>
public sealed class GameRecorder
{
    public const string KeyInProgress = "GameRecorder_KeyInProgress";
    public const string LostLog = "Game record lost: ";

    private readonly List<GameInput> inputs = new(256);
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private GameStart start;
    /// <summary>Inputs of the game played before the model's present start (a restore): the model holds only its own.</summary>
    private int earlier;
    private bool recording;
    private bool overflowed;
    /// <summary>The tick just after the step that last lost the game (a continue may follow), or -1.</summary>
    private long lostAt = -1;
    /// <summary>The file kept when the game was last lost, which a continue makes a mere beginning.</summary>
    private string keptAtLoss;
    /// <summary>The most merges of one shot in this game (since its restore, for a restored one).</summary>
    private int longestChain;
    /// <summary>The profile's counts before this game was counted at its loss: a continue puts them back.</summary>
    private PlayerStats.Before countedAtLoss;

    /// <summary>A game is being recorded: begun fresh here, or carried on from its record in progress.</summary>
    public bool IsRecording => recording;

    /// <summary>Inputs recorded so far, for tests and the report.</summary>
    public int InputCount => inputs.Count;

    /// <summary>A fresh game began on the model (<see cref="BattleModel.StartState"/> is its start).</summary>
    public void Began(BattleModel model)
    {
        start = model.StartState;
        inputs.Clear();
        earlier = 0;
        lostAt = -1;
        keptAtLoss = null;
        countedAtLoss = null;
        longestChain = 0;
        overflowed = false;
        recording = !start.IsRestored;
    }

    /// <summary>
    /// The model was restored from the saved game: the record kept beside it carries on, when it is
    /// the record of this very game at this very moment. Otherwise the rest of the game is not
    /// recorded (one warning): a record missing its beginning proves nothing.
    /// </summary>
    public void Restored(BattleModel model)
    {
        recording = false;
        inputs.Clear();
        earlier = 0;
        lostAt = -1;
        keptAtLoss = null;
        countedAtLoss = null;
        longestChain = 0;
        string text = Prefs.GetString(KeyInProgress, "");
        if (string.IsNullOrEmpty(text))
        {
            // a game saved before records were kept, or one whose record was past keeping: nothing went wrong now
            Log.Info(LostLog + "no record was kept with the saved game");
            return;
        }
        if (!GameRecordJson.TryRead(Encoding.UTF8.GetBytes(text), out var kept, out string error))
        {
            Log.Warning(LostLog + "the record kept with the saved game is damaged: " + LogText.Echo(error));
            return;
        }
        var c = kept.Claimed;
        if (kept.RulesVersion != BattleModel.RulesVersion || kept.Seed != model.StartState.Seed || c.Ticks != model.Tick
            || c.Score != model.Score || c.Turns != model.Turns)
        {
            Log.Warning(LostLog + "the record kept with the saved game is of another moment");
            return;
        }
        start = kept.Start;
        inputs.AddRange(kept.Inputs);
        // the kill and the restore, at the tick the save was written: a replay goes back there as the game did
        inputs.Add(new GameInput(model.Tick, InputKind.Restore, 0));
        earlier = inputs.Count;
        overflowed = false;
        recording = true;
        Log.Info($"Game record carried on from the saved game: {inputs.Count} inputs, restored at tick {model.Tick}");
    }

    /// <summary>
    /// The model's last step lost the game (its <see cref="BattleEventKind.GameOver"/>): the record
    /// is kept at once, so a kill in the dialogs that follow loses nothing of it. A continue
    /// reopens it (<see cref="Continued"/>).
    /// </summary>
    public string Lost(BattleModel model)
    {
        lostAt = model.Tick;
        using var together = Prefs.Together();
        Forget();
        countedAtLoss = CountInProfile(model);
        keptAtLoss = Keep(model);
        return keptAtLoss;
    }

    /// <summary>A shot's merges came to <paramref name="merges"/> so far.</summary>
    public void NoteChain(int merges)
    {
        if (merges > longestChain) longestChain = merges;
    }

    /// <summary>The finished game goes into the player's profile, and what it reached unlocks.</summary>
    private PlayerStats.Before CountInProfile(BattleModel model)
    {
        // a game left before its first shot is no game worth counting
        if (model.Turns == 0) return null;
        var game = new PlayedGame(DateTimeOffset.UtcNow, model.Score, model.Turns, model.HighestBlock, longestChain, model.CoinsCollected,
            model.DidUseContinue, Upshot.Shell.DailyChallenge.IsPlaying);
        var before = PlayerStats.Count(game, (int)Math.Min(int.MaxValue, model.Tick / BattleModel.TicksPerSecond));
        Achievements.Check(game);
        return before;
    }

    /// <summary>The continue was bought: the game goes on, and the record kept at its loss, now only its beginning, goes.</summary>
    public void Continued()
    {
        if (keptAtLoss != null) RecordBook.Current?.Remove(keptAtLoss);
        keptAtLoss = null;
        PlayerStats.Undo(countedAtLoss);
        countedAtLoss = null;
    }

    /// <summary>The player left the game for a new one: a game still in play is kept as it stands; a lost one was kept already.</summary>
    public string Left(BattleModel model)
    {
        using var together = Prefs.Together();
        Forget();
        if (model.IsOver) return null;
        CountInProfile(model);
        return Keep(model);
    }

    /// <summary>The saved game was just written: the record in progress is written beside it.</summary>
    public void Saved(BattleModel model)
    {
        if (!recording) return;
        if (!Sync(model))
        {
            Prefs.SetString(KeyInProgress, "");
            return;
        }
        Prefs.SetString(KeyInProgress, Text(model, finishedAt: null));
    }

    /// <summary>The saved game was emptied (a restart, a game lost): nothing of this game may come back.</summary>
    public static void Forget() => Prefs.SetString(KeyInProgress, "");

    /// <summary>Writes the record of the game as it stands to the book (a personal best when it beat the best stored when it began); the path, or null.</summary>
    private string Keep(BattleModel model)
    {
        // a game left before its first shot is no game worth keeping
        if (!recording || model.Turns == 0 || !Sync(model)) return null;
        var record = Build(model, DateTimeOffset.UtcNow);
        return RecordBook.Current?.Keep(record, personalBest: record.Claimed.Score > 0 && record.Claimed.Score > start.Best);
    }

    /// <summary>The record of the game so far (finished when <paramref name="finishedAt"/> is given).</summary>
    public GameRecord Build(BattleModel model, DateTimeOffset? finishedAt)
    {
        Sync(model);
        return new GameRecord
        {
            RulesVersion = BattleModel.RulesVersion,
            Start = start,
            Inputs = inputs.ToArray(),
            Claimed = Outcome(model),
            FinishedAt = finishedAt,
        };
    }

    private RecordOutcome Outcome(BattleModel model)
        => new(model.Score, model.Turns, model.HighestBlock, model.BoardHash(), model.IsOver && lostAt >= 0 ? lostAt : model.Tick, model.IsOver);

    /// <summary>Takes in the model's inputs since the last look; false once the game has more than a record holds.</summary>
    private bool Sync(BattleModel model)
    {
        var own = model.Inputs;
        int have = inputs.Count - earlier;
        for (int i = have; i < own.Length; i++) inputs.Add(own[i]);
        if (GameRecordJson.Fits(inputs.Count) && model.Tick <= GameRecord.MaxTicks) return true;
        // a board left standing passes ticks too: twelve hours of them are past what a record holds
        if (!overflowed) Log.Warning(LostLog + (model.Tick > GameRecord.MaxTicks
            ? $"the game has gone on for more than {GameRecord.MaxTicks} ticks"
            : $"the game has more than {GameRecord.MaxInputs} inputs"));
        overflowed = true;
        return false;
    }

    private string Text(BattleModel model, DateTimeOffset? finishedAt)
    {
        buffer.ResetWrittenCount();
        GameRecordJson.Write(buffer, BattleModel.RulesVersion, start, CollectionsMarshal.AsSpan(inputs), Outcome(model), finishedAt);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
