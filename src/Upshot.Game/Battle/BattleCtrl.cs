using System.Numerics;
using Upshot.Animation;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Rules;
using Upshot.Services;

namespace Upshot.Battle;

/// <summary>
/// The one controller of the battle: it shows the game its rules model plays (<see cref="Model"/>:
/// the board, the bullet, the score, the board's motion), turns the touches into the model's
/// inputs, and opens the dialogs. This part holds the screen's state, the start-up, the per-frame
/// loop, pause and the doors to the dialogs; the other parts of the class hold the clock, the grid,
/// the shots, the merges, the end of a game, coins and the saved game.
/// </summary>
public sealed partial class BattleCtrl : Behaviour
{
    public const string BattleSceneName = "Battle";
    public const float ShootStartSpeed = BattleModel.ShootStartSpeed;
    public const int CongratsStartThreshold = BattleModel.CongratsStartThreshold;
    private const float WaittingStartPulseScale = 1.1f;
    private const float WaittingStartPulseDuration = 1f;

    public static BattleCtrl Instance;

    /// <summary>The key that pauses (a pad's Start arrives as it); Escape pauses too.</summary>
    public const KeyCode PauseKey = KeyCode.P;

    // scene data
    public Transform boardTrans;
    public Text scoreTxt;
    public Text recordTxt;
    public Text waittingStartTxt;
    /// <summary>Where a held aim will land; optional.</summary>
    public AimGuide aimGuide;
    /// <summary>How to play, over the board of the very first game until its first touch; optional.</summary>
    public SceneObject howToPanel;

    /// <summary>The rules of this game: what happens is decided there; the battle shows it and owns only the timing of the animations.</summary>
    public BattleModel Model { get; } = new();

    private GameSate prevGameState = GameSate.WaittingStart;
    private GameSate curGameState = GameSate.WaittingStart;
    private SceneObject curBullet;
    private readonly BlockCtrl[,] board = new BlockCtrl[MaxRowNum, ColNum];
    private Transform highestPlaceholder;
    private bool isMouseDown;
    private bool pressOnBoard;
    private int recordAtStart;
    private bool restoredRecordHolder;

    // ----- what the autoplay report and the tests read -----

    public GameSate CurGameState => curGameState;
    public GameSate PrevGameState => prevGameState;
    public int ScoreVal => Model.Score;
    public float BoardMoveDownSpeed => Model.BoardSpeed;
    public float ShootSpeed => Model.ShootSpeed;
    public int CongratsNum => Model.CongratsNum;
    public int CongratsThreshold => Model.CongratsThreshold;
    public bool DidUseContinue => Model.DidUseContinue;
    /// <summary>This game's score beat the best score stored when it began.</summary>
    public bool IsNewBest => Model.Score > recordAtStart || restoredRecordHolder;
    public bool HasCoinOnBoard => Model.HasCoinOnBoard;
    public bool IsPlayingMoveUpAnim => Model.IsJumping;
    public BlockCtrl CurBullet => curBullet is null ? null : curBullet.GetComponent<BlockCtrl>();
    public float BoardY => boardTrans.position.Y;
    /// <summary>A shot has landed and its merges are being resolved.</summary>
    public bool IsMergingShot => curGameState == GameSate.ProcessingInput && shotBlock is null;

    /// <summary>Merges resolved in this battle: one per absorbing step of a chain.</summary>
    public int MergeCount { get; private set; }
    /// <summary>Coins collected from the board in this battle.</summary>
    public int CoinsEarned { get; private set; }
    /// <summary>Shots fired into a column in this game.</summary>
    public int ShotCount { get; private set; }

    /// <summary>The block in a cell, or null for an empty cell or a cell off the board.</summary>
    public BlockCtrl GetBlock(int row, int col)
        => row >= 0 && row < MaxRowNum && col >= 0 && col < ColNum ? board[row, col] : null;

    /// <summary>The largest number a block on the board has shown in this game, kept as blocks land and merge.</summary>
    public int BiggestBlock => Model.HighestBlock;

    /// <summary>What a cell shows: its number, 0 when empty, -1 for a coin.</summary>
    public int GetCellValue(int row, int col)
    {
        var b = GetBlock(row, col);
        if (b is null) return 0;
        return b.isCoin ? -1 : b.curNumber;
    }

    // ----- lifecycle -----

    protected override void Awake()
    {
        Instance = this;
        MakeCallbacks();
    }

    protected override void Start()
    {
        // a scripted game is taken first: it counts as no play and reads nothing of the player's game
        bool scripted = TakeStagedScript();
        // a lost game shown again after a replay is no new play either
        bool lost = !scripted && TakeStagedLostGame();
        int record = Setting.GetRecord();
        recordAtStart = record;
        EnsureCounter(scoreTxt);
        EnsureCounter(recordTxt);
        ShowNumber(recordTxt, record);
        SetupWaittingStartTxtAnim();
        if (howToPanel != null) howToPanel.SetActive(!scripted && !lost && !Setting.HasSeenHowTo());
        RememberCameraHome();
        GenPlaceholders();
        if (!scripted && !lost) Setting.IncreasePlayCount();
        var ads = AdCtrl.Instance;
        if (ads)
        {
            if (Setting.IsEnoughPlayToShowAds()) ads.ShowBanner();
            else ads.HideBanner();
            // asked so a first video starts loading early; the answer matters only at game over
            ads.IsRewardedVideoAvaiable();
        }
        if (lost) StandLost();
        else StartModel(record, scripted);
        // the best is stored the moment a game beats it, so a restored game holding it set it itself
        restoredRecordHolder = Model.Score > 0 && Model.Score >= record;
        KeyboardAim.Columns = ColNum;
        KeyboardAim.ColumnPoint = aimPointFunc;
        KeyboardAim.Ready = aimReadyFunc;
    }

    /// <summary>Keys aim and fire in the frames in which a touch would: waiting for the first touch or for a shot, the board not moving up.</summary>
    private bool IsAimRead() => (curGameState == GameSate.WaittingInput || curGameState == GameSate.WaittingStart) && !Model.IsJumping && script == null;

    /// <summary>
    /// A window that loses the focus leaves a paused game with its pause dialog, so the player
    /// comes back to the board where it was; a dialog already open stays as it is.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        if (curGameState != GameSate.WaittingInput && curGameState != GameSate.ProcessingInput) return;
        if (IsAnyDialogOpen()) return;
        OnClickPause();
    }

    private static bool IsAnyDialogOpen()
    {
        var menu = MenuCtrl.Instance;
        if (!menu) return false;
        return MenuCtrl.IsOpen(menu.menuCongrats) || MenuCtrl.IsOpen(menu.menuContinue) || MenuCtrl.IsOpen(menu.menuGameOver)
            || MenuCtrl.IsOpen(menu.menuRate) || MenuCtrl.IsOpen(menu.menuTheme) || MenuCtrl.IsOpen(menu.menuPause);
    }

    protected override void OnDestroy()
    {
        // TURN WRITES (reliability): a battle unloaded mid-turn (a restart) lets its group go
        EndTurnWrites();
        if (ReferenceEquals(KeyboardAim.ColumnPoint, aimPointFunc)) KeyboardAim.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        TrackPress();
        // An aim can be taken back: the back key or the other button while the pointer holds it drops it
        // unfired (the keys' aim stays put between presses, so there the back key still pauses).
        if (curGameState == GameSate.WaittingInput && pressOnBoard && isMouseDown && !VirtualTouch.IsHeld && (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(1))) CancelAim();
        // An open dialog owns the keys (its input layer): a back or pause key seen here came with none open.
        // A replay's own controls take these keys: a scripted game has no pause dialog.
        else if (script == null && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(PauseKey)))
        {
            var pause = MenuCtrl.Instance ? MenuCtrl.Instance.menuPause : null;
            if (pause && pause.sceneObject.activeSelf) ClosePauseDialog();
            else OnClickPause();
        }
        if (script == null) ReadTouches();
        AdvanceClock(Time.deltaTime);
        UpdateAimGuide();
    }

    /// <summary>
    /// A touch becomes an input of the rules: the press that sets a standing board going, and the
    /// release that fires. Only a press that began on the board aims, for as long as it is held,
    /// and only an aim fires: a press that began on the interface, or a release the battle did
    /// not see (over the interface, or while a pause had the input), never fires a bullet from a
    /// column it was not shown in, and the bare pointer of a mouse moves nothing. A jumping board
    /// takes no aim.
    /// </summary>
    private void ReadTouches()
    {
        if (curGameState == GameSate.Pause || curGameState == GameSate.GameOver) return;
        if (curGameState == GameSate.WaittingStart)
        {
            if (!Input.GetMouseButtonDown(0) || ActionUtil.IsPointerOverUIObject()) return;
            if (!Model.Apply(new GameInput(Model.Tick, InputKind.Begin, 0))) return;
            // the press that puts the how-to away only does that: it neither aims nor fires
            bool readingHowTo = howToPanel != null && howToPanel.activeSelf;
            ToWaittingInputMode();
            if (readingHowTo) pressOnBoard = false;
        }
        if (Model.IsJumping || curGameState != GameSate.WaittingInput) return;
        isMouseDown = pressOnBoard && (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
        if (!isMouseDown || ActionUtil.IsPointerOverUIObject()) return;

        int col = GetColByTouchPos();
        UpdateBulletPos(col);
        if (Input.GetMouseButtonUp(0) && ReleasedFarOutside(Input.mousePosition)) CancelAim();
        else if (Input.GetMouseButtonUp(0) && Model.Apply(new GameInput(Model.Tick, InputKind.Fire, col)))
        {
            curGameState = GameSate.ProcessingInput;
            isMouseDown = false;
        }
    }

    /// <summary>How far past the screen's edge (a share of its width) a release still fires: a bar beside it, not the desk beyond.</summary>
    public const float FarOutsideShare = 0.25f;

    private static bool ReleasedFarOutside(Vector3 p)
    {
        float margin = Screen.width * FarOutsideShare;
        return p.X < -margin || p.X > Screen.width + margin || p.Y < -margin || p.Y > Screen.height + margin;
    }

    /// <summary>The aim under way is dropped: nothing fires, and the next press aims afresh.</summary>
    private void CancelAim()
    {
        pressOnBoard = false;
        isMouseDown = false;
        if (VirtualTouch.IsHeld) VirtualTouch.Cancel();
    }

    /// <summary>Where the press under way began: on the board (true) or on the interface; false with no press.</summary>
    private void TrackPress()
    {
        if (Input.GetMouseButtonDown(0)) pressOnBoard = !ActionUtil.IsPointerOverUIObject();
        else if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) pressOnBoard = false;
    }

    /// <summary>
    /// The guide follows the aim exactly as a release would resolve it: the column under the
    /// pointer, and in it the first cell that is empty or holds a coin. It shows only while a
    /// touch (or the keyboard's held aim) may still fire.
    /// </summary>
    private void UpdateAimGuide()
    {
        if (!aimGuide) return;
        int col = isMouseDown && script == null && curGameState == GameSate.WaittingInput && !ActionUtil.IsPointerOverUIObject()
            ? GetColByTouchPos() : InvalidCol;
        int row = col == InvalidCol ? InvalidRow : GetHighestRowInColToShoot(col);
        var bullet = CurBullet;
        if (row == InvalidRow || bullet == null)
        {
            aimGuide.Hide();
            return;
        }
        var local = GetBlockPos(row, col);
        var cell = boardTrans.TransformPoint(new Vector3(local.X, local.Y, 0f));
        var face = bullet.spriteRendererAbove ? bullet.spriteRendererAbove.color : Color.White;
        aimGuide.Show(row, col, cell, BlockWidth, BulletY + BlockWidth * 0.5f, face);
    }

    // ----- states -----

    public void ToWaittingStartMode()
    {
        curGameState = GameSate.WaittingStart;
        if (waittingStartTxt) waittingStartTxt.sceneObject.SetActive(true);
    }

    private void ToWaittingInputMode()
    {
        curGameState = GameSate.WaittingInput;
        if (waittingStartTxt) waittingStartTxt.sceneObject.SetActive(false);
        if (howToPanel != null && howToPanel.activeSelf)
        {
            // the first touch has read it: it is never shown again
            UiMotion.Close(howToPanel);
            Setting.SetSeenHowTo();
        }
    }

    private void SetupWaittingStartTxtAnim()
    {
        // it breathes for as long as the battle lasts, for the eyes only
        if (!waittingStartTxt || Upshot.Juice.Unseen.Active) return;
        BattleTweens.Pulse(this, waittingStartTxt.transform, WaittingStartPulseScale, WaittingStartPulseDuration);
    }

    // ----- pause and dialogs -----

    public void OnClickPause()
    {
        prevGameState = curGameState;
        curGameState = GameSate.Pause;
        Time.timeScale = 0f;
        var menu = MenuCtrl.Instance;
        if (menu && menu.menuPause) menu.menuPause.Show();
    }

    public void OnClickResume() => ClosePauseDialog();

    private void ClosePauseDialog()
    {
        curGameState = prevGameState;
        Time.timeScale = 1f;
        var menu = MenuCtrl.Instance;
        if (menu && menu.menuPause) menu.menuPause.Hide();
    }

    public void OnClickRestart()
    {
        Time.timeScale = 1f;
        using (Prefs.Together())
        {
            RecordLeft();
            ClearGameData();
        }
        // after today's challenge, the game it set aside comes back
        Upshot.Shell.DailyChallenge.Return();
        SceneManager.LoadScene(BattleSceneName);
    }

    public void ShowContinueDialog()
    {
        var menu = MenuCtrl.Instance;
        if (menu && menu.menuContinue) menu.menuContinue.Show();
    }

    public void CloseContinueDialog()
    {
        var menu = MenuCtrl.Instance;
        if (menu && menu.menuContinue) menu.menuContinue.Hide();
    }

    public void OnClickContinue() => Continue();

    public void GameOver() => ShowGameOverDialog(false);

    private void ShowGameOverDialog(bool isDelayForAds)
    {
        var menu = MenuCtrl.Instance;
        if (menu && menu.menuGameOver) menu.menuGameOver.Show(Model.Score, isDelayForAds);
    }

    // ----- touch -----

    /// <summary>
    /// The column under the touch, or <see cref="InvalidCol"/> beside the columns. A touch off the
    /// screen, on the window's bars or dragged out of it, aims at the nearest column, so the bullet
    /// shown there is where the shot goes.
    /// </summary>
    internal int GetColByTouchPos()
    {
        var cam = Camera.main;
        if (cam == null) return InvalidCol;
        var pointer = Input.mousePosition;
        if (!float.IsFinite(pointer.X)) return InvalidCol;
        if (pointer.X < 0f) return 0;
        if (pointer.X >= Screen.width) return ColNum - 1;
        float x = cam.ScreenToWorldPoint(pointer).X;
        for (int col = 0; col < ColNum; col++)
        {
            float x0 = GetBlockX(col);
            if (x0 - BlockWidth * 0.5f <= x && x < x0 + BlockWidth * 0.5f) return col;
        }
        return InvalidCol;
    }

    private void UpdateBulletPos(int col)
    {
        if (col == InvalidCol || curBullet is null) return;
        curBullet.transform.position = new Vector3(GetBlockX(col), BulletY, 0f);
    }

    /// <summary>
    /// Where on the screen a touch aims at a column: over the column, in the open space above
    /// the bullet line, so keys and the autoplay bot press where a finger would.
    /// </summary>
    internal Vector2 ColumnAimPoint(int col)
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(new Vector3(GetBlockX(Math.Clamp(col, 0, ColNum - 1)), AimWorldY, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>World height of the aim point: between the bullet and the danger line, clear of any interface.</summary>
    private const float AimWorldY = BulletY + 2f * BlockWidth;

    private static void ShowNumber(Text text, int value)
    {
        if (!text) return;
        var counter = text.GetComponent<CountUpText>();
        if (counter) counter.Set(value);
        else text.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A score that grew: it counts up to its new value and punches.</summary>
    private static void CountNumber(Text text, int value)
    {
        if (!text) return;
        var counter = text.GetComponent<CountUpText>();
        if (counter) counter.CountTo(value);
        else ShowNumber(text, value);
    }

    /// <summary>The header's numbers count up; a scene that built them without a counter gets one here.</summary>
    private static void EnsureCounter(Text text)
    {
        if (text && !text.GetComponent<CountUpText>()) text.sceneObject.AddComponent<CountUpText>().text = text;
    }
}
