namespace Upshot.Game.Tests.Widgets;

public class WidgetAllocationTests
{
    [Fact]
    public void Rocking_breathing_and_a_zooming_button_in_mid_animation_allocate_nothing_per_frame()
    {
        using var s = new WidgetScene(breathingButton: true);
        s.Shaker.sceneObject.SetActive(true);
        s.host.Advance(0.5f);
        s.Click();
        // The click itself made the button's routine; the frames that follow only step it.
        s.host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.host.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(s.Button.IsAnimating);
        Assert.Equal(0, allocated);
    }
}
