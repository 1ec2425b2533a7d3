namespace Upshot.Engine;

/// <summary>The engine's clock, as the game reads it. Only the runtime advances it.</summary>
public static class Time
{
    /// <summary>Longest frame the game is told about, so a stall does not teleport the board.</summary>
    public const float DefaultMaximumDeltaTime = 0.1f;

    private static float scale = 1f;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }
    public static float maximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    public static float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal static void Reset()
    {
        scale = 1f;
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0f;
        frameCount = 0;
        maximumDeltaTime = DefaultMaximumDeltaTime;
    }

    internal static void Advance(float rawSeconds)
    {
        if (!float.IsFinite(rawSeconds) || rawSeconds < 0f) rawSeconds = 0f;
        if (rawSeconds > maximumDeltaTime) rawSeconds = maximumDeltaTime;
        unscaledDeltaTime = rawSeconds;
        deltaTime = rawSeconds * scale;
        time += deltaTime;
        unscaledTime += rawSeconds;
        frameCount++;
    }
}
