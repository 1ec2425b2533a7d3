using System.Buffers;
using System.Text.Json;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Records;

/// <summary>
/// Plays a record back in the battle itself, with the game's own pieces and animations: the
/// battle driven by the record's inputs (<see cref="BattleCtrl.PlayScript"/>; a kill and restore
/// in the record lays the board out again as the restored game had it). It is done once the
/// battle reaches the record's end; the clock stops there.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    public static ReplayDirector Current { get; private set; }

    private BattleCtrl battle;

    public GameRecord Record { get; private set; }
    public string Source { get; private set; }
    /// <summary>The last stretch has reached the record's end.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Frames the replay has run.</summary>
    public int Frames { get; private set; }
    /// <summary>Inputs the battle refused so far: a record that replays as it was played has none.</summary>
    public int Refused => battle is not null ? battle.ScriptRefused : 0;
    public BattleCtrl Battle => battle;

    /// <summary>Where the replay has come to on the simulation clock, and how far that is through the record (0 to 1).</summary>
    public long Tick => battle is not null ? battle.Model.Tick : Record?.Start.Tick ?? 0;
    public float Progress => Record == null || Record.Claimed.Ticks <= 0 ? 0f : Math.Clamp((float)Tick / Record.Claimed.Ticks, 0f, 1f);
    public int Turns => battle is not null ? battle.Model.Turns : 0;

    /// <summary>
    /// Stages the record for the next battle scene and keeps a director beside it. Call once the
    /// store is installed: the header shows the best score the game began with.
    /// </summary>
    public static ReplayDirector Begin(GameRecord record, string source)
    {
        ArgumentNullException.ThrowIfNull(record);
        var host = new SceneObject("ReplayDirector");
        SceneObject.DontDestroyOnLoad(host);
        var director = host.AddComponent<ReplayDirector>();
        director.Record = record;
        director.Source = source;
        // the replay's own store (never the player's) shows the best the game began with
        if (Prefs.Store is MemoryPreferenceStore) Setting.SetRecord(record.Start.Best);
        BattleCtrl.PlayScript(record.Start, record.Inputs);
        Current = director;
        return director;
    }

    protected override void Update()
    {
        if (IsDone) return;
        Frames++;
        var now = BattleCtrl.Instance;
        if (now is null || !now.IsScripted) return;
        battle = now;
        if (battle.Model.Tick < Record.Claimed.Ticks && !(battle.IsScriptDone && battle.CurGameState == GameSate.GameOver)) return;
        IsDone = true;
        Time.timeScale = 0f;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>The board the battle shows, hashed as records hash the rules' board (docs/RECORDS.md).</summary>
    public static ulong ShownBoardHash(BattleCtrl battle)
    {
        Span<int> cells = stackalloc int[BattleCtrl.MaxRowNum * BattleCtrl.ColNum];
        for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
            for (int col = 0; col < BattleCtrl.ColNum; col++) cells[row * BattleCtrl.ColNum + col] = battle.GetCellValue(row, col);
        return GameRecordJson.HashCells(cells);
    }

    /// <summary>What the battle came to matches every claim of the record (score, turns, highest block, the board shown, the end).</summary>
    public bool Matches => battle is not null && IsDone && Refused == 0
        && battle.Model.Score == Record.Claimed.Score && battle.Model.Turns == Record.Claimed.Turns
        && battle.Model.HighestBlock == Record.Claimed.HighestBlock && ShownBoardHash(battle) == Record.Claimed.BoardHash
        && battle.Model.IsOver == Record.Claimed.Over;

    /// <summary>The report of a replay with no window: what the battle came to beside what the record claims.</summary>
    public byte[] ReportJson()
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("record", Source);
            w.WriteBoolean("matches", Matches);
            w.WriteBoolean("done", IsDone);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("refusedInputs", Refused);
            w.WriteNumber("rulesVersion", Record.RulesVersion);
            w.WriteString("seed", Record.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (battle is not null)
            {
                w.WriteNumber("score", battle.Model.Score);
                w.WriteNumber("turns", battle.Model.Turns);
                w.WriteNumber("highestBlock", battle.Model.HighestBlock);
                w.WriteString("boardHash", GameRecordJson.HashText(ShownBoardHash(battle)));
                w.WriteNumber("ticks", battle.Model.Tick);
                w.WriteBoolean("over", battle.Model.IsOver);
                w.WriteStartArray("board");
                for (int row = 0; row < BattleCtrl.MaxRowNum; row++)
                {
                    w.WriteStartArray();
                    for (int col = 0; col < BattleCtrl.ColNum; col++) w.WriteNumberValue(battle.GetCellValue(row, col));
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            var c = Record.Claimed;
            w.WriteStartObject("claimed");
            w.WriteNumber("score", c.Score);
            w.WriteNumber("turns", c.Turns);
            w.WriteNumber("highestBlock", c.HighestBlock);
            w.WriteString("boardHash", GameRecordJson.HashText(c.BoardHash));
            w.WriteNumber("ticks", c.Ticks);
            w.WriteBoolean("over", c.Over);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
