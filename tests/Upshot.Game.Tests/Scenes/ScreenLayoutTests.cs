using Upshot.Engine;
using Upshot.Scenes;
using Upshot.Services;
using Upshot.Themes;

namespace Upshot.Game.Tests.Scenes;

/// <summary>
/// Every dialog state at every screen shape, checked from the laid-out rectangles: what shows is
/// on screen, texts fit their boxes at their sizes, the controls in front neither overlap nor
/// sit under anything (the banner above all), and nothing in front touches a control it is not part of.
/// </summary>
[Collection(InstalledServices.Name)]
public sealed class ScreenLayoutTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var shape in LaidOutScreen.Shapes)
            foreach (var state in DialogStates.All)
                data.Add(shape, state.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_state_fits_its_screen(string shape, string state)
    {
        using var screen = new LaidOutScreen(shape, DialogStates.Find(state));
        var problems = LayoutCheck.Problems(screen);
        Assert.True(problems.Count == 0, $"{state} at {shape}:\n  " + string.Join("\n  ", problems));
    }

    [Theory]
    [InlineData("9:16")]
    [InlineData("9:19.5")]
    [InlineData("3:4")]
    public void The_banner_stays_clear_of_the_bullet_line_and_within_the_play_column(string shape)
    {
        using var screen = new LaidOutScreen(shape, DialogStates.Find("battle"));
        var banner = screen.Banner();
        Assert.True(banner.HasValue, "the banner shows from the second game on");
        Assert.True(banner.Value.Y1 <= screen.BulletBottom(), $"banner {banner} reaches over the bullet's lower edge at {screen.BulletBottom():0}");
        var (left, right) = screen.PlayColumn();
        Assert.True(banner.Value.X0 >= left - 0.5f && banner.Value.X1 <= right + 0.5f, $"banner {banner} is wider than the play column {left:0}..{right:0}");
    }

    [Theory]
    [InlineData(ThemeId.Default, true)]
    [InlineData(ThemeId.Theme3, false)]
    public void The_house_banner_takes_the_lightness_of_the_theme(ThemeId theme, bool light)
    {
        using var screen = new LaidOutScreen("9:16", DialogStates.Find("battle"));
        ThemeCtrl.Instance.SetTheme((int)theme);
        screen.Host.Step();
        var strip = ((SimulatedBannerView)AdCtrl.Instance.bannerView).Strip.GetComponent<Image>().color;
        float lightness = 0.2126f * strip.r + 0.7152f * strip.g + 0.0722f * strip.b;
        Assert.Equal(light, lightness > 0.5f);
    }
}
