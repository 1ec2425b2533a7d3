namespace Upshot.Engine;

public enum AdMode { Simulated, NoFill, Off }

/// <summary>How the outside ad services behave in this run; the host sets it from its options before the first scene.</summary>
public static class AdSettings
{
    public static AdMode Mode { get; set; } = AdMode.Simulated;
}
