namespace Upshot.Rules.Records;

/// <summary>
/// Plays a record's game again on a model, as the game played it: its inputs at their ticks, a
/// kill and restore among them (<see cref="InputKind.Restore"/>: the model goes back to what its
/// saved game held, <see cref="BattleModel.RestorePoint"/>). It runs to the record's claimed end,
/// or stops once every input has been played at the tick the loss is shown (the model's
/// <see cref="BattleEventKind.GameOver"/>, where the game closes the record of a lost game); it
/// stops at once on an input the game could not have taken then.
/// </summary>
public static class RecordReplay
{
    /// <summary>How a replay ended: every input taken, or the index of the first refused (-1 when none).</summary>
    public readonly record struct Ending(bool AllInputsAccepted, int FirstRefused);

    /// <summary>Replays onto <paramref name="model"/>, which holds the game's end afterwards; never past <paramref name="maxTicks"/>.</summary>
    public static Ending Run(BattleModel model, GameRecord record, long maxTicks)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(record);
        var inputs = record.Inputs;
        model.Start(record.Start);
        int next = 0;
        bool shownLost = false;
        while (true)
        {
            while (next < inputs.Length && inputs[next].Tick <= model.Tick)
            {
                if (!model.Apply(inputs[next])) return new Ending(false, next);
                next++;
            }
            if (model.Tick >= maxTicks) break;
            if (shownLost && model.IsOver && next == inputs.Length) break;
            model.Step();
            shownLost = ShowsLoss(model);
        }
        return new Ending(next == inputs.Length, -1);
    }

    /// <summary>The model's last step showed the loss: where the record of a lost game ends.</summary>
    public static bool ShowsLoss(BattleModel model)
    {
        foreach (ref readonly var e in model.Events)
            if (e.Kind == BattleEventKind.GameOver) return true;
        return false;
    }
}
