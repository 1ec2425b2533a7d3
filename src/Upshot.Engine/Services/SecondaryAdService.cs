namespace Upshot.Engine;

/// <summary>How a placement of the secondary ad service ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Where the secondary service puts its banner.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>
/// The secondary ad service, as the game uses it: placements (by name) shown on request, with
/// an optional result, and a banner of its own. Its callbacks may arrive on any thread; callers
/// forward them to the main thread before touching the game.
/// </summary>
public interface ISecondaryAdService
{
    void Initialize(string gameId, bool testMode);

    bool IsInitialized { get; }

    /// <summary>Whether a placement has an ad ready; null or empty asks for the default placement.</summary>
    bool IsReady(string? placementId = null);

    void Show(string? placementId);

    /// <summary>Shows a placement; the callback receives the result, Failed at once when nothing is ready.</summary>
    void Show(string? placementId, Action<ShowResult>? onResult);

    /// <summary>A full-screen placement is on screen now.</summary>
    bool IsShowing { get; }

    void SetBannerPosition(BannerPosition position);

    /// <summary>Shows the banner of a placement once it has one.</summary>
    void ShowBanner(string placementId);

    /// <summary>Hides the banner and keeps it for a later show.</summary>
    void HideBanner();
}
