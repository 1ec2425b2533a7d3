using Upshot.Engine;
using Upshot.Rules;

namespace Upshot.Battle;

/// <summary>
/// The battle's clock: the rules advance in fixed ticks, whatever the display's refresh rate, and
/// what is drawn follows them. Each frame owes the model the frame's scaled time (a pause or a
/// dialog that stops time owes nothing); the model runs ticks until it has caught up with the
/// clock (at most <see cref="MaxTicksPerFrame"/>, so a stalled frame catches up in bounded steps),
/// and the board is drawn between its last two ticks, so motion stays smooth at 60, 75, 120 or
/// 144 frames a second. At 60 frames a second every frame is one tick and the board is drawn
/// exactly where the rules have it.
/// </summary>
public sealed partial class BattleCtrl
{
    /// <summary>More than the engine's longest frame holds; what a longer stall owes is dropped, as the engine drops it.</summary>
    public const int MaxTicksPerFrame = 8;

    private double owed;
    private float drawnFrom;

    // a game played from a list of inputs instead of the player's touches
    private static bool hasStagedScript;
    private static GameStart stagedStart;
    private static GameInput[] stagedScript;
    private GameInput[] script;
    private int scriptNext;

    /// <summary>
    /// The next battle scene plays <paramref name="inputs"/> from <paramref name="start"/> instead of
    /// the player's touches, each at its tick; it neither reads nor writes the saved game, the best
    /// score or the coins, and opens no dialog of its own.
    /// </summary>
    public static void PlayScript(in GameStart start, GameInput[] inputs)
    {
        stagedStart = start;
        stagedScript = inputs ?? Array.Empty<GameInput>();
        hasStagedScript = true;
    }

    /// <summary>Forgets a script staged for a scene that never started.</summary>
    public static void ClearScript()
    {
        hasStagedScript = false;
        stagedScript = null;
    }

    public bool IsScripted => script != null;
    /// <summary>Inputs of the script applied or refused so far.</summary>
    public int ScriptPosition => scriptNext;
    /// <summary>Inputs of the script the rules refused.</summary>
    public int ScriptRefused { get; private set; }
    public bool IsScriptDone => script == null || scriptNext >= script.Length;

    /// <summary>The player's game is in the store; a scripted one leaves the store alone.</summary>
    private bool Persists => script == null;

    private bool TakeStagedScript()
    {
        if (!hasStagedScript) return false;
        hasStagedScript = false;
        script = stagedScript;
        stagedScript = null;
        scriptNext = 0;
        Model.Start(stagedStart);
        return true;
    }

    private void AdvanceClock(float seconds)
    {
        if (seconds > 0f) owed += seconds;
        int steps = 0;
        while (owed > 1e-9 && steps < MaxTicksPerFrame)
        {
            drawnFrom = Model.BoardY;
            if (script != null) ApplyScript();
            Model.Step();
            if (Model.Events.Length > 0)
            {
                // the events read the board where the rules have it
                SetBoardY(Model.BoardY);
                ShowEvents();
            }
            owed -= BattleModel.TickSeconds;
            steps++;
        }
        if (owed > 0) owed = 0;
        DrawBoard();
    }

    /// <summary>The board between the model's last two ticks, as far as the clock has come from one to the other.</summary>
    private void DrawBoard()
    {
        double along = 1.0 + owed / BattleModel.TickSeconds;
        float to = Model.BoardY;
        SetBoardY(along >= 1.0 ? to : drawnFrom + (to - drawnFrom) * (float)Math.Max(0.0, along));
    }

    /// <summary>The board stands where the rules put it, with nothing to draw between (a restore, a continue).</summary>
    private void PlaceBoard()
    {
        drawnFrom = Model.BoardY;
        SetBoardY(Model.BoardY);
    }

    private void SetBoardY(float y)
    {
        var p = boardTrans.position;
        if (p.Y != y) boardTrans.position = new System.Numerics.Vector3(p.X, y, 0f);
    }

    private void ApplyScript()
    {
        while (scriptNext < script.Length && script[scriptNext].Tick <= Model.Tick)
        {
            var input = script[scriptNext++];
            if (!ApplyScripted(input)) ScriptRefused++;
        }
    }

    private bool ApplyScripted(in GameInput input)
    {
        switch (input.Kind)
        {
            case InputKind.Begin:
                if (!Model.Apply(input)) return false;
                ToWaittingInputMode();
                return true;
            case InputKind.Fire:
                if (!Model.Apply(input)) return false;
                UpdateBulletPos(input.Column);
                curGameState = GameSate.ProcessingInput;
                return true;
            case InputKind.Continue:
                return Continue(input);
            case InputKind.Restore:
                int turns = Model.Turns;
                if (!Model.Apply(input)) return false;
                // a shot the save did not keep is not one of the game's
                ShotCount -= turns - Model.Turns;
                ShowRestore();
                return true;
            default:
                return Model.Apply(input);
        }
    }

    /// <summary>A scripted game went back to its saved game: what was playing ends, and the board is laid out again.</summary>
    private void ShowRestore()
    {
        flight.Complete();
        converge.Complete();
        pop.Complete();
        slide.Complete();
        if (shotBlock is not null) Release(shotBlock);
        shotBlock = null;
        mergeChainStep = 0;
        ToWaittingStartMode();
        var shot = Model.Shot;
        LayOutBoard(Model.State == ModelState.Merging ? new BlockCoor(shot.Row, shot.Col) : null, true);
    }

    /// <summary>What the last tick did, shown in the order it happened.</summary>
    private void ShowEvents()
    {
        var events = Model.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case BattleEventKind.Fired: ShowShot(e); break;
                case BattleEventKind.Landed: ShowLanding(e); break;
                case BattleEventKind.MergeStarted: ShowMergeSlides(e, Model.EventGroup(e)); break;
                case BattleEventKind.Merged: ShowMerge(e, Model.EventGroup(e)); break;
                case BattleEventKind.ShiftStarted: ShowShiftSlides(Model.EventGroup(e)); break;
                case BattleEventKind.Shifted: ShowShift(Model.EventGroup(e)); break;
                case BattleEventKind.CoinPlaced: ShowCoin(e.Row, e.Col); break;
                case BattleEventKind.Congrats: ShowCongrats(e.Number, e.Value == 1); break;
                case BattleEventKind.TurnSettled: EndTurn(e.Value == 1); break;
                case BattleEventKind.GameOver: OnGameOver(); break;
                case BattleEventKind.QueuedGone: Log.Info(InvalidCoorInMergeLog); break;
            }
        }
    }
}
