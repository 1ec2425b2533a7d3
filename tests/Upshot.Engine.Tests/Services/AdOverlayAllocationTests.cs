/*
 * Checks that frames cost no managed memory while a simulated banner and a playing video are both
 * up. The ads are brought on screen first, then the thread's allocation counter is compared before
 * and after 120 further frames.
 */
namespace Upshot.Engine.Tests.Services;

[Collection(InstalledServices.Name)]
public class AdOverlayAllocationTests
{
    [Fact]
    public void Frames_with_a_banner_and_a_counting_video_on_screen_allocate_nothing()
    {
        using var ads = new AdHost();
        var timings = AdHost.Fast();
        // Long enough that the video is still counting down after the measured frames, as the
        // IsShowing assertion confirms.
        timings.VideoSeconds = 30f;
        var primary = new SimulatedPrimaryAdSdk(true, timings);
        var banner = primary.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        banner.Load(AdRequest.CreateDefault());
        banner.Show();
        var secondary = new SimulatedSecondaryAdService(true, timings);
        secondary.Initialize("game", false);
        ads.Advance(0.5f);
        secondary.Show("rewardedVideo", _ => { });
        // These frames let first-time work, such as building the overlay, allocate before the
        // counter is read.
        ads.host.Step(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ads.host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(secondary.IsShowing);
        Assert.Equal(0, allocated);
    }
}
