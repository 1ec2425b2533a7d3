/*
 * Builds the game's dialogs in code, from back to front, under one hub object. Build calls one
 * builder per dialog; a typical builder makes a stretched root, adds the controller, then creates
 * surfaces, texts and buttons with the DialogWidgets helpers. The controller has to exist before
 * its buttons, because its methods are passed as their click handlers, and the objects it will
 * change later are stored in its fields. Creation order matters throughout, since later siblings
 * draw over earlier ones. Positions are canvas units from an anchor on the parent, the centre
 * unless one is given, with y growing upwards.
 */
using Upshot.Animation;
using System.Numerics;
using Upshot.Assets;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Settings;
using Upshot.Shell;
using Upshot.Themes;
using static Upshot.Scenes.DialogWidgets;

namespace Upshot.Scenes;

/// <summary>
/// The scene data of the dialog hub: the play overlay and every dialog, laid out for the
/// 1080 × 1920 canvas, with their fields and controls wired. Dialogs are built closed; the hub
/// opens the play overlay when it starts.
/// </summary>
public static class DialogsLayout
{
    /// <summary>Builds the dialog hub and every dialog under the battle's interface root (a stretched rectangle of the main canvas).</summary>
    public static MenuCtrl Build(Transform uiRoot)
    {
        var hub = Stretched(uiRoot, "MenuCtrl");
        // The controller is added before the dialogs are built, so each builder's result can be
        // stored in its field straight away.
        var menu = hub.AddComponent<MenuCtrl>();
        // sibling order is drawing order: later dialogs open over earlier ones
        menu.menuBattle = BuildBattle(hub.transform);
        menu.menuGameOver = BuildGameOver(hub.transform);
        menu.menuContinue = BuildContinue(hub.transform);
        menu.menuCongrats = BuildCongrats(hub.transform);
        menu.menuTheme = BuildThemeShop(hub.transform);
        menu.menuRate = BuildRate(hub.transform);
        menu.menuPause = BuildPause(hub.transform);
        // over the pause and the game over it is opened from
        menu.menuSettings = BuildSettings(hub.transform);
        menu.menuProfile = ProfileLayout.Build(hub.transform);
        // The dialogs are switched off by their root objects once they are built. The play overlay
        // is missing from this list and so stays active; a new dialog needs its own line here or
        // it starts open.
        menu.menuGameOver.sceneObject.SetActive(false);
        menu.menuContinue.sceneObject.SetActive(false);
        menu.menuCongrats.sceneObject.SetActive(false);
        menu.menuTheme.sceneObject.SetActive(false);
        menu.menuRate.sceneObject.SetActive(false);
        menu.menuPause.sceneObject.SetActive(false);
        menu.menuSettings.sceneObject.SetActive(false);
        menu.menuProfile.sceneObject.SetActive(false);
        // The notice and the toast are created after the dialogs, so as later siblings they draw
        // over whichever dialog is open.
        menu.notice = BuildNotice(hub.transform);
        menu.toast = ProfileLayout.BuildToast(hub.transform);
        // Called last, when the dialogs, the notice and the toast are already assigned on the
        // menu.
        DialogStateRunner.AttachIfAsked(hub);
        return menu;
    }

    /// <summary>
    /// The pale grey of the unfilled countdown ring, also used for the ring and play mark of the
    /// panel shown while a video loads.
    /// </summary>
    private static readonly Color TrackColor = Color.FromHex("#ECEEF3");
    /// <summary>
    /// Anchors run from 0 to 1 across the parent, with (1, 1) its top right corner. From an anchor
    /// on the top edge, a negative y moves an element down into the parent.
    /// </summary>
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    // ----- play overlay -----

    /// <summary>
    /// The overlay itself; the battle's layout puts its header (score, best score, crown, pause)
    /// into it, since the header's height follows the board.
    /// </summary>
    private static MenuBattleCtrl BuildBattle(Transform parent)
    {
        var root = Stretched(parent, "MenuBattle");
        return root.AddComponent<MenuBattleCtrl>();
    }

    // ----- game over -----

    private static MenuGameOverCtrl BuildGameOver(Transform parent)
    {
        // The root gets two children: the container with everything the player sees, and the
        // cover, which is created last so that it draws over the container.
        var root = Stretched(parent, "MenuGameOver");
        var ctrl = root.AddComponent<MenuGameOverCtrl>();

        var container = Stretched(root.transform, "Container");
        ctrl.container = container;
        // First child of the container, so the rest draws on top of it. Backdrop also makes it
        // catch touches that miss the controls.
        ctrl.bgToChangeColor = Backdrop(container.transform, "Bg", Color.FromHex("#0E1330"));

        // coin balance, where the reward coins fly to
        var coinPos = new Vector2(-CoinBalanceWidth(110f) * 0.5f - 30f, -105f);
        // The height of 110 must match the one used for coinPos. CoinBalanceWidth(110) is 44 +
        // 79.2 + 16 + 230 = 369.2, so the centre lies 214.6 left of the canvas edge and the plate
        // ends 30 short of it.
        var (_, coinIcon, coinTxt) = CoinBalance(container.transform, "CoinPill", coinPos, TopRight, CardColor, true, 110f);
        ctrl.animCoinTarget = coinIcon.transform;
        ctrl.coinTxt = coinTxt;
        // 30 is the margin from the left edge and 55 is half the button's width, which mirrors the
        // margin of the coin balance on the right.
        var settings = Button(container.transform, "SettingsBtn", ButtonLook.Neutral, SettingsArt.Gear, null,
            new Vector2(30f + 55f, -105f), new Vector2(110f, 110f), OpenSettings, TopLeft);
        settings.root.GetComponent<ZoomButtonCtrl>().actAtPress = true;

        // on the top bar, clear of the banner at the foot of every screen shape
        DailyChallengeButton.Add(container.transform, new Vector2(DailyChallengeButton.TopBarSize.X * 0.5f + 170f, -105f), DailyChallengeButton.TopBarSize, new Vector2(0f, 1f));
        // Elements on this card are placed from its centre, so its inside runs from -360 to 360 in
        // y and from -440 to 440 in x.
        var card = Card(container.transform, "ScoreCard", new Vector2(0f, 300f), new Vector2(880f, 720f));
        Label(card.transform, "Title", "GAME OVER", new Vector2(0f, 262f), new Vector2(800f, 110f), 76f, InkMuted, true);
        Label(card.transform, "ScoreCaption", "SCORE", new Vector2(0f, 160f), new Vector2(800f, 60f), CaptionSize, InkMuted, true);
        ctrl.scoreTxt = Label(card.transform, "Score", "0", new Vector2(0f, 30f), new Vector2(840f, 220f), 190f, Ink, true);
        // The counting component sits on the score's own object but still has to be told which
        // text it drives.
        ctrl.scoreTxt.sceneObject.AddComponent<CountUpText>().text = ctrl.scoreTxt;
        Picture(card.transform, "Divider", GameSprites.Square, new Color(0.15f, 0.16f, 0.23f, 0.08f), new Vector2(0f, -120f), new Vector2(720f, 4f)).preserveAspect = false;
        // The dark disc is created before the crown, so it lies behind it. At 72 across it leaves
        // an 11 unit rim around the 50 unit crown.
        ctrl.crownBadge = Picture(card.transform, "CrownBadge", GameSprites.Circle, Color.FromHex("#0E1330"), new Vector2(-78f, -168f), new Vector2(72f, 72f));
        ctrl.crownImg = Picture(card.transform, "Crown", GameSprites.Crown, Gold, new Vector2(-78f, -167f), new Vector2(50f, 50f));
        Label(card.transform, "BestCaption", "BEST", new Vector2(40f, -175f), new Vector2(140f, 60f), CaptionSize, InkMuted, true);
        ctrl.recordTxt = Label(card.transform, "Record", "0", new Vector2(0f, -262f), new Vector2(800f, 100f), 80f, Ink, true);
        // a ribbon stuck over the card's top corner, shown when this game beat the best score
        var newBest = Pill(card.transform, "NewBest", Gold, new Vector2(300f, 372f), new Vector2(280f, 80f));
        Label(newBest.transform, "Text", "NEW BEST", Vector2.Zero, new Vector2(280f, 80f), 42f, Ink, true);
        // The tilt is set on the pill and its text is a child, so both turn together. The pill's
        // centre at 372 is just above the card's top edge at 360, so it overlaps the edge.
        newBest.transform.localEulerZ = -8f;
        // The whole ribbon object is handed over, so the text goes with the pill when the mark is
        // shown or hidden.
        ctrl.newBestMark = newBest.sceneObject;

        // the actions: the reward button above the row, which slides up when the reward goes
        var actions = Node(container.transform, "Actions", new Vector2(0f, ActionsY), new Vector2(900f, 600f));

        // The reward takes the height that MenuGameOverCtrl names for the button row when there is
        // no reward, so the row can move into exactly the place the reward leaves. Change the
        // position through that constant, as the flying coins use it too.
        var rewardContainer = Node(actions.transform, "RewardBtnContainer", new Vector2(0f, MenuGameOverCtrl.BtnsContainerPosYIfNoRewardBtn), new Vector2(760f, 160f));
        ctrl.rewardBtnContainer = rewardContainer;
        var reward = Button(rewardContainer.transform, "RewardBtn", ButtonLook.Reward, GameSprites.Coin, "+ 25",
            Vector2.Zero, new Vector2(760f, 160f), ctrl.OnTouchBtnReward, null, 72f);
        // Button tints an icon with the ink of its look, which is dark for Reward. White puts the
        // coin back to the colours of its sprite.
        reward.icon.color = Color.White;
        ctrl.rewardBtn = reward.root;
        // The scaler sits on the button's root, so shadow, face, icon, label and video badge swell
        // together by 8 percent. The loading pill is a sibling of the button and keeps its size.
        var breathe = reward.root.AddComponent<Scaler>();
        breathe.fromScale = Vector3.One;
        breathe.toScale = new Vector3(1.08f, 1.08f, 1f);
        breathe.duration = 0.6f;
        ctrl.rewardCoinTxt = reward.label;
        var videoBadge = Picture(reward.root.transform, "VideoBadge", GameSprites.Circle, Ink, new Vector2(290f, 0f), new Vector2(104f, 104f));
        Picture(videoBadge.transform, "Play", GameSprites.Play, InkLight, new Vector2(4f, 0f), new Vector2(52f, 52f));
        // Same size and centre as the reward button, so one can stand in for the other without the
        // layout shifting. It starts hidden.
        var waiting = Pill(rewardContainer.transform, "Waitting", QuietColor, Vector2.Zero, new Vector2(760f, 160f));
        Label(waiting.transform, "Text", "Loading video…", Vector2.Zero, new Vector2(700f, 160f), BodySize, InkMuted, true);
        ctrl.waitting = waiting.sceneObject;
        ctrl.waitting.SetActive(false);

        // Play again, the tray, the round buttons and their captions are children of this node, so
        // moving it moves the whole group.
        var btns = Node(actions.transform, "BtnsContainer", Vector2.Zero, new Vector2(900f, 400f));
        ctrl.btnsContainer = btns.rectTransform;
        ctrl.restartBtn = Button(btns.transform, "RestartBtn", ButtonLook.Primary, GameSprites.Restart, "PLAY AGAIN",
            Vector2.Zero, new Vector2(760f, 170f), ctrl.OnTouchBtnRestart).root;

        // the round controls on a tray, each with its caption, as on the pause card
        const float rowY = -215f, step = 166f, round = 140f, captionY = rowY - 108f;
        // Created before the round buttons so that it lies behind them. It spans y -370 to -114:
        // the buttons reach from -285 to -145 and the captions down to -353, while the play again
        // button ends above it at -85.
        Plate(btns.transform, "Tray", new Vector2(0f, -242f), new Vector2(840f, 256f));
        var sound = Button(btns.transform, "SoundBtn", ButtonLook.Neutral, GameSprites.SoundOn, null,
            new Vector2(-2f * step, rowY), new Vector2(round, round), ctrl.OnTouchBtnSound);
        // The sound, volume and toggle buttons set this flag, as does the settings button on this
        // screen. Other buttons keep the default, which swells and shrinks before acting.
        sound.root.GetComponent<ZoomButtonCtrl>().actAtPress = true;
        ctrl.soundOnImg = sound.icon;
        // Lies exactly over the sound-on icon at the same size. Ink is also what Button gives an
        // icon on a Neutral face, so the two look alike when the controller swaps them.
        ctrl.soundOffImg = Picture(sound.root.transform, "IconOff", GameSprites.SoundOff, Ink, Vector2.Zero, sound.icon.rectTransform.sizeDelta);
        Button(btns.transform, "RateBtn", ButtonLook.Neutral, GameSprites.Star, null,
            new Vector2(-1f * step, rowY), new Vector2(round, round), ctrl.OnTouchBtnRate);
        // The click handler passed here does nothing; the Leaderboardbtn component is added to the
        // same object on the next line.
        var board = Button(btns.transform, "LeaderboardBtn", ButtonLook.Neutral, GameSprites.Trophy, null,
            new Vector2(0f, rowY), new Vector2(round, round), NoAction);
        board.root.AddComponent<Leaderboardbtn>();
        var theme = Button(btns.transform, "ThemeBtn", ButtonLook.Neutral, GameSprites.Palette, null,
            new Vector2(1f * step, rowY), new Vector2(round, round), ctrl.OnTouchBtnTheme);
        ctrl.themeImage = theme.icon.sceneObject;
        theme.root.AddComponent<UIShaker>();
        Button(btns.transform, "ProfileBtn", ButtonLook.Neutral, ProfileLayout.Person, null,
            new Vector2(2f * step, rowY), new Vector2(round, round), ProfileLayout.OpenProfile);
        // The order must follow the buttons from left to right, since a caption finds its column
        // by index alone: (i - 2) * 166 gives -332 for SOUND, 0 for SCORES and 332 for PROFILE.
        string[] captions = { "SOUND", "RATE", "SCORES", "THEMES", "PROFILE" };
        for (int i = 0; i < captions.Length; i++)
            Label(btns.transform, captions[i] + "Caption", captions[i], new Vector2((i - 2f) * step, captionY), new Vector2(step - 6f, 60f),
                36f, InkMuted, true);

        // the keys still start on the way on, not on the challenge above it
        DailyChallengeButton.FocusFirst(root, btns.transform.Find("RestartBtn"));

        // five coins around the reward button, flying together to the balance
        var coins = Node(container.transform, "AnimCoins", new Vector2(0f, ActionsY + MenuGameOverCtrl.BtnsContainerPosYIfNoRewardBtn), new Vector2(300f, 200f));
        // The coins' parent is placed at ActionsY plus the reward's own offset. It hangs from the
        // container rather than from Actions, so both offsets have to be added to land on the
        // reward button.
        for (int i = 0; i < CoinOffsets.Length; i++)
            Picture(coins.transform, "Coin" + i, GameSprites.Coin, Color.White, CoinOffsets[i], new Vector2(90f, 90f));
        // Hidden until the controller needs them; their starting places stay as laid out here.
        coins.SetActive(false);
        ctrl.animCoins = coins;

        // A sibling of the container, drawn over all of it. It has the backdrop's colour at zero
        // alpha, so raising the alpha fades the screen into that same colour.
        var cover = Backdrop(root.transform, "Cover", Color.FromHex("#0E1330").WithAlpha(0f));
        ctrl.cover = cover;
        return ctrl;
    }

    /// <summary>
    /// Height of the actions group from the screen's centre. The flying coins use it as well, so
    /// the two stay aligned when it changes.
    /// </summary>
    private const float ActionsY = -378f;

    /// <summary>
    /// Offsets from the centre of the coins' node. The length of this array also decides how many
    /// coins are built.
    /// </summary>
    private static readonly Vector2[] CoinOffsets =
    {
        new(-110f, 10f), new(-50f, 50f), new(10f, -20f), new(70f, 40f), new(120f, -10f),
    };

    // ----- continue -----

    private static MenuContinueCtrl BuildContinue(Transform parent)
    {
        var root = Stretched(parent, "MenuContinue");
        var ctrl = root.AddComponent<MenuContinueCtrl>();
        // nothing under the dialog takes a touch while it appears
        Backdrop(root.transform, "Blocker", Color.Clear);

        // the board shows through, dimmed, so the player can judge whether a continue is worth it
        ctrl.boardDim = Backdrop(root.transform, "BoardDim", Color.FromHex("#0E1330").WithAlpha(MenuContinueCtrl.BoardDimAlpha));
        // An empty holder for the card, beside the board's dim rather than around it: a fade to
        // full opacity that reached the dim would hide the board.
        var bg = Stretched(root.transform, "Bg");
        ctrl.bg = bg;

        // the dialog fades its parts to full opacity, so nothing under the background may be translucent
        var card = Card(bg.transform, "Card", new Vector2(0f, 40f), new Vector2(880f, 1180f), null, true);
        // The card's solid edge is a sibling under Bg, not a child, so this reference covers the
        // card and its contents without the edge.
        ctrl.card = card.sceneObject;
        Label(card.transform, "Title", "CONTINUE?", new Vector2(0f, 475f), new Vector2(800f, 120f), TitleSize, Ink, true);
        Label(card.transform, "Hint", "Watch a video to keep this board", new Vector2(0f, 385f), new Vector2(800f, 70f), 44f, InkMuted);

        // The timer and the waiting panel share the same centre and both start hidden, leaving the
        // controller to show the one that fits.
        var timer = Node(card.transform, "Timer", new Vector2(0f, 95f), new Vector2(400f, 400f));
        Picture(timer.transform, "Track", GameSprites.Ring, TrackColor, Vector2.Zero, new Vector2(400f, 400f));
        // Same size and place as the track and created after it, so the grey track shows wherever
        // the coloured ring is not filled.
        var ring = Picture(timer.transform, "Ring", GameSprites.Ring, Color.FromHex("#FF4FA3"), Vector2.Zero, new Vector2(400f, 400f));
        // The ring has to be of the Filled type for the radial settings below to shape it; Picture
        // leaves the type untouched.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillClockwise = false;
        ctrl.filledTimerImage = ring;
        Picture(timer.transform, "Video", GameSprites.Play, Ink, new Vector2(12f, 0f), new Vector2(150f, 150f));
        timer.SetActive(false);

        var waiting = Node(card.transform, "WaitingPanel", new Vector2(0f, 95f), new Vector2(800f, 440f));
        Picture(waiting.transform, "Ring", GameSprites.Ring, TrackColor, new Vector2(0f, 60f), new Vector2(220f, 220f));
        Picture(waiting.transform, "Video", GameSprites.Play, TrackColor, new Vector2(8f, 60f), new Vector2(80f, 80f));
        Label(waiting.transform, "Text", "Loading video…", new Vector2(0f, -120f), new Vector2(760f, 100f), BodySize, InkMuted, true);
        ctrl.waitingPanel = waiting;
        waiting.SetActive(false);

        // Two CONTINUE buttons occupy the same place and differ in their handler: this one goes
        // through the video, the next one continues without it. Only one should be active at a
        // time, so the free one starts off.
        var withAds = Button(card.transform, "WithAdsBtn", ButtonLook.Primary, GameSprites.Play, "CONTINUE",
            new Vector2(0f, -215f), new Vector2(700f, 170f), ctrl.OnTouchBtn_WatchAds, null, ButtonTextSize, true);
        ctrl.withAdsBtn = withAds.root;
        var free = Button(card.transform, "FreeAdsBtn", ButtonLook.Primary, null, "CONTINUE",
            new Vector2(0f, -215f), new Vector2(700f, 170f), ctrl.OnTouchBtn_YesContinue, null, ButtonTextSize, true);
        ctrl.freeAdsBtn = free.root;
        free.root.SetActive(false);

        // the message has the room between the two buttons to itself
        var noAds = Pill(card.transform, "NoAdsToShow", DangerColor, new Vector2(0f, -375f), new Vector2(700f, 90f));
        Label(noAds.transform, "Text", "No video right now, try again", Vector2.Zero, new Vector2(680f, 90f), 40f, InkLight, true);
        ctrl.noAdsToShow = noAds.sceneObject;
        noAds.sceneObject.SetActive(false);

        // Like the other buttons on this card it is built opaque, with a solid edge in place of
        // the translucent shadow, because of the fade to full opacity.
        var close = Button(card.transform, "CloseBtn", ButtonLook.Quiet, null, "NO, THANKS",
            new Vector2(0f, -502f), new Vector2(460f, 110f), ctrl.OnTouchBtn_Close, null, 46f, true);
        ctrl.closeBtn = close.root;
        return ctrl;
    }

    // ----- congratulations -----

    private static MenuCongratsCtrl BuildCongrats(Transform parent)
    {
        var root = Stretched(parent, "MenuCongrats");
        var ctrl = root.AddComponent<MenuCongratsCtrl>();
        // Placed on the root, so the group takes in the dim, the popup and the loading text
        // together.
        ctrl.canvasGroup = root.AddComponent<CanvasGroup>();
        Backdrop(root.transform, "Dim", Dim);

        var popup = Card(root.transform, "Popup", new Vector2(0f, 60f), new Vector2(880f, 860f));
        ctrl.popup = popup.sceneObject;
        Picture(popup.transform, "Glow", GameSprites.Circle, Color.FromHex("#FFF3D6"), new Vector2(0f, 225f), new Vector2(300f, 300f));
        Picture(popup.transform, "Trophy", GameSprites.Trophy, Gold, new Vector2(0f, 225f), new Vector2(210f, 210f));
        // This text and the speed-up line are separate objects, so the second can appear without
        // the first being laid out again.
        ctrl.congratsTxt = Label(popup.transform, "CongratsTxt", "Congratulations!\nYou have achieved 2048.",
            new Vector2(0f, -40f), new Vector2(820f, 220f), 62f, Ink, true);
        // Fits between the message and the OK button: it ends at y -200 and the button begins at
        // -220. Hidden by default.
        ctrl.speedUpTxt = Label(popup.transform, "SpeedUpTxt", "The blocks speed up!", new Vector2(0f, -165f), new Vector2(820f, 70f), 42f, Gold, true);
        ctrl.speedUpTxt.sceneObject.SetActive(false);
        Button(popup.transform, "OkBtn", ButtonLook.Primary, null, "OK", new Vector2(0f, -300f), new Vector2(520f, 160f), ctrl.OnClickOK);

        // A child of the root, not of the popup, whose foot is at y -370. The text therefore
        // stands on the dim, below the card.
        var loading = Label(root.transform, "Loading", "Loading…", new Vector2(0f, -560f), new Vector2(600f, 80f), BodySize, InkMuted, true);
        ctrl.loading = loading.sceneObject;
        loading.sceneObject.SetActive(false);
        return ctrl;
    }

    // ----- rate -----

    private static MenuRateCtrl BuildRate(Transform parent)
    {
        var root = Stretched(parent, "MenuRate");
        var ctrl = root.AddComponent<MenuRateCtrl>();
        Backdrop(root.transform, "Dim", Dim);

        // laid out from the card's top edge, so the card can lose its foot when Never is hidden
        const float full = 1030f, neverRoom = 130f;
        // The shadow is taken out as well, because CardFit has to resize both or the shadow would
        // stick out under a shortened card.
        var card = Card(root.transform, "Card", new Vector2(0f, 40f), new Vector2(880f, full), out var cardShadow);
        var c = card.transform;
        var top = new Vector2(0.5f, 1f);
        // i - 2 centres the five stars on the card: their x runs from -260 to 260 in steps of 130,
        // leaving 20 between stars 110 wide.
        for (int i = 0; i < 5; i++)
            Picture(c, "Star" + i, GameSprites.Star, Gold, new Vector2((i - 2) * 130f, -125f), new Vector2(110f, 110f), top);
        Label(c, "Title", "ENJOYING UPSHOT?", new Vector2(0f, -280f), new Vector2(820f, 100f), 70f, Ink, true, TextAnchor.MiddleCenter, top);
        Label(c, "Body", "A rating helps other players\nfind the game.", new Vector2(0f, -410f), new Vector2(820f, 140f), 46f, InkMuted,
            false, TextAnchor.MiddleCenter, top);
        Button(c, "RateBtn", ButtonLook.Reward, GameSprites.Star, "RATE NOW", new Vector2(0f, -590f), new Vector2(680f, 160f), ctrl.OnClickRate, top);
        Button(c, "LaterBtn", ButtonLook.Neutral, null, "LATER", new Vector2(0f, -765f), new Vector2(680f, 130f), ctrl.OnClickLater, top, 52f);
        var never = Button(c, "NeverBtn", ButtonLook.Quiet, null, "NEVER ASK AGAIN", new Vector2(0f, -905f), new Vector2(680f, 100f), ctrl.OnClickNever, top, 40f);
        // CardFit's Fit returns early while card or optional is null, so the component can be
        // attached first and given its fields afterwards.
        var fit = card.sceneObject.AddComponent<CardFit>();
        fit.card = card.rectTransform;
        fit.shadow = cardShadow.rectTransform;
        fit.optional = never.root;
        fit.fullHeight = full;
        // With the last button hidden the card is 1030 - 130 = 900 high. LATER ends 830 below the
        // top, which leaves 70 at the foot, close to the 75 under NEVER ASK AGAIN at full height.
        // Moving either button means adjusting this value.
        fit.trim = neverRoom;
        ctrl.neverRateBtn = never.root;
        return ctrl;
    }

    // ----- pause (keeps its own colours) -----

    private static MenuPauseCtrl BuildPause(Transform parent)
    {
        var root = Stretched(parent, "MenuPause");
        var ctrl = root.AddComponent<MenuPauseCtrl>();
        Backdrop(root.transform, "Dim", Dim);

        var card = Card(root.transform, "Card", new Vector2(0f, 40f), new Vector2(820f, 1160f));
        Label(card.transform, "Title", "PAUSED", new Vector2(0f, 460f), new Vector2(720f, 120f), TitleSize, Ink, true);
        // A square button without a label gets a round face. Its icon would be half the height,
        // 140 here, but Button caps it at 96.
        Button(card.transform, "ResumeBtn", ButtonLook.Primary, GameSprites.Play, null, new Vector2(0f, 175f), new Vector2(280f, 280f), ctrl.OnTouchBtnResume);
        Label(card.transform, "ResumeCaption", "RESUME", new Vector2(0f, -15f), new Vector2(400f, 60f), CaptionSize, InkMuted, true);

        // Four columns have no middle one, so they sit at -1.5, -0.5, 0.5 and 1.5 steps: -285,
        // -95, 95 and 285. The outer buttons reach 360, inside the card's half width of 410.
        const float pauseStep = 190f, rowY = -165f, captionY = -280f;
        var sound = Button(card.transform, "SoundBtn", ButtonLook.Neutral, GameSprites.SoundOn, null,
            new Vector2(-1.5f * pauseStep, rowY), new Vector2(150f, 150f), ctrl.OnTouchBtnSound);
        sound.root.GetComponent<ZoomButtonCtrl>().actAtPress = true;
        ctrl.soundOnImg = sound.icon;
        ctrl.soundOffImg = Picture(sound.root.transform, "IconOff", GameSprites.SoundOff, Ink, Vector2.Zero, sound.icon.rectTransform.sizeDelta);
        Label(card.transform, "SoundCaption", "SOUND", new Vector2(-1.5f * pauseStep, captionY), new Vector2(pauseStep - 6f, 60f), CaptionSize, InkMuted, true);
        var themes = Button(card.transform, "ThemeBtn", ButtonLook.Neutral, GameSprites.Palette, null,
            new Vector2(-0.5f * pauseStep, rowY), new Vector2(150f, 150f), ctrl.OnTouchBtnTheme);
        // The same component as on the game over screen's theme button, but with its animation
        // switched off here.
        themes.root.AddComponent<UIShaker>().enableAnimate = false;
        Label(card.transform, "ThemeCaption", "THEMES", new Vector2(-0.5f * pauseStep, captionY), new Vector2(pauseStep - 6f, 60f), CaptionSize, InkMuted, true);
        var pauseBoard = Button(card.transform, "LeaderboardBtn", ButtonLook.Neutral, GameSprites.Trophy, null,
            new Vector2(0.5f * pauseStep, rowY), new Vector2(150f, 150f), NoAction);
        pauseBoard.root.AddComponent<Leaderboardbtn>();
        Label(card.transform, "LeaderboardCaption", "SCORES", new Vector2(0.5f * pauseStep, captionY), new Vector2(pauseStep - 6f, 60f), CaptionSize, InkMuted, true);
        Button(card.transform, "ProfileBtn", ButtonLook.Neutral, ProfileLayout.Person, null,
            new Vector2(1.5f * pauseStep, rowY), new Vector2(150f, 150f), ProfileLayout.OpenProfile);
        Label(card.transform, "ProfileCaption", "PROFILE", new Vector2(1.5f * pauseStep, captionY), new Vector2(pauseStep - 6f, 60f), CaptionSize, InkMuted, true);

        // The settings dialog does not exist yet when the pause is built, so the handler is a
        // method that looks it up on the click.
        Button(card.transform, "SettingsBtn", ButtonLook.Neutral, null, "SETTINGS",
            new Vector2(-185f, -410f), new Vector2(350f, 120f), OpenSettings, null, CaptionSize);
        Button(card.transform, "RestartBtn", ButtonLook.Neutral, null, "RESTART",
            new Vector2(185f, -410f), new Vector2(350f, 120f), ctrl.OnTouchBtnRestart, null, CaptionSize);
        // under the card, clear of its foot
        DailyChallengeButton.Add(card.transform, new Vector2(0f, -660f));
        // small, for a player who reports a fault to say which build it was
        if (!string.IsNullOrEmpty(Application.version))
            Label(card.transform, "Version", "v" + Application.version, new Vector2(0f, -515f), new Vector2(400f, 40f), 28f, InkMuted);

        // Created after the pause card and with a backdrop of its own, so while it is open it
        // draws over the pause controls and keeps touches from them.
        var confirm = Stretched(root.transform, "RestartConfirm");
        Backdrop(confirm.transform, "Dim", Dim);
        var ask = Card(confirm.transform, "Card", new Vector2(0f, 40f), new Vector2(900f, 520f));
        Picture(ask.transform, "Icon", GameSprites.Restart, DangerColor, new Vector2(0f, 150f), new Vector2(110f, 110f));
        // The wording comes from a constant on the controller, so the question is changed there
        // and not here.
        Label(ask.transform, "Question", MenuPauseCtrl.RestartQuestion, new Vector2(0f, 20f), new Vector2(860f, 100f), 50f, Ink, true);
        Button(ask.transform, "ConfirmBtn", ButtonLook.Danger, null, "RESTART", new Vector2(-190f, -150f), new Vector2(340f, 150f), ctrl.OnTouchBtnConfirmRestart, null, 52f);
        Button(ask.transform, "CancelBtn", ButtonLook.Neutral, null, "CANCEL", new Vector2(190f, -150f), new Vector2(340f, 150f), ctrl.OnTouchBtnCancelRestart, null, 52f);
        // The whole layer, dim included, is handed to the controller, so switching this one object
        // opens or closes the question.
        ctrl.restartConfirm = confirm;
        confirm.SetActive(false);
        return ctrl;
    }

    // ----- settings (keeps its own colours, as the pause does) -----

    private static void OpenSettings()
    {
        // The hub is looked up at the moment of the click, and the click does nothing when there
        // is no hub or it has no settings dialog.
        var menu = MenuCtrl.Instance;
        if (menu != null && menu.menuSettings != null) menu.menuSettings.Show();
    }

    /// <summary>
    /// Rows are placed from the card's top edge with negative y, unlike the pause card, which
    /// counts from its centre. The card is 1400 high and the last buttons end at -1300, so a
    /// further row needs a taller card or a new spacing.
    /// </summary>
    private static MenuSettingsCtrl BuildSettings(Transform parent)
    {
        var root = Stretched(parent, "MenuSettings");
        var ctrl = root.AddComponent<MenuSettingsCtrl>();
        Backdrop(root.transform, "Dim", Dim);

        var card = Card(root.transform, "Card", new Vector2(0f, 40f), new Vector2(920f, 1400f)).transform;
        Label(card, "Title", "SETTINGS", new Vector2(0f, -105f), new Vector2(800f, 120f), TitleSize, Ink, true, TextAnchor.MiddleCenter, Top);

        // The row helpers build the controls and return only the part that changes: the percentage
        // text for a volume, a SettingToggle for a switch.
        ctrl.effectsValue = VolumeRow(card, "Effects", "EFFECTS", -265f, ctrl.OnClickEffectsDown, ctrl.OnClickEffectsUp);
        ctrl.musicValue = VolumeRow(card, "Music", "MUSIC", -410f, ctrl.OnClickMusicDown, ctrl.OnClickMusicUp);
        ctrl.reducedMotion = ToggleRow(card, "ReducedMotion", "REDUCED MOTION", -555f, ctrl.OnClickReducedMotion);
        ctrl.screenShake = ToggleRow(card, "ScreenShake", "SCREEN SHAKE", -700f, ctrl.OnClickScreenShake);
        ctrl.colourBlind = ToggleRow(card, "ColourBlind", "COLOUR-BLIND MODE", -835f, ctrl.OnClickColourBlind);
        // Uses the x and width of the toggle captions, so its left edge lines up with theirs at
        // -410.
        Label(card, "ColourBlindHint", ColourBlindHint, new Vector2(-100f, -905f), new Vector2(620f, 50f), 32f, InkMuted,
            false, TextAnchor.MiddleLeft, Top);

        Button(card, "HowToBtn", ButtonLook.Neutral, null, "HOW TO PLAY", new Vector2(-215f, -1050f), new Vector2(400f, 120f), ctrl.OnClickHowTo, Top, 44f);
        Button(card, "CreditsBtn", ButtonLook.Neutral, null, "CREDITS", new Vector2(215f, -1050f), new Vector2(400f, 120f), ctrl.OnClickCredits, Top, 44f);
        // Only the root of this button is kept, so its face, shadow and label can be switched as
        // one.
        ctrl.quitBtn = Button(card, "QuitBtn", ButtonLook.Quiet, null, "QUIT", new Vector2(-215f, -1230f), new Vector2(400f, 140f), ctrl.OnClickQuit, Top, 50f).root;
        Button(card, "DoneBtn", ButtonLook.Primary, null, "DONE", new Vector2(215f, -1230f), new Vector2(400f, 140f), ctrl.OnClickClose, Top);

        // The two overlays are built after the settings card and under the root, so their dims
        // cover the card and they draw over it.
        ctrl.howTo = Overlay(root.transform, "HowTo", "HOW TO PLAY", BattleLayout.HowToLines, ctrl.OnClickCloseHowTo, 46f);
        ctrl.credits = Overlay(root.transform, "Credits", "CREDITS", CreditLines(), ctrl.OnClickCloseCredits, 36f);
        return ctrl;
    }

    // the colours of BEACON, which a player may not own yet, so the hint says what they do rather than whose they are
    public const string ColourBlindHint = "Block colours every eye tells apart";

    /// <summary>
    /// Left-aligned captions start at -100 - 310 = -410 and end at 210, which is 27 short of the
    /// toggle button's left edge at 237.
    /// </summary>
    private const float RowLabelX = -100f, RowLabelWidth = 620f;

    /// <summary>
    /// Builds one row of caption, minus, value and plus, and returns the value text for the
    /// controller to write. The 100% is only the text it is built with; the buttons merely call the
    /// given actions and do not touch the number.
    /// </summary>
    private static Text VolumeRow(Transform card, string name, string caption, float y, Action down, Action up)
    {
        // Narrower than a toggle's caption, as the minus button starts at 70, but -220 - 190 gives
        // the same left edge of -410.
        Label(card, name + "Caption", caption, new Vector2(-220f, y), new Vector2(380f, 80f), 46f, Ink, true, TextAnchor.MiddleLeft, Top);
        // The sign is passed as a label, so although the button is square it keeps the rounded
        // panel face, not the round one.
        var minus = Button(card, name + "DownBtn", ButtonLook.Neutral, null, "–", new Vector2(125f, y), new Vector2(110f, 110f), down, Top, 60f);
        minus.button.actAtPress = true;
        // The value has 112 units between the buttons, from 192 to 304, with about 12 free on
        // either side. A longer text needs a smaller font.
        var value = Label(card, name + "Value", "100%", new Vector2(248f, y), new Vector2(112f, 80f), 38f, Ink, true, TextAnchor.MiddleCenter, Top);
        var plus = Button(card, name + "UpBtn", ButtonLook.Neutral, null, "+", new Vector2(372f, y), new Vector2(110f, 110f), up, Top, 60f);
        plus.button.actAtPress = true;
        return value;
    }

    /// <summary>
    /// The whole row's state is shown by one button that carries its word and colour. A click only
    /// runs the given action; the returned toggle holds what is needed to repaint the button.
    /// </summary>
    private static SettingToggle ToggleRow(Transform card, string name, string caption, float y, Action toggle)
    {
        Label(card, name + "Caption", caption, new Vector2(RowLabelX, y), new Vector2(RowLabelWidth, 80f), 46f, Ink, true, TextAnchor.MiddleLeft, Top);
        var btn = Button(card, name + "Btn", ButtonLook.Neutral, null, "OFF", new Vector2(332f, y), new Vector2(190f, 100f), toggle, Top, 44f);
        btn.button.actAtPress = true;
        // Pairs the button's face and label with their colours for both states: white on green
        // when on, muted ink on light grey when off.
        return new SettingToggle
        {
            face = btn.background, label = btn.label,
            onFace = PrimaryColor, offFace = NeutralColor, onInk = InkLight, offInk = InkMuted,
        };
    }

    /// <summary>A card of lines over the settings, with a way back.</summary>
    private static SceneObject Overlay(Transform parent, string name, string title, string[] lines, Action back, float fontSize)
    {
        // The overlay is a full layer of its own, with a dim that keeps touches off the settings
        // card underneath.
        var root = Stretched(parent, name);
        Backdrop(root.transform, "Dim", Dim);
        float lineHeight = fontSize * 1.55f;
        // 260 is kept for the title and 200 for the back button, and the lines fill the space
        // between. Nine lines at size 36 are 55.8 each, so the card is 260 + 502.2 + 200 = 962.2
        // high. The height is not capped, so many more lines would outgrow the screen.
        float height = 260f + lines.Length * lineHeight + 200f;
        var card = Card(root.transform, "Card", new Vector2(0f, 40f), new Vector2(960f, height)).transform;
        Label(card, "Title", title, new Vector2(0f, -100f), new Vector2(860f, 110f), 72f, Ink, true, TextAnchor.MiddleCenter, Top);
        // A line that starts with a space is drawn in muted ink, as a note to the line above it;
        // the space stays in the text. Lines do not wrap into extra room, since each gets exactly
        // one line height.
        for (int i = 0; i < lines.Length; i++)
            Label(card, "Line" + i, lines[i], new Vector2(0f, -220f - i * lineHeight), new Vector2(900f, lineHeight), fontSize,
                lines[i].StartsWith(' ') ? InkMuted : Ink, false, TextAnchor.MiddleCenter, Top);
        // Anchored to the card's bottom edge, so it stays 110 above the foot however many lines
        // make the card taller.
        Button(card, "BackBtn", ButtonLook.Primary, null, "BACK", new Vector2(0f, 110f), new Vector2(420f, 130f), back, new Vector2(0.5f, 0f));
        // The input layer gets the same action as the button, so going back by either way closes
        // the overlay through the same handler.
        var layer = root.AddComponent<InputLayer>();
        layer.onBack = back;
        root.SetActive(false);
        return root;
    }

    /// <summary>What the game is made with, and under which terms; the release carries the full texts.</summary>
    public static string[] CreditLines()
    {
        // The "v" is added only when there is a version, so the first line never ends in a bare
        // letter.
        string version = string.IsNullOrEmpty(Application.version) ? "" : " v" + Application.version;
        // The leading spaces are meaningful: Overlay uses them to mute a line. Adding an entry
        // makes the credits card taller by itself.
        return new[]
        {
            "Upshot" + version,
            " made with, under their own terms:",
            "raylib and Raylib-cs: zlib licence",
            " © 2013-2024 Ramon Santamaria and contributors",
            "SQLite: in the public domain",
            "SQLitePCLRaw: Apache 2.0, © SourceGear",
            ".NET, Microsoft.Data.Sqlite: MIT licence",
            " © .NET Foundation and Contributors",
            " The full texts: THIRD-PARTY-NOTICES.txt",
        };
    }

    // ----- theme shop: its own layout fills this object -----

    private static MenuThemeCtrl BuildThemeShop(Transform parent)
    {
        var root = Stretched(parent, "MenuTheme");
        // The controller comes first because the layout takes it as its argument and builds the
        // shop from there.
        var shop = root.AddComponent<MenuThemeCtrl>();
        ThemeShopLayout.Build(shop);
        return shop;
    }

    /// <summary>The hub's short message: a dark pill near the bottom, over every dialog, taking no touches.</summary>
    private static Text BuildNotice(Transform parent)
    {
        // Anchored to the bottom centre of the screen and raised by 300, so its height above the
        // foot is the same on every screen shape.
        var pill = Pill(parent, "Notice", new Color(0.08f, 0.09f, 0.14f, 0.92f), new Vector2(0f, 300f), new Vector2(900f, 110f), new Vector2(0.5f, 0f));
        pill.raycastTarget = false;
        var text = Label(pill.transform, "Text", "", Vector2.Zero, new Vector2(860f, 110f), 42f, Color.White, true);
        // The pill is hidden but the text is what gets returned, so showing a notice means
        // activating the text's parent as well as setting the words.
        pill.sceneObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// Passed to the leaderboard buttons of the game over and pause dialogs, where the click itself
    /// has nothing to run.
    /// </summary>
    private static void NoAction() { }
}
