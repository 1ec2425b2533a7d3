using Upshot.Autoplay;

namespace Upshot.Game.Tests;

/// <summary>The built-in player stepped at 1/60 s until a moment a test waits for, failing with what it waited for when the moment never comes.</summary>
internal static class BotPlay
{
    public const float Frame = 1f / 60f;

    public static void Until(AutoplaySession session, Func<bool> done, Func<string> why, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) session.Step(Frame);
        Assert.True(done(), why());
    }
}
