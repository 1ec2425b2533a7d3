/*
 * Installs the game in memory with simulated advert services and checks what a player would see in
 * each format. The single test loads and shows both banners, then the interstitial, then the
 * video, and reads their texts out of the scene objects with Words. For the video it also finds
 * the flying block with LastBlock and compares its height before and after time advances.
 */
using Upshot.Desktop;
using Upshot.Engine;

namespace Upshot.Game.Tests.Assets;

/// <summary>The adverts the root installs are the game's own: its words in every format, its block flying up the video's column.</summary>
[Collection(InstalledServices.Name)]
public class HouseAdArtTests
{
    /// <summary>
    /// Builds nothing, so no game scene puts its own objects beside the adverts.
    /// </summary>
    private sealed class Empty : ISceneBuilder
    {
        public string Name => "Empty";
        public void Build(Scene scene) { }
    }

    private static List<string> Words(SceneObject o)
    {
        var texts = new List<Text>();
        o.GetComponentsInChildren(texts);
        return texts.Select(t => t.text).ToList();
    }

    /// <summary>
    /// Takes the last match because the video shows two blocks numbered 4, and the one that flies
    /// comes later in child order. Throws if there is none.
    /// </summary>
    private static RectTransform LastBlock(SceneObject o, string number)
    {
        var images = new List<Image>();
        o.GetComponentsInChildren(images);
        return images.Last(i => i.sceneObject.name == "Block " + number).rectTransform;
    }

    [Fact]
    public void The_banners_the_interstitial_and_the_video_show_the_games_words_and_the_block_flies()
    {
        // The mode is static, so it is kept here and put back in finally. The usings inside the
        // try are disposed before that, so the root and host shut down with the simulated mode
        // still set.
        var mode = AdSettings.Mode;
        AdSettings.Mode = AdMode.Simulated;
        try
        {
            using var installed = GameRoot.InMemory();
            using var host = new HeadlessHost(null, new Empty()).Boot("Empty");
            var primary = (SimulatedPrimaryAdSdk)installed.Ads.Primary;
            var secondary = (SimulatedSecondaryAdService)installed.Ads.Secondary;
            var banner = (SimulatedBannerView)primary.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
            banner.Load(AdRequest.CreateDefault());
            banner.Show();
            var interstitial = (SimulatedInterstitialAd)primary.CreateInterstitial("unit");
            interstitial.Load(AdRequest.CreateDefault());
            secondary.Initialize("game", false);
            secondary.ShowBanner(SimulatedSecondaryAdService.BannerPlacement);
            host.Advance(2.5f);

            Assert.Equal(new[] { "2048", "UPSHOT", "Shoot. Merge. Beat your best.", "PLAY", "Ad" }, Words(banner.Strip));
            Assert.Equal(new[] { "64", "UPSHOT THEMES", "Eight colour themes to collect", "GET", "Ad" },
                Words(SceneObject.Find("Secondary Banner")));

            interstitial.Show();
            Assert.Equal(new[] { "UPSHOT", "the number-merge game", "2", "8", "64", "2048", "Every merge doubles.\nHow far can you go?", "PLAY NOW" },
                Words(SceneObject.Find("Primary Interstitial")).Take(8));
            interstitial.Close();

            secondary.Show(SimulatedSecondaryAdService.VideoPlacement);
            var video = SceneObject.Find("Secondary Video");
            Assert.Equal(new[] { "UPSHOT", "4", "4", "Sponsored video" }, Words(video).Take(4));
            var flying = LastBlock(video, "4");
            // Read before time advances, because flying is the live transform and its position
            // changes as the block moves.
            float start = flying.anchoredPosition.Y;
            host.Advance(0.5f);
            Assert.Equal(-220f, start, 1f);
            // In anchored positions y grows upwards, unlike texture rows, so flying up means a
            // larger value.
            Assert.True(flying.anchoredPosition.Y > start + 50f, "the block did not fly up the column");
        }
        finally
        {
            AdSettings.Mode = mode;
        }
    }
}
