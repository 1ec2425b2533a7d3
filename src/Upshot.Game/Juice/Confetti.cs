using System.Numerics;
using Upshot.Assets;
using Upshot.Engine;
using Upshot.Settings;

namespace Upshot.Juice;

/// <summary>
/// Paper bits thrown up from a point of the interface, falling and fading within a second: for a
/// congratulation and a theme just bought. The pieces are made once per canvas and reused, so a
/// burst allocates nothing, and they run on real time, so they fly over a paused game too. With
/// reduced motion there are none.
/// </summary>
public sealed class Confetti : Behaviour
{
    public const int PoolSize = 72;
    public const int CongratsPieces = 64;
    public const int RevealPieces = 28;
    public const int BestPieces = 18;
    /// <summary>Seconds a piece flies; the last part of it fades out, so nothing is left over a dialog at rest.</summary>
    public const float Life = 1.05f;
    private const float FadeFrom = 0.6f;
    private const float Gravity = -2600f;

    private static readonly Color[] Colours =
    {
        Color.FromHex("#FFB020"), Color.FromHex("#22B468"), Color.FromHex("#3D8BFF"),
        Color.FromHex("#FF4FA3"), Color.FromHex("#8E5CFF"), Color.FromHex("#FFE066"),
    };

    private struct Piece
    {
        public Vector2 pos, vel;
        public float age, spin, angle;
        public bool alive;
    }

    private readonly Image[] images = new Image[PoolSize];
    private readonly Piece[] pieces = new Piece[PoolSize];
    private int next;
    private int flying;
    private JuiceRandom random = new(0x2545F491u);

    /// <summary>Throws <paramref name="count"/> pieces from the centre of <paramref name="at"/> (the top of the screen when null).</summary>
    public static void Burst(RectTransform at, int count)
    {
        if (PlayerSettings.ReducedMotion) return;
        var canvas = at != null ? at.sceneObject.GetComponentInParent<Canvas>() : null;
        canvas ??= MainCanvas();
        if (canvas == null) return;
        var layer = LayerOf(canvas);
        Vector2 from;
        if (at != null)
        {
            var r = at.rect;
            var world = at.TransformPoint(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f));
            var local = layer.transform.InverseTransformPoint(world);
            from = new Vector2(local.X, local.Y);
        }
        else
        {
            var size = layer.sceneObject.rectTransform.rect;
            from = new Vector2(0f, size.W * 0.5f - 100f);
        }
        layer.Throw(from, count);
    }

    private static Canvas MainCanvas()
    {
        var battle = Upshot.Battle.BattleCtrl.Instance;
        return battle != null && battle.scoreTxt != null ? battle.scoreTxt.sceneObject.GetComponentInParent<Canvas>() : null;
    }

    private static Confetti LayerOf(Canvas canvas)
    {
        var found = canvas.sceneObject.GetComponentInChildren<Confetti>(true);
        if (found != null)
        {
            found.transform.SetSiblingIndex(found.transform.parent.childCount - 1);
            return found;
        }
        var o = SceneObject.NewUI("Confetti", canvas.transform);
        o.rectTransform.Stretch();
        var c = o.AddComponent<Confetti>();
        c.MakePieces();
        return c;
    }

    private void MakePieces()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var p = SceneObject.NewUI("Bit" + i, transform);
            var rt = p.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = i % 3 == 0 ? new Vector2(18f, 30f) : new Vector2(24f, 16f);
            var img = p.AddComponent<Image>();
            img.sprite = GameSprites.Square;
            img.raycastTarget = false;
            img.color = Colours[i % Colours.Length];
            images[i] = img;
            p.SetActive(false);
        }
    }

    private void Throw(Vector2 from, int count)
    {
        // its numbers are its own: pieces nobody sees need not fly
        if (Unseen.Active) return;
        for (int n = 0; n < count && n < PoolSize; n++)
        {
            int i = next;
            next = (next + 1) % PoolSize;
            bool wasAlive = pieces[i].alive;
            float a = MathF.PI * (0.5f + (Unit() - 0.5f) * 0.9f);
            float speed = 900f + 900f * Unit();
            pieces[i] = new Piece
            {
                pos = from, vel = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed),
                age = 0f, spin = (Unit() - 0.5f) * 1400f, angle = Unit() * 360f, alive = true,
            };
            if (!wasAlive) flying++;
            var img = images[i];
            var c = img.color;
            img.color = new Color(c.r, c.g, c.b, 1f);
            img.sceneObject.SetActive(true);
            Place(i);
        }
    }

    protected override void Update()
    {
        if (flying == 0) return;
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < PoolSize; i++)
        {
            if (!pieces[i].alive) continue;
            ref var p = ref pieces[i];
            p.age += dt;
            if (p.age >= Life)
            {
                p.alive = false;
                flying--;
                images[i].sceneObject.SetActive(false);
                continue;
            }
            p.vel.Y += Gravity * dt;
            p.vel *= 1f - 1.6f * dt;
            p.pos += p.vel * dt;
            p.angle += p.spin * dt;
            Place(i);
            if (p.age > FadeFrom)
            {
                var c = images[i].color;
                images[i].color = new Color(c.r, c.g, c.b, 1f - (p.age - FadeFrom) / (Life - FadeFrom));
            }
        }
    }

    private void Place(int i)
    {
        var rt = images[i].rectTransform;
        rt.anchoredPosition = pieces[i].pos;
        rt.localEulerZ = pieces[i].angle;
    }

    private float Unit() => random.Unit();
}
