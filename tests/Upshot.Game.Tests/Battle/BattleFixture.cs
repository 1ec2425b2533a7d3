using Upshot.Game.Tests.Fixtures;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Scenes;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Themes;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Battle;

/// <summary>
/// The real battle scene on the headless host, over a store in memory, with ads off and a
/// seeded generator. A board is laid out from a picture (rows from the top, cells separated
/// by spaces: a number, "." for empty, "c" for a coin) through the saved-game document the game
/// itself restores, so a test starts from exactly the board it shows.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly MemoryPreferenceStore Store;
    public readonly HeadlessHost Host;
    public readonly Log.Capture Capture = new();
    private Installation installed;

    /// <summary>Turns of the first window that bring no coin, so that coins appear only where a test asks for them.</summary>
    public const int CoinFreeTurns = 30;

    /// <param name="howTo">Whether the store is a first game's, with the how-to up (its dismissing touch fires nothing); otherwise the how-to was read long ago.</param>
    public BattleFixture(MemoryPreferenceStore store = null, int seed = 7, AdServiceSet ads = null, bool boot = true, bool coins = false, bool howTo = false)
    {
        this.coins = coins;
        ResetStatics();
        Store = store ?? new MemoryPreferenceStore();
        if (!howTo && !Store.HasKey(Setting.KeyHowToShown)) Store.SetInt(Setting.KeyHowToShown, 1);
        // the ad controllers read their account names from the configuration; its defaults will do
        var settings = ads != null ? ConfigFile.Load(Path.Combine(Path.GetTempPath(), "upshot-battle-tests-none", "config.json"), GameConfig.Defaults) : null;
        installed = GameRoot.InMemory(Store, settings, ads: ads ?? AdServiceSet.None);
        Rng.InitState(seed);
        Host = new HeadlessHost(null, new BattleScene());
        if (boot) Boot();
    }

    /// <summary>A battle that starts from a saved game showing <paramref name="picture"/>.</summary>
    public static BattleFixture WithBoard(string[] picture, float boardPos = BattleCtrl.BoardMoveUpMaxY, int bullet = 2,
        int score = 0, float speed = 0.3f, (int row, int col)? pending = null, bool didUseContinue = false,
        MemoryPreferenceStore store = null, AdServiceSet ads = null, int seed = 7, bool coins = false, bool howTo = false)
    {
        store ??= new MemoryPreferenceStore();
        store.SetString("Setting_KeySavedGameData", Doc(picture, boardPos, bullet, score, speed, pending, didUseContinue).ToJsonString());
        return new BattleFixture(store, seed, ads, coins: coins, howTo: howTo);
    }

    /// <summary>Loads the scene and runs its first frame, in which everything starts.</summary>
    public void Boot()
    {
        Host.Boot(BattleScene.SceneName);
        Host.Step();
        if (!coins) Battle.SetCoinDraws(Enumerable.Repeat(false, CoinFreeTurns));
    }

    private readonly bool coins;

    public BattleCtrl Battle => BattleCtrl.Instance;
    public MenuCtrl Menu => MenuCtrl.Instance;
    public GameSate State => Battle.CurGameState;
    public IReadOnlyList<string> Sounds => Host.backend.SoundsPlayed;
    public List<string> Warnings => Capture.Warnings.ToList();

    // ----- the saved-game document of a picture -----

    public static JsonObject Doc(string[] picture, float boardPos = BattleCtrl.BoardMoveUpMaxY, int bullet = 2, int score = 0,
        float speed = 0.3f, (int row, int col)? pending = null, bool didUseContinue = false, int congratsNum = 0)
    {
        var blocks = new JsonArray();
        var cells = Parse(picture);
        for (int r = 0; r < BattleCtrl.MaxRowNum; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
            {
                int v = cells[r, c];
                if (v == 0) continue;
                blocks.Add(new JsonObject { ["row"] = r, ["col"] = c, ["isCoin"] = v < 0, ["curNumber"] = v < 0 ? 0 : v });
            }
        return new JsonObject
        {
            ["score"] = score,
            ["boardPos"] = boardPos,
            ["boardMoveDownSpeed"] = speed,
            ["congratsNum"] = congratsNum,
            ["didUseContinue"] = didUseContinue,
            ["curBulletVal"] = bullet,
            ["blocks"] = blocks,
            ["shootedBullet"] = pending.HasValue ? new JsonObject { ["row"] = pending.Value.row, ["col"] = pending.Value.col } : null,
        };
    }

    public static int[,] Parse(string[] picture)
    {
        var cells = new int[BattleCtrl.MaxRowNum, BattleCtrl.ColNum];
        for (int r = 0; r < picture.Length; r++)
        {
            var tokens = picture[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < tokens.Length && c < BattleCtrl.ColNum; c++)
                cells[r, c] = tokens[c] switch
                {
                    "." => 0,
                    "c" => -1,
                    var t => int.Parse(t, CultureInfo.InvariantCulture),
                };
        }
        return cells;
    }

    /// <summary>The board as a picture, down to its lowest occupied row.</summary>
    public string[] Picture()
    {
        int last = -1;
        for (int r = 0; r < BattleCtrl.MaxRowNum; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
                if (Battle.GetCellValue(r, c) != 0) last = r;
        var rows = new string[last + 1];
        for (int r = 0; r <= last; r++)
        {
            var cells = new string[BattleCtrl.ColNum];
            for (int c = 0; c < BattleCtrl.ColNum; c++)
            {
                int v = Battle.GetCellValue(r, c);
                cells[c] = v == 0 ? "." : v < 0 ? "c" : v.ToString(CultureInfo.InvariantCulture);
            }
            rows[r] = string.Join(' ', cells);
        }
        return rows;
    }

    // ----- touches and time -----

    /// <summary>Screen point over a column, where a finger aims it.</summary>
    public Vector2 Column(int col) => Battle.ColumnAimPoint(col);

    /// <summary>A press in one frame and its release in the next, as a quick finger makes it.</summary>
    public void Tap(Vector2 at) => Host.Tap(at);

    /// <summary>A press and release both seen in the same frame.</summary>
    public void QuickTap(Vector2 at)
    {
        VirtualTouch.Down(at);
        VirtualTouch.Up(at);
        Host.Step();
    }

    /// <summary>Waits until a shot may be fired, fires one into <paramref name="col"/> and waits until the turn is over.</summary>
    public void Shoot(int col, int? bullet = null)
    {
        WaitReady();
        if (bullet.HasValue) Battle.ForceBullet(bullet.Value);
        Tap(Column(col));
        Settle();
    }

    /// <summary>Until the player may shoot: the board waits for a touch, or is not jumping in play.</summary>
    public void WaitReady()
        => Assert.True(Host.RunUntil(() => State == GameSate.WaittingStart
            || (State == GameSate.WaittingInput && !Battle.IsPlayingMoveUpAnim), 600), "the battle never got ready for a shot");

    /// <summary>Until no shot is in flight or merging and the board has finished its jump.</summary>
    public void Settle()
        => Assert.True(Host.RunUntil(() => State != GameSate.ProcessingInput && !Battle.IsPlayingMoveUpAnim, 1200), "the turn never ended");

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(float seconds) => Host.Advance(seconds);

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void Background(bool paused) => Host.Pause(paused);

    public string SavedText => Store.GetString("Setting_KeySavedGameData", null);
    public string RulesStateText => Store.GetString("Setting_KeyRulesState", null);

    /// <summary>The game reaches the line where it stands, without playing there: for tests of what follows.</summary>
    public void Lose() => Battle.Model.EndHere();

    // ----- what is on screen -----

    /// <summary>The floating "+" labels now shown.</summary>
    public List<NumberCtrl> ActiveLabels()
    {
        var all = new List<NumberCtrl>();
        var roots = new List<SceneObject>();
        SceneManager.GetActiveScene().GetRootObjects(roots);
        foreach (var root in roots) root.GetComponentsInChildren(all);
        return all.Where(n => n.GetComponent<BlockCtrl>() == null).ToList();
    }

    /// <summary>The characters a number display shows, left to right.</summary>
    public string[] GlyphsOf(NumberCtrl number)
        => number.Digits.Select(d => d.GetComponent<SpriteRenderer>().sprite.glyph.ToString()).ToArray();

    /// <summary>Every active block and coin object in the scene, wherever it hangs.</summary>
    public List<BlockCtrl> ActivePieces()
    {
        var found = new List<BlockCtrl>();
        var roots = new List<SceneObject>();
        SceneManager.GetActiveScene().GetRootObjects(roots);
        foreach (var root in roots) root.GetComponentsInChildren(found);
        return found;
    }

    /// <summary>Every active piece on the board (the bullet and a shot in flight aside) is in a cell of the grid.</summary>
    public void AssertEveryPieceIsInTheGrid()
    {
        var inGrid = new HashSet<BlockCtrl>();
        for (int r = 0; r < BattleCtrl.MaxRowNum; r++)
            for (int c = 0; c < BattleCtrl.ColNum; c++)
            {
                var b = Battle.GetBlock(r, c);
                if (b != null)
                {
                    Assert.True(b.sceneObject.activeInHierarchy, $"cell ({r}, {c}) holds an inactive piece");
                    inGrid.Add(b);
                }
            }
        foreach (var piece in ActivePieces())
        {
            if (ReferenceEquals(piece, Battle.CurBullet)) continue;
            Assert.True(inGrid.Contains(piece), $"{piece.name} is shown but not in the grid");
        }
    }

    private static void ResetStatics() => GameStatics.Reset();

    /// <summary>The battle carries on with <paramref name="settings"/> in place of the settings file it started with.</summary>
    public void UseSettings(ConfigFile settings)
    {
        var before = installed;
        installed = GameRoot.InMemory(before.Store, settings, before.Games, before.Ads);
        before.Dispose();
    }

    public void Dispose()
    {
        Host.Dispose();
        Capture.Dispose();
        ResetStatics();
        installed.Dispose();
    }
}
