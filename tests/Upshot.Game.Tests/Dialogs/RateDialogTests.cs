/*
 * Checks when the rate dialog is offered, which buttons it shows and what each way out stores or
 * asks of the ads. Most tests seed the counters and flags through the fixture's store before the
 * scene is built, then open the dialog with Show or by losing a game. The outcome is read from the
 * store, SocialUtil and the interstitial count of the fake ads.
 */
using Upshot.Dialogs;
using Upshot.Engine;

namespace Upshot.Game.Tests.Dialogs;

/// <summary>
/// These tests go through static state in SocialUtil and the menu singletons, so they must not run
/// in parallel with others of the collection.
/// </summary>
[Collection(InstalledServices.Name)]
public class RateDialogTests
{
    /// <summary>
    /// The button shows when this showing's number divides by three: 2 before makes it the third
    /// and 5 the sixth, while 3 before makes it only the fourth.
    /// </summary>
    [Theory]
    // showings before this one, never button shown
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void Never_button_shows_on_every_third_showing(int shownBefore, bool never)
    {
        using var f = new DialogsFixture(losing: false, seed: s => s.SetInt(SocialUtil.KeyRateDialogDisplayNum, shownBefore));
        f.Rate.Show();
        Assert.True(DialogsFixture.IsOpen(f.Rate));
        Assert.Equal(never, f.Rate.neverRateBtn.activeSelf);
        // Show itself raises the stored count, so opening the dialog once more moves the rhythm
        // on.
        Assert.Equal(shownBefore + 1, SocialUtil.GetRateDialogDisplayNum());
    }

    [Theory]
    // button, battles before this one, interstitials asked for, rated, never
    [InlineData("LaterBtn", 0, 0, 0, 0)]
    [InlineData("LaterBtn", 1, 1, 0, 0)]
    [InlineData("NeverBtn", 1, 1, 0, 1)]
    [InlineData("RateBtn", 1, 0, 1, 0)]
    public void Each_way_out_closes_and_only_later_and_never_ask_for_an_interstitial(string button, int plays, int requests, int rated, int never)
    {
        // Two earlier showings make this the third, the one with the never button, so that
        // NeverBtn can be tapped.
        using var f = new DialogsFixture(plays, losing: false, seed: s => s.SetInt(SocialUtil.KeyRateDialogDisplayNum, 2));
        // RateBtn stores the rated flag only if a page was opened, so the row that expects 1 needs
        // a usable address.
        f.UseRatePage();
        f.Rate.Show();
        f.Step();
        f.Click(f.Rate, button);
        Assert.False(DialogsFixture.IsOpen(f.Rate));
        Assert.Equal(requests, f.Ads.InterstitialRequests);
        Assert.Equal((rated, never), (f.Store.GetInt(SocialUtil.KeyRated, 0), f.Store.GetInt(SocialUtil.KeyNeverRate, 0)));
    }

    /// <summary>
    /// With 9 or 19 battles before it this is the tenth or twentieth game; with 8 it is the ninth.
    /// A flag blocks the offer only when it is 1, which is why the row with 2 and 2 still gets it.
    /// </summary>
    [Theory]
    // battles before this one, rated, never, offered over the game-over dialog
    [InlineData(9, 0, 0, true)]
    [InlineData(8, 0, 0, false)]
    [InlineData(19, 0, 0, true)]
    [InlineData(9, 1, 0, false)]
    [InlineData(9, 0, 1, false)]
    [InlineData(9, 2, 2, true)]
    public void Rating_is_offered_over_the_game_over_dialog_of_every_tenth_game(int plays, int rated, int never, bool offered)
    {
        using var f = new DialogsFixture(plays, seed: s =>
        {
            s.SetInt(SocialUtil.KeyRated, rated);
            s.SetInt(SocialUtil.KeyNeverRate, never);
        });
        f.LoseToGameOver();
        Assert.Equal(offered, DialogsFixture.IsOpen(f.Rate));
        Assert.True(DialogsFixture.IsOpen(f.GameOver));
    }

    [Theory]
    [InlineData("LaterBtn", 1)]
    [InlineData("NeverBtn", 1)]
    // with no interstitial at the game over, the way out of the rate dialog may bring the one
    [InlineData("LaterBtn", 0)]
    public void A_game_over_shows_at_most_one_full_screen_advert(string button, int atGameOver)
    {
        // Nine earlier battles bring the rating offer, and two earlier showings bring the never
        // button.
        using var f = new DialogsFixture(9, seed: s => s.SetInt(SocialUtil.KeyRateDialogDisplayNum, 2));
        // Must be set before the loss: with nothing to fill the request, the game over counts no
        // interstitial.
        if (atGameOver == 0) f.Ads.Primary.Unfilled = true;
        f.LoseToGameOver();
        Assert.True(DialogsFixture.IsOpen(f.Rate));
        Assert.Equal(atGameOver, f.Ads.InterstitialRequests);
        f.Ads.Primary.Unfilled = false;

        f.Click(f.Rate, button);
        // The total is one in each row: 1 + 0 when the game over had its advert, 0 + 1 when it had
        // none.
        Assert.Equal(1, f.Ads.InterstitialRequests);
    }

    [Fact]
    public void Rate_now_without_a_page_to_open_says_so_and_asks_again_another_time()
    {
        using var f = new DialogsFixture(losing: false);
        f.Rate.Show();
        f.Step();
        f.Click(f.Rate, "RateBtn");
        Assert.False(DialogsFixture.IsOpen(f.Rate));
        Assert.Equal(SocialUtil.RateUnavailableText, f.Menu.notice.text);
        Assert.True(f.Menu.notice.sceneObject.activeInHierarchy);
        // The dialog closes but nothing is stored as rated, so a later tenth game may offer it
        // again.
        Assert.False(SocialUtil.IsRated());
    }

    /// <summary>
    /// The stored number is compared with 1 and not just tested for being non-zero, so 2 reads as
    /// not set.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Never_reads_as_set_only_for_a_stored_1(int stored, bool isNever)
    {
        using var f = new DialogsFixture(losing: false, seed: s => s.SetInt(SocialUtil.KeyNeverRate, stored));
        Assert.Equal(isNever, SocialUtil.IsNeverRate());
    }
}
