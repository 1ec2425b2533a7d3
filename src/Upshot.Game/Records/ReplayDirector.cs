using System.Buffers;
using System.Text.Json;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Records;

/// <summary>
/// Plays a record back in the battle itself, with the game's own pieces and animations: each
/// stretch of the game between two kills (<see cref="RecordReplay.Segments"/>) is a battle scene
/// driven by its inputs (<see cref="BattleCtrl.PlayScript"/>), and a kill in the record is a
/// fresh scene from the restored start, as the player saw it. It survives the scene loads, and is
/// done once the last stretch reaches the record's end; the clock stops there.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    public static ReplayDirector Current { get; private set; }

    private List<ReplaySegment> segments;
    private int segment;
    private BattleCtrl battle;
    private int refusedBefore;

    public GameRecord Record { get; private set; }
    public string Source { get; private set; }
    /// <summary>The last stretch has reached the record's end.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Frames the replay has run.</summary>
    public int Frames { get; private set; }
    public int Segment => segment;
    public int SegmentCount => segments?.Count ?? 0;
    /// <summary>Inputs the battle refused so far, every stretch counted: a record that replays as it was played has none.</summary>
    public int Refused => refusedBefore + (battle is not null ? battle.ScriptRefused : 0);
    public BattleCtrl Battle => battle;

    /// <summary>Where the replay has come to on the simulation clock, and how far that is through the record (0 to 1).</summary>
    public long Tick => battle is not null ? battle.Model.Tick : Record?.Start.Tick ?? 0;
    public float Progress => Record == null || Record.Claimed.Ticks <= 0 ? 0f : Math.Clamp((float)Tick / Record.Claimed.Ticks, 0f, 1f);
    public int Turns => battle is not null ? battle.Model.Turns : 0;

    /// <summary>
    /// Stages the record's first stretch for the next battle scene and keeps a director across
    /// the scenes that follow. Call once the store is installed: the header shows the best score
    /// the game began with.
    /// </summary>
    public static ReplayDirector Begin(GameRecord record, string source)
    {
        ArgumentNullException.ThrowIfNull(record);
        var host = new SceneObject("ReplayDirector");
        SceneObject.DontDestroyOnLoad(host);
        var director = host.AddComponent<ReplayDirector>();
        director.Record = record;
        director.Source = source;
        director.segments = RecordReplay.Segments(record);
        // the replay's own store (never the player's) shows the best the game began with
        if (Prefs.Store is MemoryPreferenceStore) Setting.SetRecord(record.Start.Best);
        director.Stage(0);
        Current = director;
        return director;
    }

    private void Stage(int index)
    {
        segment = index;
        var s = segments[index];
        var inputs = new GameInput[s.InputCount];
        Array.Copy(Record.Inputs, s.FirstInput, inputs, 0, s.InputCount);
        BattleCtrl.PlayScript(s.Start, inputs);
    }

    protected override void Update()
    {
        if (IsDone) return;
        Frames++;
        var now = BattleCtrl.Instance;
        if (now is null || !now.IsScripted) return;
        if (!ReferenceEquals(now, battle))
        {
            if (battle is not null) refusedBefore += battle.ScriptRefused;
            battle = now;
        }
        var s = segments[segment];
        bool reached = battle.Model.Tick >= s.EndTick || (battle.IsScriptDone && battle.CurGameState == GameSate.GameOver && segment == segments.Count - 1);
        if (!reached) return;
        if (segment + 1 < segments.Count)
        {
            // the game was killed here and came back from its saved game: a fresh scene, as the player saw it
            Stage(segment + 1);
            SceneManager.LoadScene(BattleCtrl.BattleSceneName);
            return;
        }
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
            w.WriteNumber("stretches", SegmentCount);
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
