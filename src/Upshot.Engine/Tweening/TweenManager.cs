namespace Upshot.Engine.Tweening;

// placeholder until the tweening module lands
public static class TweenManager
{
    public static void Reset() { }
    public static void Update(float scaledDt, float unscaledDt) { }
}
