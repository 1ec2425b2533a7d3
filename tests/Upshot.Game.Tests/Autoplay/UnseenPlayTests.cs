using System.Text.Json.Nodes;
using Upshot.Autoplay;
using Upshot.Desktop;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Game.Tests.Fixtures;
using Upshot.Juice;

namespace Upshot.Game.Tests.Autoplay;

/// <summary>
/// A run with no window leaves the pictures' own motion out (sparks, confetti, the floating
/// points) and must play exactly the game a watched run plays: the same report, and the same
/// writes to the store in the same order, groups included.
/// </summary>
[Collection(InstalledServices.Name)]
public class UnseenPlayTests
{
    /// <summary>Every call the game makes on its store, in order, with what it wrote.</summary>
    private sealed class WriteLog : IPreferenceStore
    {
        private static readonly System.Text.RegularExpressions.Regex Clock = new(@"\b1\d{12}\b");
        private readonly MemoryPreferenceStore values = new();
        public readonly List<string> Writes = new();

        public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);
        public bool HasKey(string key) => values.HasKey(key);
        public void SetInt(string key, int value) { Writes.Add(key + "=" + value); values.SetInt(key, value); }
        // the history stamps each game with the clock: the one thing two runs cannot share
        public void SetString(string key, string value) { Writes.Add(key + "=\"" + Clock.Replace(value, "T") + "\""); values.SetString(key, value); }
        public void DeleteKey(string key) { Writes.Add("-" + key); values.DeleteKey(key); }
        public void DeleteAll() { Writes.Add("--"); values.DeleteAll(); }
        public void Flush() => Writes.Add("flush");
        public void BeginGroup() => Writes.Add("(");
        public void EndGroup() => Writes.Add(")");
    }

    private sealed record Run(string Report, List<string> Writes, int SparksThrown);

    private static Run Play(AutoplayOptions options, bool unseen)
    {
        GameStatics.Reset();
        var store = new WriteLog();
        using var installed = GameRoot.InMemory(store, ads: AdServiceSet.None);
        Unseen.Active = unseen;
        var runtime = new Runtime(new HeadlessBackend());
        try
        {
            var report = AutoplayRunner.Run(runtime, options).ToJson();
            // the only figure that may differ: how long the frames took
            report.Remove("frameMicroseconds");
            return new Run(report.ToJsonString(), store.Writes, BattleJuice.Instance.SparksThrown);
        }
        finally
        {
            Unseen.Active = false;
            runtime.Shutdown();
            GameStatics.Reset();
        }
    }

    [Theory]
    [InlineData(1, 1500, 0.0)]
    // continues taken through the game-over dialog, and the kicks of long chains
    [InlineData(7, 2500, 1.0)]
    public void A_game_nobody_sees_is_the_game_a_player_would_see(int seed, int turns, double continueChance)
    {
        var options = new AutoplayOptions { seed = seed, turns = turns, continueChance = continueChance };
        var seen = Play(options, unseen: false);
        var unseen = Play(options, unseen: true);

        Assert.True(seen.SparksThrown > 0, "the watched run threw no sparks, so nothing was left out");
        Assert.Equal(0, unseen.SparksThrown);
        var report = JsonNode.Parse(seen.Report)!;
        Assert.True((int)report["games"]! >= 2 && (int)report["merges"]! > turns / 2, "too short a run to prove anything: " + seen.Report);
        if (continueChance > 0) Assert.True((int)report["continues"]! > 0, "no continue was taken");
        Assert.Equal(seen.Report, unseen.Report);
        Assert.Equal(seen.Writes.Count, unseen.Writes.Count);
        for (int i = 0; i < seen.Writes.Count; i++)
            Assert.True(seen.Writes[i] == unseen.Writes[i], $"write {i} of {seen.Writes.Count}: seen {seen.Writes[i]}, unseen {unseen.Writes[i]}");
    }

    [Fact]
    public void The_program_with_no_window_plays_unseen_and_says_so_nowhere_else()
    {
        using var dir = new ScratchFolder();
        string report = dir["report.json"];
        using (var start = GameStart.Open(dir["data"], "--autoplay", "--seed", "2", "--turns", "120", "--ads", "off", "--report", report))
        {
            Assert.Equal(0, HeadlessRun.Run(start.Root));
            Assert.True((int)JsonNode.Parse(File.ReadAllText(report))!["merges"]! > 20, "too few merges to have thrown a spark");
            Assert.Equal(0, BattleJuice.Instance.SparksThrown);
        }
        // a game started after it in the same process is seen again
        Assert.False(Unseen.Active);
    }
}
