using Upshot.Rules.Records;

namespace Upshot.Rules.Tests.Records;

/// <summary>Records of real games: a seeded player fires into random columns on the model, as early as each shot is taken.</summary>
internal static class RecordFixture
{
    public static GameStart FreshStart(ulong seed) => GameStart.Fresh(seed, 0);

    /// <summary>Plays a game of at most <paramref name="turns"/> turns (to its loss when it comes first) and returns its record.</summary>
    public static GameRecord Play(ulong seed, int turns, bool toTheEnd = false)
    {
        var model = new BattleModel();
        var start = FreshStart(seed);
        model.Start(start);
        // the first touch sets the board in motion
        model.Apply(new GameInput(0, InputKind.Begin, 0));
        var aim = new Random(unchecked((int)seed));
        long cap = GameRecord.MaxTicks;
        // a lost game's record ends where the loss is shown
        while (!(model.IsOver && RecordReplay.ShowsLoss(model)) && model.Tick < cap)
        {
            if (model.Turns < turns) model.Apply(new GameInput(model.Tick, InputKind.Fire, aim.Next(5)));
            else if (!toTheEnd) break;
            model.Step();
        }
        return new GameRecord
        {
            Start = start,
            Inputs = model.Inputs.ToArray(),
            Claimed = new RecordOutcome(model.Score, model.Turns, model.HighestBlock, model.BoardHash(), model.Tick, model.IsOver),
            FinishedAt = model.IsOver ? new DateTimeOffset(2027, 1, 3, 13, 30, 0, TimeSpan.Zero) : null,
        };
    }

    public static byte[] Bytes(GameRecord record) => GameRecordJson.Write(record);

    public static string Text(GameRecord record) => System.Text.Encoding.UTF8.GetString(Bytes(record));
}
