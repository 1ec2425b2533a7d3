using System.Buffers;
using System.Globalization;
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
    /// <summary>
    /// The head of the record in progress: the record with no inputs, its inputs kept in chunks
    /// beside it (<see cref="KeyChunks"/>, <see cref="ChunkKey"/>) so a turn rewrites only the
    /// last of them. A store from before the chunks holds the whole record here, and still reads.
    /// </summary>
    public const string KeyInProgress = "GameRecorder_KeyInProgress";
    /// <summary>How many chunks of inputs the record in progress has.</summary>
    public const string KeyChunks = "GameRecorder_InProgressChunks";
    private const string ChunkPrefix = "GameRecorder_InProgressChunk_";
    /// <summary>Inputs in each chunk but the last: a long game rewrites no more than these a turn.</summary>
    public const int ChunkSize = 64;
    /// <summary>The longest chain of the saved game, kept beside it so a restore carries it on.</summary>
    public const string KeyLongestChain = "GameRecorder_LongestChain";
    public const string LostLog = "Game record lost: ";

    private readonly List<GameInput> inputs = new(256);
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly StringBuilder chunkText = new(ChunkSize * 16);
    /// <summary>Chunks of this game already stored full: they never change again.</summary>
    private int chunksFull;
    private GameStart start;
    /// <summary>Inputs of the game played before the model's present start (a restore): the model holds only its own.</summary>
    private int earlier;
    private bool recording;
    private bool overflowed;
    /// <summary>The tick just after the step that last lost the game (a continue may follow), or -1.</summary>
    private long lostAt = -1;
    /// <summary>The file kept when the game was last lost, which a continue makes a mere beginning.</summary>
    private string keptAtLoss;
    /// <summary>The most merges of one shot in this game.</summary>
    private int longestChain;
    /// <summary>The model's merges when the shot in play landed: the chain is what came since.</summary>
    private int mergesAtLanding;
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
        mergesAtLanding = model.Merges;
        // a chain left over from a saved game that was never restored is not this game's
        if (Prefs.GetInt(KeyLongestChain, 0) != 0) Prefs.SetInt(KeyLongestChain, 0);
        overflowed = false;
        chunksFull = 0;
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
        // the chunks are written again whole at the first save: the restore may have read the single-key form
        chunksFull = 0;
        earlier = 0;
        lostAt = -1;
        keptAtLoss = null;
        countedAtLoss = null;
        // the saved game is kept at a landing, so its merges since are those the restore plays again
        mergesAtLanding = model.Merges;
        longestChain = Math.Min(PlayerStats.Count(KeyLongestChain), model.Merges);
        if (!TryReadInProgress(out var kept, out string error))
        {
            Log.Warning(LostLog + "the record kept with the saved game is damaged: " + LogText.Echo(error));
            return;
        }
        if (kept == null)
        {
            // a game saved before records were kept, or one whose record was past keeping: nothing went wrong now
            Log.Info(LostLog + "no record was kept with the saved game");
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

    /// <summary>The shot landed (its coin, if any, collected): what it made unlocks now.</summary>
    public void Landed(BattleModel model)
    {
        mergesAtLanding = model.Merges;
        Achievements.Made(Now(model, 0));
    }

    /// <summary>
    /// The shot's chain made one more merge: a longer chain than any before in this game is stored
    /// in the turn's group of writes, with the saved game it belongs to, and what it made unlocks now.
    /// </summary>
    public void Merged(BattleModel model)
    {
        int chain = model.Merges - mergesAtLanding;
        if (chain > longestChain)
        {
            longestChain = chain;
            Prefs.SetInt(KeyLongestChain, chain);
        }
        Achievements.Made(Now(model, chain));
    }

    /// <summary>The longest chain of the game so far.</summary>
    public int LongestChain => longestChain;

    private static PlayedGame Now(BattleModel model, int chain)
        => new(default, model.Score, model.Turns, model.HighestBlock, chain, model.CoinsCollected, model.DidUseContinue, false);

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

    /// <summary>
    /// The saved game was just written: the record in progress is written beside it, in the same
    /// group of writes. Only the head and the last chunk change in a turn, so a long game costs a
    /// turn no more than a short one.
    /// </summary>
    public void Saved(BattleModel model)
    {
        if (!recording) return;
        if (!Sync(model))
        {
            ForgetInProgress();
            chunksFull = 0;
            return;
        }
        int count = inputs.Count;
        int chunks = (count + ChunkSize - 1) / ChunkSize;
        int stored = Prefs.GetInt(KeyChunks, 0);
        // the record in progress was emptied since (a loss that a continue took back): every chunk is written again
        if (stored < chunksFull) chunksFull = 0;
        for (int c = chunksFull; c < chunks; c++) Prefs.SetString(ChunkKey(c), ChunkText(c));
        chunksFull = count / ChunkSize;
        // chunks left by a longer game before this one are no part of it
        for (int c = chunks; c < stored; c++) Prefs.SetString(ChunkKey(c), "");
        if (stored != chunks) Prefs.SetInt(KeyChunks, chunks);
        Prefs.SetString(KeyInProgress, Head(model));
    }

    /// <summary>The store key of the record in progress's chunk of inputs number <paramref name="index"/>.</summary>
    public static string ChunkKey(int index) => ChunkPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The saved game was emptied (a restart, a game lost): nothing of this game may come back.</summary>
    public static void Forget()
    {
        ForgetInProgress();
        Prefs.SetInt(KeyLongestChain, 0);
    }

    private static void ForgetInProgress()
    {
        Prefs.SetString(KeyInProgress, "");
        int stored = Prefs.GetInt(KeyChunks, 0);
        for (int c = 0; c < stored; c++) Prefs.SetString(ChunkKey(c), "");
        if (stored != 0) Prefs.SetInt(KeyChunks, 0);
    }

    /// <summary>The record in progress as one text (the single-key form), for a game set aside; empty when there is none.</summary>
    public static string InProgressText()
    {
        if (Prefs.GetInt(KeyChunks, 0) == 0) return Prefs.GetString(KeyInProgress, "");
        // a damaged record stays damaged when it comes back, and says so then
        if (!TryReadInProgress(out var kept, out _)) return "damaged";
        return kept == null ? "" : Encoding.UTF8.GetString(GameRecordJson.Write(kept));
    }

    /// <summary>A record in progress set aside comes back (in the single-key form, which the restore reads).</summary>
    public static void PutInProgress(string text)
    {
        ForgetInProgress();
        Prefs.SetString(KeyInProgress, text);
    }

    /// <summary>
    /// Reads the record in progress from the store: true with null when none is kept; false with
    /// one line when what is kept is damaged. The inputs of its chunks go through the record's own
    /// reader, so a chunked record is held to every rule a record file is.
    /// </summary>
    private static bool TryReadInProgress(out GameRecord kept, out string error)
    {
        kept = null;
        error = null;
        string text = Prefs.GetString(KeyInProgress, "");
        if (string.IsNullOrEmpty(text)) return true;
        if (!GameRecordJson.TryRead(Encoding.UTF8.GetBytes(text), out var head, out error)) return false;
        int chunks = Prefs.GetInt(KeyChunks, 0);
        if (chunks == 0)
        {
            kept = head;
            return true;
        }
        if (head.Inputs.Length != 0 || chunks < 0 || chunks > (GameRecord.MaxInputs + ChunkSize - 1) / ChunkSize)
        {
            error = $"a head with {head.Inputs.Length} inputs of its own and {chunks} chunks";
            return false;
        }
        var all = new List<GameInput>(chunks * ChunkSize);
        for (int c = 0; c < chunks; c++)
        {
            int before = all.Count;
            if (!TryReadChunk(Prefs.GetString(ChunkKey(c), ""), all))
            {
                error = $"chunk {c} of {chunks} is not a chunk of inputs";
                return false;
            }
            int got = all.Count - before;
            if (got == 0 || got > ChunkSize || (c < chunks - 1 && got != ChunkSize))
            {
                error = $"chunk {c} of {chunks} holds {got} inputs";
                return false;
            }
        }
        if (!GameRecordJson.Fits(all.Count))
        {
            error = $"more than {GameRecord.MaxInputs} inputs";
            return false;
        }
        head.Inputs = all.ToArray();
        // read back through the record's own reader: the order of ticks and the columns are checked as in a file
        if (!GameRecordJson.TryRead(GameRecordJson.Write(head), out kept, out error)) return false;
        return true;
    }

    private static bool TryReadChunk(string text, List<GameInput> into)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(',');
            if (f.Length != 3
                || !long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out long tick)
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int kind)
                || !Enum.IsDefined(typeof(InputKind), kind)
                || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int column))
                return false;
            into.Add(new GameInput(tick, (InputKind)kind, column));
        }
        return true;
    }

    /// <summary>One chunk of inputs as stored: tick, kind and column of each, an input to a semicolon.</summary>
    private string ChunkText(int index)
    {
        chunkText.Clear();
        int end = Math.Min(inputs.Count, (index + 1) * ChunkSize);
        for (int i = index * ChunkSize; i < end; i++)
        {
            var input = inputs[i];
            chunkText.Append(input.Tick).Append(',').Append((int)input.Kind).Append(',').Append(input.Column).Append(';');
        }
        return chunkText.ToString();
    }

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

    /// <summary>The head of the record in progress: the record with its inputs left to the chunks.</summary>
    private string Head(BattleModel model)
    {
        buffer.ResetWrittenCount();
        GameRecordJson.Write(buffer, BattleModel.RulesVersion, start, ReadOnlySpan<GameInput>.Empty, Outcome(model), null);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
