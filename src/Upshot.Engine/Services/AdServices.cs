namespace Upshot.Engine;

/// <summary>The two ad services of a run; either may be null (advertising off).</summary>
public sealed record AdServiceSet(IPrimaryAdSdk? Primary, ISecondaryAdService? Secondary)
{
    public static readonly AdServiceSet None = new(null, null);
}

/// <summary>Timings of the simulated services, in real (unscaled) seconds.</summary>
public sealed class SimulatedAdTimings
{
    public float InitSeconds = 0.5f;
    public float LoadSeconds = 1.5f;
    /// <summary>How long an interstitial stays up before its close control appears.</summary>
    public float CloseDelaySeconds = 2f;
    /// <summary>Length of a video placement of the secondary service.</summary>
    public float VideoSeconds = 5f;
}

/// <summary>Makes the ad services for a mode, and holds the ones this run uses.</summary>
public static class AdServices
{
    /// <summary>
    /// Simulated: both services fill after a short load. NoFill: they initialise but no load ever
    /// fills. Off: no service at all. The simulated ones show <paramref name="house"/>.
    /// </summary>
    public static AdServiceSet Create(AdMode mode, SimulatedAdTimings? timings = null, HouseAdverts? house = null)
    {
        if (mode == AdMode.Off) return AdServiceSet.None;
        bool fill = mode == AdMode.Simulated;
        timings ??= new SimulatedAdTimings();
        return new AdServiceSet(new SimulatedPrimaryAdSdk(fill, timings, house), new SimulatedSecondaryAdService(fill, timings, house));
    }

    /// <summary>The services of this run as <see cref="Installation.Current"/> holds them, made for <see cref="AdSettings.Mode"/> on first use.</summary>
    public static AdServiceSet Current => Installation.Current.Ads;
}
