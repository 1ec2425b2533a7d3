namespace Upshot.Engine;

/// <summary>
/// The bridge to the Android activity. The desktop has none: a call is logged and counted, so the
/// Android paths stay testable.
/// </summary>
public static class AndroidActivity
{
    public static int MoveTaskToBackCalls { get; private set; }

    /// <summary>Sends the application to the background without ending it.</summary>
    public static bool MoveTaskToBack(bool nonRoot)
    {
        MoveTaskToBackCalls++;
        if (Application.platform != RuntimePlatform.Android)
        {
            Log.Info("moveTaskToBack: no Android activity on this platform");
            return false;
        }
        Runtime.Current?.DeliverPause(true);
        return true;
    }

    internal static void Reset() => MoveTaskToBackCalls = 0;
}
