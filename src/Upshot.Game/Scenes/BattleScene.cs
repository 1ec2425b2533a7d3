using System.Numerics;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Services;
using Upshot.Shell;
using Upshot.Themes;

namespace Upshot.Scenes;

/// <summary>
/// The battle scene: camera, the scene singletons, the board and its lines, the pools of board
/// pieces, the header and the dialogs on the main canvas, and the battle controller.
/// </summary>
public sealed class BattleScene : ISceneBuilder
{
    public const string SceneName = BattleCtrl.BattleSceneName;
    public string Name => SceneName;

    public void Build(Scene scene)
    {
        SortingLayers.Define(SortingLayerNames.All);
        var theme = StoredTheme();

        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = ScreenSettingCtrl.SizeFor(Screen.width, Screen.height);
        cam.backgroundColor = theme.bgColor;
        camObj.AddComponent<ScreenSettingCtrl>();

        var themes = new SceneObject("ThemeCtrl").AddComponent<ThemeCtrl>();
        themes.camera = cam;
        new SceneObject("PoolCtrl").AddComponent<PoolCtrl>().poolDataArray = BattleTemplates.PoolData();
        BuildAudio();
        new SceneObject("EventCtrl").AddComponent<EventCtrl>();
        new SceneObject("GameCtrl").AddComponent<GameCtrl>();
        // Application singletons: the first of each survives every load and a later copy
        // removes itself, so the battle also runs when it is the first scene (tests, autoplay).
        new SceneObject("AdCtrl").AddComponent<AdCtrl>();
        new SceneObject("VidoraAdDemo").AddComponent<VidoraAdDemo>();

        var board = BattleLayout.BuildBoard(themes, theme.bgColor);

        var (canvas, uiRoot) = BattleLayout.BuildCanvas();
        var waitting = BattleLayout.BuildWaittingStartText(uiRoot,
            BattleLayout.CanvasYFromBottom(cam, canvas, BattleLayout.WaittingStartWorldY));
        var menu = DialogsLayout.Build(uiRoot);
        var overlay = menu != null ? menu.menuBattle : null;
        var look = uiRoot.sceneObject.AddComponent<BattleLook>();
        look.waittingStart = waitting;

        Text scoreTxt = overlay != null ? overlay.scoreTxt : null;
        Text recordTxt = overlay != null ? overlay.recordTxt : null;
        if (scoreTxt == null || recordTxt == null)
        {
            // the dialogs' layout left the play overlay without a header: it gets the battle's own
            var parent = overlay != null ? overlay.transform : uiRoot;
            float headerHeight = BattleLayout.HeaderHeight(cam, canvas);
            BattleLayout.BuildHeader(look, overlay, parent, headerHeight, theme.bgColor);
            scoreTxt = look.score;
            recordTxt = look.record;
            ScreenClassLayout.Build(look.headerContent, look.panel.transform, headerHeight);
        }

        // the toast just under the header, over the board's top rows: clear of the score and of the bullet at the foot
        if (menu != null && menu.toast != null) menu.toast.PlaceBelow(BattleLayout.HeaderHeight(cam, canvas));

        var battle = new SceneObject("BattleCtrl").AddComponent<BattleCtrl>();
        battle.boardTrans = board;
        battle.scoreTxt = scoreTxt;
        battle.recordTxt = recordTxt;
        battle.waittingStartTxt = waitting;
        battle.aimGuide = BattleLayout.BuildAimGuide();
        battle.howToPanel = BattleLayout.BuildHowTo(uiRoot, BattleLayout.CanvasYFromBottom(cam, canvas, BattleLayout.HowToWorldY));
        // under the dialogs, like the waiting-start text it goes with
        battle.howToPanel.transform.SetSiblingIndex(waitting.transform.GetSiblingIndex() + 1);
        Upshot.Juice.JuiceLayout.Build(uiRoot, cam, canvas, board, battle.howToPanel.transform.GetSiblingIndex() + 1);
    }

    /// <summary>The colours the first frame is drawn in, before the theme controller has started.</summary>
    /// <summary>The theme the player last chose, or the first one for a new player.</summary>
    internal static Theme StoredTheme()
    {
        var id = (ThemeId)Setting.GetThemeId();
        return ThemeData.IsReal(id) ? ThemeData.Get(id) : ThemeData.Get(ThemeData.FirstTheme);
    }

    private static void BuildAudio()
    {
        var o = new SceneObject("AudioCtrl");
        var audio = o.AddComponent<AudioCtrl>();
        audio.button = Source(o, GameSounds.ButtonName);
        audio.shoot = Source(o, GameSounds.ShootName);
        audio.merge = Source(o, GameSounds.MergeName);
        audio.coin = Source(o, GameSounds.CoinName);
        audio.rewardCoin = Source(o, GameSounds.RewardCoinName);
        audio.gameOver = Source(o, GameSounds.GameOverName);
        audio.newBest = Source(o, GameSounds.NewBestName);
        audio.themeUnlock = Source(o, GameSounds.ThemeUnlockName);
        audio.danger = Source(o, GameSounds.DangerName);
        audio.dialogOpen = Source(o, GameSounds.DialogOpenName);
        audio.music = MusicPlayer();
    }

    /// <summary>The name of the object that plays the music; it outlives the battle scene.</summary>
    public const string MusicPlayerName = "MusicPlayer";

    /// <summary>
    /// The music's source, made once and kept across scene loads, so a restart does not start the
    /// loop over: each battle's sound controller finds the one already playing.
    /// </summary>
    private static AudioSource MusicPlayer()
    {
        var existing = SceneObject.Find(MusicPlayerName);
        var source = existing != null ? existing.GetComponent<AudioSource>() : null;
        if (source != null) return source;
        var o = new SceneObject(MusicPlayerName);
        SceneObject.DontDestroyOnLoad(o);
        source = o.AddComponent<AudioSource>();
        source.clip = GameSounds.Music;
        source.loop = true;
        return source;
    }

    private static AudioSource Source(SceneObject parent, string clip)
    {
        var s = new SceneObject(clip, parent.transform).AddComponent<AudioSource>();
        s.clip = GameSounds.Get(clip);
        return s;
    }
}
