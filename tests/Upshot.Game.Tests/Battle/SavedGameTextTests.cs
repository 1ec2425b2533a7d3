using System.Buffers;
using System.Text;
using System.Text.Json;
using Upshot.Battle;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// The saved game's text is written by hand for speed; every store already holds documents a
/// JSON writer made, so the hand-written text must be that writer's, byte for byte.
/// </summary>
[Collection(InstalledServices.Name)]
public class SavedGameTextTests
{
    /// <summary>The document as System.Text.Json writes it, with no spaces: what the saved games on disk were written with.</summary>
    private static string AsJsonWriterWrites(GameSnapshot s)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber(GameSnapshot.KeyScore, s.score);
            w.WriteNumber(GameSnapshot.KeyBoardPos, s.boardPos);
            w.WriteNumber(GameSnapshot.KeyBoardMoveDownSpeed, s.boardMoveDownSpeed);
            w.WriteNumber(GameSnapshot.KeyCongratsNum, s.congratsNum);
            w.WriteBoolean(GameSnapshot.KeyDidUseContinue, s.didUseContinue);
            w.WriteNumber(GameSnapshot.KeyCurBulletVal, s.curBulletVal);
            w.WriteStartArray(GameSnapshot.KeyBlocks);
            for (int i = 0; i < s.count; i++)
            {
                w.WriteStartObject();
                w.WriteNumber(GameSnapshot.KeyRow, s.rows[i]);
                w.WriteNumber(GameSnapshot.KeyCol, s.cols[i]);
                w.WriteBoolean(GameSnapshot.KeyIsCoin, s.isCoin[i]);
                w.WriteNumber(GameSnapshot.KeyCurNumber, s.numbers[i]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (s.hasPendingShot)
            {
                w.WriteStartObject(GameSnapshot.KeyShootedBullet);
                w.WriteNumber(GameSnapshot.KeyRow, s.pendingRow);
                w.WriteNumber(GameSnapshot.KeyCol, s.pendingCol);
                w.WriteEndObject();
            }
            else w.WriteNull(GameSnapshot.KeyShootedBullet);
            w.WriteNumber(GameSnapshot.KeyCongratsThreshold, s.congratsThreshold);
            w.WriteNumber(GameSnapshot.KeyShootSpeed, s.shootSpeed);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static float AnyFloat(Random r) => r.Next(4) switch
    {
        0 => (float)Math.Round(r.NextDouble() * 20 - 10, r.Next(0, 7)),
        1 => (float)(r.NextDouble() * Math.Pow(10, r.Next(-12, 12))) * (r.Next(2) == 0 ? 1 : -1),
        2 => BitConverter.Int32BitsToSingle(r.Next() & 0x7F7FFFFF) * (r.Next(2) == 0 ? 1 : -1),
        _ => new[] { 0f, -0f, 0.38f, 1.380333f, float.MaxValue, float.Epsilon, 1e7f, 1.5e-7f }[r.Next(8)],
    };

    [Fact]
    public void The_hand_written_document_is_the_json_writers_for_any_snapshot()
    {
        var r = new Random(22);
        // the same snapshot object throughout, as the battle keeps it: its buffer is reused and grows
        var s = new GameSnapshot();
        for (int round = 0; round < 3000; round++)
        {
            s.score = r.Next(5) == 0 ? int.MaxValue - r.Next(3) : r.Next(0, 5_000_000);
            s.boardPos = AnyFloat(r);
            s.boardMoveDownSpeed = AnyFloat(r);
            s.shootSpeed = AnyFloat(r);
            s.congratsNum = r.Next(-2, 40);
            s.congratsThreshold = r.Next(int.MinValue, int.MaxValue);
            s.didUseContinue = r.Next(2) == 0;
            s.curBulletVal = 1 << r.Next(0, 31);
            s.ClearBlocks();
            // round 0 is an empty board, round 1 a full one: the longest text the buffer must hold
            int blocks = round == 0 ? 0 : round == 1 ? BattleCtrl.MaxRowNum * BattleCtrl.ColNum : r.Next(0, 60);
            for (int i = 0; i < blocks; i++) s.AddBlock(i / BattleCtrl.ColNum, i % BattleCtrl.ColNum, r.Next(9) == 0, r.Next(9) == 0 ? 0 : 1 << r.Next(1, 31));
            s.hasPendingShot = r.Next(3) == 0;
            s.pendingRow = r.Next(-1, 20);
            s.pendingCol = r.Next(-1, 5);

            Assert.Equal(AsJsonWriterWrites(s), s.ToJsonText());
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_json_cannot_hold_is_refused_as_the_json_writer_refuses_it(float bad)
    {
        var s = new GameSnapshot { boardPos = 1f, boardMoveDownSpeed = 0.38f, shootSpeed = bad };
        Assert.Throws<ArgumentException>(() => AsJsonWriterWrites(s));
        Assert.Throws<ArgumentException>(() => s.ToJsonText());
        // the refusal leaves the writer whole for the next save
        s.shootSpeed = 2f;
        Assert.Equal(AsJsonWriterWrites(s), s.ToJsonText());
    }
}
