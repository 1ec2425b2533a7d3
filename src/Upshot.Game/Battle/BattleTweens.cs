using System.Numerics;
using Upshot.Engine;
using Upshot.Engine.Tweening;

namespace Upshot.Battle;

/// <summary>
/// The battle's animations: sequences owned by the battle controller, single tweens bound to the
/// piece they move, so that a scene reload ends them all. They only show what the rules decided:
/// the next step of the rules finishes an animation still playing (through its handle). Callbacks
/// are cached delegates (or a delegate with its state), never closures: a chain of merges makes no garbage.
/// </summary>
internal static class BattleTweens
{
    /// <summary>A shot's flight up its column, in board coordinates, with the library's default easing.</summary>
    public static TweenHandle Flight(Transform block, Vector3 to, float duration)
        => block.TweenLocalMove(to, duration).Handle;

    /// <summary>
    /// Every block of a merge group slides together onto the target's place, its number fading
    /// out on the way, so that two numbers never read on top of each other.
    /// </summary>
    public static TweenHandle Converge(Behaviour owner, List<Transform> blocks, List<SpriteRenderer> digits, Vector3 to, float duration)
    {
        var seq = Tween.Sequence(owner);
        for (int i = 0; i < blocks.Count; i++) seq.Join(blocks[i].TweenLocalMove(to, duration));
        for (int i = 0; i < digits.Count; i++) seq.Join(digits[i].TweenFade(0f, duration).SetEase(Ease.Linear));
        return seq.Handle;
    }

    /// <summary>The target's pop: up to <paramref name="scale"/>, a call at the top, back to 1.</summary>
    public static TweenHandle Pop(Behaviour owner, Transform block, List<SpriteRenderer> digits, float scale, float half, Action atTop)
    {
        var seq = Tween.Sequence(owner);
        seq.Append(block.TweenScale(new Vector3(scale, scale, 1f), half));
        // the new number comes in with the swell
        for (int i = 0; i < digits.Count; i++) seq.Join(digits[i].TweenFade(1f, half));
        seq.AppendCallback(atTop);
        seq.Append(block.TweenScale(Vector3.One, half));
        return seq.Handle;
    }

    /// <summary>Blocks under the holes of a merge slide up together, each to its own height.</summary>
    public static TweenHandle SlideY(Behaviour owner, List<Transform> blocks, List<float> toY, float duration)
    {
        var seq = Tween.Sequence(owner);
        for (int i = 0; i < blocks.Count; i++) seq.Join(blocks[i].TweenLocalMoveY(toY[i], duration));
        return seq.Handle;
    }

    /// <summary>A point label's drift down, after which it goes back to its pool.</summary>
    public static void DriftY(Behaviour owner, Transform label, float toY, float duration, Action<SceneObject> done, SceneObject state)
    {
        var seq = Tween.Sequence(owner);
        seq.Append(label.TweenLocalMoveY(toY, duration));
        seq.OnComplete(done, state);
    }

    public static void CoinPop(Behaviour owner, Transform coin, float over, float up, float rest, float down)
    {
        var seq = Tween.Sequence(owner);
        seq.Append(coin.TweenScale(new Vector3(over, over, 1f), up));
        seq.Append(coin.TweenScale(new Vector3(rest, rest, 1f), down));
    }

    /// <summary>An endless breathing of the waiting-start text; it runs for the life of the scene.</summary>
    public static void Pulse(Behaviour owner, Transform text, float scale, float half)
    {
        var seq = Tween.Sequence(owner);
        seq.Append(text.TweenScale(new Vector3(scale, scale, 1f), half));
        seq.Append(text.TweenScale(Vector3.One, half));
        seq.SetLoops(-1);
    }

    /// <summary>The camera's shake at game over, fading out.</summary>
    public static void Shake(Transform camera, float duration, float strength, int vibrato, float randomness, Action done)
        => camera.TweenShakePosition(duration, strength, vibrato, randomness, false, true).OnComplete(done);
}
