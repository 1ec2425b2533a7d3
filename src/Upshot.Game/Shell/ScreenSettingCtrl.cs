using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>Fits the camera to the screen: 14.4 world units of width on screens taller than 16:9, else 25.6 of height.</summary>
public sealed class ScreenSettingCtrl : Behaviour
{
    public const float VisibleWidth = 14.4f;
    public const float DefaultSize = 12.8f;
    private const float SixteenByNine = 1.7777778f;

    protected override void Awake()
    {
        var cam = Camera.main;
        if (cam == null) { Log.Warning("ScreenSettingCtrl: no main camera"); return; }
        cam.orthographicSize = SizeFor(Screen.width, Screen.height);
    }

    public static float SizeFor(int width, int height)
    {
        float ratio = (float)height / width;
        return ratio > SixteenByNine ? height * VisibleWidth / width * 0.5f : DefaultSize;
    }
}
