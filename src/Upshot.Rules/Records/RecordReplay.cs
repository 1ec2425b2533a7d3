namespace Upshot.Rules.Records;

/// <summary>
/// Plays a record's game again on a model, as the game played it: its inputs at their ticks and,
/// at each tick the record names in <see cref="GameRecord.Restores"/>, the kill and restore of
/// the saved game (the model restarts from <see cref="BattleModel.Capture"/>, standing, as the
/// restored game did). It runs to the record's claimed end, or stops at the loss once every input
/// has been played, as <see cref="BattleModel.Play"/> does; it stops at once on an input the game
/// could not have taken then.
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
        var restores = record.Restores;
        model.Start(record.Start);
        int next = 0, restore = 0;
        while (true)
        {
            // a save and its restore come before the inputs of their tick: those were the restored game's
            while (restore < restores.Length && restores[restore] <= model.Tick)
            {
                var saved = model.Capture();
                model.Start(saved);
                restore++;
            }
            while (next < inputs.Length && inputs[next].Tick <= model.Tick)
            {
                if (!model.Apply(inputs[next])) return new Ending(false, next);
                next++;
            }
            if (model.Tick >= maxTicks) break;
            if (model.IsOver && next == inputs.Length && restore == restores.Length) break;
            model.Step();
        }
        return new Ending(next == inputs.Length && restore == restores.Length, -1);
    }
}
