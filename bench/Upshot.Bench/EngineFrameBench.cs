/*
 * Run boots one BenchScene on a headless host, times it twice through Measure and prints both
 * results with Report. The load lives in the scene: Spinner and Ticker supply the per-frame
 * updates and the routines, and StartTween hands out endlessly looping tweens, so the work does
 * not run down while frames are counted. Both measurements share the host, so the second goes on
 * from the state the first left.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Bench;

/// <summary>
/// The cost of one engine frame on the headless host: 500 active sprite objects (100 with an
/// Update), 200 looping tweens of every kind the game uses, 50 routines waiting a frame or a cached
/// number of seconds, and a small user interface. Reports median and 99th-percentile time per
/// frame and bytes allocated per frame in steady state, for the tick alone and with the draw
/// list built as a renderer would.
/// </summary>
public static class EngineFrameBench
{
    /// <summary>
    /// Build turns these into index ranges: objects 0 to 99 get a Spinner, 100 to 149 a Ticker and
    /// 0 to 198 a tween. Updaters + Routines and Tweens - 1 must not exceed Objects, or the printed
    /// description stops matching the load.
    /// </summary>
    private const int Objects = 500, Updaters = 100, Tweens = 200, Routines = 50, UiImages = 20;

    private sealed class Spinner : Behaviour
    {
        public float speed;
        protected override void Update()
        {
            // Reading the position back keeps whatever a tween on the same transform has done to
            // it.
            var p = transform.localPosition;
            p.X += speed * Time.deltaTime;
            // The overshoot is not clamped. With an even time step the next move undoes the last:
            // at speed 3 and 1/60 s, an X of 5.03 returns to 4.98 and does not flip again.
            if (p.X > 5f || p.X < -5f) speed = -speed;
            transform.localPosition = p;
        }
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// One instance serves all the waiting routines, so a yield creates no new wait object to
        /// show up in the bytes per frame.
        /// </summary>
        private static readonly WaitSeconds Tenth = new(0.1f);
        /// <summary>
        /// Build sets this after AddComponent returns and Start reads it once to pick the routine,
        /// so a later change has no effect.
        /// </summary>
        public bool waits;
        public int steps;

        protected override void Start() => StartRoutine(waits ? Waiting() : EveryFrame());

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        private IEnumerator Waiting()
        {
            while (true)
            {
                steps++;
                yield return Tenth;
            }
        }
    }

    private sealed class BenchScene : ISceneBuilder
    {
        public string Name => "Bench";

        public void Build(Scene scene)
        {
            var cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.orthographicSize = 12.8f;
            cam.transform.localPosition = new Vector3(0, 0, -10);
            var tex = new Texture("block", 32, 32);
            var sprite = new Sprite("block", tex, 32f);

            var board = new SceneObject("board");
            var hosts = new Ticker[Routines];
            for (int i = 0; i < Objects; i++)
            {
                var o = new SceneObject("block" + i, board.transform);
                // Five columns from -2 to 2 and twenty rows from -10 to 9, so five objects share a
                // cell: 0, 5, 10, 15 and 20 all land on (-2, -10). This must come before
                // StartTween, which computes its targets from the position.
                o.transform.localPosition = new Vector3(i % 5 - 2, i / 25 - 10, 0);
                var sr = o.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                // Orders run from 0 to 6 and repeat, so the sorting order does not follow the
                // order of creation.
                sr.sortingOrder = i % 7;
                if (i < Updaters) o.AddComponent<Spinner>().speed = 1f + i % 3;
                // Even indexes wait a tenth of a second and odd ones run every frame, 25 of each.
                if (i >= Updaters && i < Updaters + Routines) o.AddComponent<Ticker>().waits = (i & 1) == 0;
                // the last of the 200 tweens is the user interface's fade
                if (i < Tweens - 1) StartTween(i, o.transform, sr);
            }

            var canvasObj = SceneObject.NewUI("canvas");
            canvasObj.AddComponent<Canvas>();
            for (int i = 0; i < UiImages; i++)
            {
                var img = SceneObject.NewUI("img" + i, canvasObj.transform).AddComponent<Image>();
                img.rectTransform.anchoredPosition = new Vector2(i * 40 - 400, 800);
                if (i == 0) img.TweenFade(0.2f, 0.8f).SetLoops(-1, LoopType.Yoyo);
            }
        }

        // one of each kind the game plays, all looping so they stay running
        private static void StartTween(int i, Transform t, SpriteRenderer sr)
        {
            // Indexes 0 to 198 give 25 tweens to each of the first seven kinds and 24 to the
            // sequence. Move targets are worked out once, here, from where the object stands.
            switch (i % 8)
            {
                case 0: t.TweenLocalMoveY(t.localPosition.Y + 1f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenPunchPosition(new Vector3(0, 0.3f, 0), 1f, 1, 2f).SetLoops(-1); break;
                case 2: t.TweenShakePosition(0.5f, 0.2f, 15, 90f).SetLoops(-1); break;
                case 3: sr.TweenFade(0.3f, 0.6f).SetLoops(-1, LoopType.Yoyo); break;
                case 4: t.TweenScale(1.3f, 0.2f).SetLoops(-1, LoopType.Yoyo); break;
                case 5: t.TweenLocalMove(t.localPosition + new Vector3(0.5f, 0.5f, 0), 0.15f).SetLoops(-1, LoopType.Yoyo); break;
                case 6: t.TweenMove(t.position + Vector3.UnitY, 0.75f).SetLoops(-1); break;
                default:
                    Tween.Sequence(t)
                        .Append(t.TweenScale(1.1f, 0.1f))
                        .AppendCallback(Count)
                        .Append(t.TweenScale(1.0f, 0.1f))
                        .SetLoops(-1);
                    break;
            }
        }

        private static int callbacks;
        /// <summary>
        /// A single cached delegate is shared by the sequences, so building them makes no closure.
        /// </summary>
        private static readonly Action Count = static () => callbacks++;
    }

    public static int Run(string[] args)
    {
        int frames = 3000, warmup = 600;
        for (int i = 0; i < args.Length; i++)
        {
            // Scanning starts at index 0 and skips this word, so the bench runs with or without
            // its name among the arguments.
            if (args[i] == "engine") continue;
            // At least one frame is needed, since Measure divides by the count and indexes into
            // the samples; a warm-up of zero is accepted.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 0) frames = f;
            else if (args[i] == "--warmup" && i + 1 < args.Length && int.TryParse(args[++i], out int w) && w >= 0) warmup = w;
            else
            {
                Console.Error.WriteLine($"engine bench: bad argument '{args[i]}' (takes --frames N, --warmup N with N a positive whole number)");
                return 2;
            }
        }

        using var host = new HeadlessHost(new Vector2(1080, 1920), new BenchScene());
        host.Boot("Bench");
        Log.Info("engine bench booted");

        Console.WriteLine($"engine frame: {Objects} sprite objects ({Updaters} with Update), {TweenManager.ActiveCount} tweens running, "
            + $"{Routines} routines, {UiImages} images; {frames} frames of 1/60 s after {warmup} warm-up frames");
        // The plain tick goes first. The second call has its own warm-up, so the early
        // BuildDrawList calls fall outside the timing, and the gap between the two medians
        // approximates the cost of the draw list.
        var tick = Measure(host, frames, warmup, draw: false);
        var withDraw = Measure(host, frames, warmup, draw: true);
        Report("tick", tick);
        Report("tick + BuildDrawList", withDraw);
        // Compare this tween count with the one printed at the start: a drop means the load shrank
        // during the run.
        Console.WriteLine($"  tweens still running: {TweenManager.ActiveCount}, routines: {host.runtime.RoutineCount}, faults: {host.runtime.ExceptionCount}");
        return 0;
    }

    private readonly record struct Figures(double MedianMs, double P99Ms, double BytesPerFrame, int Gen0);

    private static Figures Measure(HeadlessHost host, int frames, int warmup, bool draw)
    {
        var rt = host.runtime;
        for (int i = 0; i < warmup; i++)
        {
            rt.Tick(host.step);
            if (draw) rt.BuildDrawList();
        }
        var ticks = new long[frames];
        int gen0 = GC.CollectionCount(0);
        // The baseline is taken after the sample array exists and read again before the sort, so
        // neither counts as frame allocation. It covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            rt.Tick(host.step);
            if (draw) rt.BuildDrawList();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The runtime's generation 0 count also includes collections of higher generations, and it
        // is process-wide.
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(ticks);
        double toMs = 1000.0 / Stopwatch.Frequency;
        // Indexes into the sorted samples: 3000 frames give 1500 for the median and 2970 for the
        // 99th percentile, while a single frame gives 0 for both.
        return new Figures(ticks[frames / 2] * toMs, ticks[Math.Min(frames - 1, (int)(frames * 0.99))] * toMs, allocated / (double)frames, gen0);
    }

    private static void Report(string what, Figures f)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0,-22} median {1,7:F4} ms   p99 {2,7:F4} ms   {3,8:F1} B/frame   gen0 collections {4}",
            what, f.MedianMs, f.P99Ms, f.BytesPerFrame, f.Gen0));
    }
}
