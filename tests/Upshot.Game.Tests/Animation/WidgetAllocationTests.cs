namespace Upshot.Game.Tests.Animation;

[Collection(InstalledServices.Name)]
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
        s.host.Step(12);
        long duringZoom = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(s.Button.IsAnimating);

        // Long enough for the rocking to pass every swing and rest of a cycle.
        s.host.Step(20);
        before = GC.GetAllocatedBytesForCurrentThread();
        s.host.Step(120);
        long overACycle = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, duringZoom);
        Assert.Equal(0, overACycle);
    }
}
