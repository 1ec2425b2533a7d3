using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Battle;
using Upshot.Services;

namespace Upshot.Game.Tests.Dialogs;

/// <summary>
/// The real battle scene with ads steered by the test. A board built from <see cref="LosingBoard"/>
/// is lost by the first touch, so a test reaches the end-of-game dialogs the way a player does.
/// </summary>
internal sealed class DialogsFixture : IDisposable
{
    /// <summary>Column 0 reaches row 7: with the board at its ceiling that is already past the line.</summary>
    public static readonly string[] LosingBoard = { "2", "4", "8", "16", "32", "64", "128", "256" };

    public const float Frame = BattleFixture.Frame;

    public readonly FakeAds Ads = new();
    public readonly BattleFixture Fixture;

    /// <param name="plays">Battles started before this one.</param>
    public DialogsFixture(int plays = 0, int coins = 0, bool video = false, bool losing = true, bool didUseContinue = false,
        Action<MemoryPreferenceStore> seed = null)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Setting_KeyPlayCount", plays);
        store.SetInt("Setting_KeyCoin", coins);
        seed?.Invoke(store);
        Ads.Secondary.RewardedReady = video;
        Fixture = losing
            ? BattleFixture.WithBoard(LosingBoard, store: store, ads: Ads.Set, didUseContinue: didUseContinue)
            : new BattleFixture(store, ads: Ads.Set);
    }

    public HeadlessHost Host => Fixture.Host;
    public MemoryPreferenceStore Store => Fixture.Store;
    public Log.Capture Capture => Fixture.Capture;
    public BattleCtrl Battle => BattleCtrl.Instance;
    public MenuCtrl Menu => MenuCtrl.Instance;
    public MenuGameOverCtrl GameOver => Menu.menuGameOver;
    public MenuContinueCtrl Continue => Menu.menuContinue;
    public MenuPauseCtrl Pause => Menu.menuPause;
    public MenuCongratsCtrl Congrats => Menu.menuCongrats;
    public MenuRateCtrl Rate => Menu.menuRate;

    public static bool IsOpen(Behaviour dialog) => dialog != null && dialog.sceneObject.activeInHierarchy;

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(float seconds) => Host.Advance(seconds);

    /// <summary>Steps until the condition holds and returns the seconds of game time that took.</summary>
    public float SecondsUntil(Func<bool> condition, float limit = 20f)
    {
        float waited = 0f;
        while (!condition())
        {
            Assert.True(waited < limit, "the awaited moment never came");
            Step();
            waited += Frame;
        }
        return waited;
    }

    /// <summary>The first touch of the battle, which ends a game on <see cref="LosingBoard"/>, and the camera shake after it.</summary>
    public void Lose()
    {
        Fixture.Tap(Fixture.Column(4));
        Assert.True(Host.RunUntil(() => IsOpen(GameOver) || IsOpen(Continue), 120), "no dialog ended the game");
    }

    /// <summary>Loses and waits until the game-over dialog shows its content.</summary>
    public void LoseToGameOver()
    {
        Lose();
        Assert.True(IsOpen(GameOver), "the game-over dialog did not open");
        Assert.True(Host.RunUntil(() => GameOver.container.activeSelf && !GameOver.cover.sceneObject.activeSelf, 120));
    }

    /// <summary>A descendant of the dialog by name, active or not.</summary>
    public static SceneObject Part(Behaviour dialog, string name) => Find(dialog.transform, name)
        ?? throw new InvalidOperationException($"{dialog.name} has no part {name}");

    private static SceneObject Find(Transform t, string name)
    {
        if (t.sceneObject.name == name) return t.sceneObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = Find(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Taps the named control of a dialog as a finger does.</summary>
    public void Click(Behaviour dialog, string name)
    {
        var part = Part(dialog, name);
        Assert.True(part.activeInHierarchy, $"{name} is not on screen");
        Host.Click(part.rectTransform);
        // a zooming button acts once it has swollen and shrunk again
        Host.Advance(0.35f);
    }

    public void Back() => Host.PressKey(KeyCode.Escape);

    /// <summary>A finished rewarded video, as the ad controller reports it on the next frame.</summary>
    public void FinishVideo()
    {
        Ads.Secondary.End(ShowResult.Finished);
        Step();
    }

    public int ScenesLoaded => Capture.Infos.Count(l => l == "Scene loaded: Battle");

    /// <summary>A publisher's rating page in the configuration, in place of the placeholder.</summary>
    public void UseRatePage(string address = "https://example.org/upshot")
    {
        ratePageFolder = Path.Combine(Path.GetTempPath(), "upshot-rate-page-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ratePageFolder);
        string file = Path.Combine(ratePageFolder, ConfigFile.DefaultFileName);
        File.WriteAllText(file, new System.Text.Json.Nodes.JsonObject { [SocialUtil.SettingRateUrl] = address }.ToJsonString());
        Fixture.UseSettings(ConfigFile.Load(file, Upshot.Scenes.GameConfig.Defaults));
    }

    private string ratePageFolder;

    public void Dispose()
    {
        Fixture.Dispose();
        if (ratePageFolder != null) try { Directory.Delete(ratePageFolder, true); } catch (IOException) { }
    }
}
