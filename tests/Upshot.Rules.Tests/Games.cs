/*
 * Turns small text pictures into model start states, drives the model through shots and turns its
 * board back into text. A test usually goes from Board to Start to Shoot and compares Picture with
 * the rows it expects. Settle is also used alone, for a board that starts with a landed block
 * pending. Helpers that drive the model assert on the way, so a refused shot or an endless turn
 * fails there.
 */
using System.Globalization;

namespace Upshot.Rules.Tests;

/// <summary>Starts from a picture of the board (rows from the top: a number, "." empty, "c" a coin) and plays shots to their end.</summary>
internal static class Games
{
    public static GameStart Board(string[] picture, float boardY = BattleModel.BoardMoveUpMaxY, int bullet = 2, int score = 0,
        float speed = BattleModel.BoardMoveDownMilestone1Speed, (int row, int col)? pending = null, ulong seed = 7, bool noCoins = true)
    {
        var s = GameStart.Fresh(seed, 0);
        s.IsRestored = true;
        s.BoardY = boardY;
        s.BoardSpeed = speed;
        s.ShootSpeed = BattleModel.ShootStartSpeed;
        s.CongratsThreshold = BattleModel.CongratsStartThreshold;
        s.Bullet = bullet;
        s.Score = score;
        // A row and column of -1 mean that no landed block waits to be merged.
        s.PendingRow = pending?.row ?? -1;
        s.PendingCol = pending?.col ?? -1;
        if (noCoins)
        {
            // a window whose draws all bring nothing
            s.CoinDrawsLeft = 32;
            s.CoinDraws = 0;
        }
        // Row 0 is the top. The picture may be shorter than the board; cells it does not mention
        // keep what Fresh put there.
        for (int r = 0; r < picture.Length; r++)
        {
            var tokens = picture[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < tokens.Length; c++)
                s.Cells[r, c] = tokens[c] switch { "." => 0, "c" => BattleModel.Coin, var t => int.Parse(t, CultureInfo.InvariantCulture) };
        }
        return s;
    }

    public static BattleModel Start(in GameStart s)
    {
        var m = new BattleModel();
        m.Start(s);
        return m;
    }

    /// <summary>Begins play if the board stands, waits out a jump, fires <paramref name="bullet"/> into <paramref name="col"/> and runs until the turn settles.</summary>
    public static void Shoot(BattleModel m, int col, int? bullet = null)
    {
        // A standing board needs Begin before it takes a shot, and after a congratulation it
        // stands again, so this is checked at every shot.
        if (m.State == ModelState.Standing) Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Begin, 0)));
        for (int i = 0; i < 1000 && m.IsJumping; i++) m.Step();
        // Set after the jump and just before firing; null fires the bullet the model already
        // holds.
        if (bullet.HasValue) m.SetBullet(bullet.Value);
        Assert.True(m.Apply(new GameInput(m.Tick, InputKind.Fire, col)), "the fire was refused");
        Settle(m);
    }

    public static void Settle(BattleModel m)
    {
        // Steps once before looking at the state, so that a pending block or a new shot is taken
        // up and not mistaken for a settled turn.
        m.Step();
        // The "or" belongs to the pattern, so the limit of 5000 steps holds for both states.
        for (int i = 0; i < 5000 && m.State is ModelState.Flying or ModelState.Merging; i++) m.Step();
        Assert.False(m.State is ModelState.Flying or ModelState.Merging, "the turn never settled");
    }

    public static string[] Picture(BattleModel m)
    {
        // Finds the lowest row in use, so empty rows below it are left out and an empty board
        // gives an empty array.
        int last = -1;
        for (int r = 0; r < BattleModel.Rows; r++)
            for (int c = 0; c < BattleModel.Cols; c++)
                if (m.Cell(r, c) != 0) last = r;
        var rows = new string[last + 1];
        for (int r = 0; r <= last; r++)
        {
            var cells = new string[BattleModel.Cols];
            for (int c = 0; c < BattleModel.Cols; c++)
            {
                int v = m.Cell(r, c);
                // Coins are stored as a negative value, so the sign alone tells them from numbers.
                cells[c] = v == 0 ? "." : v < 0 ? "c" : v.ToString(CultureInfo.InvariantCulture);
            }
            rows[r] = string.Join(' ', cells);
        }
        return rows;
    }
}
