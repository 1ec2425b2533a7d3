/*
 * Checks how an ad mode becomes a set of services, and which set counts as current. Create is
 * called directly for the three modes; Current is then read inside and outside an Installation,
 * where ads passed in take precedence over the mode.
 */
namespace Upshot.Engine.Tests.Services;

[Collection(InstalledServices.Name)]
public class AdServicesTests
{
    [Theory]
    [InlineData(AdMode.Simulated, true, true)]
    [InlineData(AdMode.NoFill, true, false)]
    [InlineData(AdMode.Off, false, false)]
    public void The_mode_decides_whether_there_are_services_and_whether_they_fill(AdMode mode, bool services, bool fills)
    {
        var set = AdServices.Create(mode);
        Assert.Equal(services, set.Primary != null);
        Assert.Equal(services, set.Secondary != null);
        // Off leaves both services null, so the cast is made just for the modes that have them.
        if (services) Assert.Equal(fills, ((SimulatedPrimaryAdSdk)set.Primary).fill);
    }

    [Fact]
    public void The_current_services_follow_the_mode_unless_installed_and_again_after()
    {
        // The mode is static and outlives the test, so the finally block puts it back even when an
        // assertion fails.
        var before = AdSettings.Mode;
        try
        {
            AdSettings.Mode = AdMode.Off;
            var mine = AdServices.Create(AdMode.Simulated);
            using (Installation.Install(new MemoryPreferenceStore())) Assert.Same(AdServiceSet.None, AdServices.Current);
            using (Installation.Install(new MemoryPreferenceStore(), ads: mine)) Assert.Same(mine, AdServices.Current);
            Assert.Same(AdServiceSet.None, AdServices.Current);
        }
        finally
        {
            AdSettings.Mode = before;
        }
    }
}
