/*
 * Checks that running tweens, and making and recycling new ones each frame, puts no bytes on the
 * managed heap once warmed up. A fixed set of endless tweens runs beside short ones made in each
 * frame. The same 600-frame loop runs twice, and only the second pass is measured.
 */
using System.Numerics;

namespace Upshot.Engine.Tests.Tweening;

[Collection(InstalledServices.Name)]
public class TweenAllocationTests
{
    private static int landed;
    /// <summary>
    /// A static lambda kept in a field captures nothing, so passing it allocates no delegate; the
    /// transform comes in as its argument.
    /// </summary>
    private static readonly Action<Transform> Land = static t => landed++;

    [Fact]
    public void Steady_tweening_with_tweens_made_and_recycled_every_frame_allocates_nothing()
    {
        using var w = new TweenWorld();
        var canvas = SceneObject.NewUI("canvas");
        canvas.AddComponent<Canvas>();
        var row = SceneObject.NewUI("row", canvas.transform).rectTransform;
        var group = canvas.AddComponent<CanvasGroup>();
        var objs = new Transform[40];
        for (int i = 0; i < objs.Length; i++)
        {
            objs[i] = w.Obj("o" + i, new Vector3(i, 0, 0));
            var sr = objs[i].sceneObject.AddComponent<SpriteRenderer>();
            switch (i % 5)
            {
                case 0: objs[i].TweenLocalMoveY(3f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: objs[i].TweenPunchPosition(new Vector3(0, 1, 0), 0.4f, 5, 1f).SetLoops(-1); break;
                case 2: objs[i].TweenShakePosition(0.5f, 0.2f, 15).SetLoops(-1); break;
                case 3: sr.TweenFade(0f, 0.3f).SetLoops(-1); break;
                default: objs[i].TweenScale(1.1f, 0.5f).SetLoops(-1); break;
            }
        }
        row.TweenAnchorPosY(188f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        Tween.Sequence()
            .Append(group.TweenFade(0f, 0.2f))
            .AppendCallback(Land, objs[0])
            .Append(objs[1].TweenScale(2f, 0.2f))
            .SetLoops(-1);

        void Frame(int f)
        {
            // An object comes round again after 40 frames, long after its 3-frame and 6-frame
            // tweens have ended.
            var t = objs[f % objs.Length];
            t.TweenLocalRotateZ(f, 0.05f).OnComplete(Land, t);
            Tween.Sequence(t)
                .Join(t.TweenLocalMoveX(t.localPosition.X, 0.1f))
                .AppendCallback(Land, t);
            TweenManager.Update(1f / 60f, 1f / 60f);
        }

        // The first pass pays for one-time allocations, which would otherwise count in the second.
        for (int f = 0; f < 600; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 600; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a zero won by callbacks that never ran.
        Assert.True(landed > 1000);
    }
}
