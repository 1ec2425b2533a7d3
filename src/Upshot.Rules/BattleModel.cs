namespace Upshot.Rules;

/// <summary>The battle's rules on a fixed clock.</summary>
public sealed class BattleModel
{
    public const int RulesVersion = 1;
    public const int TicksPerSecond = 60;
    public const int Rows = 20, Cols = 5, Cells = Rows * Cols;

    public long Tick { get; private set; }
    public int Score { get; private set; }
    public int Turns { get; private set; }
    public int HighestBlock { get; private set; }
    public bool IsOver { get; private set; }
    public ReadOnlySpan<GameInput> Inputs => throw new NotImplementedException();
    public ReadOnlySpan<BattleEvent> Events => throw new NotImplementedException();
    public GameStart StartState => throw new NotImplementedException();

    public void Start(in GameStart start) => throw new NotImplementedException();
    public void Step() => throw new NotImplementedException();
    public bool Apply(in GameInput input) => throw new NotImplementedException();
    public int Cell(int row, int col) => throw new NotImplementedException();
    public ulong BoardHash() => throw new NotImplementedException();

    public static ReplayOutcome Play(in GameStart start, ReadOnlySpan<GameInput> inputs, long maxTicks) => throw new NotImplementedException();
}
