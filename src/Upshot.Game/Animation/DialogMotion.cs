using System.Numerics;
using Upshot.Engine;

namespace Upshot.Animation;

/// <summary>
/// How a dialog without an opening of its own comes in: it fades up from clear while it grows
/// from slightly small to its size, in a short time counted on the real clock, so it also moves
/// while the game is paused. Every such dialog opens the same way.
/// </summary>
public static class DialogMotion
{
    public const float OpenDuration = 0.18f;
    public const float StartScale = 0.92f;

    /// <summary>Activates the dialog and plays its opening.</summary>
    public static void Open(Behaviour dialog)
    {
        if (dialog == null) return;
        var o = dialog.sceneObject;
        o.SetActive(true);
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var t = dialog.transform;
        t.localScale = new Vector3(StartScale, StartScale, 1f);
        var seq = Tween.Sequence(dialog);
        seq.Append(group.TweenFade(1f, OpenDuration));
        seq.Join(t.TweenScale(Vector3.One, OpenDuration));
        seq.SetUpdate(true);
    }
}
