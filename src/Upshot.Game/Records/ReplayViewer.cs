using System.Globalization;
using System.Numerics;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Rules;
using Upshot.Scenes;

namespace Upshot.Records;

/// <summary>
/// The controls of a replay in the window, under the board where the banner would be: pause and
/// play, 1×, 2× and 4×, one turn at a time, a bar of how far the game has come and its turn count,
/// and every key written out. The speed is the game's time scale, so the battle's own clock and
/// animations follow it; a step plays until the next shot's turn has settled and pauses there.
/// Keys: Space or P pause and play, 1, 2 and 4 the speeds, Right one turn, Escape quits.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public const int CanvasOrder = 15000;
    private const float StripHeight = 176f;

    private ReplayDirector director;
    private float speed = 1f;
    private bool paused;
    private int stepFromTurns = -1;
    /// <summary>The tick before the shot after the stepped one: a step stops there at the latest, so it never runs into the next turn.</summary>
    private long stepStopTick = long.MaxValue;
    private Text turnText, stateText;
    private Image bar;
    private DialogButton playButton;
    private readonly DialogButton[] speedButtons = new DialogButton[3];
    private static readonly float[] Speeds = { 1f, 2f, 4f };
    private int shownTurns = -1, shownState = -1;

    /// <summary>What the strip says the replay is doing, beside its speed.</summary>
    private enum ReplayState { Playing, OneTurn, Paused, Ended }

    private BattleCtrl headerHiddenFor;

    /// <summary>The controls of the replay in the window, or null.</summary>
    public static ReplayViewer Current { get; private set; }

    public float Speed => speed;
    public bool IsPaused => paused;

    /// <summary>Builds the controls over every scene of the replay <paramref name="director"/> plays.</summary>
    public static ReplayViewer Attach(ReplayDirector director)
    {
        var root = SceneObject.NewUI("ReplayControls");
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        var viewer = root.AddComponent<ReplayViewer>();
        viewer.director = director;
        viewer.Build(root.transform);
        Current = viewer;
        return viewer;
    }

    private void Build(Transform canvas)
    {
        // below the bullet, where the banner would be: the board and the bullet stay in sight
        var strip = DialogWidgets.Node(canvas, "Strip", new Vector2(0f, StripHeight * 0.5f), new Vector2(1060f, StripHeight), new Vector2(0.5f, 0f));
        // a soft shadow sets the strip off a light board as well as a dark one
        DialogWidgets.Card(strip.transform, "Card", new Vector2(0f, -10f), new Vector2(1060f, StripHeight + 20f));

        turnText = DialogWidgets.Label(strip.transform, "Turns", "", new Vector2(-370f, 56f), new Vector2(280f, 44f), 30f,
            DialogWidgets.Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        stateText = DialogWidgets.Label(strip.transform, "State", "", new Vector2(380f, 56f), new Vector2(260f, 44f), 26f,
            DialogWidgets.InkMuted, bold: true, alignment: TextAnchor.MiddleRight);
        var track = DialogWidgets.Pill(strip.transform, "Track", DialogWidgets.NeutralColor, new Vector2(10f, 56f), new Vector2(BarWidth + 12f, 22f));
        track.raycastTarget = false;
        // the bar grows from its left end, its width the share of the game played
        bar = DialogWidgets.Picture(strip.transform, "Progress", GameSprites.Square, DialogWidgets.PrimaryColor,
            new Vector2(10f - BarWidth * 0.5f, 56f), new Vector2(0f, 12f));
        bar.rectTransform.pivot = new Vector2(0f, 0.5f);
        bar.raycastTarget = false;

        playButton = KeyButton(strip.transform, "PlayPause", ButtonLook.Primary, GameSprites.Pause, "Pause", "Space or P", -400f, 200f, TogglePause);
        for (int i = 0; i < Speeds.Length; i++)
        {
            float s = Speeds[i];
            string key = s.ToString("0", CultureInfo.InvariantCulture);
            speedButtons[i] = KeyButton(strip.transform, "Speed" + key, ButtonLook.Neutral, null, SpeedName(s), "key " + key, -195f + i * 195f, 170f, () => SetSpeed(s));
        }
        KeyButton(strip.transform, "Step", ButtonLook.Neutral, null, "One turn", "\u2192 key", 400f, 200f, StepOneTurn);
        // watched from the profile: the way back, where the hidden pause control stood
        if (InGameReplay.IsWatching)
            DialogWidgets.Button(canvas, "Back", ButtonLook.Neutral, GameSprites.Close, null, new Vector2(-85f, -105f), new Vector2(110f, 110f),
                InGameReplay.Return, new Vector2(1f, 1f));
    }

    private const float BarWidth = 420f;

    /// <summary>A button with its key written under its label, so every key is on the screen.</summary>
    private static DialogButton KeyButton(Transform parent, string name, ButtonLook look, Sprite icon, string label, string key, float x, float width, Action onClick)
    {
        var b = DialogWidgets.Button(parent, name, look, icon, label, new Vector2(x, -30f), new Vector2(width, 92f), onClick, fontSize: 32f, opaque: true);
        if (b.label) b.label.rectTransform.anchoredPosition += new Vector2(0f, 12f);
        if (b.icon) b.icon.rectTransform.anchoredPosition += new Vector2(0f, 12f);
        DialogWidgets.Label(b.root.transform, "Key", key, new Vector2(0f, -26f), new Vector2(width - 16f, 30f), 22f,
            look == ButtonLook.Primary ? DialogWidgets.InkLight : DialogWidgets.InkMuted);
        return b;
    }

    private static string SpeedName(float s) => s.ToString("0", CultureInfo.InvariantCulture) + "\u00d7";

    public void TogglePause()
    {
        paused = !paused;
        stepFromTurns = -1;
        Apply();
    }

    public void SetSpeed(float s)
    {
        speed = s;
        Apply();
    }

    /// <summary>
    /// Plays on, at 1×, until the next shot has been fired and its turn has settled, then pauses;
    /// a player who fired again before the turn settled is stopped just before that shot.
    /// </summary>
    public void StepOneTurn()
    {
        var battle = director != null ? director.Battle : null;
        if (battle is null || director.IsDone) return;
        stepFromTurns = battle.Model.Turns;
        stepStopTick = long.MaxValue;
        var inputs = director.Record.Inputs;
        long now = battle.Model.Tick;
        bool passedNext = false;
        for (int i = 0; i < inputs.Length; i++)
        {
            if (inputs[i].Kind != InputKind.Fire || inputs[i].Tick < now) continue;
            if (passedNext) { stepStopTick = inputs[i].Tick - 1; break; }
            passedNext = true;
        }
        paused = false;
        Apply();
    }

    private void Apply()
    {
        Time.timeScale = ExpectedScale;
        ShowSpeed();
    }

    // a step plays a tick a frame, so it can stop on the very tick it should
    private float ExpectedScale => director != null && director.IsDone ? 0f : paused ? 0f : stepFromTurns >= 0 ? 1f : speed;

    private void ShowSpeed()
    {
        if (playButton.label) playButton.label.text = paused ? "Play" : "Pause";
        if (playButton.icon) playButton.icon.sprite = paused ? GameSprites.Play : GameSprites.Pause;
        for (int i = 0; i < Speeds.Length; i++)
        {
            bool on = Speeds[i] == speed;
            speedButtons[i].background.color = DialogWidgets.FaceColor(on ? ButtonLook.Primary : ButtonLook.Neutral);
            if (speedButtons[i].label) speedButtons[i].label.color = DialogWidgets.InkOn(on ? ButtonLook.Primary : ButtonLook.Neutral);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(BattleCtrl.PauseKey)) TogglePause();
        if (Input.GetKeyDown(KeyCode.Alpha1)) SetSpeed(1f);
        if (Input.GetKeyDown(KeyCode.Alpha2)) SetSpeed(2f);
        if (Input.GetKeyDown(KeyCode.Alpha4)) SetSpeed(4f);
        if (Input.GetKeyDown(KeyCode.RightArrow)) StepOneTurn();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // a replay watched from the profile goes back to the game; one from the command line ends the program
            if (InGameReplay.IsWatching) InGameReplay.Return();
            else Application.Quit();
            return;
        }

        var battle = director != null ? director.Battle : null;
        if (battle is not null && !ReferenceEquals(battle, headerHiddenFor)) HideHeaderPause(battle);
        if (stepFromTurns >= 0 && battle is not null && battle.Model.Turns > stepFromTurns
            && (IsSettled(battle.Model) || battle.Model.Tick >= stepStopTick))
        {
            stepFromTurns = -1;
            paused = true;
            Apply();
        }
        if (director != null && director.IsDone && Time.timeScale != 0f) Time.timeScale = 0f;
        // the header's pause control opens the battle's own pause dialog, which sets the time
        // scale as it closes: once it is closed, the replay's speed holds again
        else if (battle is not null && battle.CurGameState != GameSate.Pause && Time.timeScale != ExpectedScale) Apply();
        ShowProgress(battle);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>The play screen's pause control would open the battle's pause dialog over a replay: these controls pause it.</summary>
    private void HideHeaderPause(BattleCtrl battle)
    {
        headerHiddenFor = battle;
        var hub = Upshot.Dialogs.MenuCtrl.Instance;
        var look = hub ? hub.GetComponentInParent<BattleLook>() : null;
        if (look && look.pauseIcon) look.pauseIcon.sceneObject.SetActive(false);
    }

    private static bool IsSettled(BattleModel m) => (m.State == ModelState.Ready || m.State == ModelState.Standing || m.IsOver) && !m.IsJumping;

    private void ShowProgress(BattleCtrl battle)
    {
        if (director == null) return;
        float width = BarWidth * director.Progress;
        var rt = bar.rectTransform;
        if (rt.sizeDelta.X != width) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        int turns = battle is not null ? battle.Model.Turns : 0;
        if (turns != shownTurns)
        {
            shownTurns = turns;
            turnText.text = "Turn " + turns.ToString(CultureInfo.InvariantCulture) + " of " + director.Record.Claimed.Turns.ToString(CultureInfo.InvariantCulture);
        }
        var state = director.IsDone ? ReplayState.Ended : paused ? ReplayState.Paused : stepFromTurns >= 0 ? ReplayState.OneTurn : ReplayState.Playing;
        // the text is made only when it changes: a replay's frame makes no garbage
        int shown = (int)state * 10 + Array.IndexOf(Speeds, speed);
        if (shown != shownState)
        {
            shownState = shown;
            string esc = InGameReplay.IsWatching ? "  \u00b7  Esc: back" : "  \u00b7  Esc quits";
            stateText.text = state switch
            {
                ReplayState.Ended => director.Matches ? "The end, as recorded" + esc : "The end" + esc,
                ReplayState.Paused => "Paused" + esc,
                ReplayState.OneTurn => "One turn" + esc,
                _ => "Playing " + SpeedName(speed) + esc,
            };
        }
    }
}
