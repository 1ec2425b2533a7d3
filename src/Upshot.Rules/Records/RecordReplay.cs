namespace Upshot.Rules.Records;

/// <summary>One stretch of a recorded game between two kills: where it started, which inputs it took, the tick it ended at.</summary>
public readonly record struct ReplaySegment(GameStart Start, int FirstInput, int InputCount, long EndTick);

/// <summary>
/// Plays a record's game again on a model, as the game played it: its inputs at their ticks and,
/// at each tick the record names in <see cref="GameRecord.Restores"/>, the kill and restore of the
/// saved game. It runs to the record's claimed end, or stops once every input has been played at
/// the tick the loss is shown (the model's <see cref="BattleEventKind.GameOver"/>, where the game
/// closes the record of a lost game); it stops at once on an input the game could not have taken then.
/// <para>
/// A restore brings back what the saved game held at that moment: the board as it stood at the
/// last landing (its merges still to come) or at the last settled turn or continue, whichever came
/// last, with the board's height and the tick of the save. The replay keeps that save point as
/// the game does, from the model's events, and restarts the model from it, standing.
/// </para>
/// </summary>
public static class RecordReplay
{
    /// <summary>How a replay ended: every input (and restore) taken, or why not.</summary>
    public readonly record struct Ending(bool AllInputsAccepted, int FirstRefused, string? Problem = null);

    /// <summary>Replays onto <paramref name="model"/>, which holds the game's end afterwards; never past <paramref name="maxTicks"/>.</summary>
    public static Ending Run(BattleModel model, GameRecord record, long maxTicks) => Run(model, record, maxTicks, null);

    /// <summary>
    /// A record as the pieces the game played between its kills: the start of each (the fresh one,
    /// then each restored one), the inputs it took and the tick it was killed at (the last ends at
    /// the record's claimed end). A replay shown in the battle plays them one after another.
    /// </summary>
    public static List<ReplaySegment> Segments(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var segments = new List<ReplaySegment>(record.Restores.Length + 1);
        var starts = new List<(GameStart start, int firstInput)> { (record.Start, 0) };
        Run(new BattleModel(), record, Math.Min(record.Claimed.Ticks, GameRecord.MaxTicks), (start, next) => starts.Add((start, next)));
        for (int i = 0; i < starts.Count; i++)
        {
            int end = i + 1 < starts.Count ? starts[i + 1].firstInput : record.Inputs.Length;
            long endTick = i + 1 < starts.Count ? starts[i + 1].start.Tick : record.Claimed.Ticks;
            segments.Add(new ReplaySegment(starts[i].start, starts[i].firstInput, end - starts[i].firstInput, endTick));
        }
        return segments;
    }

    private static Ending Run(BattleModel model, GameRecord record, long maxTicks, Action<GameStart, int>? restored)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(record);
        var inputs = record.Inputs;
        var restores = record.Restores;
        model.Start(record.Start);
        var saved = default(GameStart);
        bool hasSaved = false;
        int next = 0, restore = 0;
        bool shownLost = false;
        while (true)
        {
            // a save and its restore come before the inputs of their tick: those were the restored game's
            while (restore < restores.Length && restores[restore] <= model.Tick)
            {
                if (!hasSaved)
                    return new Ending(false, -1, $"restore {restore} at tick {restores[restore]} comes before the game had anything saved");
                saved.IsRestored = true;
                saved.Tick = model.Tick;
                saved.BoardY = model.BoardY;
                model.Start(saved);
                restored?.Invoke(saved, next);
                restore++;
            }
            while (next < inputs.Length && inputs[next].Tick <= model.Tick)
            {
                if (!model.Apply(inputs[next])) return new Ending(false, next);
                // a continue is saved at once: a kill after it brings back the board continued with
                if (inputs[next].Kind == InputKind.Continue) SavePoint(model, -1, -1, ref saved, ref hasSaved);
                next++;
            }
            if (model.Tick >= maxTicks) break;
            if (shownLost && model.IsOver && next == inputs.Length && restore == restores.Length) break;
            model.Step();
            shownLost = false;
            var events = model.Events;
            for (int i = 0; i < events.Length; i++)
            {
                var e = events[i];
                if (e.Kind == BattleEventKind.Landed) SavePoint(model, e.Row, e.Col, ref saved, ref hasSaved);
                else if (e.Kind == BattleEventKind.TurnSettled) SavePoint(model, -1, -1, ref saved, ref hasSaved);
                else if (e.Kind == BattleEventKind.GameOver) shownLost = true;
            }
        }
        return new Ending(next == inputs.Length && restore == restores.Length, -1);
    }

    /// <summary>The model's last step showed the loss: where the record of a lost game ends.</summary>
    public static bool ShowsLoss(BattleModel model)
    {
        foreach (ref readonly var e in model.Events)
            if (e.Kind == BattleEventKind.GameOver) return true;
        return false;
    }

    private static void SavePoint(BattleModel model, int pendingRow, int pendingCol, ref GameStart saved, ref bool hasSaved)
    {
        saved = model.Capture();
        saved.PendingRow = pendingRow;
        saved.PendingCol = pendingCol;
        hasSaved = true;
    }
}
