/*
 * Provides the scene shared by the widget tests and the handles they need to drive it. The
 * constructor installs in-memory services, then boots a headless host, whose scene build goes
 * through the nested Builder; that fills in the widget properties on the owning WidgetScene. Tests
 * then step the host, click the button, and read scales, the action count and the recorded sounds.
 * Dispose has to run after each test, because the sound controller is reached through a static
 * instance.
 */
using System.Numerics;
using Upshot.Animation;
using Upshot.Engine;
using Upshot.Services;
using Upshot.Desktop;

namespace Upshot.Game.Tests.Animation;

/// <summary>
/// A canvas with one zooming button (which counts its actions), a rocking element and a
/// breathing element, over a sound controller whose button sound the headless backend records.
/// </summary>
internal sealed class WidgetScene : IDisposable
{
    /// <summary>
    /// Names the clip and is also what Sounds counts in the backend's record, so the two must stay
    /// the same.
    /// </summary>
    public const string ButtonSound = "button";

    private sealed class Builder : ISceneBuilder
    {
        private readonly WidgetScene owner;
        /// <summary>
        /// Keeps the owner because Build has to read its breathingButton option and write the
        /// widgets back to it.
        /// </summary>
        public Builder(WidgetScene owner) => this.owner = owner;
        public string Name => "Widgets";

        public void Build(Scene scene)
        {
            var audio = new SceneObject("AudioCtrl").AddComponent<AudioCtrl>();
            var source = new SceneObject("button", audio.transform).AddComponent<AudioSource>();
            source.clip = new AudioClip(ButtonSound, 8000, new float[80]);
            audio.button = source;

            var canvas = SceneObject.NewUI("Canvas");
            canvas.AddComponent<Canvas>();

            var btn = SceneObject.NewUI("Btn", canvas.transform);
            btn.rectTransform.sizeDelta = new Vector2(300f, 120f);
            btn.rectTransform.anchoredPosition = new Vector2(0f, -400f);
            btn.AddComponent<Image>();
            owner.Button = btn.AddComponent<ZoomButtonCtrl>();
            owner.Button.onClick.AddListener(() => owner.Actions++);
            // Puts a Scaler on the same object as the button, so both act on one localScale;
            // otherwise ButtonScaler stays null.
            if (owner.breathingButton)
            {
                owner.ButtonScaler = btn.AddComponent<Scaler>();
                owner.ButtonScaler.fromScale = Vector3.One;
                owner.ButtonScaler.toScale = new Vector3(1.2f, 1.2f, 1f);
                owner.ButtonScaler.duration = 0.5f;
            }

            var rocking = SceneObject.NewUI("Rocking", canvas.transform);
            owner.Shaker = rocking.AddComponent<UIShaker>();
            // Left inactive so that a test can set options such as preDelay first and choose the
            // moment the rocking starts.
            rocking.SetActive(false);

            var breathing = SceneObject.NewUI("Breathing", canvas.transform);
            owner.Scaler = breathing.AddComponent<Scaler>();
            owner.Scaler.fromScale = Vector3.One;
            owner.Scaler.toScale = new Vector3(2f, 2f, 2f);
            owner.Scaler.duration = 0.5f;
        }
    }

    private readonly bool breathingButton;
    public readonly HeadlessHost host;
    private readonly Installation installed;
    public ZoomButtonCtrl Button { get; private set; }
    public Scaler ButtonScaler { get; private set; }
    public UIShaker Shaker { get; private set; }
    public Scaler Scaler { get; private set; }
    public int Actions { get; private set; }

    public WidgetScene(bool breathingButton = false, float step = 1f / 60f)
    {
        // Must be set before the host boots, since Build reads it to decide whether the button
        // gets a Scaler.
        this.breathingButton = breathingButton;
        installed = GameRoot.InMemory();
        // Clears the static reference so that no controller from an earlier scene is in place when
        // this one is built.
        AudioCtrl.Instance = null;
        host = new HeadlessHost(null, new Builder(this));
        host.step = step;
        host.Boot("Widgets");
    }

    public int Sounds => host.backend.SoundsPlayed.Count(s => s == ButtonSound);

    public Vector3 ButtonScale => Button.transform.localScale;

    /// <summary>Presses and releases on the button; the click lands in the second of the two frames.</summary>
    public void Click() => host.Click(Button.sceneObject.rectTransform);

    /// <summary>Frames stepped after the click until the action ran; -1 if it never did.</summary>
    public int FramesUntilAction(int before, int maxFrames = 120)
    {
        // Pass the action count taken before the click. The count is checked before each step, so
        // an action already run gives 0 and one that runs in the third step gives 3.
        for (int i = 0; i <= maxFrames; i++)
        {
            if (Actions > before) return i;
            host.Step();
        }
        return -1;
    }

    public void Dispose()
    {
        // Goes in the reverse order of the constructor: the scene is shut down while its services
        // are still installed.
        host.Dispose();
        AudioCtrl.Instance = null;
        installed.Dispose();
    }
}
