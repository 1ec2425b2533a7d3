namespace Upshot.Engine;

/// <summary>
/// Things a routine may yield. <c>yield return null</c> waits one frame; a <see cref="WaitSeconds"/>
/// waits in scaled time (unscaled on request); a nested enumerator runs to its end first; a
/// <see cref="Routine"/> waits until that routine is over. Wait objects hold no progress, so one
/// instance can be cached and yielded again and again.
/// </summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public readonly bool unscaled;

    public WaitSeconds(float seconds, bool unscaled = false)
    {
        this.seconds = seconds;
        this.unscaled = unscaled;
    }
}

public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitSeconds UnscaledSeconds(float s) => new(s, true);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
