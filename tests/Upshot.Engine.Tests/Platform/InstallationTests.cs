/*
 * Checks how installed services stack and how a preference store is lent. Installation.Install
 * puts a new set in front of the current one, and Prefs, Config, GamesServices and AdServices then
 * answer from it. Disposing uncovers the nearest earlier set that has not ended, and with none
 * left the engine's own defaults return. PlayOn does the same for the store alone, within one
 * installation.
 */
namespace Upshot.Engine.Tests.Platform;

[Collection(InstalledServices.Name)]
public class InstallationTests
{
    [Fact]
    public void An_installation_stands_in_for_the_one_before_until_disposed_in_any_order()
    {
        // The fresh Guid makes a path where no file exists, so "k" can only come from the
        // dictionary.
        var settings = ConfigFile.Load(Path.Combine(Path.GetTempPath(), "upshot-no-such-" + Guid.NewGuid().ToString("N"), "config.json"),
            new Dictionary<string, string> { ["k"] = "v" });
        var games = new LocalGamesServices(new MemoryLeaderboard(), "player");
        var outer = Installation.Install(new MemoryPreferenceStore(), settings, games, AdServiceSet.None);
        Prefs.SetInt("a", 1);
        // Only a store is given: the config file and games services of the outer installation are
        // not inherited.
        var inner = Installation.Install(new MemoryPreferenceStore());
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.Null(Config.File);
        Assert.NotSame(games, GamesServices.Current);

        var innermost = Installation.Install(new MemoryPreferenceStore());
        // the one in the middle goes first: the innermost's end skips it
        inner.Dispose();
        Assert.Same(innermost, Installation.Current);
        innermost.Dispose();
        Assert.Same(outer, Installation.Current);
        Assert.Equal((1, "v"), (Prefs.GetInt("a"), Config.Get("k")));
        Assert.Same(games, GamesServices.Current);
        Assert.Same(AdServiceSet.None, AdServices.Current);

        outer.Dispose();
        // A second Dispose must change nothing, so the defaults checked below hold after both
        // calls.
        outer.Dispose();
        // the engine's own again, made afresh: nothing of the run outlives it
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.Equal("fallback", Config.Get("k", "fallback"));
        Assert.Same(Installation.Current.Store, Prefs.Store);
    }

    [Fact]
    public void A_lent_store_plays_until_its_loan_ends_and_the_one_it_stood_in_for_comes_back()
    {
        var own = new MemoryPreferenceStore();
        using var installed = Installation.Install(own);
        var replay = new MemoryPreferenceStore();
        var replayLoan = installed.PlayOn(replay);
        Prefs.SetInt("coins", 5);
        // While the loan runs, writes go to the lent store alone: "coins" is 5 there and still 0
        // in the run's own.
        Assert.Equal((0, 5), (own.GetInt("coins"), replay.GetInt("coins")));

        // a preview lent over the replay gives the replay back, not the run's own store
        var preview = new MemoryPreferenceStore();
        var previewLoan = installed.PlayOn(preview);
        Assert.Same(preview, Prefs.Store);
        previewLoan.Dispose();
        Assert.Same(replay, Prefs.Store);
        replayLoan.Dispose();
        // Ending the same loan twice must not step back further than the run's own store.
        replayLoan.Dispose();
        Assert.Same(own, Prefs.Store);
        Assert.Same(own, installed.Store);

        // a loan that ends after another took its place leaves the newer one playing
        var first = installed.PlayOn(new MemoryPreferenceStore());
        var second = new MemoryPreferenceStore();
        installed.PlayOn(second);
        // The first loan is no longer the one playing, so its end must not bring back the store
        // from before it.
        first.Dispose();
        Assert.Same(second, Prefs.Store);
    }

    [Fact]
    public void Nothing_is_installed_without_a_store()
    {
        // A missing store or service is refused by an exception at the call, not on later use.
        Assert.Throws<ArgumentNullException>(() => Installation.Install(null));
        using var installed = Installation.Install(new MemoryPreferenceStore());
        Assert.Throws<ArgumentNullException>(() => installed.PlayOn(null));
        Assert.Throws<ArgumentNullException>(() => installed.UseGamesServices(null));
    }
}
