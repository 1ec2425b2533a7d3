using System.Numerics;
using Upshot.Engine;
using Upshot.Engine.Tweening;

namespace Upshot.Battle;

/// <summary>
/// The battle's animations: sequences owned by the battle controller, single tweens bound to the
/// piece they move, so that a scene reload ends them all. Completions are cached delegates (or a delegate with its state),
/// never closures: a chain of merges makes no garbage.
/// </summary>
internal static class BattleTweens
{
    /// <summary>A shot's flight up its column, in board coordinates, with the library's default easing.</summary>
    public static void Flight(Transform block, Vector3 to, float duration, Action done)
        => block.TweenLocalMove(to, duration).OnComplete(done);

    /// <summary>An empty sequence: its completion runs at the tweening library's next update.</summary>
    public static void Delay(Behaviour owner, float seconds, Action done)
    {
        var seq = Tween.Sequence(owner);
        if (seconds > 0f) seq.AppendInterval(seconds);
        seq.OnComplete(done);
    }

    /// <summary>
    /// Every block of a merge group slides together onto the target's place, its number fading
    /// out on the way, so that two numbers never read on top of each other.
    /// </summary>
    public static void Converge(Behaviour owner, List<Transform> blocks, List<SpriteRenderer> digits, Vector3 to, float duration, Action done)
    {
        var seq = Tween.Sequence(owner);
        for (int i = 0; i < blocks.Count; i++) seq.Join(blocks[i].TweenLocalMove(to, duration));
        for (int i = 0; i < digits.Count; i++) seq.Join(digits[i].TweenFade(0f, duration).SetEase(Ease.Linear));
        seq.OnComplete(done);
    }

    /// <summary>The target's pop: up to <paramref name="scale"/>, a call at the top, back to 1.</summary>
    public static void Pop(Behaviour owner, Transform block, List<SpriteRenderer> digits, float scale, float half, Action atTop, Action done)
    {
        var seq = Tween.Sequence(owner);
        seq.Append(block.TweenScale(new Vector3(scale, scale, 1f), half));
        // the new number comes in with the swell
        for (int i = 0; i < digits.Count; i++) seq.Join(digits[i].TweenFade(1f, half));
        seq.AppendCallback(atTop);
        seq.Append(block.TweenScale(Vector3.One, half));
        seq.OnComplete(done);
    }

    /// <summary>Blocks under the holes of a merge slide up together, each to its own height.</summary>
    public static void SlideY(Behaviour owner, List<Transform> blocks, List<float> toY, float duration, Action done)
    {
        var seq = Tween.Sequence(owner);
        for (int i = 0; i < blocks.Count; i++) seq.Join(blocks[i].TweenLocalMoveY(toY[i], duration));
        seq.OnComplete(done);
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
