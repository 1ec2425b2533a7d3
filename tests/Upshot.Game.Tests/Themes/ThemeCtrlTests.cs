/*
 * Checks how the theme controller picks, stores and applies the current theme, and what it leaves
 * alone. The tests boot a small piece scene through PieceScene, some with a seeded store, an
 * altered theme table or extra objects, then compare colours and sprites with the theme records.
 * BuildHub adds a dialog hub to the scenes whose test looks at dialog backgrounds. Results are
 * read back through the store and static instances such as MenuCtrl.Instance and Camera.main.
 */
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;
using Upshot.Game.Tests.Pieces;
using Upshot.Pieces;
using Upshot.Themes;

namespace Upshot.Game.Tests.Themes;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The tests need that
/// because they read static instances which another booted scene would replace.
/// </summary>
[Collection(InstalledServices.Name)]
public class ThemeCtrlTests
{
    /// <summary>
    /// Marks a background that no theme has touched; it has to differ from the theme colours under
    /// test, or the pause dialog checks would prove nothing.
    /// </summary>
    private static readonly Color SceneColour = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The dialog hub with a background image on each dialog, all in the scene's own grey.</summary>
    private static void BuildHub(Scene _)
    {
        // Each dialog is hung under the hub and assigned to its field by hand, since the
        // controller reaches the backgrounds through the hub. A new dialog that follows the theme
        // needs a line here and an entry in Themed.
        var canvas = SceneObject.NewUI("Canvas");
        canvas.AddComponent<Canvas>();
        var hub = SceneObject.NewUI("MenuCtrl", canvas.transform).AddComponent<MenuCtrl>();
        hub.menuBattle = Dialog<MenuBattleCtrl>(hub, "MenuBattle");
        hub.menuCongrats = Dialog<MenuCongratsCtrl>(hub, "MenuCongrats");
        hub.menuContinue = Dialog<MenuContinueCtrl>(hub, "MenuContinue");
        hub.menuGameOver = Dialog<MenuGameOverCtrl>(hub, "MenuGameOver");
        hub.menuPause = Dialog<MenuPauseCtrl>(hub, "MenuPause");
        hub.menuRate = Dialog<MenuRateCtrl>(hub, "MenuRate");
        hub.menuTheme = Dialog<MenuThemeCtrl>(hub, "MenuTheme");
    }

    private static T Dialog<T>(MenuCtrl hub, string name) where T : MenuBaseCtrl, new()
    {
        var o = SceneObject.NewUI(name, hub.transform);
        // The object is inactive before its controller is added, so the dialogs are closed while
        // the theme is applied, and the colour has to reach them all the same.
        o.SetActive(false);
        var bg = o.AddComponent<Image>();
        bg.color = SceneColour;
        var d = o.AddComponent<T>();
        d.bgToChangeColor = bg;
        return d;
    }

    /// <summary>
    /// Leaves out menuPause on purpose: the tests check apart that it keeps SceneColour.
    /// </summary>
    private static MenuBaseCtrl[] Themed(MenuCtrl m) => new MenuBaseCtrl[] { m.menuTheme, m.menuBattle, m.menuCongrats, m.menuContinue, m.menuGameOver, m.menuRate };

    [Fact]
    public void A_fresh_install_starts_in_theme_three_on_the_camera_and_the_dialogs_and_stores_it()
    {
        using var fx = PieceScene.Boot(out var themes, out _, more: BuildHub);
        var theme3 = themes.themes[3];

        Assert.Equal(ThemeId.Theme3, themes.CurTheme.id);
        // The default of -9 is no theme id, so a key that was never written cannot pass for a
        // stored 3.
        Assert.Equal(3, fx.Store.GetInt("Setting_KeyThemeId", -9));
        Assert.Equal(theme3.bgColor, Camera.main.backgroundColor);
        Assert.All(Themed(MenuCtrl.Instance), d => Assert.Equal(theme3.bgColor, d.bgToChangeColor.color));
        Assert.Equal(SceneColour, MenuCtrl.Instance.menuPause.bgToChangeColor.color);
    }

    [Fact]
    public void SetTheme_recolours_camera_and_dialogs_at_once_but_not_the_pause_dialog()
    {
        using var fx = PieceScene.Boot(out var themes, out _, more: BuildHub);
        // No frame is stepped between this call and the checks, so the recolouring has to happen
        // inside SetTheme itself.
        themes.SetTheme((int)ThemeId.Theme6);
        var theme6 = themes.themes[6];

        Assert.Equal(6, fx.Store.GetInt("Setting_KeyThemeId", -9));
        Assert.Equal(theme6.bgColor, Camera.main.backgroundColor);
        Assert.All(Themed(MenuCtrl.Instance), d => Assert.Equal(theme6.bgColor, d.bgToChangeColor.color));
        Assert.Equal(SceneColour, MenuCtrl.Instance.menuPause.bgToChangeColor.color);
    }

    [Fact]
    public void The_stored_theme_is_current_from_creation_so_the_first_pieces_wear_it()
    {
        ThemeCtrl seenAtStart = null;
        BlockCtrl firstBlock = null;
        // The callback runs in the Start of an object placed ahead of the theme controller. The
        // controller must therefore have its instance and the stored theme 5 ready before any
        // Start, or the block would get no theme or the wrong one.
        using var fx = PieceScene.Boot(out var themes, out var pools, seed: s => s.SetInt("Setting_KeyThemeId", 5),
            first: _ => new SceneObject("EarlyStarter").AddComponent<EarlyStarter>().onStart = () =>
            {
                seenAtStart = ThemeCtrl.Instance;
                firstBlock = PoolCtrl.Instance.GetObject(EntityType.Block).GetComponent<BlockCtrl>();
                firstBlock.SetNumber(2);
            });

        Assert.Same(themes, seenAtStart);
        // The number 2 takes entry 0 of the block colours, the first power of two.
        Assert.Equal(themes.themes[5].blockColors[0].blockColorAbove, firstBlock.spriteRendererAbove.color);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_stored_id_of_no_theme_falls_back_to_theme_three_with_one_warning(int stored)
    {
        // Real ids run from 0 to 8, so 9 is the first one past the end and -1 the first below. The
        // fallback is also written to the store, which spares the next launch the same warning.
        using var fx = PieceScene.Boot(out var themes, out _, seed: s => s.SetInt("Setting_KeyThemeId", stored));
        Assert.Equal(ThemeId.Theme3, themes.CurTheme.id);
        Assert.Equal(3, fx.Store.GetInt("Setting_KeyThemeId", -9));
        // Compares the whole list, so a repeated warning or an unrelated one fails the test as
        // well.
        Assert.Equal(new[] { "Unknown theme id " + stored + ", using 3" }, fx.Warnings);
    }

    [Fact]
    public void A_theme_change_leaves_the_pieces_on_screen_as_they_were_until_they_are_set_again()
    {
        using var fx = PieceScene.Boot(out var themes, out var pools);
        var block = PieceScene.TakeBlock(pools);
        block.SetNumber(16);
        var placeholder = pools.GetObject(EntityType.BlockPlaceholder).GetComponent<PlaceholderCtrl>();
        // A tuple compares by value, so this snapshot can be checked in one go after the theme
        // change.
        var before = (block.spriteRendererAbove.color, block.spriteRendererAbove.sprite, placeholder.bg.color,
            block.numberCtrl.Digits[0].GetComponent<SpriteRenderer>().color);

        themes.SetTheme((int)ThemeId.Theme1);
        Assert.Equal(before, (block.spriteRendererAbove.color, block.spriteRendererAbove.sprite, placeholder.bg.color,
            block.numberCtrl.Digits[0].GetComponent<SpriteRenderer>().color));

        // The number is the same as before, so SetNumber must repaint even when the value does not
        // change.
        block.SetNumber(16);
        var theme1 = themes.themes[1];
        // Entries follow the powers of two: 2 is entry 0, 4 is 1, 8 is 2 and 16 is 3.
        Assert.Equal(theme1.blockColors[3].blockColorAbove, block.spriteRendererAbove.color);
        Assert.Equal(theme1.numberColor, block.numberCtrl.Digits[0].GetComponent<SpriteRenderer>().color);
    }

    [Theory]
    [InlineData(BlockStyle.Shadow, "face1", 0.055f)]
    [InlineData(BlockStyle.Outline, "face0", 0f)]
    public void The_block_questions_follow_the_current_style(BlockStyle style, string face, float y)
    {
        var table = PieceScene.Themes();
        // Entry 3 is changed because an empty store starts in theme three; the style of another
        // entry would not be asked for.
        table[3].blockStyle = style;
        using var fx = PieceScene.Boot(out var themes, out _, themeTable: table);
        Assert.Equal(face, themes.GetBlockSpriteAboveOfCurTheme().name);
        Assert.Equal(y, themes.GetLocalYOfBlockSpriteAboveOfCurTheme());
        Assert.Equal("base", themes.GetBlockSpriteBelowOfCurTheme().name);
    }

    [Fact]
    public void A_scene_that_gives_no_themes_gets_the_games_own()
    {
        ThemeCtrl ctrl = null;
        // The controller is created bare, with no theme table assigned, so it has to fill its own
        // from ThemeData.
        using var fx = SceneFixture.Run(_ => ctrl = new SceneObject("ThemeCtrl").AddComponent<ThemeCtrl>());
        fx.Step();
        Assert.Equal(ThemeData.Count, ctrl.themes.Length);
        Assert.Equal(ThemeId.Theme3, ctrl.CurTheme.id);
        Assert.NotNull(ctrl.GetBlockSpriteBelowOfCurTheme());
    }

    /// <summary>Starts before the theme controller does, like a battle built ahead of it in the scene.</summary>
    private sealed class EarlyStarter : Behaviour
    {
        public Action onStart;
        /// <summary>
        /// Hands control to the test at the moment the engine starts this object; without a
        /// callback it does nothing.
        /// </summary>
        protected override void Start() => onStart?.Invoke();
    }
}
