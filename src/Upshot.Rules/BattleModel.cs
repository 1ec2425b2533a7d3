namespace Upshot.Rules;

/// <summary>Where a game stands between two ticks.</summary>
public enum ModelState
{
    /// <summary>The board stands still until a touch sets it going (<see cref="InputKind.Begin"/>).</summary>
    Standing,
    /// <summary>The board creeps and a shot may be fired.</summary>
    Ready,
    /// <summary>A shot flies up its column.</summary>
    Flying,
    /// <summary>A landed shot's merges, slides and shifts play out; the board creeps on.</summary>
    Merging,
    /// <summary>The lowest block reached the line; only the continue goes on.</summary>
    Over,
}

/// <summary>
/// The battle's rules on a fixed clock: the board and its bullet, landings, merges and their
/// chains, the score, the speeds, coins, the board's motion, the end of a game and its continue.
/// <para>
/// A tick is one step of <see cref="TickSeconds"/>: first the board moves (a jump plays on, or
/// the board creeps) and a fire applied at this tick leaves; then the timers of the shot, the
/// slides, the pops and the shifts run down, and whatever they end happens; last, a board that
/// waits for a shot with its lowest block at the line ends the game (<see cref="IsOver"/> from
/// then), and the next tick does nothing but report it (<see cref="BattleEventKind.GameOver"/>),
/// which is when the continue may come. A stage begun by the end of another is first counted at
/// the next tick, so every stage lasts a whole number of ticks.
/// </para>
/// <para>
/// Every draw that changes the game comes from the model's own generator (<see cref="RulesRandom"/>),
/// so a game is a function of its start, <see cref="RulesVersion"/> and its inputs stamped with ticks.
/// Nothing here allocates per step.
/// </para>
/// </summary>
public sealed class BattleModel
{
    /// <summary>Bumped whenever any outcome of the same start and inputs could change.</summary>
    public const int RulesVersion = 1;
    public const int TicksPerSecond = 60;
    /// <summary>The length of a tick as the board's motion adds it up.</summary>
    public const float TickSeconds = 1f / TicksPerSecond;

    public const int Rows = 20, Cols = 5, Cells = Rows * Cols;
    public const int Coin = -1;

    // ----- the board's measures and the rules' figures -----
    public const float BlockWidth = 2.44f;
    public const float BoardLocalYStart = 8.45f;
    public const float BulletY = -9.33f;
    public const float BoardMoveUpMaxY = 1.48f;
    public const float OffsetYToCheckGameOver = 0.85f;
    /// <summary>World y at which the centre of the lowest block, one row lower, ends the game.</summary>
    public const float GameOverLineY = BulletY + OffsetYToCheckGameOver;

    public const float ShootStartSpeed = 40f;
    public const float ShootMaxSpeed = 70.0f;
    public const float ShootIncrementalSpeed = 15.0f;
    public const float BoardMoveUpDistanceAfterShoot = 0.3f;
    public const float BoardMoveUpDurationAfterShoot = 0.15f;
    public const float BlockMergeDuration = 0.15f;
    public const float BlockScaleDuration = 0.1f;
    public const float BlockShiftDuration = 0.15f;
    public const float BoardMoveUpDistanceAfterMerge = 0.3f;
    public const float BoardMoveUpDurationAfterMerge = 0.2f;
    public const int ScoreMilestone1 = 2500;
    public const int ScoreMilestone2 = 5000;
    public const float BoardMoveDownMilestone1Speed = 0.3f;
    public const float BoardMoveDownMilestone2Speed = 0.33f;
    public const float BoardMoveDownCongrats1Speed = 0.38f;
    public const float BoardMoveDownCongrats2Speed = 0.46f;
    public const int CongratsStartThreshold = 1024;
    public const int CoinWindow = 15;
    public const int GameContinueThresholdRowNumToCheckRemove = 5;
    public const int GameContinueRowNumToRemove = 4;
    /// <summary>Bullets carry 2^1 .. 2^6.</summary>
    public const int BulletMinPower = 1, BulletMaxPower = 6;
    /// <summary>Largest number a block can carry; merges stop growing a block there.</summary>
    public const int MaxBlockNumber = 1 << 30;

    /// <summary>How close a stage's clock must come to its length to count as having reached it, as the animations count.</summary>
    private const double Eps = 1e-5;
    private const int MaxEvents = 64;
    private const int QueueCapacity = 1 << 14;

    private enum Stage : byte { None, Flight, AfterLanding, Converge, Pop, Slide }

    private readonly int[] cells = new int[Cells];
    private readonly int[] ids = new int[Cells];
    private int nextId;
    private int lowestRow = -1;
    private bool lowestDirty = true;

    private ModelState state;
    private bool startShown;
    private ulong rng;
    private int coinLeft;
    private uint coinBits;
    private bool hasCoin, hasCongrats;
    // the line was reached in the last tick; the next one shows it
    private bool overUnshown;

    private bool jumping;
    private float jumpPlayed, jumpDuration, jumpStart, jumpEnd;

    private Stage stage;
    private int stageLeft;
    private int shotRow = -1, shotCol = -1, shotNumber;
    private bool fireQueued;
    private int fireCol;

    private readonly int[] queue = new int[QueueCapacity];
    private int head, count;
    private readonly GridCell[] group = new GridCell[4];
    private int groupCount, targetId;

    private readonly BattleEvent[] events = new BattleEvent[MaxEvents];
    private int eventCount;
    private readonly GridCell[] eventGroups = new GridCell[MaxEvents * 4];
    private int eventGroupCount;

    private GameInput[] inputs = new GameInput[1024];
    private int inputCount;
    private GameStart start;

    public long Tick { get; private set; }
    public int Score { get; private set; }
    /// <summary>Shots fired into a column.</summary>
    public int Turns { get; private set; }
    /// <summary>The largest number a block on the board has carried in this game.</summary>
    public int HighestBlock { get; private set; }
    public bool IsOver => state == ModelState.Over;
    public ModelState State => state;
    /// <summary>The best score: the one stored when the game began, or this game's once it beat it.</summary>
    public int Best { get; private set; }
    public int Bullet { get; private set; }
    public float BoardY { get; private set; }
    public float BoardSpeed { get; private set; }
    public float ShootSpeed { get; private set; }
    public int CongratsNum { get; private set; }
    public int CongratsThreshold { get; private set; }
    public bool DidUseContinue { get; private set; }
    public int CoinsCollected { get; private set; }
    /// <summary>Merges resolved: one per absorbing step of a chain.</summary>
    public int Merges { get; private set; }
    public bool HasCoinOnBoard => hasCoin;
    /// <summary>The board is playing a jump up; a fire waits for it to end.</summary>
    public bool IsJumping => jumping;
    /// <summary>The board stands until a touch, as a new, restored or continued game does.</summary>
    public bool IsStanding => startShown;
    /// <summary>The flight time of the last shot, as its animation plays it.</summary>
    public float FlightSeconds { get; private set; }
    /// <summary>The cell the shot in flight (or merging) landed or will land in.</summary>
    public GridCell Shot => new(shotRow, shotCol);

    public ReadOnlySpan<GameInput> Inputs => new(inputs, 0, inputCount);
    public ReadOnlySpan<BattleEvent> Events => new(events, 0, eventCount);
    /// <summary>What the game started from (see <see cref="Start"/>).</summary>
    public ref readonly GameStart StartState => ref start;

    /// <summary>The merge group of a <see cref="BattleEventKind.MergeStarted"/> or a shift event.</summary>
    public ReadOnlySpan<GridCell> EventGroup(in BattleEvent e) => new(eventGroups, e.GroupAt, e.GroupCount);

    // ----- the board -----

    /// <summary>A cell: 0 empty, <see cref="Coin"/>, or a block's number.</summary>
    public int Cell(int row, int col) => (uint)row < Rows && (uint)col < Cols ? cells[row * Cols + col] : 0;

    /// <summary>The row a shot into <paramref name="col"/> lands in: the first empty or coin cell from the top, or -1.</summary>
    public int LandingRow(int col)
    {
        if ((uint)col >= Cols) return -1;
        for (int row = 0; row < Rows; row++)
            if (cells[row * Cols + col] <= 0) return row;
        return -1;
    }

    /// <summary>The first empty cell of a column from the top (where a coin goes), or -1.</summary>
    public int FirstEmptyRow(int col)
    {
        if ((uint)col >= Cols) return -1;
        for (int row = 0; row < Rows; row++)
            if (cells[row * Cols + col] == 0) return row;
        return -1;
    }

    /// <summary>The lowest row holding a number, or -1: the row the game-over line watches.</summary>
    public int LowestNumberRow()
    {
        if (!lowestDirty) return lowestRow;
        lowestRow = -1;
        for (int i = Cells - 1; i >= 0; i--)
            if (cells[i] > 0) { lowestRow = i / Cols; break; }
        lowestDirty = false;
        return lowestRow;
    }

    /// <summary>The local height of a row's centre on the board (row -1 is the first row above it).</summary>
    public static float GetBlockY(int row) => BoardLocalYStart - (row * BlockWidth + BlockWidth * 0.5f);

    /// <summary>A board at this height has its lowest number (or, with none, the row above the board) at the line.</summary>
    public bool IsPastLine(float boardY)
    {
        float y = boardY + GetBlockY(LowestNumberRow());
        return y - BlockWidth <= GameOverLineY;
    }

    /// <summary>
    /// FNV-1a 64 over the cells, row 0 first and column 0 first within a row, each cell's value as
    /// four bytes, least significant first (a coin is -1, an empty cell 0).
    /// </summary>
    public ulong BoardHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < Cells; i++)
        {
            uint v = (uint)cells[i];
            for (int b = 0; b < 4; b++)
            {
                h ^= (v >> (8 * b)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    // ----- start -----

    public void Start(in GameStart start)
    {
        this.start = start;
        inputCount = 0;
        tracksSaves = true;
        Reset(start);
    }

    private void Reset(in GameStart start)
    {
        eventCount = eventGroupCount = 0;
        hasSavePoint = false;
        Array.Clear(cells);
        Array.Clear(ids);
        nextId = 1;
        lowestDirty = true;
        head = count = 0;
        groupCount = 0;
        targetId = 0;
        stage = Stage.None;
        stageLeft = 0;
        fireQueued = false;
        jumping = false;
        jumpPlayed = jumpDuration = jumpStart = jumpEnd = 0f;
        hasCongrats = false;
        overUnshown = false;
        shotRow = shotCol = -1;
        shotNumber = 0;
        FlightSeconds = 0f;
        startShown = true;
        state = ModelState.Standing;
        rng = start.RandomState;
        Best = start.Best;

        if (!start.IsRestored)
        {
            Tick = 0;
            Score = Turns = HighestBlock = CoinsCollected = Merges = 0;
            BoardY = BoardMoveUpMaxY;
            BoardSpeed = start.Best < ScoreMilestone2 ? BoardMoveDownMilestone1Speed : BoardMoveDownMilestone2Speed;
            ShootSpeed = ShootStartSpeed;
            CongratsNum = 0;
            CongratsThreshold = CongratsStartThreshold;
            DidUseContinue = false;
            coinLeft = 0;
            coinBits = 0;
            hasCoin = false;
            Bullet = DrawBullet();
            return;
        }

        Tick = start.Tick;
        Score = start.Score;
        Turns = start.Turns;
        HighestBlock = start.HighestBlock;
        CoinsCollected = start.CoinsCollected;
        Merges = start.Merges;
        BoardY = start.BoardY;
        BoardSpeed = start.BoardSpeed;
        ShootSpeed = start.ShootSpeed;
        CongratsNum = start.CongratsNum;
        CongratsThreshold = start.CongratsThreshold;
        DidUseContinue = start.DidUseContinue;
        coinLeft = Math.Clamp(start.CoinDrawsLeft, 0, 32);
        coinBits = start.CoinDraws;
        hasCoin = false;
        for (int i = 0; i < Cells; i++)
        {
            int v = start.Cells[i];
            if (v == 0) continue;
            cells[i] = v < 0 ? Coin : Math.Min(v, MaxBlockNumber);
            ids[i] = nextId++;
            if (v < 0) hasCoin = true;
            else if (v > HighestBlock) HighestBlock = v;
        }
        Bullet = start.Bullet > 0 ? start.Bullet : DrawBullet();

        bool pending = (uint)start.PendingRow < Rows && (uint)start.PendingCol < Cols;
        // what the battle restored is what it would save again until the next landing
        NoteSavePoint(pending ? start.PendingRow : -1, pending ? start.PendingCol : -1);
        if (pending)
        {
            // a shot saved between its landing and its merges: they play again, and the board
            // stands once they are done
            state = ModelState.Merging;
            shotRow = start.PendingRow;
            shotCol = start.PendingCol;
            Enqueue(ids[shotRow * Cols + shotCol]);
            MergeBoard();
        }
    }

    // ----- the saved game -----

    // the game as a save would hold it (the landing's board while its merges play, else the last
    // settled one); a save writes it with the board's height and the tick of its moment
    private GameStart savePoint;
    private bool hasSavePoint, tracksSaves = true;

    private void NoteSavePoint(int pendingRow, int pendingCol)
    {
        if (!tracksSaves) return;
        CaptureInto(ref savePoint);
        savePoint.PendingRow = pendingRow;
        savePoint.PendingCol = pendingCol;
        hasSavePoint = true;
    }

    /// <summary>
    /// What a saved game written now restores (false before the first landing of a fresh game and
    /// once the game is over, when the battle keeps none): the board and numbers of the last
    /// landing, settled turn or continue, with the board's height and the tick of now. The battle
    /// saves exactly this; <see cref="InputKind.Restore"/> goes back to it.
    /// </summary>
    public bool RestorePoint(out GameStart point)
    {
        point = savePoint;
        if (!hasSavePoint || state == ModelState.Over) return false;
        point.BoardY = BoardY;
        point.Tick = Tick;
        point.Best = Best;
        return true;
    }

    /// <summary>The state now as a restored start: meant for a settled board (standing or ready).</summary>
    public GameStart Capture()
    {
        var s = new GameStart();
        CaptureInto(ref s);
        return s;
    }

    private void CaptureInto(ref GameStart s)
    {
        s.Seed = start.Seed;
        s.RandomState = rng;
        s.Best = Best;
        s.IsRestored = true;
        s.Tick = Tick;
        s.Score = Score;
        s.Turns = Turns;
        s.HighestBlock = HighestBlock;
        s.CoinsCollected = CoinsCollected;
        s.Merges = Merges;
        s.BoardY = BoardY;
        s.BoardSpeed = BoardSpeed;
        s.ShootSpeed = ShootSpeed;
        s.CongratsNum = CongratsNum;
        s.CongratsThreshold = CongratsThreshold;
        s.DidUseContinue = DidUseContinue;
        s.Bullet = Bullet;
        s.PendingRow = -1;
        s.PendingCol = -1;
        s.CoinDrawsLeft = coinLeft;
        s.CoinDraws = coinBits;
        cells.AsSpan().CopyTo(s.Cells);
    }

    /// <summary>Makes this model the same game as <paramref name="other"/> now, without its inputs and its start: for looking ahead.</summary>
    public void CopyFrom(BattleModel other)
    {
        Array.Copy(other.cells, cells, Cells);
        Array.Copy(other.ids, ids, Cells);
        // only the live part of the queue: at a settled board it is empty
        for (int i = 0; i < other.count; i++) queue[i] = other.queue[(other.head + i) & (QueueCapacity - 1)];
        Array.Copy(other.group, group, group.Length);
        nextId = other.nextId;
        lowestRow = other.lowestRow;
        lowestDirty = other.lowestDirty;
        state = other.state;
        startShown = other.startShown;
        rng = other.rng;
        coinLeft = other.coinLeft;
        coinBits = other.coinBits;
        hasCoin = other.hasCoin;
        hasCongrats = other.hasCongrats;
        overUnshown = other.overUnshown;
        jumping = other.jumping;
        jumpPlayed = other.jumpPlayed;
        jumpDuration = other.jumpDuration;
        jumpStart = other.jumpStart;
        jumpEnd = other.jumpEnd;
        stage = other.stage;
        stageLeft = other.stageLeft;
        shotRow = other.shotRow;
        shotCol = other.shotCol;
        shotNumber = other.shotNumber;
        fireQueued = other.fireQueued;
        fireCol = other.fireCol;
        head = 0;
        count = other.count;
        groupCount = other.groupCount;
        targetId = other.targetId;
        eventCount = eventGroupCount = 0;
        inputCount = 0;
        // a look-ahead keeps no saved game
        tracksSaves = false;
        hasSavePoint = false;
        Tick = other.Tick;
        Score = other.Score;
        Turns = other.Turns;
        HighestBlock = other.HighestBlock;
        Best = other.Best;
        Bullet = other.Bullet;
        BoardY = other.BoardY;
        BoardSpeed = other.BoardSpeed;
        ShootSpeed = other.ShootSpeed;
        CongratsNum = other.CongratsNum;
        CongratsThreshold = other.CongratsThreshold;
        DidUseContinue = other.DidUseContinue;
        CoinsCollected = other.CoinsCollected;
        Merges = other.Merges;
        FlightSeconds = other.FlightSeconds;
    }

    // ----- inputs -----

    /// <summary>
    /// Applies an input at the current tick; false, with nothing changed, when it is not for this
    /// tick or not acceptable now. A fire leaves in the coming <see cref="Step"/>, after the board's
    /// motion of that tick, so it is refused while the board jumps and while another fire waits.
    /// </summary>
    public bool Apply(in GameInput input)
    {
        if (input.Tick != Tick) return false;
        switch (input.Kind)
        {
            case InputKind.Begin:
                if (state != ModelState.Standing) return false;
                state = ModelState.Ready;
                startShown = false;
                break;
            case InputKind.Fire:
                if (state != ModelState.Ready || jumping || fireQueued) return false;
                if (input.Column < -1 || input.Column >= Cols) return false;
                fireQueued = true;
                fireCol = input.Column;
                break;
            case InputKind.Continue:
                if (state != ModelState.Over || overUnshown || DidUseContinue) return false;
                Continue();
                break;
            case InputKind.Reward:
                break;
            case InputKind.Restore:
                if (!RestorePoint(out var point)) return false;
                Reset(point);
                break;
            default:
                return false;
        }
        Record(input);
        return true;
    }

    private void Record(in GameInput input)
    {
        if (inputCount == inputs.Length) Array.Resize(ref inputs, inputs.Length * 2);
        inputs[inputCount++] = input;
    }

    // ----- the tick -----

    public void Step()
    {
        eventCount = eventGroupCount = 0;
        if (overUnshown)
        {
            // the tick after the line was reached does nothing but show it
            overUnshown = false;
            Emit(BattleEventKind.GameOver, LowestNumberRow(), -1, 0, 0, 0);
            Tick++;
            return;
        }
        if (state is not (ModelState.Standing or ModelState.Over))
        {
            if (jumping) MoveBoardUp();
            else
            {
                BoardY -= TickSeconds * BoardSpeed;
                if (fireQueued && state == ModelState.Ready) Fire(fireCol);
            }
        }
        fireQueued = false;
        if (stage != Stage.None && --stageLeft <= 0) EndStage();
        if (state == ModelState.Ready && IsPastLine(BoardY))
        {
            state = ModelState.Over;
            jumping = false;
            overUnshown = true;
        }
        Tick++;
    }

    /// <summary>Ends the game where it stands, as reaching the line would; for tests of what follows.</summary>
    internal void EndHere()
    {
        state = ModelState.Over;
        jumping = false;
        fireQueued = false;
        overUnshown = false;
    }

    private void MoveBoardUp()
    {
        jumpPlayed += TickSeconds;
        float t = jumpDuration > 0f ? Math.Clamp(jumpPlayed / jumpDuration, 0f, 1f) : 1f;
        BoardY = MathF.Min(jumpStart + (jumpEnd - jumpStart) * t, BoardMoveUpMaxY);
        if (jumpPlayed >= jumpDuration) jumping = false;
    }

    /// <summary>Starts a jump up, or lengthens the one playing: it ends higher by <paramref name="distance"/>, over <paramref name="duration"/> from now.</summary>
    internal void StartJump(float distance, float duration)
    {
        jumpEnd = (jumping ? jumpEnd : BoardY) + distance;
        jumping = true;
        jumpDuration = duration;
        jumpPlayed = 0f;
        jumpStart = BoardY;
    }

    /// <summary>Ticks a stage of <paramref name="seconds"/> lasts: its clock adds a tick at a time until it reaches the length.</summary>
    public static int TicksFor(double seconds)
    {
        double dt = TickSeconds, pos = 0;
        int n = 0;
        do
        {
            pos += dt;
            n++;
        } while (pos < seconds - Eps && n < int.MaxValue / 2);
        return n;
    }

    private static readonly int ConvergeTicks = TicksFor(BlockMergeDuration);
    private static readonly int PopTicks = TicksFor((double)BlockScaleDuration + BlockScaleDuration);
    private static readonly int SlideTicks = TicksFor(BlockShiftDuration);

    private void Begin(Stage s, int ticks)
    {
        stage = s;
        stageLeft = ticks;
    }

    private void EndStage()
    {
        var s = stage;
        stage = Stage.None;
        switch (s)
        {
            case Stage.Flight: Land(); break;
            case Stage.AfterLanding:
                Enqueue(ids[shotRow * Cols + shotCol]);
                MergeBoard();
                break;
            case Stage.Converge: Absorb(); break;
            case Stage.Pop: Shift(); break;
            case Stage.Slide: ShiftDone(); break;
        }
    }

    private void Fire(int col)
    {
        int row = LandingRow(col);
        // a full column cannot be reached in play (the game ends first), but a restored board may
        // hold one: such a release fires nothing, like one beside the columns, and ends the turn
        if (row < 0)
        {
            state = ModelState.Merging;
            Emit(BattleEventKind.FiredNothing, -1, col, Bullet, 0, 0);
            MergeBoard();
            return;
        }
        float fromY = BulletY - BoardY;
        float seconds = MathF.Abs(fromY - GetBlockY(row)) / ShootSpeed;
        FlightSeconds = seconds;
        TakeOff(row, col);
        int ticks = TicksFor(seconds);
        Begin(Stage.Flight, ticks);
        Emit(BattleEventKind.Fired, row, col, shotNumber, 0, ticks);
    }

    /// <summary>The bullet leaves for (row, col), a shot of the game, and the next bullet is drawn.</summary>
    private void TakeOff(int row, int col)
    {
        shotRow = row;
        shotCol = col;
        shotNumber = Bullet;
        Turns++;
        state = ModelState.Flying;
        Bullet = DrawBullet();
    }

    /// <summary>
    /// Plays a shot into <paramref name="col"/> to its settled turn at once: the same landing,
    /// merges, shifts and end of turn as the ticks would bring, without the time they take (the
    /// board does not move, the clock does not advance). For looking ahead on a copy
    /// (<see cref="CopyFrom"/>); false, with nothing changed, when no shot can go there now.
    /// </summary>
    public bool PlayShotAtOnce(int col)
    {
        if (state is not (ModelState.Ready or ModelState.Standing)) return false;
        int row = LandingRow(col);
        if (row < 0) return false;
        startShown = false;
        TakeOff(row, col);
        eventCount = eventGroupCount = 0;
        Land();
        for (int guard = 0; stage != Stage.None && guard < 100_000; guard++)
        {
            // the events of one step are all a look-ahead could read; the list stays bounded
            eventCount = eventGroupCount = 0;
            EndStage();
        }
        jumping = false;
        return true;
    }

    private int DrawBullet() => 1 << (BulletMinPower + RulesRandom.Below(ref rng, BulletMaxPower - BulletMinPower + 1));

    private void Land()
    {
        int i = shotRow * Cols + shotCol;
        bool coin = cells[i] == Coin;
        if (coin)
        {
            hasCoin = false;
            CoinsCollected++;
        }
        cells[i] = shotNumber;
        ids[i] = nextId++;
        lowestDirty = true;
        if (shotNumber > HighestBlock) HighestBlock = shotNumber;
        state = ModelState.Merging;
        NoteSavePoint(shotRow, shotCol);
        StartJump(BoardMoveUpDistanceAfterShoot, BoardMoveUpDurationAfterShoot);
        Begin(Stage.AfterLanding, TicksFor(0));
        Emit(BattleEventKind.Landed, shotRow, shotCol, shotNumber, coin ? 1 : 0, 0);
    }

    // ----- merges -----

    private void Enqueue(int id)
    {
        if (count == QueueCapacity) return;
        queue[(head + count) & (QueueCapacity - 1)] = id;
        count++;
    }

    private int Dequeue()
    {
        int id = queue[head];
        head = (head + 1) & (QueueCapacity - 1);
        count--;
        return id;
    }

    private int Find(int id)
    {
        for (int i = 0; i < Cells; i++)
            if (ids[i] == id) return i;
        return -1;
    }

    private bool IsPartner(int row, int col, int number) => cells[row * Cols + col] == number;

    private void AddToGroup(int row, int col) => group[groupCount++] = new GridCell(row, col);

    /// <summary>Examines queued blocks one at a time until one has equal neighbours to absorb; with none left the turn ends.</summary>
    private void MergeBoard()
    {
        int gone = 0;
        while (count > 0)
        {
            int id = Dequeue();
            if (id == 0) continue;
            int at = Find(id);
            if (at < 0)
            {
                gone++;
                continue;
            }
            int n = cells[at];
            if (n == Coin) continue;
            int row = at / Cols, col = at % Cols;
            groupCount = 0;
            int target = id;
            bool side = false;
            if (col >= 1 && IsPartner(row, col - 1, n)) { AddToGroup(row, col - 1); side = true; }
            if (col <= Cols - 2 && IsPartner(row, col + 1, n)) { AddToGroup(row, col + 1); side = true; }
            if (row <= Rows - 2 && IsPartner(row + 1, col, n)) AddToGroup(row + 1, col);
            if (row >= 1 && IsPartner(row - 1, col, n))
            {
                if (side) AddToGroup(row - 1, col);
                else
                {
                    // with no side partner the number travels up, toward row 0
                    AddToGroup(row, col);
                    target = ids[(row - 1) * Cols + col];
                }
            }
            if (groupCount == 0) continue;
            if (gone > 0) Emit(BattleEventKind.QueuedGone, -1, -1, 0, gone, 0);
            targetId = target;
            int t = Find(target);
            Begin(Stage.Converge, ConvergeTicks);
            EmitGroup(BattleEventKind.MergeStarted, t / Cols, t % Cols, n, 0, ConvergeTicks);
            return;
        }
        if (gone > 0) Emit(BattleEventKind.QueuedGone, -1, -1, 0, gone, 0);
        EndTurn();
    }

    private void Absorb()
    {
        for (int g = 0; g < groupCount; g++)
        {
            int i = group[g].Row * Cols + group[g].Col;
            cells[i] = 0;
            ids[i] = 0;
        }
        lowestDirty = true;
        int t = Find(targetId);
        int num = (int)Math.Min((long)cells[t] << groupCount, MaxBlockNumber);
        Score = (int)Math.Min((long)Score + num, int.MaxValue);
        cells[t] = num;
        if (num > HighestBlock) HighestBlock = num;
        bool best = Score > Best;
        if (best) Best = Score;
        if (num >= 2 * CongratsThreshold)
        {
            hasCongrats = true;
            CongratsThreshold = num;
        }
        if (BoardSpeed < BoardMoveDownMilestone2Speed)
        {
            float k = Math.Clamp((Score - ScoreMilestone1) / (float)(ScoreMilestone2 - ScoreMilestone1), 0f, 1f);
            BoardSpeed = BoardMoveDownMilestone1Speed + (BoardMoveDownMilestone2Speed - BoardMoveDownMilestone1Speed) * k;
        }
        Enqueue(targetId);
        Merges++;
        Begin(Stage.Pop, PopTicks);
        EmitGroup(BattleEventKind.Merged, t / Cols, t % Cols, num, best ? 1 : 0, PopTicks);
        StartJump(BoardMoveUpDistanceAfterMerge, BoardMoveUpDurationAfterMerge);
    }

    /// <summary>Queues whatever hangs under the group's holes; it slides up, or with nothing there the holes close at once.</summary>
    private void Shift()
    {
        bool moving = false;
        for (int g = 0; g < groupCount; g++)
        {
            var c = group[g];
            for (int i = c.Row + 1; i < Rows; i++)
            {
                int id = ids[i * Cols + c.Col];
                if (id == 0) continue;
                Enqueue(id);
                moving = true;
            }
        }
        if (!moving)
        {
            ShiftDone();
            return;
        }
        Begin(Stage.Slide, SlideTicks);
        EmitGroup(BattleEventKind.ShiftStarted, -1, -1, 0, 0, SlideTicks);
    }

    private void ShiftDone()
    {
        for (int g = 0; g < groupCount; g++)
        {
            var c = group[g];
            for (int i = c.Row; i < Rows - 1; i++)
            {
                int a = i * Cols + c.Col, b = a + Cols;
                cells[a] = cells[b];
                ids[a] = ids[b];
                cells[b] = 0;
                ids[b] = 0;
            }
        }
        lowestDirty = true;
        EmitGroup(BattleEventKind.Shifted, -1, -1, 0, 0, 0);
        MergeBoard();
    }

    private void EndTurn()
    {
        stage = Stage.None;
        if (hasCongrats)
        {
            float oldSpeed = BoardSpeed;
            BoardSpeed = CongratsNum == 0 ? BoardMoveDownCongrats1Speed : BoardMoveDownCongrats2Speed;
            hasCongrats = false;
            CongratsNum++;
            ShootSpeed = MathF.Min(ShootMaxSpeed, ShootSpeed + ShootIncrementalSpeed);
            // the congratulation stands the board until the player's next touch
            state = ModelState.Standing;
            startShown = true;
            Emit(BattleEventKind.Congrats, -1, -1, CongratsThreshold, oldSpeed < BoardMoveDownCongrats2Speed ? 1 : 0, 0);
            NoteSavePoint(-1, -1);
            Emit(BattleEventKind.TurnSettled, -1, -1, CongratsThreshold, 1, 0);
            return;
        }
        if (startShown)
        {
            state = ModelState.Standing;
        }
        else
        {
            state = ModelState.Ready;
            AddCoin();
        }
        NoteSavePoint(-1, -1);
        Emit(BattleEventKind.TurnSettled, -1, -1, 0, 0, 0);
    }

    // ----- coins -----

    /// <summary>One turn in each window of fifteen brings a coin, in a column drawn at random, when none is on the board.</summary>
    private void AddCoin()
    {
        if (hasCoin) return;
        if (coinLeft == 0)
        {
            coinLeft = CoinWindow;
            coinBits = 1u << RulesRandom.Below(ref rng, CoinWindow);
        }
        bool draw = ((coinBits >> (coinLeft - 1)) & 1) != 0;
        coinLeft--;
        if (!draw) return;
        int col = RulesRandom.Below(ref rng, Cols);
        int row = FirstEmptyRow(col);
        // only a restored board can hold a full column; the draw is spent, the coin not placed
        if (row < 0) return;
        cells[row * Cols + col] = Coin;
        ids[row * Cols + col] = nextId++;
        hasCoin = true;
        Emit(BattleEventKind.CoinPlaced, row, col, Coin, 0, 0);
    }

    /// <summary>Draws left in the coin window; bit i of <see cref="CoinDrawBits"/> is the draw taken when i + 1 are left.</summary>
    public int CoinDrawsLeft => coinLeft;
    public uint CoinDrawBits => coinBits;
    /// <summary>The generator's state now.</summary>
    public ulong RandomState => rng;
    /// <summary>Whether a draw of the coin window brings the coin, counted from the next one.</summary>
    public bool CoinDrawAt(int fromNext) => ((coinBits >> (coinLeft - 1 - fromNext)) & 1) != 0;

    /// <summary>Replaces the draws left in the window (at most 32), the next one first; for tests that need coins at known turns.</summary>
    internal void SetCoinDraws(ReadOnlySpan<bool> nextFirst)
    {
        int n = Math.Min(nextFirst.Length, 32);
        coinLeft = n;
        coinBits = 0;
        for (int i = 0; i < n; i++)
            if (nextFirst[i]) coinBits |= 1u << (n - 1 - i);
    }

    /// <summary>Gives the waiting bullet a chosen number; for tests that need a particular shot.</summary>
    internal void SetBullet(int number) => Bullet = number;

    // ----- the end and the continue -----

    private void Continue()
    {
        DidUseContinue = true;
        int h = LowestNumberRow();
        if (h + 1 < GameContinueThresholdRowNumToCheckRemove) BoardY = BoardMoveUpMaxY;
        else
        {
            for (int row = h; row > h - GameContinueRowNumToRemove; row--)
                for (int col = 0; col < Cols; col++) Remove(row, col);
            // a coin sits under the lowest block of its column; with the rows above it gone it
            // would hang alone under a hole, out of reach of every shot, so it goes with them
            for (int row = h + 1; row < Rows; row++)
                for (int col = 0; col < Cols; col++) Remove(row, col);
        }
        jumping = false;
        state = ModelState.Standing;
        startShown = true;
        NoteSavePoint(-1, -1);
    }

    private void Remove(int row, int col)
    {
        int i = row * Cols + col;
        if (cells[i] == 0) return;
        if (cells[i] == Coin) hasCoin = false;
        cells[i] = 0;
        ids[i] = 0;
        lowestDirty = true;
    }

    // ----- events -----

    private void Emit(BattleEventKind kind, int row, int col, int number, int value, int ticks)
    {
        if (eventCount < MaxEvents) events[eventCount++] = new BattleEvent(kind, row, col, number, value, ticks);
    }

    private void EmitGroup(BattleEventKind kind, int row, int col, int number, int value, int ticks)
    {
        if (eventCount == MaxEvents || eventGroupCount + groupCount > eventGroups.Length) return;
        int at = eventGroupCount;
        for (int g = 0; g < groupCount; g++) eventGroups[eventGroupCount++] = group[g];
        events[eventCount++] = new BattleEvent(kind, row, col, number, value, ticks, at, groupCount);
    }

    // ----- replay -----

    /// <summary>
    /// Replays <paramref name="inputs"/> at their ticks from <paramref name="start"/> as fast as the
    /// machine allows. It stops when the inputs are spent and the game is over or stands waiting
    /// for a touch, or at <paramref name="maxTicks"/>. An input for a tick already passed, or one
    /// the game does not accept then, is refused and counted.
    /// </summary>
    public static ReplayOutcome Play(in GameStart start, ReadOnlySpan<GameInput> inputs, long maxTicks)
    {
        var m = new BattleModel();
        m.Start(start);
        int next = 0, accepted = 0, firstRefused = -1;
        while (true)
        {
            while (next < inputs.Length && inputs[next].Tick <= m.Tick)
            {
                if (m.Apply(inputs[next])) accepted++;
                else if (firstRefused < 0) firstRefused = next;
                next++;
            }
            if (next >= inputs.Length && (m.IsOver || m.state == ModelState.Standing)) break;
            if (m.Tick >= maxTicks) break;
            m.Step();
        }
        return new ReplayOutcome(firstRefused < 0 && next == inputs.Length, accepted, firstRefused,
            m.Tick, m.Score, m.Turns, m.HighestBlock, m.IsOver, m.BoardHash(), RulesVersion);
    }
}
