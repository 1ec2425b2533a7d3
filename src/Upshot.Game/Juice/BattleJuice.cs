using System.Numerics;
using Upshot.Animation;
using Upshot.Assets;
using Upshot.Battle;
using Upshot.Engine;
using Upshot.Persistence;
using Upshot.Pieces;
using Upshot.Services;
using Upshot.Settings;
using Upshot.Themes;

namespace Upshot.Juice;

/// <summary>
/// What the battle shows and sounds beside its rules: sparks from every merge (more and faster
/// for bigger numbers), a flash on the merged block, a kick of the camera on a chain of four or
/// more, the chain's callout, the moment a game first beats the best score, the danger cue as the
/// lowest row nears the red line, the hand that shows a first player how to shoot, and the tips
/// that explain the creeping board and the coins the first time each matters. It watches the
/// battle through what the battle shows of itself and is told of a merge by one call; it owns
/// every piece it draws, made once, so a frame allocates nothing. Reduced motion leaves the sparks,
/// the kick and the pops out; the screen-shake setting leaves the kick out.
/// </summary>
public sealed class BattleJuice : Behaviour
{
    public static BattleJuice Instance;

    public const int SparkPool = 96;
    public const int FlashPool = 4;
    public const float SparkLife = 0.55f;
    public const float FlashSeconds = 0.16f;
    public const float FlashAlpha = 0.75f;
    /// <summary>A chain this long or longer kicks the camera.</summary>
    public const int KickFromChain = 4;
    public const float KickSeconds = 0.22f;
    public const float KickDistance = 0.22f;
    public const float CalloutSeconds = 0.9f;
    public const float NewBestSeconds = 1.4f;
    public const float TipSeconds = 4.5f;
    /// <summary>The lowest block this close above the game-over line sounds the danger cue, once until it moves away again.</summary>
    public const float DangerDistance = BattleCtrl.BlockWidth * 1.1f;
    public const float DangerRearm = BattleCtrl.BlockWidth * 0.6f;
    /// <summary>A hand tap every so often while a first player has not fired yet.</summary>
    public const float HandEvery = 1.3f;

    public const string KeyTipCreep = "Setting_KeyTipCreepShown";
    public const string KeyTipCoins = "Setting_KeyTipCoinsShown";
    public const string TipCreep = "The board creeps down.\nMerges push it back up.";
    public const string TipCoins = "Shoot into a coin to collect it.\n1000 coins buy a new theme.";
    public const string NewBestText = "NEW BEST!";

    public Transform board;
    public Camera cam;
    public RectTransform callout;
    public CanvasGroup calloutGroup;
    public Text calloutText;
    public RectTransform newBest;
    public CanvasGroup newBestGroup;
    public RectTransform tip;
    public CanvasGroup tipGroup;
    public Text tipText;
    public HandTapAnimCtrl hand;

    private struct Spark
    {
        public Vector2 pos, vel;
        public float age, size;
    }

    private readonly SpriteRenderer[] sparkRenderers = new SpriteRenderer[SparkPool];
    private readonly Spark[] sparks = new Spark[SparkPool];
    private readonly bool[] sparkAlive = new bool[SparkPool];
    private int sparksAlive, sparksThrown;
    private int nextSpark;
    private readonly SpriteRenderer[] flashes = new SpriteRenderer[FlashPool];
    private readonly float[] flashAge = new float[FlashPool];
    private int nextFlash;
    private Transform juiceRoot;

    private readonly BlockCtrl[] lowestBlocks = new BlockCtrl[BattleCtrl.ColNum];
    private int shotsSeen = -1;
    private int chain;
    private float kickAge = -1f;
    private Vector3 kickHome;
    private Vector2 kickDir;
    private float calloutAge = -1f, newBestAge = -1f, tipAge = -1f, handAge;
    private bool primed, bestCelebrated, dangerArmed = true, handWanted, creepTipped, coinTipped;
    private JuiceRandom random = new(0x9E3779B9u);

    private static readonly string[] ChainTexts = MakeChainTexts();

    private static string[] MakeChainTexts()
    {
        var t = new string[32];
        for (int i = 0; i < t.Length; i++) t[i] = "CHAIN ×" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>The text the callout shows for a chain of <paramref name="length"/> merges.</summary>
    public static string ChainText(int length) => ChainTexts[Math.Clamp(length, 0, ChainTexts.Length - 1)];

    /// <summary>The battle merged <paramref name="target"/> into <paramref name="number"/>.</summary>
    public static void OnMerge(BlockCtrl target, int number)
    {
        var juice = Instance;
        if (juice != null && target != null) juice.Merged(target, number);
    }

    /// <summary>How many merges the shot under way has made so far.</summary>
    public int Chain => chain;
    /// <summary>Sparks in the air now.</summary>
    public int SparksFlying => sparksAlive;
    /// <summary>Sparks thrown since the battle began (none where nobody sees them).</summary>
    public int SparksThrown => sparksThrown;

    /// <summary>Whether a merged block is flashing now.</summary>
    public bool Flashing
    {
        get
        {
            for (int i = 0; i < FlashPool; i++) if (flashAge[i] >= 0f) return true;
            return false;
        }
    }

    /// <summary>Whether the camera is kicked out of its place now.</summary>
    public bool Kicking => kickAge >= 0f;

    /// <summary>Whether the hand is showing a first player how to shoot.</summary>
    public bool HandShown => handWanted;

    protected override void Awake()
    {
        Instance = this;
        juiceRoot = new SceneObject("JuicePieces", board).transform;
        var circle = GameSprites.Circle;
        for (int i = 0; i < SparkPool; i++)
        {
            var o = new SceneObject("Spark", juiceRoot);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = circle;
            r.sortingLayerName = SortingLayerNames.PointDigit;
            r.sortingOrder = -2;
            sparkRenderers[i] = r;
            o.SetActive(false);
        }
        for (int i = 0; i < FlashPool; i++)
        {
            var o = new SceneObject("Flash", juiceRoot);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = GameSprites.BlockBase;
            r.color = Color.White.WithAlpha(0f);
            r.sortingLayerName = SortingLayerNames.BlockDigit;
            r.sortingOrder = 20;
            flashes[i] = r;
            flashAge[i] = -1f;
            o.SetActive(false);
        }
        if (callout != null) callout.sceneObject.SetActive(false);
        if (newBest != null) newBest.sceneObject.SetActive(false);
        if (tip != null) tip.sceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>At the first frame, once the battle has started (and restored a saved game).</summary>
    private void Prime(BattleCtrl battle)
    {
        primed = true;
        // a first game ever has no best to beat, and a game restored as the holder of the best score has had its moment
        bestCelebrated = Setting.GetRecord() <= 0 || battle.IsNewBest;
        creepTipped = Prefs.GetInt(KeyTipCreep, 0) > 0;
        coinTipped = Prefs.GetInt(KeyTipCoins, 0) > 0;
        // the hand goes with the how-to of a first game (a scripted one shows neither), until its first shot
        handWanted = hand != null && battle.howToPanel != null && battle.howToPanel.activeSelf && battle.ShotCount == 0;
        if (hand != null) hand.sceneObject.SetActive(handWanted);
        handAge = HandEvery;
        shotsSeen = battle.ShotCount;
    }

    private void Merged(BlockCtrl target, int number)
    {
        chain++;
        int size = number < 2 ? 1 : System.Numerics.BitOperations.Log2((uint)number);
        bool calm = PlayerSettings.ReducedMotion;
        if (!Unseen.Active) Flash(target, calm);
        if (!calm) Sparks(target, number, size);
        if (chain >= 2) ShowCallout(chain, calm, BoardColumn(target));
        if (chain >= KickFromChain && PlayerSettings.MayShake) Kick();
    }

    protected override void Update()
    {
        var battle = BattleCtrl.Instance;
        float dt = Time.deltaTime;
        if (battle != null)
        {
            if (!primed) Prime(battle);
            if (battle.ShotCount != shotsSeen)
            {
                shotsSeen = battle.ShotCount;
                chain = 0;
                if (handWanted && shotsSeen > 0) HideHand();
            }
            WatchBest(battle);
            WatchDanger(battle);
            // a tip waits for play: never over the how-to, a board waiting for its touch, or a dialog
            if (!coinTipped && battle.HasCoinOnBoard && IsPlaying(battle)) ShowTip(ref coinTipped, KeyTipCoins, TipCoins);
        }
        StepSparks(dt);
        StepFlashes(dt);
        StepKick();
        calloutAge = StepPop(callout, calloutGroup, calloutAge, CalloutSeconds, dt);
        newBestAge = StepPop(newBest, newBestGroup, newBestAge, NewBestSeconds, dt);
        tipAge = StepPop(tip, tipGroup, tipAge, TipSeconds, dt);
        StepHand();
    }

    // ----- the best score -----

    private void WatchBest(BattleCtrl battle)
    {
        if (bestCelebrated || !battle.IsNewBest) return;
        bestCelebrated = true;
        var audio = AudioCtrl.Instance;
        if (audio != null) audio.PlayEffect(audio.newBest, -1f);
        if (newBest == null) return;
        newBest.sceneObject.SetActive(true);
        newBestAge = 0f;
        Confetti.Burst(newBest, Confetti.BestPieces);
    }

    // ----- danger -----

    private static bool IsPlaying(BattleCtrl battle)
        => battle.CurGameState is GameSate.WaittingInput or GameSate.ProcessingInput;

    private void WatchDanger(BattleCtrl battle)
    {
        // once its tip is given the cue is a sound only, and a run with no window plays none
        if (!IsPlaying(battle) || (creepTipped && Unseen.Active)) return;
        float lowest = float.MaxValue;
        // the blocks share their parent: its place in the world is worked out once a frame, not once a column
        Transform under = null;
        Matrix4x4 toWorld = default;
        battle.LowestNumberBlocks(lowestBlocks);
        for (int c = 0; c < BattleCtrl.ColNum; c++)
        {
            var b = lowestBlocks[c];
            if (b is null) continue;
            var t = b.transform;
            var parent = t.parent;
            if (parent is not null && !ReferenceEquals(parent, under))
            {
                under = parent;
                toWorld = parent.localToWorldMatrix;
            }
            float y = parent is null ? t.localPosition.Y : Vector3.Transform(t.localPosition, toWorld).Y;
            if (y < lowest) lowest = y;
        }
        if (lowest == float.MaxValue) return;
        float above = lowest - BattleCtrl.GameOverLineY;
        if (dangerArmed && above < DangerDistance)
        {
            dangerArmed = false;
            var audio = AudioCtrl.Instance;
            if (audio != null) audio.PlayEffect(audio.danger, -1f);
            if (!creepTipped) ShowTip(ref creepTipped, KeyTipCreep, TipCreep);
        }
        else if (!dangerArmed && above > DangerDistance + DangerRearm) dangerArmed = true;
    }

    // ----- tips, each once per install -----

    private void ShowTip(ref bool shown, string key, string text)
    {
        shown = true;
        Prefs.SetInt(key, 1);
        if (tip == null || tipText == null) return;
        tipText.text = text;
        tip.sceneObject.SetActive(true);
        tipAge = 0f;
    }

    // ----- the hand -----

    private void StepHand()
    {
        if (!handWanted || hand == null) return;
        var battle = BattleCtrl.Instance;
        if (battle == null || battle.CurGameState == GameSate.Pause) return;
        handAge += Time.deltaTime;
        if (handAge < HandEvery) return;
        handAge = 0f;
        hand.Show();
    }

    private void HideHand()
    {
        handWanted = false;
        if (hand != null) hand.Stop();
    }

    // ----- sparks -----

    private void Sparks(BlockCtrl target, int number, int size)
    {
        int count = Math.Clamp(4 + 2 * size, 6, 28);
        if (Unseen.Active)
        {
            // the draws a seen spark takes, so the kick that may follow goes the same way
            for (int n = 0; n < count * 3; n++) Unit();
            nextSpark = (nextSpark + count) % SparkPool;
            return;
        }
        var theme = ThemeCtrl.Instance != null ? ThemeCtrl.Instance.CurTheme : null;
        var colour = Color.White;
        if (theme != null && theme.blockColors != null && theme.blockColors.Length > 0)
        {
            int k = BlockCtrl.ColorIndexOf(number, theme.blockColors.Length);
            if (k >= 0) colour = theme.blockColors[k].blockColorAbove;
        }
        var local = juiceRoot.InverseTransformPoint(target.transform.position);
        var at = new Vector2(local.X, local.Y);
        sparksThrown += count;
        float speed = 3.5f + 0.55f * size;
        for (int n = 0; n < count; n++)
        {
            int i = nextSpark;
            nextSpark = (nextSpark + 1) % SparkPool;
            float a = n * MathF.PI * 2f / count + Unit() * 0.6f;
            float v = speed * (0.55f + 0.6f * Unit());
            sparks[i] = new Spark
            {
                pos = at, vel = new Vector2(MathF.Cos(a) * v, MathF.Sin(a) * v), age = 0f,
                size = (0.3f + 0.04f * size) * (0.7f + 0.6f * Unit()),
            };
            if (!sparkAlive[i]) sparksAlive++;
            sparkAlive[i] = true;
            var r = sparkRenderers[i];
            // a touch lighter than the block it came from, so sparks read against it
            r.color = new Color(colour.r + (1f - colour.r) * 0.35f, colour.g + (1f - colour.g) * 0.35f, colour.b + (1f - colour.b) * 0.35f, 1f);
            r.sceneObject.SetActive(true);
            PlaceSpark(i);
        }
    }

    private void StepSparks(float dt)
    {
        if (sparksAlive == 0) return;
        for (int i = 0; i < SparkPool; i++)
        {
            if (!sparkAlive[i]) continue;
            ref var s = ref sparks[i];
            s.age += dt;
            if (s.age >= SparkLife)
            {
                sparkAlive[i] = false;
                sparksAlive--;
                sparkRenderers[i].sceneObject.SetActive(false);
                continue;
            }
            s.vel *= 1f - 4f * dt;
            s.vel.Y -= 6f * dt;
            s.pos += s.vel * dt;
            PlaceSpark(i);
        }
    }

    private void PlaceSpark(int i)
    {
        ref var s = ref sparks[i];
        var r = sparkRenderers[i];
        float life = 1f - s.age / SparkLife;
        float scale = s.size * MathF.Sqrt(life) / r.sprite.WorldSize.X;
        var t = r.transform;
        t.localPosition = new Vector3(s.pos.X, s.pos.Y, 0f);
        t.localScale = new Vector3(scale, scale, 1f);
        var c = r.color;
        r.color = new Color(c.r, c.g, c.b, MathF.Min(1f, life * 1.6f));
    }

    // ----- the flash -----

    private void Flash(BlockCtrl target, bool calm)
    {
        int i = nextFlash;
        nextFlash = (nextFlash + 1) % FlashPool;
        var f = flashes[i];
        // on the block, so it swells with the block's pop; it covers the moment the new number is not in yet
        f.transform.SetParent(target.transform, false);
        f.transform.localPosition = Vector3.Zero;
        f.transform.localScale = Vector3.One;
        f.color = Color.White.WithAlpha(calm ? FlashAlpha * 0.5f : FlashAlpha);
        f.sceneObject.SetActive(true);
        flashAge[i] = 0f;
    }

    private void StepFlashes(float dt)
    {
        for (int i = 0; i < FlashPool; i++)
        {
            if (flashAge[i] < 0f) continue;
            var f = flashes[i];
            flashAge[i] += dt;
            var parent = f.transform.parent;
            if (flashAge[i] >= FlashSeconds || parent == null || !parent.sceneObject.activeInHierarchy)
            {
                flashAge[i] = -1f;
                f.sceneObject.SetActive(false);
                f.transform.SetParent(juiceRoot, false);
                continue;
            }
            float x = flashAge[i] / FlashSeconds;
            f.color = f.color.WithAlpha(FlashAlpha * (1f - x) * (1f - x));
        }
    }

    // ----- the camera's kick -----

    private void Kick()
    {
        var c = cam != null ? cam : Camera.main;
        if (c == null) return;
        var battle = BattleCtrl.Instance;
        if (battle != null && battle.CurGameState == GameSate.GameOver) return;
        if (kickAge < 0f) kickHome = c.transform.position;
        float a = Unit() * MathF.PI * 2f;
        kickDir = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.5f - 0.5f);
        kickAge = 0f;
    }

    private void StepKick()
    {
        if (kickAge < 0f) return;
        var c = cam != null ? cam : Camera.main;
        if (c == null) { kickAge = -1f; return; }
        kickAge += Time.deltaTime;
        if (kickAge >= KickSeconds)
        {
            kickAge = -1f;
            c.transform.position = kickHome;
            return;
        }
        float x = kickAge / KickSeconds;
        // one quick jolt that settles back: a damped swing
        float swing = MathF.Sin(x * MathF.PI * 3f) * (1f - x) * KickDistance;
        c.transform.position = kickHome + new Vector3(kickDir.X * swing, kickDir.Y * swing, 0f);
    }

    // ----- callouts -----

    /// <summary>The column a block stands in, by its place on the board.</summary>
    private static int BoardColumn(BlockCtrl block)
    {
        float x = block.transform.position.X;
        return Math.Clamp((int)MathF.Round(x / BattleCtrl.BlockWidth) + BattleCtrl.ColNum / 2, 0, BattleCtrl.ColNum - 1);
    }

    /// <summary>Canvas units from the middle the callout stands at, on the half away from the merging column and its points.</summary>
    public const float CalloutSide = 280f;

    private void ShowCallout(int length, bool calm, int col)
    {
        if (callout == null || calloutText == null) return;
        callout.anchoredPosition = new Vector2(col <= BattleCtrl.ColNum / 2 ? CalloutSide : -CalloutSide, callout.anchoredPosition.Y);
        calloutText.text = ChainText(length);
        callout.sceneObject.SetActive(true);
        calloutAge = calm ? 0.25f : 0f;
    }

    /// <summary>Pops a callout in, holds it and fades it out; -1 once it is gone.</summary>
    private static float StepPop(RectTransform rt, CanvasGroup group, float age, float life, float dt)
    {
        if (age < 0f || rt == null) return -1f;
        age += dt;
        if (age >= life)
        {
            rt.sceneObject.SetActive(false);
            return -1f;
        }
        float pop = age < 0.12f ? 0.6f + 0.55f * (age / 0.12f) : age < 0.22f ? 1.15f - 0.15f * ((age - 0.12f) / 0.1f) : 1f;
        rt.localScale = new Vector3(pop, pop, 1f);
        float fade = age > life - 0.3f ? (life - age) / 0.3f : 1f;
        if (group != null) group.alpha = fade;
        return age;
    }

    private float Unit() => random.Unit();
}
