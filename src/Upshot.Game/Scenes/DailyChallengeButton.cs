using System.Numerics;
using Upshot.Assets;
using Upshot.Engine;
using Upshot.Shell;
using static Upshot.Scenes.DialogWidgets;

namespace Upshot.Scenes;

/// <summary>The pause and game-over dialogs' way into today's challenge: one wide quiet button with a star.</summary>
public static class DailyChallengeButton
{
    public static readonly Vector2 Size = new(600f, 120f), TopBarSize = new(470f, 110f);

    public static DialogButton Add(Transform parent, Vector2 pos) => Add(parent, pos, Size, null);

    public static DialogButton Add(Transform parent, Vector2 pos, Vector2 size, Vector2? anchor)
    {
        var b = Button(parent, "DailyChallengeBtn", ButtonLook.Neutral, GameSprites.Star, DailyChallenge.ButtonText, pos, size, NoAction, anchor, size.Y < 115f ? 38f : 44f);
        b.root.AddComponent<DailyChallengeBtn>();
        return b;
    }

    /// <summary>The dialog's keys start on <paramref name="button"/> although the challenge's button comes first in reading order.</summary>
    public static void FocusFirst(SceneObject dialog, Transform button)
    {
        if (button == null) return;
        var layer = dialog.GetComponent<InputLayer>() ?? dialog.AddComponent<InputLayer>();
        layer.firstFocus = button.sceneObject;
    }

    private static void NoAction() { }
}
