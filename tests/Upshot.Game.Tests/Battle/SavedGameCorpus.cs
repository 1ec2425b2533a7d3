using Upshot.Autoplay;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Scenes;
using Upshot.Desktop;
using Upshot.Game.Tests.Fixtures;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// Saved games the real battle wrote: the autoplay bot plays several hundred turns at several seeds,
/// through game overs and the continues it takes, and at many moments the application goes to the
/// background and straight back, which makes the battle write its document. Besides a regular beat, every
/// first frame of a shot's merges is taken, so documents with a pending merge are well represented.
/// </summary>
internal static class SavedGameCorpus
{
    public static readonly int[] Seeds = { 101, 202, 303, 404 };
    /// <summary>Enough for every seed to lose a game, so that continued boards are in the corpus too.</summary>
    public const int TurnsPerSeed = 700;
    /// <summary>Frames between two background trips that are not tied to a merge.</summary>
    private const int Beat = 53;

    public sealed class Document
    {
        public int seed;
        public int turn;
        public bool pendingMerge;
        public string text;
        public override string ToString() => $"seed {seed}, turn {turn}{(pendingMerge ? ", merge pending" : "")}";
    }

    private static readonly Lazy<IReadOnlyList<Document>> all = new(() => Capture(Seeds, TurnsPerSeed));

    /// <summary>Made once per test run: every seed's documents, without duplicates.</summary>
    public static IReadOnlyList<Document> All => all.Value;

    public static IReadOnlyList<Document> Capture(int[] seeds, int turns)
    {
        var docs = new List<Document>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (int seed in seeds) CaptureOne(seed, turns, docs, seen);
        return docs;
    }

    private static void CaptureOne(int seed, int turns, List<Document> docs, HashSet<string> seen)
    {
        ReliabilityKit.ResetStatics();
        using var installed = GameRoot.InMemory(ads: AdServiceSet.None);
        var runtime = new Runtime(new HeadlessBackend());
        try
        {
            Rng.InitState(seed);
            GameEntry.RegisterScenes(runtime);
            runtime.Boot(GameEntry.FirstScene);
            using var session = new AutoplaySession(runtime, new AutoplayOptions { seed = seed, turns = turns });
            bool wasMerging = false;
            int frame = 0;
            while (!session.IsDone)
            {
                session.Step(AutoplayOptions.DefaultFrameSeconds);
                frame++;
                var battle = BattleCtrl.Instance;
                if (battle == null) continue;
                bool merging = battle.IsMergingShot;
                if ((merging && !wasMerging) || frame % Beat == 0)
                {
                    runtime.DeliverPause(true);
                    string text = Setting.GetSavedGameData();
                    runtime.DeliverPause(false);
                    if (!string.IsNullOrEmpty(text) && seen.Add(text))
                        docs.Add(new Document { seed = seed, turn = session.Turns, pendingMerge = text.Contains("\"shootedBullet\":{", StringComparison.Ordinal), text = text });
                }
                wasMerging = merging;
            }
            if (runtime.ExceptionCount != 0) throw new InvalidOperationException($"the autoplay at seed {seed} threw while the corpus was made");
        }
        finally
        {
            runtime.Shutdown();
            ReliabilityKit.ResetStatics();
        }
    }
}
