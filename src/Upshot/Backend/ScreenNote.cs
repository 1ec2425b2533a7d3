using System.Numerics;
using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Desktop.Backend;

/// <summary>
/// A short note at the bottom of the window ("Screenshot saved") that tells the player a key did
/// its work, under the bullet row so it hides nothing of the play. It lives on a canvas above everything, survives scene loads, fades out on the real
/// clock, and is taken out of the picture whenever the screen is captured.
/// </summary>
public sealed class ScreenNote : Behaviour
{
    public const string ScreenshotSaved = "Screenshot saved";
    /// <summary>Said once at the start when the preference file cannot be written (a full disk).</summary>
    public const string ProgressNotSaved = "Progress is not being saved";
    public const float WarningSeconds = 5f;
    public const int CanvasOrder = 20000;
    public const float ShowSeconds = 1.4f;
    public const float FadeSeconds = 0.3f;
    /// <summary>
    /// Canvas units from the bottom of the screen to the plate's centre, and the plate's height:
    /// the strip under the bullet row is about 170 units high at 9:16 and 3:4 (more at 9:19.5),
    /// and the plate sits in it with room to spare above and below.
    /// </summary>
    public const float PlateCentreY = 62f;
    public const float PlateHeight = 88f;

    private static ScreenNote current;
    // the runtime the note was made in: one of an earlier runtime in this process (a test's) is not on screen
    private static Runtime madeIn;
    private Text text;
    private Image plate;
    private CanvasGroup group;
    private float left = -1f;

    /// <summary>The note now on screen; null while none is.</summary>
    public static string Shown => current && current.sceneObject.activeSelf ? current.text.text : null;

    /// <summary>The plate of the note on screen; null while none is.</summary>
    internal static RectTransform ShownPlate => Shown != null ? current.plate.rectTransform : null;

    /// <summary>Shows <paramref name="message"/> for a moment (<paramref name="seconds"/>, by default <see cref="ShowSeconds"/>), replacing a note still shown.</summary>
    public static void Show(string message, float seconds = ShowSeconds)
    {
        if (!current || madeIn != Runtime.Current)
        {
            current = Build();
            madeIn = Runtime.Current;
        }
        current.sceneObject.SetActive(true);
        current.text.text = message;
        // a longer note gets a longer plate
        current.plate.rectTransform.sizeDelta = new Vector2(MathF.Max(560f, 26f * message.Length + 80f), PlateHeight);
        current.group.alpha = 1f;
        current.left = seconds;
    }

    /// <summary>Builds a draw list of the screen without the note, for a picture of the game alone.</summary>
    public static DrawList DrawListWithoutNote(Runtime runtime)
    {
        bool visible = current && current.sceneObject.activeSelf;
        if (visible) current.sceneObject.SetActive(false);
        try { return runtime.BuildDrawList(); }
        finally { if (visible) current.sceneObject.SetActive(true); }
    }

    protected override void Update()
    {
        if (left < 0f) return;
        left -= Time.unscaledDeltaTime;
        group.alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        if (left <= 0f)
        {
            left = -1f;
            sceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    private static ScreenNote Build()
    {
        var root = SceneObject.NewUI("ScreenNote");
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        var note = root.AddComponent<ScreenNote>();
        note.group = root.AddComponent<CanvasGroup>();
        note.group.blocksRaycasts = false;

        var pill = SceneObject.NewUI("Plate", root.transform);
        var rt = pill.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(560f, PlateHeight);
        rt.anchoredPosition = new Vector2(0f, PlateCentreY);
        note.plate = pill.AddComponent<Image>();
        note.plate.sprite = GameSprites.Panel;
        note.plate.type = ImageType.Sliced;
        note.plate.color = new Color(0.06f, 0.07f, 0.1f, 0.88f);
        note.plate.raycastTarget = false;

        var label = SceneObject.NewUI("Text", pill.transform);
        label.rectTransform.Stretch();
        note.text = label.AddComponent<Text>();
        note.text.fontSize = 46f;
        note.text.bold = true;
        note.text.color = Color.White;
        note.text.alignment = TextAnchor.MiddleCenter;
        return note;
    }
}
