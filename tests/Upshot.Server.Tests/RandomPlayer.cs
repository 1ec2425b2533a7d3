using Upshot.Rules;
using Upshot.Rules.Records;

namespace Upshot.Server.Tests;

/// <summary>A seeded player that fires into random columns on the rules model, as soon as each shot may go, until the board reaches the line. The bench plays with it too.</summary>
public static class RandomPlayer
{
    public static GameRecord PlayOut(ulong seed, DateTimeOffset? finished = null)
    {
        var model = new BattleModel();
        var start = GameStart.Fresh(seed, 0);
        model.Start(start);
        model.Apply(new GameInput(0, InputKind.Begin, 0));
        var aim = new Random(unchecked((int)seed));
        while (!model.IsOver && model.Tick < GameRecord.MaxTicks)
        {
            model.Apply(new GameInput(model.Tick, InputKind.Fire, aim.Next(BattleModel.Cols)));
            model.Step();
        }
        return new GameRecord
        {
            Start = start,
            Inputs = model.Inputs.ToArray(),
            Claimed = new RecordOutcome(model.Score, model.Turns, model.HighestBlock, model.BoardHash(), model.Tick, model.IsOver),
            FinishedAt = finished,
        };
    }
}
