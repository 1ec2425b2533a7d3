using System.Numerics;
using Upshot.Battle;
using Upshot.Engine;

namespace Upshot.Desktop.Demo;

/// <summary>Turns its object at a steady rate, to show rotated sprites.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 45f;

    protected override void Update() => transform.localEulerZ += degreesPerSecond * Time.deltaTime;
}

/// <summary>Moves its object gently up and down about where it started.</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.25f;
    public float period = 2f;
    private Vector3 home;

    protected override void Start() => home = transform.localPosition;

    protected override void Update()
        => transform.localPosition = home + new Vector3(0f, height * MathF.Sin(Time.time * MathF.Tau / period), 0f);
}

/// <summary>Runs a radial and a horizontal fill from empty to full, over and over, with the percentage.</summary>
public sealed class FillSweep : Behaviour
{
    public Image radial;
    public Image bar;
    public Text label;
    public float seconds = 3f;
    private static readonly string[] Percents = MakePercents();

    protected override void Update()
    {
        float f = Time.time / seconds % 1f;
        if (radial != null) radial.fillAmount = f;
        if (bar != null) bar.fillAmount = f;
        if (label != null) label.text = Percents[(int)(f * 100f)];
    }

    private static string[] MakePercents()
    {
        var s = new string[101];
        for (int i = 0; i <= 100; i++) s[i] = i + "%";
        return s;
    }
}

/// <summary>Counts clicks on its button, flashes it, and plays the click sound.</summary>
public sealed class ClickCounter : Behaviour
{
    public Text caption;
    public Image image;
    public AudioSource sound;
    public int clicks;
    private Color rest;
    private float flash;

    protected override void Start()
    {
        if (image != null) rest = image.color;
    }

    public void OnClickButton()
    {
        clicks++;
        if (caption != null) caption.text = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
        if (sound != null) sound.Play();
        flash = 1f;
    }

    protected override void Update()
    {
        if (flash <= 0f || image == null) return;
        flash = MathF.Max(0f, flash - Time.deltaTime * 4f);
        image.color = Color.Lerp(rest, Color.White, flash * 0.6f);
    }
}

/// <summary>
/// Shows where the touch is while it is down, and offers five columns to keyboard play, so the
/// mapping of the mouse and of the keys can both be seen.
/// </summary>
public sealed class TouchMarker : Behaviour
{
    public Image marker;
    public const int Columns = 5;
    /// <summary>Height of the keyboard's aim points, in logical pixels from the bottom.</summary>
    public const float AimHeight = 560f;
    private static readonly Func<int, Vector2> ColumnPoint = c => new Vector2(Screen.width * (c + 0.5f) / Columns, AimHeight);

    protected override void OnEnable()
    {
        KeyboardAim.Columns = Columns;
        KeyboardAim.ColumnPoint = ColumnPoint;
    }

    protected override void OnDisable() => KeyboardAim.Clear();

    protected override void Update()
    {
        if (marker == null) return;
        bool down = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0);
        marker.enabled = down;
        if (down) marker.rectTransform.position = Input.mousePosition;
    }
}
